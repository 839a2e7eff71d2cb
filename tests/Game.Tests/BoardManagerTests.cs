using System.Numerics;
using Quor.Platform;

namespace Quor.Tests;

/// <summary>The chapter board builder: the board laid, the camera fitted and swept, the board torn down, and content it cannot use.</summary>
public class BoardManagerTests
{
    /// <summary>The chapter scene on level <paramref name="level"/>, once its board is built.</summary>
    private static (HeadlessHost host, BoardManager board) Built(int level = 1, int width = 1280, int height = 720, int seed = 7)
    {
        var host = Fixture.Host(seed);
        host.ScreenSize = (width, height);
        host.LoadScene("Game2");
        host.RunFrames(1);
        GameManager.instance!.game2Level = level; // as the goals before it would have left it
        host.RunSeconds(1.05f);
        var board = host.Find("BoardManager")!.Get<BoardManager>()!;
        Assert.NotNull(board.activeCharacter);
        return (host, board);
    }

    /// <summary>Puts the (stilled) player at world z, off the board, so that nothing but the sweep reacts.</summary>
    private static void PlayerAt(BoardManager board, float z)
    {
        var player = board.activeCharacter!;
        player.Get<QuorCharacterController>()!.activate = false;
        player.Transform.SetParent(null, true);
        player.Transform.Position = new Vector3(0f, 30f, z);
    }

    [Fact]
    public void A_board_that_fits_the_screen_rests_in_the_middle_of_the_view_and_never_sweeps()
    {
        var (host, board) = Built(level: 3);
        Assert.False(board.boardOverflow);
        var camera = Camera.Main!;
        var resting = camera.Transform.Position;
        Assert.Equal(board.cameraXMaxPosition, resting);
        // Room to spare beyond both ends, the same in cells.
        var seen = board.patternParentContainer!.CollectInSubtree<LevelTiles>().Select(t => camera.WorldToViewport(t.Transform.Position).X).ToList();
        Assert.InRange(seen.Min(), 0.02f, 0.2f);
        Assert.InRange(seen.Max(), 0.8f, 0.98f);

        PlayerAt(board, board.newPatternStartZ * PatternSettings.tiledSize);
        host.RunSeconds(3f);
        Assert.Equal(resting, camera.Transform.Position);
        Assert.Empty(host.Errors());
    }

    [Fact]
    public void A_board_wider_than_the_screen_sweeps_with_the_player_and_never_past_its_ends()
    {
        var (host, board) = Built(level: 1, width: 720, height: 720);
        Assert.True(board.boardOverflow);
        var camera = Camera.Main!.Transform;
        Assert.Equal(board.cameraXMaxPosition, camera.Position); // the start of the board in view first
        Assert.True(board.cameraXMaxPosition.Z > board.cameraXMinPosition.Z);

        // Standing on the start mark is no progress at all.
        host.RunSeconds(1f);
        Assert.Equal(board.cameraXMaxPosition, camera.Position);

        // Far beyond the board's end, then far behind its start: the camera catches up and stops at each end.
        float length = board.newPatternStartZ * PatternSettings.tiledSize;
        foreach (var (z, end) in new[] { (board.initialCharacterZPosition + 3f * length, board.cameraXMinPosition), (-3f * length, board.cameraXMaxPosition) })
        {
            PlayerAt(board, z);
            for (int i = 0; i < 30; i++)
            {
                host.RunSeconds(0.5f);
                Assert.InRange(camera.Position.Z, board.cameraXMinPosition.Z - 1e-3f, board.cameraXMaxPosition.Z + 1e-3f);
            }
            Assert.Equal(end.Z, camera.Position.Z, 3);
        }
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    [InlineData(720, 720)]
    public void Every_lane_is_in_view_with_room_to_spare_wherever_the_sweep_stands(int width, int height)
    {
        foreach (int level in new[] { 1, 5, 10, 15 })
        {
            var (_, board) = Built(level, width, height, seed: level);
            var camera = Camera.Main!;
            var cells = board.patternParentContainer!.CollectInSubtree<GroundCollider>();
            var start = board.spawnedPatterns[0].CollectInSubtree<GroundCollider>();
            var end = board.spawnedPatterns[^1].CollectInSubtree<GroundCollider>();
            for (float t = 0f; t <= 1f; t += 0.25f)
            {
                camera.Transform.Position = Vector3.Lerp(board.cameraXMaxPosition, board.cameraXMinPosition, t);
                foreach (var cell in cells)
                {
                    var v = camera.WorldToViewport(cell.Transform.Position);
                    if (v.X is >= 0f and <= 1f) Assert.InRange(v.Y, 0.08f, 0.86f); // clear of the gold, the level and the pause button
                }
                // The start and the player in view where the sweep begins, the end piece where it ends.
                var whole = t == 0f ? start : t == 1f ? end : [];
                foreach (var cell in whole) Assert.InRange(camera.WorldToViewport(cell.Transform.Position).X, 0.02f, 0.98f);
            }
        }
    }

    [Fact]
    public void Clearing_the_board_gives_every_model_and_bullet_back_and_frees_every_cell()
    {
        // The first level from 15 on whose board stands a shooter and an enemy lift (every level is always the same board).
        var (host, board) = Enumerable.Range(15, 30).Select(level => Built(level))
            .First(b => b.board.patternParentContainer!.FindInSubtree<Shooter>() != null &&
                        b.board.patternParentContainer.FindInSubtree<EnemySpawnPoint>() != null);
        host.RunSeconds(4f); // shooters fire, enemies rise and walk
        Assert.NotEmpty(SceneObject.FindAll<QuorAIController>());
        var bullet = Assert.Single(SceneObject.FindAll<Bullet>()).Transform;
        bullet.SetParent(null, true); // one that has flown clear of its shooter's piece
        var pool = QuorObjectPool.instance!.Transform;
        var models = board.patternParentContainer!.CollectInSubtree<LevelTiles>(true)
            .Select(t => t.myPrefab).Where(m => m != null && m.Transform.Parent?.SceneObject.Get<LevelTiles>() != null).ToList();
        var cells = board.patternParentContainer.CollectInSubtree<GroundCollider>(true);
        Assert.Contains(cells, c => c.occupied); // the player's cell at least
        var player = board.activeCharacter!;

        board.ClearBoard();
        Assert.All(models, m => Assert.True(m!.Transform.Parent == pool && !m.ActiveSelf, $"{m.Name} was not given back"));
        Assert.All(cells, c => Assert.False(c.occupied));
        Assert.All(SceneObject.FindAll<Bullet>(true), b => Assert.True(b.Transform.Parent == pool && !b.SceneObject.ActiveSelf));
        Assert.Empty(board.spawnedPatterns);
        Assert.Empty(board.spawnedPatternsEntrances);
        Assert.Null(board.activeCharacter);
        host.RunFrames(1);
        Assert.False(player.Exists());
        Assert.Empty(SceneObject.FindAll<QuorAIController>(true));
        Assert.Equal(0, board.patternParentContainer.Transform.ChildCount);
    }

    [Fact]
    public void A_level_is_the_same_board_every_time_it_is_played()
    {
        string Pieces(int seed) => string.Join(" ", Built(level: 6, seed: seed).board.spawnedPatterns.Select(p => p.Name));
        string first = Pieces(seed: 1);
        Assert.Equal(first, Pieces(seed: 2));
        Assert.NotEqual(first, string.Join(" ", Built(level: 7, seed: 1).board.spawnedPatterns.Select(p => p.Name)));
    }

    public static TheoryData<string, string> BrokenContent => new()
    {
        { "no End piece", "has no End piece" },
        { "a Start piece without its mark", "has no start mark" },
    };

    [Theory]
    [MemberData(nameof(BrokenContent))]
    public void A_board_the_content_cannot_make_is_reported_and_the_player_is_sent_home(string broken, string logged)
    {
        var host = Fixture.Host();
        string folder = "BrokenChapter" + Guid.NewGuid().ToString("N");
        foreach (var t in Templates.Under("Patterns"))
        {
            var p = t.Get<Pattern>()!;
            if (broken == "no End piece" && p.type == Pattern.Type.End) continue;
            var template = t;
            if (broken != "no End piece" && p.type == Pattern.Type.Start)
            {
                template = Templates.Clone(t);
                template.Transform.FindDescendant("Start_Symbol")!.SceneObject.Name = "Mark";
            }
            Templates.Register(folder + "/" + t.Name, template);
        }
        PatternSettings.patternPath = folder;
        host.LoadScene("Game2");
        host.RunFrames(1);
        var board = host.Find("BoardManager")!.Get<BoardManager>()!;
        host.RunSeconds(1.1f);

        Assert.Contains(host.Errors(), e => e.Contains(logged, StringComparison.Ordinal));
        Assert.Null(board.activeCharacter);
        Assert.Empty(board.spawnedPatterns);
        Assert.Equal(["第1关无法生成：关卡片段缺失或损坏。"], HostActivity.ShownTexts);
        Assert.False(GameManager.instance!.gameOver); // no game was lost: there never was one
        Assert.Equal("Main", Scenes.Current);
    }
}
