/*
 * Plays the "Game2" scene in a real window and checks what reaches the screen: board, buttons,
 * menus and texts, in Chinese and English. A test loads the scene, runs frames until the wanted
 * state shows and saves a screenshot; it then asks Picture how much of a box has a given colour,
 * or lays a label's text out again with TextLayout to see whether it fits. Window, preferences and
 * locale outlive a single test, so tests that change them set them again in a finally block.
 */
using System.Numerics;
using Quor.Desktop;
using Quor.Platform;

namespace Quor.Tests;

/// <summary>A chapter level as a player sees it when it begins: the whole board with its goal, the player and the screen.</summary>
[Collection("Window")]
public sealed class ChapterScreenRenderTests(WindowFixture window)
{
    private const float Frame = 1f / 60f;
    private DesktopHost Host => window.Host;

    /// <summary>
    /// The box in screen pixels, as Picture needs it to look up the same area of a screenshot.
    /// </summary>
    private UiBox Box(string name) => Host.Scene.Find(name, true)!.Get<UiRect>()!.ScreenBox;

    [Fact]
    public void A_level_shows_its_board_from_the_start_mark_to_the_goal()
    {
        Host.LoadScene("Game2");
        // A single frame, to catch the level's number as the level begins; the board is judged 75
        // frames, or 1.25 s, later.
        Host.RunFrames(1, Frame);
        var panel = WindowFixture.Artifact("render-game2-level-panel.png");
        Host.Screenshot(panel);
        using (var picture = new Picture(panel))
        {
            var number = Host.Scene.Find("Text_LevelNumber", true)!.Get<Label>()!;
            // The letters' strokes fill only a small part of their box, so 2% in the label's
            // colour is enough to prove they were drawn.
            Assert.True(picture.Share(Box("Text_LevelNumber"), number.color, 0.15f) > 0.02f, "the level's number is missing");
        }

        Host.RunFrames(75, Frame);
        var shot = WindowFixture.Artifact("render-game2.png");
        Host.Screenshot(shot);
        var board = Host.Scene.Find("BoardManager", true)!.Get<BoardManager>()!;
        // No frame runs between the screenshot and the projections below, so the camera still
        // stands where the picture was taken.
        var camera = Camera.Main!;
        using var seen = new Picture(shot);

        // The exit gate at the far end of the board: its lamps shine over the walls.
        var goal = board.spawnedPatterns[^1].CollectInSubtree<GroundCollider>().Single(c => c.SceneObject.CompareTag("Goal"));
        var lamps = new[] { "LeftLamp", "RightLamp" }.Select(n =>
        {
            var at = camera.WorldToScreen(goal.Transform.FindDescendant(n)!.Position);
            // Checked before the pixel is read, so that a gate outside the view fails with its
            // position.
            Assert.InRange(at.X, 0f, Screen.Width);
            return seen.At(at.X, at.Y);
        }).ToList();
        // Lamp light is yellow: strong red and green, with less blue than green. One lit lamp is
        // enough.
        Assert.True(lamps.Exists(c => c.R > 0.6f && c.G > 0.5f && c.B < c.G), $"the gate's lamps show {string.Join(", ", lamps)}");

        // The player, in red, on the start mark.
        var body = camera.WorldToScreen(board.activeCharacter!.Transform.Position + new Vector3(0, 0.3f, 0));
        // The point is raised 0.3 above the player's position to land on the body, not on the
        // ground at its feet. Index 0 stands for red.
        Assert.Equal(0, Picture.Dominant(seen.At(body.X, body.Y)));

        // The level during play, the arrows and the item.
        var label = Host.Scene.Find("Text_Score", true)!.Get<Label>()!;
        // The text is the Chinese one, so this relies on the other tests switching the locale
        // back.
        Assert.Equal("第1关", label.text);
        Assert.True(seen.Share(Box("Text_Score"), label.color, 0.15f) > 0.005f, "the level label is missing");
        foreach (var button in new[] { "UpButton", "LeftButton", "PauseButton", "InvincibleButton" })
        {
            var face = Host.Scene.Find(button, true)!.Get<Image>()!.color;
            // 30% in the button's own colour suffices, which leaves room for what is drawn on top
            // of it.
            Assert.True(seen.Share(Box(button), face, 0.25f) > 0.3f, $"{button} is missing");
        }
    }

    [Theory]
    [InlineData("en", "Start over at level 1", "Continue", 2)]
    [InlineData("cn", "从第1关开始", "继续", 1)]
    public void The_game_over_restart_says_it_starts_over_at_level_1_and_fits_its_button_beside_continue(string language, string restart, string resume,
        int lineCount)
    {
        // Set before the scene is loaded, so that its texts come up in this language.
        Config.ForceLocale(language);
        try
        {
            Host.LoadScene("Game2");
            Host.RunFrames(70, Frame);
            // Removing the player's character ends the run; the 120 frames after it, 2 s, give the
            // menu time to appear.
            SceneObject.Destroy(Host.Scene.Find("BoardManager", true)!.Get<BoardManager>()!.activeCharacter!);
            Host.RunFrames(120, Frame);
            Host.Screenshot(WindowFixture.Artifact($"render-game2-over-{language}.png"));
            var label = Host.Scene.Find("RestartButton", true)!.Transform.FindDescendant("Label")!.SceneObject.Get<Label>()!;
            Assert.Equal(restart, label.text);
            Assert.Equal(resume, Host.Scene.Find("ResumeButton", true)!.Transform.FindDescendant("Label")!.SceneObject.Get<Label>()!.text);

            // Laid out in the bundled font at the window's scale, the words stay inside the label's box, the
            // Chinese on one line (broken, it would split a word).
            var rect = label.SceneObject.Get<UiRect>()!;
            var box = rect.ScreenBox;
            // TextLayout measures in units of the font's base size, and scale turns those into
            // pixels. With a base size of 64 and letters of 32 pixels, scale is 0.5, so a box 200
            // pixels wide offers 400 units.
            float size = label.PixelSize, scale = size / Font.BaseSize;
            var lines = new List<TextLine>();
            TextLayout.Break(label.text, box.Width / scale, label.wrap, Font.Advance, lines);
            // Lines after the first add a spacing each, and one adds its plain size: two lines of
            // 30 pixels at spacing 1.2 take 36 + 30 = 66.
            float height = (lines.Count - 1) * size * label.lineSpacing + size, widest = lines.Max(l => l.Width) * scale;
            // One pixel of tolerance absorbs rounding. The exact line count also catches a text
            // that fits but breaks differently than planned.
            Assert.True(widest <= box.Width + 1f && height <= box.Height + 1f && lines.Count == lineCount,
                $"\"{label.text}\" takes {lines.Count} lines, {widest:F0}×{height:F0}, in a box of {box.Width:F0}×{box.Height:F0}");
        }
        finally
        {
            Config.ForceLocale(Config.LOCALE_CN);
        }
    }

    /// <summary>
    /// Covers two menus in one run: the offer on entering, then the game over menu after a fresh
    /// start at level 1. The portrait window of 800×1280 checks the narrow layout.
    /// </summary>
    [Theory]
    [InlineData("en", "Continue at level 12", 1280, 720)]
    [InlineData("cn", "从第12关继续", 1280, 720)]
    [InlineData("en", "Continue at level 12", 800, 1280)]
    public void Entering_with_a_later_level_reached_offers_to_go_on_there_and_the_game_over_menu_shows_the_run_s_gold_all_inside_their_boxes(
        string language, string offer, int width, int height)
    {
        var prefs = Host.Engine.Prefs;
        // Kept so that the finally block can put the player's gold back.
        int gold = prefs.GetInt(SaveKeys.Gold, 0);
        Config.ForceLocale(language);
        // A reached level above 1 is what brings up the offer, and it must be stored before the
        // scene loads.
        prefs.SetInt(SaveKeys.Game2Reached, 12);
        prefs.SetInt(SaveKeys.Gold, 123_456);
        try
        {
            ResizeTo(width, height);
            Host.LoadScene("Game2");
            Host.RunFrames(30, Frame);
            // Language and size are part of the name, so the cases do not overwrite each other's
            // pictures.
            var shot = WindowFixture.Artifact($"render-game2-offer-{language}-{width}x{height}.png");
            Host.Screenshot(shot);
            Assert.Equal(offer, LabelOf("ContinueLevelButton").text);
            using (var picture = new Picture(shot))
                foreach (var button in new[] { "OfferHomeButton", "StartLevel1Button", "ContinueLevelButton" })
                {
                    var box = Box(button);
                    Assert.True(box.X >= 0f && box.X + box.Width <= Screen.Width, $"{button} runs off the screen: {box}");
                    var face = Host.Scene.Find(button, true)!.Get<Image>()!.color;
                    Assert.True(picture.Share(box, face, 0.2f) > 0.3f, $"{button} is missing");
                }
            // An empty list means that every text fits; otherwise the failure prints the offending
            // labels with their sizes.
            Assert.Empty(Overflowing("ContinueOffer"));

            // The click is only queued here and handled in the frames that follow. They also bring
            // the level far enough for a character to exist, which the lines below destroy.
            Host.Engine.Enqueue(new InputEvent(InputKind.ClickNamed, Target: "StartLevel1Button"));
            Host.RunFrames(75, Frame);
            GameManager.instance!.runGold = 12_345; // the widest a long run's gold is likely to grow
            SceneObject.Destroy(Host.Scene.Find("BoardManager", true)!.Get<BoardManager>()!.activeCharacter!);
            Host.RunFrames(120, Frame);
            Host.Screenshot(WindowFixture.Artifact($"render-game2-over-gold-{language}-{width}x{height}.png"));
            // The total stays at the stored 123456, while the run's gold stands beside it with a
            // plus sign.
            Assert.Equal(("123456", "+12345"), (LabelOf("GoldTotalText").text, LabelOf("RunGoldText").text));
            Assert.Empty(Overflowing("GameOverMenu"));
        }
        finally
        {
            // With no level reached, later tests that load "Game2" go straight into the level,
            // without the offer.
            prefs.SetInt(SaveKeys.Game2Reached, 0);
            prefs.SetInt(SaveKeys.Gold, gold);
            Config.ForceLocale(Config.LOCALE_CN);
            ResizeTo(WindowFixture.Width, WindowFixture.Height);
        }
    }

    private void ResizeTo(int width, int height)
    {
        Host.SetWindowSize(width, height);
        // A new window size takes effect only as frames run, so this waits for it, 120 frames at
        // most. Two further frames let the layout follow before anything is measured.
        for (int i = 0; i < 120 && (Screen.Width != width || Screen.Height != height); i++) Host.RunFrames(1, Frame);
        Host.RunFrames(2, Frame);
        Assert.Equal((width, height), (Screen.Width, Screen.Height));
    }

    /// <summary>The label of a button (its "Label" child), or the label of the object itself.</summary>
    private Label LabelOf(string name)
    {
        var obj = Host.Scene.Find(name, true)!;
        // A button keeps its text in a child called "Label"; for a name without such a child, the
        // object itself must hold the label.
        return (obj.Transform.FindChild("Label")?.SceneObject ?? obj).Get<Label>()!;
    }

    /// <summary>"Name \"text\"" of every label under <paramref name="root"/> whose text, laid out in the bundled font, runs past its box.</summary>
    private List<string> Overflowing(string root)
    {
        var problems = new List<string>();
        var lines = new List<TextLine>();
        foreach (var label in Host.Scene.Find(root, true)!.CollectInSubtree<Label>(true))
        {
            // An empty text cannot run past its box, so it is skipped before layout.
            if (label.text.Length == 0) continue;
            var rect = label.SceneObject.Get<UiRect>()!;
            var box = rect.ScreenBox;
            // Font size times the canvas scale gives pixels: 40 at a scale of 0.75 is 30. A label
            // outside a canvas counts as scale 1.
            float size = label.fontSize * (rect.Canvas?.ScaleFactor ?? 1f), scale = size / Font.BaseSize;
            TextLayout.Break(label.text, box.Width / scale, label.wrap, Font.Advance, lines);
            float height = (lines.Count - 1) * size * label.lineSpacing + size, widest = lines.Max(l => l.Width) * scale;
            if (height > box.Height + 1f || widest > box.Width + 1f)
                problems.Add($"{label.SceneObject.Name} \"{label.text}\": {widest:F0}×{height:F0} in {box.Width:F0}×{box.Height:F0}");
        }
        return problems;
    }

    private static UiFont? font;
    /// <summary>
    /// Loaded on first use and kept in a static field, because xUnit makes a new instance of the
    /// class for every test case.
    /// </summary>
    private static UiFont Font => font ??= UiFont.Load("");
}
