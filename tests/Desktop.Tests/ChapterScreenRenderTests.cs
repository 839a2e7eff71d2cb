/*
 * Loads the Game2 scene in the window shared by the collection, steps it by fixed frames of 1/60
 * s, and compares a screenshot with what the scene's own objects say should be there. Box gives a
 * named element's rectangle on the screen, and the main camera turns positions in the world into
 * pixels. No frame may run between a screenshot and the lookups that go with it, or the positions
 * would no longer match the picture.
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
    /// A name the scene lacks, or an object without a UiRect, ends in a null reference exception,
    /// not in an assertion's message.
    /// </summary>
    private UiBox Box(string name) => Host.Scene.Find(name, true)!.Get<UiRect>()!.ScreenBox;

    [Fact]
    public void A_level_shows_its_board_from_the_start_mark_to_the_goal()
    {
        Host.LoadScene("Game2");
        Host.RunFrames(1, Frame);
        var panel = WindowFixture.Artifact("render-game2-level-panel.png");
        Host.Screenshot(panel);
        using (var picture = new Picture(panel))
        {
            var number = Host.Scene.Find("Text_LevelNumber", true)!.Get<Label>()!;
            Assert.True(picture.Share(Box("Text_LevelNumber"), number.color, 0.15f) > 0.02f, "the level's number is missing");
        }

        // 75 frames are 1.25 s of game time, after which the test expects play to have begun.
        Host.RunFrames(75, Frame);
        var shot = WindowFixture.Artifact("render-game2.png");
        Host.Screenshot(shot);
        var board = Host.Scene.Find("BoardManager", true)!.Get<BoardManager>()!;
        var camera = Camera.Main!;
        using var seen = new Picture(shot);

        // The exit gate at the far end of the board: its lamps shine over the walls.
        var goal = board.spawnedPatterns[^1].CollectInSubtree<GroundCollider>().Single(c => c.SceneObject.CompareTag("Goal"));
        // ToList runs the range checks and the sampling once, here; a lazy query would repeat them
        // for the condition and again for the message.
        var lamps = new[] { "LeftLamp", "RightLamp" }.Select(n =>
        {
            var at = camera.WorldToScreen(goal.Transform.FindDescendant(n)!.Position);
            Assert.InRange(at.X, 0f, Screen.Width);
            return seen.At(at.X, at.Y);
        }).ToList();
        // One lamp is enough. The colour has to be a warm yellow: (0.9, 0.7, 0.3) passes, while
        // white fails because its blue is not below its green.
        Assert.True(lamps.Exists(c => c.R > 0.6f && c.G > 0.5f && c.B < c.G), $"the gate's lamps show {string.Join(", ", lamps)}");

        // The player, in red, on the start mark.
        var body = camera.WorldToScreen(board.activeCharacter!.Transform.Position + new Vector3(0, 0.3f, 0));
        Assert.Equal(0, Picture.Dominant(seen.At(body.X, body.Y)));

        // The level during play, the arrows and the item.
        var label = Host.Scene.Find("Text_Score", true)!.Get<Label>()!;
        Assert.Equal("第1关", label.text);
        Assert.True(seen.Share(Box("Text_Score"), label.color, 0.15f) > 0.005f, "the level label is missing");
        foreach (var button in new[] { "UpButton", "LeftButton", "PauseButton", "InvincibleButton" })
        {
            // The expected colour is read from the button itself, so a new tint needs no change
            // here.
            var face = Host.Scene.Find(button, true)!.Get<Image>()!.color;
            Assert.True(seen.Share(Box(button), face, 0.25f) > 0.3f, $"{button} is missing");
        }
    }

    [Theory]
    [InlineData("en", "Start over at level 1", "Continue", 2)]
    [InlineData("cn", "从第1关开始", "继续", 1)]
    public void The_game_over_restart_says_it_starts_over_at_level_1_and_fits_its_button_beside_continue(string language, string restart, string resume,
        int lineCount)
    {
        // Set before the scene loads, so that the scene comes up in this language.
        Config.ForceLocale(language);
        try
        {
            Host.LoadScene("Game2");
            Host.RunFrames(70, Frame);
            // Losing the active character is what brings on the game over; the 120 frames after it
            // give the panel 2 s to appear.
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
            // Break measures in units of the font's base size, so the box's width is divided by
            // the scale and the line widths are multiplied back. At a scale of 0.5, a box 200
            // pixels wide holds 400 units.
            float size = label.PixelSize, scale = size / Font.BaseSize;
            var lines = new List<TextLine>();
            TextLayout.Break(label.text, box.Width / scale, label.wrap, Font.Advance, lines);
            // The last line counts its bare size without spacing: two lines of 20 pixels at a
            // spacing of 1.2 take 1 × 20 × 1.2 + 20 = 44.
            float height = (lines.Count - 1) * size * label.lineSpacing + size, widest = lines.Max(l => l.Width) * scale;
            // One pixel of slack allows for rounding; the number of lines must match exactly.
            Assert.True(widest <= box.Width + 1f && height <= box.Height + 1f && lines.Count == lineCount,
                $"\"{label.text}\" takes {lines.Count} lines, {widest:F0}×{height:F0}, in a box of {box.Width:F0}×{box.Height:F0}");
        }
        finally
        {
            // The locale outlives the test, and the level test above expects its label in Chinese.
            Config.ForceLocale(Config.LOCALE_CN);
        }
    }

    private static UiFont? font;
    /// <summary>
    /// Loaded on first use and kept for the later cases.
    /// </summary>
    private static UiFont Font => font ??= UiFont.Load("");
}
