using System.Numerics;
using Quor.Platform;
using Color = Quor.Platform.Color;

namespace Quor.Tests;

/// <summary>The goal as the player sees it from the start of a board: over walls and spikes, and unlike anything else.</summary>
[Collection("Window")]
public sealed class GoalRenderTests(WindowFixture window)
{
    private const string SceneName = "Goal board";

    private static Vector3 Cell(int x, int z) => new(x * 2f, 0f, z * 2f);

    /// <summary>A strip of floor running away from the camera, with a wall row and raised spikes before the goal at its far end.</summary>
    private static void Build()
    {
        // The endless run's view: beside the board, looking across it.
        DungeonView.CameraAndLight(new Vector3(48f, 250f, 0f), Cell(0, -4), 30f);
        SceneObject.Create("Pool").Add<QuorObjectPool>();
        var board = SceneObject.Create("Board").Transform;
        void Tile(string template, int x, int z, Action<SceneObject>? author = null) => DungeonView.Tile(template, board, Cell(x, z), author);

        for (int z = 0; z >= -8; z--)
            for (int x = -3; x <= 3; x++)
            {
                if (z == -8 && x == 0) Tile("Tiles/Goal", x, z);
                else if (z == -7 && x != 0) Tile("Tiles/Wall", x, z);
                else if (z == -5) Tile("Tiles/Spikes", x, z, t => t.Get<Spikes>()!.spikeUp = true);
                else Tile("Tiles/Ground", x, z);
            }
    }

    private static bool Green(Color c) => c.G > 0.35f && c.G > c.R * 1.3f && c.G > c.B * 1.3f;

    [Fact]
    public void The_goal_gate_stands_out_over_the_board_with_the_only_green_banner_on_it()
    {
        Scenes.Register(SceneName, Build);
        window.Host.LoadScene(SceneName);
        window.Host.RunFrames(3, 1f / 60f);
        var path = WindowFixture.Artifact("render-goal.png");
        window.Host.Screenshot(path);

        using var picture = new Picture(path);
        var camera = Camera.Main!;
        var flag = camera.WorldToScreen(SceneObject.Find("Cloth")!.Transform.Position);
        var doorway = camera.WorldToScreen(SceneObject.Find("Doorway")!.Transform.Position);

        // Every green pixel on the screen belongs to the banner: none on the floor, the walls or the spikes.
        int green = 0, nearFlag = 0;
        for (int y = 0; y < picture.Height; y += 2)
            for (int x = 0; x < picture.Width; x += 2)
            {
                if (!Green(picture.At(x, y))) continue;
                green++;
                if (Vector2.Distance(new Vector2(x, y), new Vector2(flag.X, flag.Y)) < 40f) nearFlag++;
            }
        Assert.True(green >= 20, $"only {green} green pixels: the banner at ({flag.X:0}, {flag.Y:0}) is hidden or too small");
        Assert.True(nearFlag >= green * 0.95f, $"{green - nearFlag} of {green} green pixels lie away from the banner");

        // The doorway shines: a warm light, brighter than any stone.
        var light = picture.At(doorway.X, doorway.Y);
        Assert.True(light.R > 0.8f && light.G > 0.6f && light.B < light.G, $"the doorway at ({doorway.X:0}, {doorway.Y:0}) shows {light}");

        // The banner flies above the walls before the gate.
        float wallTop = camera.WorldToScreen(Cell(1, -7) + new Vector3(0f, 1.6f, 0f)).Y;
        Assert.True(flag.Y > wallTop + 40f, $"the banner ({flag.Y:0}) is not well above the wall tops ({wallTop:0})");
    }
}
