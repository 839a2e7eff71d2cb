using System.Diagnostics;

namespace Quor.Tests;

/// <summary>
/// Records a null sink of its own on the test run's sound server (./test.sh starts one and names it in
/// PULSE_SERVER): only what is sent to that sink is heard, so recordings made side by side, in this
/// process or in another, never hear each other or a window that plays meanwhile.
/// </summary>
internal sealed partial class SinkRecorder : IDisposable
{
    /// <summary>
    /// How far ahead of the other tests' processes the sound that is recorded plays: the suite draws
    /// with software GL on every core, and a game's mixer that waits for a core is heard as a click or
    /// a late sound. Raising a priority takes root (or CAP_SYS_NICE); without it the sound plays at the
    /// usual priority.
    /// </summary>
    public const int Niceness = -10;
    public const int Rate = 44100;

    /// <summary>One clock for the recordings and the game's log lines, in seconds.</summary>
    public static readonly Stopwatch Clock = Stopwatch.StartNew();

    private static int made;

    private readonly string module;
    private readonly Process parec;
    private readonly Task reading;
    private readonly List<short> left = new(Rate * 20);
    private readonly ManualResetEventSlim recording = new();
    private int fullScale;
    private double startsAt = double.MaxValue;

    /// <summary>The sink's name: a game started with PULSE_SINK set to it plays into this recording.</summary>
    public string Sink { get; }

    public SinkRecorder()
    {
        if (Environment.GetEnvironmentVariable("PULSE_SERVER") is not { Length: > 0 })
            throw new InvalidOperationException("There is no test sound server: ./test.sh starts one (PULSE_SERVER).");
        Sink = $"quor_rec_{Environment.ProcessId}_{Interlocked.Increment(ref made)}";
        module = Pactl("load-module", "module-null-sink", $"sink_name={Sink}", $"rate={Rate}", "channels=2").Trim();
        var start = new ProcessStartInfo("parec")
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "--raw", "-d", Sink + ".monitor", "--format=s16le", $"--rate={Rate}", "--channels=2", "--latency-msec=10" })
            start.ArgumentList.Add(a);
        parec = Process.Start(start)!;
        // The recorder and the thread that reads it keep up too: a chunk they let the monitor drop is heard as a click.
        Ahead(parec.Id);
        Ahead(Environment.ProcessId);
        reading = Task.Run(Read);
        // The recorder takes a moment to connect: what plays before it does is not heard.
        if (!recording.Wait(TimeSpan.FromSeconds(10)))
            throw new InvalidOperationException($"parec recorded nothing from {Sink}.monitor.");
    }

    /// <summary>Sends what this very process plays (the test window's sound) into the recording.</summary>
    public void TakeThisProcess()
    {

        // "Sink Input #12" opens each stream's block; its properties name the process that plays it.
        string? stream = null;
        var ours = new List<string>();
        foreach (var line in Pactl("list", "sink-inputs").Split('\n'))
        {
            if (line.StartsWith("Sink Input #", StringComparison.Ordinal)) stream = line["Sink Input #".Length..].Trim();
            else if (stream != null && line.Trim() == $"application.process.id = \"{Environment.ProcessId}\"") ours.Add(stream);
        }
        Assert.True(ours.Count > 0, "This process plays no sound to record.");
        foreach (var s in ours) Pactl("move-sink-input", s, Sink);
    }

    /// <summary>Puts every thread of a process ahead of the other tests' (Linux gives each thread its own niceness), where the system allows.</summary>
    public static void Ahead(int process)
    {
        foreach (var task in Directory.GetDirectories($"/proc/{process}/task"))
            if (int.TryParse(Path.GetFileName(task), out int thread)) _ = setpriority(0, thread, Niceness);
    }

    [System.Runtime.InteropServices.LibraryImport("libc")]
    private static partial int setpriority(int which, int who, int priority);

    private static string Pactl(params string[] args)
    {
        var start = new ProcessStartInfo("pactl") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(10_000)) p.Kill();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"pactl {string.Join(' ', args)}: {errors.Result}");
        return output.Result;
    }

    private async Task Read()
    {
        var stream = parec.StandardOutput.BaseStream;
        var buffer = new byte[4096];
        int held = 0;
        while (true)
        {
            int n = await stream.ReadAsync(buffer.AsMemory(held));
            if (n == 0) return;
            double now = Clock.Elapsed.TotalSeconds;
            held += n;
            int frames = held / 4;
            lock (left)
            {
                for (int f = 0; f < frames; f++)
                {
                    short l = BitConverter.ToInt16(buffer, f * 4), r = BitConverter.ToInt16(buffer, f * 4 + 2);
                    if (l is short.MaxValue or short.MinValue || r is short.MaxValue or short.MinValue) fullScale++;
                    left.Add(l);
                }
                // A chunk arrives after its last sample was taken: the earliest arrival less what came
                // before it is the best guess of when the first sample was taken.
                startsAt = Math.Min(startsAt, now - left.Count / (double)Rate);
            }
            recording.Set();
            held -= frames * 4;
            Array.Copy(buffer, frames * 4, buffer, 0, held);
        }
    }

    /// <summary>Everything recorded so far.</summary>
    public Recording Take()
    {
        lock (left) return new Recording(left.Select(s => s / 32768f).ToArray(), startsAt, fullScale);
    }

    public void Dispose()
    {
        if (!parec.HasExited) parec.Kill();
        parec.WaitForExit();
        reading.Wait(TimeSpan.FromSeconds(5));
        parec.Dispose();
        recording.Dispose();
        // A stream still on the sink moves to the server's default one, which nobody records.
        Pactl("unload-module", module);
    }
}

/// <summary>A recording of the sink (its left channel; the game plays the same on both), from <see cref="StartsAt"/> on the test clock.</summary>
internal sealed record Recording(float[] Samples, double StartsAt, int FullScaleSamples)
{
    public double Seconds => Samples.Length / (double)SinkRecorder.Rate;

    public int IndexAt(double clock) => Math.Clamp((int)((clock - StartsAt) * SinkRecorder.Rate), 0, Samples.Length);

    public float Rms(double from, double to)
    {
        int a = IndexAt(from), b = IndexAt(to);
        if (b <= a) return 0f;
        double sum = 0;
        for (int i = a; i < b; i++) sum += Samples[i] * Samples[i];
        return (float)Math.Sqrt(sum / (b - a));
    }

    public float Peak => Samples.Length == 0 ? 0f : Samples.Max(Math.Abs);

    /// <summary>The first moment after <paramref name="from"/> at which 10 ms of sound are louder than <paramref name="level"/> (RMS).</summary>
    public double? FirstLouderThan(float level, double from)
    {
        const double frame = 0.01;
        if (Samples.Length == 0) return null;
        for (double t = Math.Max(from, StartsAt); t + frame <= StartsAt + Seconds; t += frame)
            if (Rms(t, t + frame) > level) return t;
        return null;
    }

    /// <summary>
    /// The largest jump between neighbouring samples, as a share of what the sound around it moves
    /// from one sample to the next: a click (a sound cut off or started away from zero) stands out
    /// tens of times above the music's own steps.
    /// </summary>
    public float WorstClick(double from, double to)
    {
        int a = Math.Max(IndexAt(from), 1), b = IndexAt(to);
        float worst = 0f;
        const int around = 441; // 10 ms each side
        for (int i = a; i < b; i++)
        {
            float jump = Math.Abs(Samples[i] - Samples[i - 1]);
            if (jump < 0.01f) continue;
            double sum = 0;
            int lo = Math.Max(1, i - around), hi = Math.Min(Samples.Length, i + around);
            for (int j = lo; j < hi; j++) sum += Math.Abs(Samples[j] - Samples[j - 1]);
            float usual = (float)(sum / (hi - lo));
            worst = Math.Max(worst, jump / Math.Max(usual, 1e-4f));
        }
        return worst;
    }
}

/// <summary>
/// The built game on a virtual screen of its own, playing into <see cref="SinkRecorder"/>'s sink, with
/// its log lines timed on <see cref="SinkRecorder.Clock"/>.
/// </summary>
internal sealed class RecordedGame : IDisposable
{
    /// <summary>
    /// Mesa's software GL under a loaded virtual screen now and then fails inside raylib's window
    /// start (a segmentation fault before the first frame); such a start is tried again, twice at most.
    /// </summary>
    private const int WindowStartCrash = 139, StartsTried = 3;

    private readonly string[] args;
    private readonly string sink;
    private readonly List<(double At, string Line)> lines = new();
    private Process process;
    private int starts;

    public RecordedGame(SinkRecorder recorder, params string[] args)
    {
        this.args = args;
        sink = recorder.Sink;
        Screen = XvfbScreen.Start();
        // The game waits on its screen's server for every frame it shows, and its music is fed between frames.
        SinkRecorder.Ahead(Screen.ProcessId);
        process = Start();
    }

    /// <summary>The game's screen, for the pointer and the keys.</summary>
    public XvfbScreen Screen { get; }

    private Process Start()
    {
        starts++;
        var start = GameProcess.StartInfo(args);
        // The game starts through nice, ahead of the other tests' processes where that is allowed (nice says so and goes on where not).
        start.ArgumentList.Insert(0, start.FileName);
        start.ArgumentList.Insert(0, SinkRecorder.Niceness.ToString(System.Globalization.CultureInfo.InvariantCulture));
        start.ArgumentList.Insert(0, "-n");
        start.FileName = "nice";
        start.Environment["DISPLAY"] = Screen.Name;
        start.Environment.Remove("WAYLAND_DISPLAY");
        start.Environment["PULSE_SINK"] = sink;
        var process = new Process { StartInfo = start };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (lines) lines.Add((SinkRecorder.Clock.Elapsed.TotalSeconds, e.Data));
        };
        process.OutputDataReceived += (_, _) => { };
        process.Start();
        process.BeginErrorReadLine();
        process.BeginOutputReadLine();
        return process;
    }

    /// <summary>True while the game runs (started again after a crash of its window start).</summary>
    public bool Running
    {
        get
        {
            if (!process.HasExited) return true;
            bool begun;
            lock (lines) begun = lines.Any(l => l.Line.Contains("loaded", StringComparison.Ordinal));
            if (process.ExitCode != WindowStartCrash || starts >= StartsTried || begun) return false;
            process.Dispose();
            process = Start();
            return true;
        }
    }

    /// <summary>When the game logged a line containing <paramref name="text"/>, waiting up to <paramref name="seconds"/> for it.</summary>
    public double? WaitFor(string text, double seconds)
    {
        var until = SinkRecorder.Clock.Elapsed.TotalSeconds + seconds;
        while (SinkRecorder.Clock.Elapsed.TotalSeconds < until && Running)
        {
            lock (lines)
                foreach (var (at, line) in lines)
                    if (line.Contains(text, StringComparison.Ordinal)) return at;
            Thread.Sleep(10);
        }
        return null;
    }

    /// <summary>What the game said, and how it ended when it has.</summary>
    public string Log
    {
        get
        {
            string said;
            lock (lines) said = string.Join('\n', lines.Select(l => l.Line));
            return process.HasExited ? $"{said}\n(the game exited with {process.ExitCode})" : said;
        }
    }


    public void Dispose()
    {
        if (!process.HasExited) process.Kill(entireProcessTree: true);
        process.WaitForExit();
        process.Dispose();
        Screen.Dispose();
    }
}
