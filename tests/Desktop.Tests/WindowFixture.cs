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

    /// <summary>The repository's artifacts/ folder, where screenshots are kept for people to look at.</summary>
    public static string Artifact(string name)
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "QuorDungeon.slnx"))) dir = dir.Parent;
        var root = dir?.FullName ?? Directory.GetCurrentDirectory();
        return Path.Combine(root, "artifacts", name);
    }

    public void Dispose()
    {
        Host.Dispose();
        Log.Echo = null;
    }
}

[CollectionDefinition("Window")]
public sealed class WindowCollection : ICollectionFixture<WindowFixture>;
