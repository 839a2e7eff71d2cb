using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using Quor.Desktop;
using Raylib_cs;

namespace Quor.Bench;

/// <summary>
/// "start [runs] [--game PATH]": how long a player waits for the first picture. The game is started with
/// <c>--scene Game1</c> in a 1280×720 window, and so is a bare raylib window that clears and draws one frame
/// of 121 boxes (this program in its "bare-window" case), in turns, each the given number of times (5 by
/// default) after one start each that is not counted (it fills the disk cache). Each program tells
/// itself how long after its process began its first frame was presented; the figures are the medians.
/// PATH is the game to start: a .dll is run through dotnet, anything else (the package's launcher, a
/// native program) as it is; by default it is what ./play.sh builds.
/// </summary>
internal static partial class StartBench
{
    public const string BareCase = "bare-window";
    private const int Width = 1280, Height = 720;
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    public static void Run(string[] args)
    {
        int runs = 5;
        string? game = null;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--game" && i + 1 < args.Length) game = Path.GetFullPath(args[++i]);
            else if (int.TryParse(args[i], CultureInfo.InvariantCulture, out int n) && n > 0) runs = n;
        }
        game ??= PlayBuild();
        if (!File.Exists(game))
        {
            Console.Error.WriteLine($"There is no game at {game}; build it with ./play.sh (or name one with --game PATH).");
            Environment.Exit(1);
        }
        var bare = Path.Combine(AppContext.BaseDirectory, "Quor.Bench.dll");
        var data = Path.Combine(Path.GetTempPath(), "quor-bench", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        try
        {
            var gameStart = Launch(game, ["--scene", "Game1", "--window", $"{Width}x{Height}", "--data-dir", data]);
            var bareStart = Launch(bare, [BareCase]);
            Console.Error.WriteLine($"start: {game} against a bare raylib window, {runs} starts each in turns after one each uncounted");
            FirstFrame(gameStart, stop: true);
            FirstFrame(bareStart, stop: false);
            var games = new List<double>();
            var bares = new List<double>();
            for (int i = 0; i < runs; i++)
            {
                games.Add(FirstFrame(gameStart, stop: true));
                bares.Add(FirstFrame(bareStart, stop: false));
            }
            Console.Error.WriteLine($"game: {string.Join(", ", games)} ms; bare window: {string.Join(", ", bares)} ms");
            double g = Median(games), b = Median(bares);
            Console.WriteLine($"first frame: {g:0} ms, bare window: {b:0} ms, ratio: {(g / b).ToString("0.00", CultureInfo.InvariantCulture)}");
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>
    /// What ./play.sh builds and starts, found from the repository this benchmark was built in: the native
    /// program, or the build for the .NET runtime that it makes where there is no C compiler to link one.
    /// </summary>
    private static string PlayBuild()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "play.sh")))
            {
                var play = Path.Combine(dir.FullName, "src", "Desktop", "bin", "Release", "play");
                var managed = Path.Combine(play, "Quor.Desktop.dll");
                return File.Exists(managed) ? managed : Path.Combine(play, "Quor.Desktop");
            }
        return "Quor.Desktop.dll";
    }

    private static ProcessStartInfo Launch(string program, string[] args)
    {
        bool managed = program.EndsWith(".dll", StringComparison.OrdinalIgnoreCase);
        var start = new ProcessStartInfo(managed ? "dotnet" : program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (managed) start.ArgumentList.Add(program);
        foreach (var a in args) start.ArgumentList.Add(a);
        return start;
    }

    /// <summary>Starts the program, waits for it to tell its first frame and returns that figure; the game is then asked to close.</summary>
    private static double FirstFrame(ProcessStartInfo start, bool stop)
    {
        using var process = new Process { StartInfo = start };
        var told = new TaskCompletionSource<double>(TaskCreationOptions.RunContinuationsAsynchronously);
        var said = new System.Text.StringBuilder();
        void Read(object? _, DataReceivedEventArgs e)
        {
            if (e.Data == null) return;
            lock (said) said.AppendLine(e.Data);
            if (FirstFrameLine().Match(e.Data) is { Success: true } m) told.TrySetResult(double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
        }
        process.OutputDataReceived += Read;
        process.ErrorDataReceived += Read;
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var exited = process.WaitForExitAsync();
        Task.WaitAny([told.Task, exited], Patience);
        if (!told.Task.IsCompletedSuccessfully)
        {
            if (!process.HasExited) process.Kill();
            lock (said) throw new InvalidOperationException($"{start.FileName} {string.Join(' ', start.ArgumentList)} never told its first frame:\n{said}");
        }
        if (stop) Close(process);
        if (!process.WaitForExit(Patience))
        {
            process.Kill();
            throw new InvalidOperationException($"{start.FileName} did not close after its first frame.");
        }
        return told.Task.Result;
    }

    /// <summary>Closes the game the way a logout does (it keeps the player's things and ends), killing it only where that cannot be asked.</summary>
    private static void Close(Process process)
    {
        if (OperatingSystem.IsWindows() || kill(process.Id, SigTerm) != 0) process.Kill();
    }

    private const int SigTerm = 15;

    [LibraryImport("libc", SetLastError = true)]
    private static partial int kill(int pid, int signal);

    [GeneratedRegex(StartupClock.FirstFrameWords + @" (\d+) ms")]
    private static partial Regex FirstFrameLine();

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        int n = sorted.Count;
        return n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2;
    }

    /// <summary>
    /// The bare window: what this stack needs to show a first frame at all — a window opened as the game
    /// opens its own, cleared, one frame of 121 boxes (an 11 × 11 board) drawn and presented, and the
    /// time since the process began told the way the game tells it.
    /// </summary>
    public static void BareWindow(string[] args)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(Width, Height, "Bare window");
        var camera = new Camera3D(new Vector3(14, 16, 14), Vector3.Zero, Vector3.UnitY, 45f, CameraProjection.Perspective);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        Raylib.BeginMode3D(camera);
        for (int x = -5; x <= 5; x++)
            for (int z = -5; z <= 5; z++)
                Raylib.DrawCube(new Vector3(x * 1.1f, 0, z * 1.1f), 1f, 1f, 1f, Color.Gray);
        Raylib.EndMode3D();
        Raylib.EndDrawing();
        long presented = Stopwatch.GetTimestamp();
        Console.WriteLine($"{StartupClock.FirstFrameWords} {StartupClock.SinceProcessStart(presented)} ms.");
        Raylib.CloseWindow();
    }
}
