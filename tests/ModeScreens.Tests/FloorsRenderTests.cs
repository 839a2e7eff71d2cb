using System.Numerics;
using Quor.Desktop;
using Quor.Platform;
using Color = Quor.Platform.Color;

namespace Quor.Tests;

/// <summary>The climb's first floor as the camera fits it, in a wide window and in a square one.</summary>
[Collection("Window")]
public sealed class FloorsRenderTests(WindowFixture window)
{
    private const float Frame = 1f / 60f;
    private DesktopHost Host => window.Host;

    private UiBox Box(string name) => Host.Scene.Find(name, true)!.Get<UiRect>()!.ScreenBox;

    private static bool Inside(UiBox screen, UiBox box) =>
        box.X >= screen.X - 0.5f && box.Y >= screen.Y - 0.5f && box.Right <= screen.Right + 0.5f && box.Top <= screen.Top + 0.5f;

    /// <summary>Opens the climb and lets its title fly out; returns the screenshot's path and the mode.</summary>
    private (string path, Game3 game) Climb(string name)
    {
        Host.LoadScene("Game3");
        Host.RunFrames(100, Frame); // the opening fade, over the title
        Host.Engine.Enqueue(new InputEvent(InputKind.ClickNamed, Target: "TapToStartButton"));
        Host.RunFrames(140, Frame); // the title flies out over the first floor
        var game = Host.Scene.Find("Game3", true)!.Get<Game3>()!;
        Assert.True(game.patternsLoaded);
        var path = WindowFixture.Artifact(name);
        Host.Screenshot(path);
        return (path, game);
    }

    /// <summary>The floor's stones show where the camera maps them (a wall in front shows wall, never the void), and the hero shows red.</summary>
    private static void CheckFloorShows(Picture picture, Game3 game, IReadOnlyList<Quor.GroundCollider> cells)
    {
        var camera = Camera.Main!;
        int shown = cells.Count(cell =>
        {
            var at = camera.WorldToScreen(cell.Transform.Position + new Vector3(0.5f, 0f, 0.5f));
            return Picture.Distance(picture.At(at.X, at.Y), camera.background) > 0.15f;
        });
        Assert.True(shown > cells.Count * 9 / 10, $"only {shown} of {cells.Count} cells show");
        var body = camera.WorldToScreen(game.activeCharacter!.Transform.Position + new Vector3(0, 0.3f, 0));
        Assert.Equal(0, Picture.Dominant(picture.At(body.X, body.Y)));
    }

    /// <summary>The play screen's pieces stand whole inside the window, the hearts showing red.</summary>
    private void CheckScreen(Picture picture)
    {
        var screen = new UiBox(0, 0, Screen.Width, Screen.Height);
        foreach (var piece in new[] { "FloorText", "Hearts", "GoldPanel", "PauseButton", "ArrowPad", "InvincibleButton" })
            Assert.True(Inside(screen, Box(piece)), $"{piece} is cut off: {Box(piece)} in {screen}");
        var heart = Host.Scene.Find("Heart1", true)!.Get<UiRect>()!.ScreenBox;
        Assert.True(picture.Share(heart, Color.Hex("#e8474f"), 0.2f) > 0.25f, "the first heart does not show");
        var label = Host.Scene.Find("FloorText", true)!.Get<Label>()!;
        Assert.True(picture.Share(Box("FloorText"), label.color, 0.15f) > 0.01f, "the floor label does not show");
    }

    [Fact]
    public void A_first_floor_that_fits_a_wide_window_shows_whole_inside_its_margins()
    {
        var (path, game) = Climb("render-floors-1280x720.png");
        Assert.False(game.floorOverflowsCameraBounds);
        var cells = game.spawnedPatterns.SelectMany(p => p.CollectInSubtree<Quor.GroundCollider>()).ToList();
        var camera = Camera.Main!;
        Assert.All(cells, c =>
        {
            var v = camera.WorldToViewport(c.Transform.Position);
            Assert.InRange(v.X, game.camPadXMin, 1f - game.camPadXMax);
            Assert.InRange(v.Y, game.camPadYMin, 1f - game.camPadYMax);
        });
        using var picture = new Picture(path);
        CheckFloorShows(picture, game, cells);
        CheckScreen(picture);
    }

    [Fact]
    public void In_a_square_window_the_margins_grow_and_the_start_of_the_floor_shows_around_the_hero()
    {
        Host.SetWindowSize(800, 800);
        try
        {
            for (int i = 0; i < 120 && (Screen.Width, Screen.Height) != (800, 800); i++) Host.RunFrames(1, Frame);
            Assert.Equal((800, 800), (Screen.Width, Screen.Height));
            var (path, game) = Climb("render-floors-800x800.png");
            Assert.Equal(0.13f * 1.33f, game.camPadXMin, 3); // the side margins grow on a narrower screen
            // The lanes around the hero, two rows either way, lie inside the margins from the first frame.
            float heroZ = game.activeCharacter!.Transform.Position.Z;
            var near = game.spawnedPatterns.SelectMany(p => p.CollectInSubtree<Quor.GroundCollider>())
                .Where(c => MathF.Abs(c.Transform.Position.Z - heroZ) <= 2.5f * PatternSettings.tiledSize).ToList();
            Assert.NotEmpty(near);
            var camera = Camera.Main!;
            Assert.All(near, c =>
            {
                var v = camera.WorldToViewport(c.Transform.Position);
                Assert.InRange(v.X, game.camPadXMin - 0.02f, 1f - game.camPadXMax + 0.02f);
                Assert.InRange(v.Y, game.camPadYMin - 0.02f, 1f - game.camPadYMax + 0.02f);
            });
            using var picture = new Picture(path);
            CheckFloorShows(picture, game, near);
            CheckScreen(picture);
        }
        finally
        {
            Host.SetWindowSize(WindowFixture.Width, WindowFixture.Height);
            for (int i = 0; i < 120 && (Screen.Width, Screen.Height) != (WindowFixture.Width, WindowFixture.Height); i++) Host.RunFrames(1, Frame);
        }
    }
}
