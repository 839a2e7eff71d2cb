using System.Diagnostics;
using Quor.Platform;

namespace Quor.Desktop;

/// <summary>
/// Where the wait before the first picture goes: the runtime's own start (until <c>Main</c>), opening the
/// window, reading the content, building the first scene and drawing its first frame. Each mark closes a
/// phase; once the first frame is on screen the phases are told in one info line, with the time since
/// the process began. The process's age is asked for only then, so that measuring costs the start nothing.
/// </summary>
internal static class StartupClock
{
    /// <summary>The phases a mark can close, in the order the game goes through them; a mark adds to its phase's total.</summary>
    public static readonly string[] Phases = ["window", "content", "scene", "first draw"];

    /// <summary>The words before the figure the benchmark reads, in the game's line and in the bare window's.</summary>
    public const string FirstFrameWords = "first frame after";

    private static readonly long[] spent = new long[Phases.Length];
    private static long started, last;
    private static bool told;

    /// <summary>The runtime has handed over to <c>Main</c>: what follows is the game's own start.</summary>
    public static void Begin() => started = last = Stopwatch.GetTimestamp();

    /// <summary>Closes a phase: the time since the last mark goes to it. A host opened without <c>Main</c> (a test, a benchmark) is not timed.</summary>
    public static void Mark(string phase)
    {
        if (told || started == 0) return;
        long now = Stopwatch.GetTimestamp();
        spent[Array.IndexOf(Phases, phase)] += now - last;
        last = now;
    }

    /// <summary>Closes the first draw and tells the phases, once in the process's life.</summary>
    public static void FirstFramePresented()
    {
        if (told || started == 0) return;
        Mark("first draw");
        told = true;
        long age = SinceProcessStart(last);
        long runtime = Math.Max(0, age - Milliseconds(last - started));
        var parts = new List<string> { $"runtime {runtime} ms" };
        for (int i = 0; i < Phases.Length; i++) parts.Add($"{Phases[i]} {Milliseconds(spent[i])} ms");
        Log.Info($"Start-up: {string.Join(", ", parts)}; {FirstFrameWords} {age} ms.");
    }

    /// <summary>
    /// Milliseconds from the moment the operating system started this process to <paramref name="timestamp"/>
    /// (a <see cref="Stopwatch"/> reading), to the system's clock tick (10 ms on Linux).
    /// </summary>
    public static long SinceProcessStart(long timestamp)
    {
        using var self = Process.GetCurrentProcess();
        var age = DateTime.Now - self.StartTime;
        return (long)age.TotalMilliseconds - Milliseconds(Stopwatch.GetTimestamp() - timestamp);
    }

    private static long Milliseconds(long ticks) => ticks * 1000 / Stopwatch.Frequency;
}
