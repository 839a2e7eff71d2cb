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
    public void The_run_shows_its_board_its_character_and_its_controls_and_then_the_game_over_menu()
    {
        Host.LoadScene("Game1");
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
