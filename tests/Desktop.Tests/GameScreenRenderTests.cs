using Quor.Desktop;
using Quor.Platform;

namespace Quor.Tests;

/// <summary>The endless run's screen as a player sees it: the board, the character and the HUD, then the game-over menu.</summary>
[Collection("Window")]
public sealed class GameScreenRenderTests(WindowFixture window)
{
    private const float Frame = 1f / 60f;
    private DesktopHost Host => window.Host;

    private UiBox Box(string name) => Host.Scene.Find(name, true)!.Get<UiRect>()!.ScreenBox;
    private Color ColourOf(string name) => Host.Scene.Find(name, true)!.Get<Image>()!.color;

    [Fact]
    public void The_start_screen_keeps_the_arrows_and_the_items_clear_of_every_lane()
    {
        Host.LoadScene("Game1");
        Host.Engine.Enqueue(new InputEvent(InputKind.PointerMove, new System.Numerics.Vector2(640, 360))); // a mouse player: the arrows show
        Host.RunFrames(30, Frame);
        var path = WindowFixture.Artifact("render-game1-start.png");
        Host.Screenshot(path);

        // The top corners of every cell on the board: where they are on screen, no control covers them.
        var game = Host.Scene.Find("Game1", true)!.Get<Game1>()!;
        var camera = Camera.Main!;
        var controls = new[] { "ArrowPad", "InvincibleButton", "SpeedUpButton" }.Select(Box).ToArray();
        int onScreen = 0;
        foreach (var pattern in game.onScreenPatterns)
            foreach (var cell in pattern.CollectInSubtree<Quor.GroundCollider>())
                foreach (var (dx, dz) in new[] { (-1f, -1f), (-1f, 1f), (1f, -1f), (1f, 1f) })
                {
                    var at = camera.WorldToScreen(cell.Transform.Position + new System.Numerics.Vector3(dx, 0f, dz));
                    if (at.X < 0 || at.X > Screen.Width || at.Y < 0 || at.Y > Screen.Height) continue;
                    onScreen++;
                    foreach (var box in controls)
                        Assert.False(box.Contains(new System.Numerics.Vector2(at.X, at.Y)), $"a cell at {cell.Transform.Position} lies under a control");
                }
        Assert.True(onScreen > 200, $"only {onScreen} cell corners on screen");

        // What the player sees: the arrows in full, and the void between them rather than stone.
        using var picture = new Picture(path);
        foreach (var button in new[] { "UpButton", "DownButton", "LeftButton", "RightButton" })
            Assert.True(picture.Share(Box(button), ColourOf(button), 0.25f) > 0.3f, $"{button} is missing");
        var pad = Box("ArrowPad");
        var gap = picture.At(pad.X + 20, pad.Top - 20); // above the left arrow, beside the up arrow
        Assert.True(Picture.Distance(gap, camera.background) < 0.12f, $"the pad's corner shows {gap}, not the void");
    }

    [Fact]
    public void The_run_shows_its_board_its_character_and_its_controls_and_then_the_game_over_menu()
    {
        Host.LoadScene("Game1");
        Host.Engine.Enqueue(new InputEvent(InputKind.PointerMove, new System.Numerics.Vector2(640, 360)));
        Host.RunFrames(20, Frame);
        var path = WindowFixture.Artifact("render-game1.png");
        Host.Screenshot(path);

        var game = Host.Scene.Find("Game1", true)!.Get<Game1>()!;
        var camera = Camera.Main!;
        using (var picture = new Picture(path))
        {
            // The stones of the start pattern, around the character.
            var cells = game.onScreenPatterns[0].CollectInSubtree<Quor.GroundCollider>();
            int stones = cells.Count(cell =>
            {
                var at = camera.WorldToScreen(cell.Transform.Position + new System.Numerics.Vector3(0.6f, 0, 0.6f));
                var seen = picture.At(at.X, at.Y);
                return Picture.Distance(seen, camera.background) > 0.15f && seen.R > 0.3f;
            });
            Assert.True(stones > cells.Count / 2, $"only {stones} of {cells.Count} stones show");

            // The character wears red where it stands.
            var body = camera.WorldToScreen(game.activeCharacter!.Transform.Position + new System.Numerics.Vector3(0, 0.3f, 0));
            Assert.Equal(0, Picture.Dominant(picture.At(body.X, body.Y)));

            // The controls: four arrows, pause, start and the two items, each showing its face.
            foreach (var button in new[] { "UpButton", "DownButton", "LeftButton", "RightButton", "PauseButton", "StartButton", "InvincibleButton", "SpeedUpButton" })
                Assert.True(picture.Share(Box(button), ColourOf(button), 0.25f) > 0.3f, $"{button} is missing"); // the arrows are a little see-through
            var score = Host.Scene.Find("ScoreText", true)!.Get<Label>()!;
            Assert.True(picture.Share(Box("ScoreText"), score.color, 0.15f) > 0.005f, "the distance is missing");
        }

        // The run starts and the character is lost: the menu slides in over a darkened board.
        Host.Engine.Enqueue(new InputEvent(InputKind.ClickNamed, Target: "StartButton"));
        Host.RunFrames(2, Frame);
        SceneObject.Destroy(game.activeCharacter);
        Host.RunFrames(2, Frame);
        Host.RunFrames(110, Frame);
        var over = WindowFixture.Artifact("render-game1-over.png");
        Host.Screenshot(over);
        using var menu = new Picture(over);
        var box = Box("GameOverMenu");
        Assert.InRange(box.Center.X, Screen.Width / 2f - 2, Screen.Width / 2f + 2);
        Assert.True(menu.Share(Box("RestartButton"), ColourOf("RestartButton"), 0.12f) > 0.3f, "the restart button is missing");
        var title = Host.Scene.Find("GameOverTitle", true)!.Get<Label>()!;
        Assert.True(menu.Share(Box("GameOverTitle"), title.color, 0.15f) > 0.01f, "the menu's title is missing");
    }
}
