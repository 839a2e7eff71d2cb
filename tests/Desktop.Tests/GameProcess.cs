using System.Collections.Concurrent;
using System.Diagnostics;

namespace Quor.Tests;

/// <summary>The game's own program started as a player starts it, for what it says and how it exits before any window is open.</summary>
internal static class GameProcess
{
    /// <summary>Runs the game with <paramref name="args"/> to its end; <paramref name="environment"/> may change what it inherits.</summary>
    public static async Task<(int ExitCode, string Output, string Errors)> Run(IEnumerable<string> args,
        Action<IDictionary<string, string?>>? environment = null)
    {
        var start = StartInfo(args);
        environment?.Invoke(start.Environment);

        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        await process.WaitForExitAsync(patience.Token);
        return (process.ExitCode, await output, await errors);
    }

    /// <summary>The built game (the dll beside the tests) with <paramref name="args"/>, its output and errors captured.</summary>
    public static ProcessStartInfo StartInfo(IEnumerable<string> args)
    {
        var game = Path.Combine(AppContext.BaseDirectory, "Quor.Desktop.dll");
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var start = new ProcessStartInfo(dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(game);
        foreach (var a in args) start.ArgumentList.Add(a);
        return start;
    }
}

/// <summary>The game playing in a window of its own on <paramref name="screen"/>, its log read line by line as it comes.</summary>
internal sealed class RunningGame : IDisposable
{
    private readonly Process process;
    private readonly BlockingCollection<string> lines = new();
    private readonly List<string> seen = new();

    public RunningGame(XvfbScreen screen, params string[] args)
    {
        var start = GameProcess.StartInfo(args);
        start.Environment["DISPLAY"] = screen.Name;
        start.Environment.Remove("WAYLAND_DISPLAY");
        process = new Process { StartInfo = start };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lines.Add(e.Data); };
        process.OutputDataReceived += (_, e) => { if (e.Data != null) lines.Add(e.Data); };
        process.Start();
        process.BeginErrorReadLine();
        process.BeginOutputReadLine();
        Screen = screen;
    }

    public XvfbScreen Screen { get; }

    /// <summary>Every line the game has said so far.</summary>
    public string Said => string.Join('\n', seen);

    /// <summary>
    /// Waits for a line containing <paramref name="text"/> said after the last line waited for, and
    /// returns it; fails the test after <paramref name="seconds"/>.
    /// </summary>
    public string WaitFor(string text, int seconds = 40)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < deadline)
        {
            if (!lines.TryTake(out var line, TimeSpan.FromMilliseconds(100)))
            {
                if (process.HasExited && process.WaitForExit(1000) && lines.Count == 0) Assert.Fail($"the game ended ({process.ExitCode}) before saying \"{text}\":\n{Said}");
                continue;
            }
            seen.Add(line);
            if (line.Contains(text, StringComparison.Ordinal)) return line;
        }
        Assert.Fail($"the game did not say \"{text}\" within {seconds} s:\n{Said}");
        return "";
    }

    /// <summary>Fails the test if the game ends within <paramref name="seconds"/>; asks nothing of its screen meanwhile.</summary>
    public void KeepsRunningFor(double seconds)
    {
        if (!process.WaitForExit(TimeSpan.FromSeconds(seconds))) return;
        Drain();
        Assert.Fail($"the game ended ({process.ExitCode}) within {seconds} s:\n{Said}");
    }

    /// <summary>Waits for the game's window to be on the screen; fails the test if the game ends first.</summary>
    public void WaitForWindow(int seconds = 40)
    {
        using var x = X11Display.Open(Screen.Name)!;
        for (var deadline = DateTime.UtcNow.AddSeconds(seconds); DateTime.UtcNow < deadline; Thread.Sleep(100))
        {
            if (x.Geometry(Quor.Desktop.DesktopHost.Title) != null) return;
            if (!process.HasExited) continue;
            Drain();
            Assert.Fail($"the game ended ({process.ExitCode}) before its window opened:\n{Said}");
        }
        Assert.Fail($"the game's window did not open within {seconds} s:\n{Said}");
    }

    /// <summary>Asks the game to end the way a logout does (SIGTERM) and returns its exit status.</summary>
    public int Stop()
    {
        using (var kill = Process.Start("kill", ["-TERM", process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])) kill.WaitForExit();
        Assert.True(process.WaitForExit(TimeSpan.FromSeconds(20)), "the game did not end when asked");
        Drain();
        return process.ExitCode;
    }

    public bool HasExited => process.HasExited;

    /// <summary>Closes the window the way its close button does and returns the exit status.</summary>
    public int Close()
    {
        using (var x = X11Display.Open(Screen.Name)!)
            Assert.True(x.RequestClose(Quor.Desktop.DesktopHost.Title), "the game's window was not found");
        Assert.True(process.WaitForExit(TimeSpan.FromSeconds(20)), "the game did not close when asked");
        Drain();
        return process.ExitCode;
    }

    /// <summary>Once the game has ended: every line it said, to the last.</summary>
    private void Drain()
    {
        process.WaitForExit(); // the last of its output is read by then
        while (lines.TryTake(out var line)) seen.Add(line);
    }

    public void Dispose()
    {
        if (!process.HasExited) process.Kill(entireProcessTree: true);
        process.Dispose();
    }
}
