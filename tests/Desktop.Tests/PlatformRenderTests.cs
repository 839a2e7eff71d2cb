using System.Numerics;
using Quor.Platform;
using Color = Quor.Platform.Color;

namespace Quor.Tests;

/// <summary>A moving platform as the endless run's camera sees it: which way it goes next and where it stops.</summary>
[Collection("Window")]
public sealed class PlatformRenderTests(WindowFixture window)
{
    private const string SceneName = "Platform board";

    private static Vector3 Cell(int x, int z) => new(x * 2f, 0f, z * 2f);

    /// <summary>
    /// A lane of void crossed by a platform that rides from z = 0 two cells towards −z (the way ahead),
    /// between floor behind and floor ahead, seen at the endless run's angle.
    /// </summary>
    private static void Build()
    {
        DungeonView.CameraAndLight(new Vector3(62f, 264f, 0f), Cell(0, -1), 22f);
        SceneObject.Create("Pool").Add<QuorObjectPool>();
        var board = SceneObject.Create("Board").Transform;
        for (int x = -3; x <= 3; x++)
        {
            foreach (int z in new[] { 2, 1, -3, -4 }) DungeonView.Tile("Tiles/Ground", board, Cell(x, z));
        }
        DungeonView.Tile("Tiles/MovingPlatform", board, Cell(0, 0), t =>
        {
            var platform = t.Get<MovingPlatform>()!;
            platform.movingDirection = MovingPlatform.Direction.Vertical;
            platform.positiveMoves = 2;
        });
    }

    /// <summary>The glow of the next stop: a saturated warm yellow, unlike the pale marks, the stone or the void.</summary>
    private static bool Glow(Color c) => c.R > 0.7f && c.G > 0.5f && c.B < c.G * 0.6f;

    /// <summary>Glowing pixels over the cell (x, z)'s rail, as the camera shows it.</summary>
    private static int GlowAt(Picture picture, int x, int z)
    {
        var camera = Camera.Main!;
        var centre = camera.WorldToScreen(Cell(x, z) + new Vector3(0f, -0.66f, 0f));
        var corner = camera.WorldToScreen(Cell(x, z) + new Vector3(0.9f, -0.66f, 0.9f));
        float reach = Vector2.Distance(new Vector2(centre.X, centre.Y), new Vector2(corner.X, corner.Y));
        int glow = 0;
        for (float dy = -reach; dy <= reach; dy++)
            for (float dx = -reach; dx <= reach; dx++)
                if (Glow(picture.At(centre.X + dx, centre.Y + dy))) glow++;
        return glow;
    }

    [Fact]
    public void The_cell_where_a_platform_stops_next_glows_from_the_endless_runs_camera_and_moves_to_the_other_end_on_arrival()
    {
        Scenes.Register(SceneName, Build);
        window.Host.LoadScene(SceneName);
        window.Host.RunFrames(3, 1f / 60f);
        var leaving = WindowFixture.Artifact("render-platform-leaving.png");
        window.Host.Screenshot(leaving);
        using (var picture = new Picture(leaving))
        {
            int stop = GlowAt(picture, 0, -2), between = GlowAt(picture, 0, -1);
            Assert.True(stop >= 60, $"the next stop (z = -2) shows only {stop} glowing pixels");
            Assert.True(between * 4 < stop, $"the cell on the way glows nearly as much ({between}) as the stop ({stop})");
        }

        window.Host.RunFrames(70, 1f / 60f); // 4 units at 4 a second, and into the pause at the far end
        var back = WindowFixture.Artifact("render-platform-arrived.png");
        window.Host.Screenshot(back);
        using (var picture = new Picture(back))
        {
            int stop = GlowAt(picture, 0, 0), left = GlowAt(picture, 0, -2);
            Assert.True(stop >= 60, $"the next stop (z = 0) shows only {stop} glowing pixels");
            Assert.True(left * 4 < stop, $"the cell just reached still glows ({left} against {stop})");
        }
    }
}
