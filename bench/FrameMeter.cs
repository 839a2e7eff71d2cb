using Quor.Platform;
using System.Diagnostics;

namespace Quor.Bench;

/// <summary>
/// Measures a case's frames one by one — what each costs in time and what it allocates — and prints the
/// figures every case shares under the case's name: frames per second, the 99th percentile of one
/// frame's cost, bytes allocated per frame (overall, and over the frames of steady play the case marks),
/// and how many frames allocate at all.
/// </summary>
internal sealed class FrameMeter(string name, int capacity)
{
    private readonly List<double> costs = new(capacity);
    private readonly Stopwatch total = new();
    private long allocated, steadyBytes;
    private int steadyFrames, allocatingFrames, allocatingSteady;

    public int Count => costs.Count;

    /// <summary>Runs one frame and measures it; returns the bytes it allocated.</summary>
    public long Measure(Action frame)
    {
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        total.Start();
        long start = Stopwatch.GetTimestamp();
        frame();
        costs.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        total.Stop();
        long frameBytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        allocated += frameBytes;
        if (frameBytes > 0) allocatingFrames++;
        return frameBytes;
    }

    /// <summary>Counts a measured frame as steady play (nothing laid, loaded or built in it).</summary>
    public void Steady(long frameBytes)
    {
        steadyBytes += frameBytes;
        steadyFrames++;
        if (frameBytes > 0) allocatingSteady++;
    }

    /// <summary>
    /// The hero standing in play: the game is not over and <paramref name="hero"/> is the one that stood
    /// before the frame (the cases also compare its <see cref="Lives"/>). A life lost and a continue (a new hero placed, the game-over menu in and out) are
    /// moments of their own, as the laying of a pattern is, and are left out of steady play.
    /// </summary>
    public static bool InPlay(SceneObject? hero, SceneObject? before) =>
        hero != null && hero == before && hero.Exists() && GameManager.instance is { gameOver: false };

    /// <summary>The hero's lives, to tell a hit it survives (a heart of the floors lost) from steady play.</summary>
    public static int Lives(SceneObject? hero) => hero?.Get<QuorCharacterController>()?.lives ?? -1;

    /// <summary>The gold a mode's board paid the scripted player per minute of game time (frames of 1/60 s).</summary>
    public static void PrintGold(string mode, int gold, int frames) =>
        Console.WriteLine($"{mode} gold per minute: {gold / Math.Max(1, frames * (double)HeadlessHost.DefaultFrame / 60):F1}");

    /// <param name="steadyPlay">How the case calls its steady frames, e.g. "without a new pattern".</param>
    public void Print(string steadyPlay)
    {
        int frames = Math.Max(1, costs.Count);
        var sorted = costs.ToArray();
        Array.Sort(sorted);
        Console.WriteLine($"{name} frames per second: {costs.Count / total.Elapsed.TotalSeconds:F0}");
        Console.WriteLine($"{name} p99 frame cost: {(sorted.Length == 0 ? 0 : sorted[(int)(sorted.Length * 0.99)]):F4} ms");
        Console.WriteLine($"{name} bytes allocated per frame: {allocated / (double)frames:F1}");
        Console.WriteLine($"{name} bytes allocated per frame {steadyPlay}: {(steadyFrames == 0 ? 0 : steadyBytes / (double)steadyFrames):F1}");
        Console.WriteLine($"{name} frames that allocate at all: {allocatingFrames} of {costs.Count} ({100.0 * allocatingFrames / frames:F2} %)");
        Console.WriteLine($"{name} frames of steady play that allocate: {allocatingSteady} of {steadyFrames} ({100.0 * allocatingSteady / Math.Max(1, steadyFrames):F2} %)");
    }
}
