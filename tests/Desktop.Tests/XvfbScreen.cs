using System.Diagnostics;

namespace Quor.Tests;

/// <summary>An X server of the test's own (Xvfb on a display it finds free itself), stopped when disposed.</summary>
internal sealed class XvfbScreen : IDisposable
{
    private readonly Process server;

    private XvfbScreen(Process server, string name)
    {
        this.server = server;
        Name = name;
    }

    public string Name { get; }

    /// <summary>The server's process.</summary>
    public int ProcessId => server.Id;

    /// <summary>A screen of <paramref name="width"/>×<paramref name="height"/>; <paramref name="options"/> go to Xvfb as they are.</summary>
    public static XvfbScreen Start(int width = 1280, int height = 720, params string[] options)
    {
        var start = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // -displayfd: the server takes the first free display and writes its number to standard output once it listens.
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp" }.Concat(options))
            start.ArgumentList.Add(a);
        var server = Process.Start(start)!;
        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        var number = server.StandardOutput.ReadLineAsync();
        if (!number.Wait(TimeSpan.FromSeconds(20)) || !int.TryParse(number.Result, out int n))
        {
            if (!server.HasExited) server.Kill();
            server.Dispose();
            throw new InvalidOperationException("Xvfb did not start.");
        }
        return new XvfbScreen(server, $":{n}");
    }

    /// <summary>Moves the pointer or clicks on this screen, as a player would.</summary>
    public void Xdotool(params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardError = true, Environment = { ["DISPLAY"] = Name } };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        Assert.True(p.WaitForExit(10_000), "xdotool did not finish");
        Assert.True(p.ExitCode == 0, $"xdotool {string.Join(' ', args)}: {p.StandardError.ReadToEnd()}");
    }

    /// <summary>Stops the server the polite way first, so that it takes its lock file and socket with it.</summary>
    public void Dispose()
    {
        if (!server.HasExited && (kill(server.Id, SIGTERM) != 0 || !server.WaitForExit(5000))) server.Kill();
        server.WaitForExit(5000);
        server.Dispose();
    }

    private const int SIGTERM = 15;

    [System.Runtime.InteropServices.DllImport("libc")]
    private static extern int kill(int pid, int signal);
}
