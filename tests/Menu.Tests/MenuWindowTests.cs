using Quor.Desktop;
using Quor.Platform;

namespace Quor.Tests;

/// <summary>
/// What the menu's render tests share: the menu and its panels checked in one window, and how a test
/// finds a text past its box or off the screen. The checks of the menu's panels take the longest of the
/// render tests, so its windows are shared out: the English ones here, the Chinese ones in
/// tests/MenuCn.Tests, the notice, the tower's title, the controls and the guide in tests/MenuPages.Tests,
/// each assembly drawing in a test window of its own process.
/// </summary>
public abstract class MenuWindowTests(WindowFixture window)
{
    protected const float Frame = 1f / 60f;
    protected DesktopHost Host => window.Host;

    /// <summary>The panels and dialogs, each with the buttons that open it from the menu.</summary>
    private static readonly (string name, string[] clicks)[] Panels =
    [
        ("shop-gold", ["ShopButton"]),
        ("shop-characters", ["ShopButton", "CharactersTab"]),
        ("shop-items", ["ShopButton", "ItemsTab"]),
        ("scores", ["ScoresButton", "EndlessTab"]),
        ("scores-daily", ["ScoresButton", "DailyTab"]),
        ("guide-1", ["GuideButton"]),
        ("guide-2", ["GuideButton", "GuideNext"]),
        ("guide-3", ["GuideButton", "GuideNext", "GuideNext"]),
        ("settings", ["SettingsButton"]),
        ("controls", ["SettingsButton", "ControlsButton"]),
        ("options", ["SettingsButton", "OptionsButton"]),
        ("buy", ["CardSPEED_UP"]),
        ("quit", ["QuitButton"]),
    ];

    /// <summary>
    /// The menu in a window of this size, language and interface size: every glyph in the font, every
    /// text inside its box, the model and the buttons on screen; then each panel opened in turn.
    /// </summary>
    protected void ShowsEveryTextOfTheMenuAndItsPanelsWholeInsideItsBox(string language, int width, int height, int interfaceSize)
    {
        Config.ForceLocale(language);
        Host.Engine.Prefs.SetInt(InterfaceSize.SaveKey, interfaceSize);
        string size = interfaceSize == 100 ? "" : $"-{interfaceSize}";
        try
        {
            ResizeTo(width, height);
            Host.LoadScene("Main");
            Host.RunFrames(30, Frame);
            var path = WindowFixture.Artifact($"render-menu-{language}-{width}x{height}{size}.png");
            Host.Screenshot(path);
            using (var picture = new Picture(path))
            {
                // The chosen hero (red) stands in the model's spot, and the ways in show their faces.
                var spot = Box("ModelSpot");
                Assert.True(picture.Share(spot, CharacterColour(), 0.2f) > 0.03f, "the turning hero is not in its spot");
                foreach (var button in new[] { "EndlessButton", "ChapterButton", "FloorsButton", "DailyButton", "CardRED", "QuitButton", "SettingsButton" })
                {
                    Assert.InRange(Box(button).X, -0.5f, Screen.Width - Box(button).Width + 0.5f);
                    Assert.InRange(Box(button).Y, -0.5f, Screen.Height - Box(button).Height + 0.5f);
                    Assert.True(picture.Share(Box(button), ColourOf(button), 0.12f) > 0.2f, $"{button} is missing");
                }
            }

            // Every label of the menu and of its panels, shown or not, fits its box at this size.
            Assert.Empty(Overflowing());

            // The daily tab with its longest texts: a date, a large best, today's attempts.
            DailyRun.Enter(DailyRun.Today, 999_999);
            DailyRun.Enter(20240229, 888_888);
            DailyRun.CountAttempt(DailyRun.Today);
            Prefs.Flush();
            foreach (var (name, clicks) in Panels)
            {
                foreach (var click in clicks)
                {
                    Host.Engine.Enqueue(new InputEvent(InputKind.ClickNamed, Target: click));
                    Host.RunFrames(2, Frame);
                }
                // What a panel fills in when it opens fits too, and whatever it shows is on screen, however large the interface.
                Assert.Empty(Overflowing());
                Assert.Empty(OffScreen());
                Host.Screenshot(WindowFixture.Artifact($"render-menu-{language}-{width}x{height}{size}-{name}.png"));
                Host.LoadScene("Main");
                Host.RunFrames(2, Frame);
            }
            Assert.DoesNotContain(Log.Entries, l => l.Message.Contains("charset.txt", StringComparison.Ordinal) || l.Message.Contains("font lacks", StringComparison.Ordinal));
        }
        finally
        {
            Config.ForceLocale(Config.LOCALE_CN);
            Host.Engine.Prefs.SetInt(InterfaceSize.SaveKey, 100);
            ResizeTo(WindowFixture.Width, WindowFixture.Height);
        }
    }

    /// <summary>"Scene path: text" of every label whose laid-out text runs past its box.</summary>
    protected List<string> Overflowing()
    {
        var labels = new List<Label>();
        Host.Scene.Collect(labels, includeInactive: true);
        var lines = new List<TextLine>();
        var problems = new List<string>();
        foreach (var label in labels)
        {
            if (label.text.Length == 0 || !label.SceneObject.TryGet<UiRect>(out var rect)) continue;
            var box = rect.ScreenBox;
            float size = label.PixelSize;
            float scale = size / Font.BaseSize;
            TextLayout.Break(label.text, box.Width / scale, label.wrap, Font.Advance, lines);
            float height = (lines.Count - 1) * size * label.lineSpacing + size;
            float widest = lines.Max(l => l.Width) * scale;
            if (height > box.Height + 1f || widest > box.Width + 1f)
                problems.Add($"{label.SceneObject.Name} \"{label.text}\": {widest:F0}×{height:F0} in {box.Width:F0}×{box.Height:F0}");
        }
        return problems;
    }

    /// <summary>"Name: box" of every text shown whose box reaches past the window's edges.</summary>
    protected List<string> OffScreen()
    {
        var labels = new List<Label>();
        Host.Scene.Collect(labels, includeInactive: false);
        var problems = new List<string>();
        foreach (var label in labels)
        {
            if (label.text.Length == 0 || !label.SceneObject.TryGet<UiRect>(out var rect)) continue;
            var box = rect.ScreenBox;
            if (box.X < -1f || box.Y < -1f || box.Right > Screen.Width + 1f || box.Top > Screen.Height + 1f)
                problems.Add($"{label.SceneObject.Name} \"{label.text}\": {box}");
        }
        return problems;
    }

    private static UiFont? font;
    private static UiFont Font => font ??= UiFont.Load("");

    protected UiBox Box(string name) => Host.Scene.Find(name, true)!.Get<UiRect>()!.ScreenBox;
    protected Color ColourOf(string name) => Host.Scene.Find(name, true)!.Get<Image>()!.color;
    private static Color CharacterColour() => new(0.88f, 0.33f, 0.25f);

    private void ResizeTo(int width, int height)
    {
        Host.SetWindowSize(width, height);
        for (int i = 0; i < 120 && (Screen.Width != width || Screen.Height != height); i++) Host.RunFrames(1, Frame);
        Host.RunFrames(2, Frame);
        Assert.Equal((width, height), (Screen.Width, Screen.Height));
    }
}
