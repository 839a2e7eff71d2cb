using Quor.Platform;

namespace Quor.Tests;

/// <summary>A headless engine with a throw-away preferences file, and scenes built by the test.</summary>
internal static class Fixture
{
    public static HeadlessHost Host(int seed = 7)
    {
        var prefs = Path.Combine(Path.GetTempPath(), "quor-tests", Guid.NewGuid().ToString("N"), "prefs.json");
        var host = new HeadlessHost(prefs, seed);
        // The game's texts as they are written, in Chinese, whatever this machine's language.
        Config.ForceLocale(Config.LOCALE_CN);
        // Some tests narrow the board settings; every host starts from the shipped ones.
        PatternSettings.Load();
        return host;
    }

    /// <summary>A host running a scene built by <paramref name="build"/>.</summary>
    public static HeadlessHost Scene(Action build, int seed = 7)
    {
        var host = Host(seed);
        Scenes.Register("Fixture", build);
        host.LoadScene("Fixture");
        return host;
    }

    /// <summary>A key pressed and let go, and the frame that hears of it.</summary>
    public static void Tap(this HeadlessHost host, Key key)
    {
        host.Key(key, down: true);
        host.Key(key, down: false);
        host.RunFrames(1);
    }

    /// <summary>A mouse click at the middle of <paramref name="target"/> as the screen shows it, and the frames that hear of it.</summary>
    public static void ClickOnScreen(this HeadlessHost host, SceneObject target)
    {
        var box = target.Get<UiRect>()!.ScreenBox;
        host.Pointer(InputKind.PointerDown, box.Center.X, box.Center.Y);
        host.RunFrames(6); // a tenth of a second held down, as a hand does
        host.Pointer(InputKind.PointerUp, box.Center.X, box.Center.Y);
        host.RunFrames(1);
    }

    public static IEnumerable<string> Errors(this HeadlessHost host) =>
        host.Logs.Where(l => l.Level == LogLevel.Error).Select(l => l.Message);
}

/// <summary>A language forced for the length of a test (the session's language is process-wide).</summary>
internal sealed class Language : IDisposable
{
    private Language(string code) => Config.ForceLocale(code);

    public static Language Forced(string code) => new(code);

    public void Dispose() => Config.ForceLocale(Config.LOCALE_CN);
}
