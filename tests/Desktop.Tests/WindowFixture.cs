using System.Diagnostics;
using Quor.Desktop;
using Quor.Platform;

namespace Quor.Tests;

/// <summary>
/// One game window for every test that needs one (a process opens one window at a time). The tests
/// run under the virtual screen that ./test.sh provides; without any display they fail, by design.
/// </summary>
public sealed class WindowFixture : IDisposable
{
    public const int Width = 1280, Height = 720;

    public WindowFixture()
    {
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

    /// <summary>Types or moves the pointer on the virtual screen, as a player would (xdotool; ./test.sh installs it).</summary>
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
    }
}

[CollectionDefinition("Window")]
public sealed class WindowCollection : ICollectionFixture<WindowFixture>;
