using System.Diagnostics;
using Quor.Desktop;
using Quor.Platform;

namespace Quor.Tests;

/// <summary>
/// One game window for every test of the assembly that needs one (a process opens one window at a
/// time), on a virtual screen of the process's own: each test assembly that draws runs beside the
/// others without a window, pointer or keyboard focus to share. Without Xvfb they fail, by design.
/// </summary>
public sealed partial class WindowFixture : IDisposable
{
    public const int Width = 1280, Height = 720;

    private readonly XvfbScreen screen;
    private readonly string? display = Environment.GetEnvironmentVariable("DISPLAY");

    public WindowFixture()
    {
        // -noreset: nothing else may be connected while the window opens, and a bare server resets when its last client leaves.
        screen = XvfbScreen.Start(Width, Height, "-noreset");
        // The window (GLFW reads the process's own environment) and every xdotool started from here go to that screen.
        Environment.SetEnvironmentVariable("DISPLAY", screen.Name);
        Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);
        if (setenv("DISPLAY", screen.Name, 1) != 0 || unsetenv("WAYLAND_DISPLAY") != 0)
            throw new InvalidOperationException("The test window's DISPLAY could not be set.");
        PrefsPath = Path.Combine(Path.GetTempPath(), $"quor-desktop-tests-{Environment.ProcessId}", "prefs.json");
        Host = new DesktopHost(Width, Height, PrefsPath, seed: 7, DesktopOptions.Unpaced);
        // The game's texts as they are written, in Chinese, whatever this machine's language.
        Config.ForceLocale(Config.LOCALE_CN);
        TestBoard.Register();
    }

    public DesktopHost Host { get; }
    public string PrefsPath { get; }

    /// <summary>The repository the tests were built from.</summary>
    public static string RepositoryRoot
    {
        get
        {
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir != null && !File.Exists(Path.Combine(dir.FullName, "QuorDungeon.slnx"))) dir = dir.Parent;
            return dir?.FullName ?? Directory.GetCurrentDirectory();
        }
    }

    /// <summary>The repository's artifacts/ folder, where screenshots are kept for people to look at.</summary>
    public static string Artifact(string name) => Path.Combine(RepositoryRoot, "artifacts", name);

    /// <summary>Types or moves the pointer on the window's screen, as a player would (xdotool; ./test.sh installs it).</summary>
    public static void Xdotool(params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        Assert.True(p.WaitForExit(10_000), "xdotool did not finish");
        Assert.True(p.ExitCode == 0, $"xdotool {string.Join(' ', args)}: {p.StandardError.ReadToEnd()}");
    }

    public void Dispose()
    {
        Host.Dispose();
        Log.Echo = null;
        screen.Dispose();
        // Programs started after the last window test (the command-line tests, say) find the display they were given.
        Environment.SetEnvironmentVariable("DISPLAY", display);
        if (display != null) setenv("DISPLAY", display, 1);
        else unsetenv("DISPLAY");
    }

    [System.Runtime.InteropServices.LibraryImport("libc", StringMarshalling = System.Runtime.InteropServices.StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);

    [System.Runtime.InteropServices.LibraryImport("libc", StringMarshalling = System.Runtime.InteropServices.StringMarshalling.Utf8)]
    private static partial int unsetenv(string name);
}

[CollectionDefinition("Window")]
public sealed class WindowCollection : ICollectionFixture<WindowFixture>;
