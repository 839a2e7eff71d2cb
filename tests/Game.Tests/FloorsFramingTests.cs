using System.Numerics;
using Quor.Platform;

namespace Quor.Tests;

/// <summary>The climb's screen over its shipped floors: the controls and the header sit off every cell of the floor in view.</summary>
public sealed class FloorsFramingTests
{
    private static readonly string[] Overlays = ["PauseButton", "GoldPanel", "Hearts", "FloorText", "ArrowPad", "InvincibleButton"];

    [Theory]
    [InlineData(1280, 720, 3)]
    [InlineData(1280, 720, 11)]
    [InlineData(960, 720, 3)]
    [InlineData(960, 720, 11)]
    public void Where_each_floor_begins_and_where_its_glide_ends_no_control_covers_a_cell_of_it(int width, int height, int seed)
    {
        var (host, game) = FloorsFixture.Climb(PatternSettings.patternPath ?? "Patterns", seed, width, height);
        host.RunSeconds(1f); // the title flies out, the header comes in
        for (int floor = 1; floor <= 4; floor++)
        {
            if (floor > 1)
            {
                game.NextLevel();
                host.RunSeconds(1.2f);
                Assert.False(game.interFloorTransition);
            }
            Assert.Equal(floor, game.floor);
            var camera = Camera.Main!;
            var boxes = Overlays.Select(n => (n, box: host.Find(n)!.Get<UiRect>()!.ScreenBox)).ToArray();
            // Where the floor begins, and, on a floor the camera glides along, where its glide ends.
            var views = game.floorOverflowsCameraBounds ? new[] { camera.Transform.Position, game.maxCameraPosition } : [camera.Transform.Position];
            foreach (var view in views)
            {
                camera.Transform.Position = view;
                foreach (var cell in game.patternContainers[game.currentPatternContainer]!.CollectInSubtree<GroundCollider>())
                {
                    if (cell.Transform.Position.Y < -1f) continue; // a lift down its shaft is no cell to stand on yet
                    var v = camera.WorldToViewport(cell.Transform.Position);
                    var at = new Vector2(v.X * width, v.Y * height);
                    foreach (var (name, box) in boxes)
                        Assert.False(box.Contains(at), $"on floor {floor} from {view} {name} covers the {cell.Transform.Parent?.SceneObject.Name} cell at {cell.Transform.Position}");
                }
            }
            camera.Transform.Position = views[0];
        }
    }
}
