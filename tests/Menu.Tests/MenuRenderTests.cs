using Quor.Desktop;
using Quor.Platform;

namespace Quor.Tests;

/// <summary>
/// The main menu and its panels as a player sees them, in English and in Chinese, in a wide, a 4:3
/// and a tall window: every glyph in the font, every text inside its box, the model and the buttons
/// on screen. The screenshots stay in artifacts/ for people to look at.
/// </summary>
[Collection("Window")]
public sealed class MenuRenderTests(WindowFixture window)
{
    private const float Frame = 1f / 60f;
    private DesktopHost Host => window.Host;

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

    [Theory]
    [InlineData("en", 1280, 720)]
    [InlineData("cn", 1280, 720)]
    [InlineData("en", 1024, 768)]
    [InlineData("cn", 1024, 768)]
    [InlineData("en", 720, 1280)]
    [InlineData("cn", 720, 1280)]
    [InlineData("en", 1280, 720, 125)]
    [InlineData("cn", 1280, 720, 125)]
    [InlineData("en", 1280, 720, 150)]
    [InlineData("cn", 1024, 768, 150)]
    [InlineData("en", 800, 480, 150)]
    [InlineData("cn", 800, 480, 150)]
    public void The_menu_and_its_panels_show_every_text_whole_inside_its_box(string language, int width, int height, int interfaceSize = 100)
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

    [Theory]
    [InlineData("en", 1, "Dash's two-cell steps are for the endless run only.")]
    [InlineData("cn", 2, "强心的五条命只在爬塔模式里有用。")]
    public void A_refused_mode_shows_the_hosts_notice_in_the_players_language(string language, int code, string message)
    {
        Config.ForceLocale(language);
        try
        {
            Host.LoadScene("Main");
            Host.RunFrames(2, Frame);
            HostActivity.Call("Show", code);
            Thread.Sleep(400); // the notice fades in over real time, not over frames
            Host.RunFrames(2, Frame);
            Assert.Equal(message, Host.Notice.Text);
            Host.Screenshot(WindowFixture.Artifact($"render-menu-notice-{language}.png"));
        }
        finally
        {
            Host.Notice.Hide();
            Config.ForceLocale(Config.LOCALE_CN);
        }
    }

    [Theory]
    [InlineData("en")]
    [InlineData("cn")]
    [InlineData("en", 150)]
    [InlineData("cn", 125)]
    public void The_towers_title_its_settings_and_their_question_show_every_text_whole_inside_its_box(string language, int interfaceSize = 100)
    {
        Config.ForceLocale(language);
        Host.Engine.Prefs.SetInt(InterfaceSize.SaveKey, interfaceSize);
        try
        {
            Host.LoadScene("Game3");
            Host.RunFrames(150, Frame); // the opening fade, and the title dropped in
            foreach (var click in new[] { "SettingsButton", "ResetBestButton" })
            {
                Host.Engine.Enqueue(new InputEvent(InputKind.ClickNamed, Target: click));
                Host.RunFrames(40, Frame);
            }
            Host.Screenshot(WindowFixture.Artifact($"render-tower-title-{language}-{interfaceSize}-question.png"));
            Assert.Empty(Overflowing());
            Assert.Empty(OffScreen());
        }
        finally
        {
            Config.ForceLocale(Config.LOCALE_CN);
            Host.Engine.Prefs.SetInt(InterfaceSize.SaveKey, 100);
            Host.LoadScene("Main");
            Host.RunFrames(2, Frame);
        }
    }

    [Theory]
    [InlineData("en")]
    [InlineData("cn")]
    public void The_controls_page_shows_every_key_and_its_refusals_whole_inside_their_boxes(string language)
    {
        Config.ForceLocale(language);
        try
        {
            Host.LoadScene("Main");
            Host.RunFrames(2, Frame);
            foreach (var click in new[] { "SettingsButton", "ControlsButton", "HomeKey1" })
            {
                Host.Engine.Enqueue(new InputEvent(InputKind.ClickNamed, Target: click));
                Host.RunFrames(2, Frame);
            }
            Assert.Empty(Overflowing()); // waiting for a key
            Host.Engine.Enqueue(new InputEvent(InputKind.KeyDown, Key: Key.One));
            Host.RunFrames(2, Frame);
            var path = WindowFixture.Artifact($"render-controls-{language}.png");
            Host.Screenshot(path);
            Assert.Contains(Config.Format("这个键已经用于“{0}”", Config.GetLocalize("无敌")), Host.Scene.Find("ControlsStatus", false)!.Get<Label>()!.text, StringComparison.Ordinal);
            Assert.Empty(Overflowing()); // the refusal, naming the first item
            using var picture = new Picture(path);
            var keycap = Box("UpKey0");
            Assert.True(picture.Share(keycap, ColourOf("UpKey0"), 0.12f) > 0.3f, "the first keycap is not drawn");
        }
        finally
        {
            Config.ForceLocale(Config.LOCALE_CN);
            Host.Engine.Enqueue(new InputEvent(InputKind.KeyUp, Key: Key.One));
            Host.LoadScene("Main");
            Host.RunFrames(2, Frame);
        }
    }

    [Theory]
    [InlineData("en")]
    [InlineData("cn")]
    public void Each_guide_page_shows_its_lines_evenly_each_centred_on_its_dot_or_picture(string language)
    {
        Config.ForceLocale(language);
        try
        {
            Host.LoadScene("Main");
            Host.RunFrames(2, Frame);
            Host.Engine.Enqueue(new InputEvent(InputKind.ClickNamed, Target: "GuideButton"));
            Host.RunFrames(2, Frame);
            foreach (var page in new[] { "GuidePageOne", "GuidePageTwo", "GuidePageThree" })
            {
                var path = WindowFixture.Artifact($"render-guide-{language}-{page}.png");
                Host.Screenshot(path);
                using var picture = new Picture(path);
                var root = Host.Scene.Find(page, true)!.Transform;
                Assert.True(root.SceneObject.ActiveInHierarchy, $"{page} is not showing");
                var inkCentres = new List<float>();
                for (int i = 0; root.FindChild("Line" + i) is { } line; i++)
                {
                    var mark = (root.FindChild("Bullet" + i) ?? root.FindChild("Picture" + i))!.SceneObject.Get<UiRect>()!.ScreenBox;
                    float ink = InkMiddle(picture, line.SceneObject.Get<UiRect>()!.ScreenBox);
                    Assert.True(MathF.Abs(ink - mark.Center.Y) <= 5f, $"{page} line {i}: its text stands at {ink:F0}, its mark at {mark.Center.Y:F0}");
                    inkCentres.Add(ink);
                }
                var gaps = inkCentres.Zip(inkCentres.Skip(1), (a, b) => a - b).ToList();
                // The ink's extent moves a few pixels with what the text holds (brackets, descenders).
                Assert.True(gaps.Max() - gaps.Min() <= 6f, $"{page}: the lines stand {string.Join(", ", gaps.Select(g => g.ToString("F0")))} apart");
                Host.Engine.Enqueue(new InputEvent(InputKind.ClickNamed, Target: "GuideNext"));
                Host.RunFrames(2, Frame);
            }
        }
        finally
        {
            Config.ForceLocale(Config.LOCALE_CN);
        }
    }

    /// <summary>The middle, from top to bottom, of the text's light pixels inside a box.</summary>
    private static float InkMiddle(Picture picture, UiBox box)
    {
        var text = new Color(1f, 0.965f, 0.9f);
        float low = float.MaxValue, high = float.MinValue;
        for (int y = (int)box.Y; y < (int)box.Top; y++)
            for (int x = (int)box.X; x < (int)box.Right; x += 2)
                if (Picture.Distance(picture.At(x, y), text) < 0.2f)
                {
                    low = MathF.Min(low, y);
                    high = MathF.Max(high, y);
                    break;
                }
        Assert.True(low <= high, $"no text shows in {box}");
        return (low + high) / 2f;
    }

    /// <summary>"Scene path: text" of every label whose laid-out text runs past its box.</summary>
    private List<string> Overflowing()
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
    private List<string> OffScreen()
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

    private UiBox Box(string name) => Host.Scene.Find(name, true)!.Get<UiRect>()!.ScreenBox;
    private Color ColourOf(string name) => Host.Scene.Find(name, true)!.Get<Image>()!.color;
    private static Color CharacterColour() => new(0.88f, 0.33f, 0.25f);

    private void ResizeTo(int width, int height)
    {
        Host.SetWindowSize(width, height);
        for (int i = 0; i < 120 && (Screen.Width != width || Screen.Height != height); i++) Host.RunFrames(1, Frame);
        Host.RunFrames(2, Frame);
        Assert.Equal((width, height), (Screen.Width, Screen.Height));
    }
}
