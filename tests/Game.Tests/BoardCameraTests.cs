using System.Numerics;
using Quor.Platform;

namespace Quor.Tests;

/// <summary>The board camera's fit, as each mode uses it: whatever the window's shape, no lane the hero can stand on is out of view.</summary>
public sealed class BoardCameraTests
{
    /// <summary>How far inside the view's edges every lane must stand, in viewport units.</summary>
    private const float Margin = 0.02f;

    public static TheoryData<string, int, int> Boards()
    {
        var data = new TheoryData<string, int, int>();
        foreach (var mode in new[] { "Game1", "Game2", "Game3" })
            foreach (var (w, h) in new[] { (1280, 720), (1080, 720), (1024, 768), (720, 720), (600, 800) })
                data.Add(mode, w, h);
        return data;
    }

    /// <summary>A mode's first board: its standable cells, the camera's views of its start and its end, and the z of each end's row.</summary>
    private sealed record Board(HeadlessHost Host, List<Vector3> Cells, Vector3 StartView, Vector3 EndView, float StartZ, float EndZ);

    private static List<Vector3> Standable(IEnumerable<SceneObject> pieces) =>
        pieces.SelectMany(p => p.CollectInSubtree<GroundCollider>()).Select(c => c.Transform.Position).Where(p => p.Y > -1f).ToList();

    private static Board Laid(string mode, int width, int height)
    {
        switch (mode)
        {
            case "Game1":
            {
                var host = Fixture.Host();
                host.ScreenSize = (width, height);
                host.LoadScene("Game1");
                host.RunFrames(30);
                var game = host.Find("Game1")!.Get<Game1>()!;
                var view = Camera.Main!.Transform.Position;
                float z = game.activeCharacter!.Transform.Position.Z;
                return new Board(host, Standable(game.onScreenPatterns), view, view, z, z);
            }
            case "Game2":
            {
                var host = Fixture.Host();
                host.ScreenSize = (width, height);
                host.LoadScene("Game2");
                host.RunSeconds(1.05f);
                var board = Game2.instance!.boardScript!;
                var cells = Standable(board.spawnedPatterns);
                return new Board(host, cells, board.cameraXMaxPosition, board.cameraXMinPosition, board.initialCharacterZPosition, cells.Min(c => c.Z));
            }
            default:
            {
                var (host, game) = FloorsFixture.Climb(PatternSettings.patternPath ?? "Patterns", width: width, height: height);
                var cells = Standable(game.spawnedPatterns);
                return new Board(host, cells, game.minCameraPosition, game.maxCameraPosition, game.initialCharacterZPosition, cells.Max(c => c.Z));
            }
        }
    }

    [Theory]
    [MemberData(nameof(Boards))]
    public void Every_standable_lane_is_in_view_with_a_margin_where_the_board_begins_and_where_it_ends(string mode, int width, int height)
    {
        var board = Laid(mode, width, height);
        var camera = Camera.Main!;
        float cell = PatternSettings.tiledSize;
        foreach (var (view, z) in new[] { (board.StartView, board.StartZ), (board.EndView, board.EndZ) })
        {
            camera.Transform.Position = view;
            // Across the board at that end, each lane's cell nearest the row.
            var row = board.Cells.Where(c => MathF.Abs(c.Z - z) <= cell).GroupBy(c => MathF.Round(c.X / cell))
                .Select(lane => lane.MinBy(c => MathF.Abs(c.Z - z))).ToList();
            Assert.NotEmpty(row);
            foreach (var at in row)
            {
                var v = camera.WorldToViewport(at);
                Assert.True(v.X >= Margin && v.X <= 1f - Margin && v.Y >= Margin && v.Y <= 1f - Margin,
                    $"{mode} at {width}x{height}: the lane at x {at.X} (z {at.Z}) is seen at {v.X:F3}, {v.Y:F3}");
            }
        }
        Assert.Empty(board.Host.Errors());
    }
}
