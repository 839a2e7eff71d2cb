/*
 * Plays each mode on a wide and a narrower screen until its hero can be controlled, pauses, then
 * projects the hero and the active cells through the main camera to check that none of their
 * positions lies inside the pause box.
 */
using System.Numerics;
using Quor.Platform;

namespace Quor.Tests;

/// <summary>Where the pause box stands: in the corner the arrows leave free, off the hero and off every lane.</summary>
public sealed class PauseBoxTests
{
    [Theory]
    [InlineData("Game1", 1280, 720)]
    [InlineData("Game1", 960, 720)]
    [InlineData("Game2", 1280, 720)]
    [InlineData("Game2", 960, 720)]
    [InlineData("Game3", 1280, 720)]
    [InlineData("Game3", 960, 720)]
    public void The_pause_box_covers_neither_the_hero_nor_any_cell_in_view(string mode, int width, int height)
    {
        var host = Fixture.Host();
        host.ScreenSize = (width, height);
        host.LoadScene(mode);
        host.RunFrames(2);
        // Each start button is clicked only where it is showing, so one path serves all three
        // modes.
        if (host.Find("StartButton") is { ActiveInHierarchy: true }) host.Click("StartButton");
        if (host.Find("TapToStartButton") is { ActiveInHierarchy: true }) host.Click("TapToStartButton");
        host.RunUntil(() => host.Scene.FindWithTag("Player")?.Get<QuorCharacterController>() is { activate: true }, 600);
        host.RunFrames(60);
        host.Click("PauseButton");
        host.RunFrames(1);
        Assert.Equal(0f, Time.Scale);

        var box = host.Find("PauseBox")!.Get<UiRect>()!.ScreenBox;
        var camera = Camera.Main!;
        // Viewport coordinates run from 0 to 1, so 0.5 across a 1280 screen becomes 640. One point
        // per object is tested, not its whole outline.
        Vector2 OnScreen(Vector3 world)
        {
            var v = camera.WorldToViewport(world);
            return new Vector2(v.X * width, v.Y * height);
        }
        Assert.False(box.Contains(OnScreen(host.Scene.FindWithTag("Player")!.Transform.Position)), "the pause box hides the hero");
        var cells = new List<GroundCollider>();
        host.Scene.Collect(cells, includeInactive: false);
        int inView = 0;
        foreach (var cell in cells)
        {
            var at = OnScreen(cell.Transform.Position);
            if (at.X < 0 || at.X > width || at.Y < 0 || at.Y > height) continue;
            inView++;
            Assert.False(box.Contains(at), $"the pause box covers the cell at {cell.Transform.Position}");
        }
        // Cells off the screen are skipped above, so without this count a camera looking away from
        // the board would pass with nothing checked.
        Assert.True(inView > 20, $"only {inView} cells in view");
    }
}
