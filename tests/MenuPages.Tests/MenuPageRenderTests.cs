/*
 * Drives the game's window through scene loads and queued input, then checks what the player would
 * see. Each test forces a language, loads a scene, and runs frames after queuing input so that the
 * input takes effect before anything is checked. Some checks ask the scene for its texts and
 * boxes, others read pixels from a saved screenshot. The language, the preferences and a held key
 * outlast a test, so the finally blocks put them back even when an assertion fails.
 */
using Quor.Desktop;
using Quor.Platform;

namespace Quor.Tests;

/// <summary>
/// The host's notice over the menu, the tower's title with its settings, the controls page and the
/// guide, in both languages: every text inside its box and on screen, as a player sees them. A test
/// window of its own process, drawing beside the menu's panels (tests/Menu.Tests, tests/MenuCn.Tests).
/// </summary>
[Collection("Window")]
public sealed class MenuPageRenderTests(WindowFixture window) : MenuWindowTests(window)
{
    /// <summary>
    /// Each notice code is checked in one language only: 1 in English, 2 in Chinese.
    /// </summary>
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

    /// <summary>
    /// Rows without a size run at 100; the other two try 150 in English and 125 in Chinese.
    /// </summary>
    [Theory]
    [InlineData("en")]
    [InlineData("cn")]
    [InlineData("en", 150)]
    [InlineData("cn", 125)]
    public void The_towers_title_its_settings_and_their_question_show_every_text_whole_inside_its_box(string language, int interfaceSize = 100)
    {
        Config.ForceLocale(language);
        // Set before the scene loads, so the title is laid out at this size from its first frame.
        Host.Engine.Prefs.SetInt(InterfaceSize.SaveKey, interfaceSize);
        try
        {
            Host.LoadScene("Game3");
            Host.RunFrames(150, Frame); // the opening fade, and the title dropped in
            // The second button belongs to what the first one opens, so the order matters. The
            // checks below run once, with the question showing.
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
            // Put back before Main loads, so the scene left for the next test opens in Chinese at
            // 100.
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
            // The last click leaves the first item's key waiting for a new key, which the press of
            // One below then answers.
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
            // The expected text is built through the same localisation, so one assertion serves
            // both languages.
            Assert.Contains(Config.Format("这个键已经用于“{0}”", Config.GetLocalize("无敌")), Host.Scene.Find("ControlsStatus", false)!.Get<Label>()!.text, StringComparison.Ordinal);
            Assert.Empty(Overflowing()); // the refusal, naming the first item
            using var picture = new Picture(path);
            var keycap = Box("UpKey0");
            Assert.True(picture.Share(keycap, ColourOf("UpKey0"), 0.12f) > 0.3f, "the first keycap is not drawn");
        }
        finally
        {
            Config.ForceLocale(Config.LOCALE_CN);
            // The test pressed One without releasing it; without this the key would stay down for
            // whatever runs next.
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
                // Lines are numbered from 0 and the loop stops at the first missing number, so a
                // gap in the numbering would leave later lines unchecked.
                for (int i = 0; root.FindChild("Line" + i) is { } line; i++)
                {
                    // A line is marked by a bullet or, failing that, a picture; one with neither
                    // fails the test here.
                    var mark = (root.FindChild("Bullet" + i) ?? root.FindChild("Picture" + i))!.SceneObject.Get<UiRect>()!.ScreenBox;
                    float ink = InkMiddle(picture, line.SceneObject.Get<UiRect>()!.ScreenBox);
                    Assert.True(MathF.Abs(ink - mark.Center.Y) <= 5f, $"{page} line {i}: its text stands at {ink:F0}, its mark at {mark.Center.Y:F0}");
                    inkCentres.Add(ink);
                }
                // Y grows upwards, so a line minus the one below it is positive. Centres at 500,
                // 440 and 381 give gaps of 60 and 59, a spread of 1, which passes; 500, 440 and
                // 370 give 60 and 70, which fails. A page needs at least two lines, since Max
                // throws on an empty list.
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
        // Starting values are inverted, so if no pixel matches, low stays above high and the
        // assertion below fails.
        float low = float.MaxValue, high = float.MinValue;
        for (int y = (int)box.Y; y < (int)box.Top; y++)
            for (int x = (int)box.X; x < (int)box.Right; x += 2)
                if (Picture.Distance(picture.At(x, y), text) < 0.2f)
                {
                    low = MathF.Min(low, y);
                    high = MathF.Max(high, y);
                    // One light pixel is enough to count a row, so the rest of it is skipped.
                    // Light rows from 100 to 119 give a middle of 109.5.
                    break;
                }
        Assert.True(low <= high, $"no text shows in {box}");
        return (low + high) / 2f;
    }
}
