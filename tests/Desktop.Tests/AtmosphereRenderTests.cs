/*
 * Renders the test board in a real window with the dungeon's atmosphere and judges the result from
 * screenshots. DungeonBoard loads the scene afresh and sets up the atmosphere; each test then adds
 * its objects, runs two frames, takes a picture and samples it at points projected through the
 * camera. The glow test also reads the renderer's light list directly, as the order and fading of
 * many lights are hard to tell from pixels.
 */
using System.Numerics;
using Quor.Desktop;
using Quor.Platform;
using Color = Quor.Platform.Color;

namespace Quor.Tests;

/// <summary>The dungeon's look on screen: the glowing backdrop and dark corners, fog in the depths, hazards' glows.</summary>
[Collection("Window")]
public sealed class AtmosphereRenderTests(WindowFixture window)
{
    private const float Frame = 1f / 60f;
    private static readonly Color Fog = new(0.02f, 0.02f, 0.06f);
    /// <summary>
    /// The window's host is shared through the fixture, so each test has to load its scene again
    /// before relying on what is in it.
    /// </summary>
    private DesktopHost Host => window.Host;

    private Camera DungeonBoard()
    {
        Host.LoadScene(TestBoard.Name);
        var camera = Camera.Main!;
        var atmosphere = camera.SceneObject.Add<Atmosphere>();
        atmosphere.fogColor = Fog;
        atmosphere.backdropGlow = new Color(0.3f, 0.12f, 0.06f);
        atmosphere.vignette = 0.8f;
        atmosphere.depthFade = 8f;
        return camera;
    }

    [Fact]
    public void The_backdrop_glows_behind_the_board_darkens_to_the_corners_and_the_depths_fade_into_it()
    {
        var camera = DungeonBoard();
        // A cell deep under the board, off to one side where nothing hides it.
        var deep = SceneObject.Create("Deep");
        deep.Transform.LocalPosition = new Vector3(-7f, -12f, 7f);
        deep.Transform.LocalScale = new Vector3(3f, 1f, 3f);
        deep.Add<MeshRenderer>().material = new Material("Deep stone", TestBoard.Warm);
        Host.RunFrames(2, Frame);
        var path = WindowFixture.Artifact("render-atmosphere.png");
        Host.Screenshot(path);

        using var picture = new Picture(path);
        var backdrop = picture.At(Screen.Width * 0.5f, Screen.Height * 0.8f);
        // Two pixels in from the edge, so that the sample lies inside the picture.
        var corner = picture.At(Screen.Width - 2, Screen.Height - 2);
        Assert.True(backdrop.R > corner.R + 0.1f && backdrop.R > backdrop.B, $"the middle of the backdrop {backdrop} should glow warmer than the corner {corner}");
        Assert.True(Picture.Distance(corner, Fog) < 0.03f, $"the corner {corner} should be as dark as the fog");

        // The stone is 1 unit high, so half a unit above its centre is the top face. The range
        // checks below make sure that this point is in view before its pixel is read.
        var at = camera.WorldToScreen(deep.Transform.Position + new Vector3(0f, 0.5f, 0f));
        Assert.InRange(at.X, 0, Screen.Width);
        Assert.InRange(at.Y, 0, Screen.Height);
        Assert.True(Picture.Distance(picture.At(at.X, at.Y), Fog) < 0.06f, $"deep down, a red stone fades into the fog, not {picture.At(at.X, at.Y)}");
        // The board itself keeps its colours.
        var cell = camera.WorldToScreen(TestBoard.CellTop(0, 0));
        // Only the dominant channel is compared, because lighting changes the exact shade of the
        // cell.
        Assert.Equal(Picture.Dominant(TestBoard.CellColor(0, 0)), Picture.Dominant(picture.At(cell.X, cell.Y)));
    }

    [Fact]
    public void A_glow_warms_the_cells_around_it_and_of_many_the_nearest_are_kept_fading_towards_the_rest()
    {
        var camera = DungeonBoard();
        Host.RunFrames(2, Frame);
        var cell = camera.WorldToScreen(TestBoard.CellTop(1, 0) + new Vector3(0.6f, 0f, 0f));
        var path = WindowFixture.Artifact("render-glow.png");
        Host.Screenshot(path);
        Color unlit;
        // The picture is closed here because the second screenshot is written to the same path.
        using (var picture = new Picture(path)) unlit = picture.At(cell.X, cell.Y);

        var glow = SceneObject.Create("Glow").Add<Light>();
        glow.kind = LightKind.Point;
        glow.color = new Color(1f, 0.45f, 0.1f);
        glow.intensity = 1.5f;
        glow.range = 4f;
        glow.Transform.LocalPosition = TestBoard.CellTop(2, 0) + new Vector3(0f, 0.8f, 0f);
        Host.RunFrames(2, Frame);
        Host.Screenshot(path);
        using (var picture = new Picture(path))
        {
            var lit = picture.At(cell.X, cell.Y);
            // Red must rise by a visible amount and by more than blue, as expected from a light
            // with red 1 and blue 0.1. Extra brightness alone would not satisfy the second part.
            Assert.True(lit.R > unlit.R + 0.08f && lit.R - unlit.R > lit.B - unlit.B, $"next to the glow the cell is {lit}, unlit {unlit}");
        }

        // Eleven more glows going away from the middle of the view: the eight nearest light the frame.
        var focus = camera.LookPoint();
        // Each step moves a light about 0.89 units further out, so its distance from the focus
        // grows with i: roughly 1.0 for the first and 9.9 for the eleventh. With the glow above,
        // that makes twelve lights competing for the slots.
        for (int i = 1; i <= 11; i++)
        {
            var light = SceneObject.Create("Glow " + i).Add<Light>();
            light.kind = LightKind.Point;
            light.Transform.LocalPosition = focus + new Vector3(i * 0.8f, 0.5f, -i * 0.4f);
        }
        Host.RunFrames(2, Frame);
        var lighting = Host.SceneRenderer.Lighting;
        Assert.Equal(LitShader.MaxPointLights, lighting.PointCount);
        // Each kept light must be at least as far from the focus as the one before it, so the list
        // is sorted from nearest to farthest.
        for (int i = 1; i < lighting.PointCount; i++)
            Assert.True(Vector3.Distance(new Vector3(lighting.PointPlaces[i].X, lighting.PointPlaces[i].Y, lighting.PointPlaces[i].Z), focus) >=
                        Vector3.Distance(new Vector3(lighting.PointPlaces[i - 1].X, lighting.PointPlaces[i - 1].Y, lighting.PointPlaces[i - 1].Z), focus));
        // The eleven lights differ only in name and place, so they start out equally bright.
        // Fading the last one kept avoids a visible jump when a light enters or leaves the list.
        Assert.True(lighting.PointColours[^1].Length() < lighting.PointColours[1].Length() * 0.5f, "the last glow kept should be fading out");
    }
}
