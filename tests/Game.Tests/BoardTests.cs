using Quor.Platform;

namespace Quor.Tests;

/// <summary>The shipped content: every pattern loads, can be crossed, and the first scene lays a board.</summary>
public class BoardTests
{
    [Fact]
    public void Every_shipped_pattern_loads_and_can_be_crossed()
    {
        var host = Fixture.Host();
        var patterns = Resources.LoadAllTemplates("Patterns");
        Assert.True(patterns.Count >= 10, string.Join("\n", host.Logs));
        foreach (var type in new[] { Pattern.Type.Start, Pattern.Type.Connector, Pattern.Type.Easy, Pattern.Type.Medium, Pattern.Type.Hard })
            Assert.Contains(patterns, p => p.Get<Pattern>()!.type == type);
        var problems = patterns.SelectMany(PatternLint.Check).Concat(PatternLint.CheckJoins(patterns)).ToList();
        Assert.True(problems.Count == 0, string.Join("\n", problems));
        Assert.DoesNotContain(host.Logs, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void The_lint_finds_a_dead_end_and_a_lying_mask()
    {
        Fixture.Host();
        var root = PatternFile.Parse("Patterns/T.pattern", "T", """
            type: Easy
            topEntrances: columns 0 6
            legend:
            . = Tiles/Ground
            # = Tiles/Wall
            grid:
            ......#
            #######
            .......
            """, out var errors)!;
        Assert.Empty(errors);
        var problems = PatternLint.Check(root);
        Assert.Contains(problems, p => p.Contains("topEntrances {0 6} but the open far-edge cells are {0 1 2 3 4 5}", StringComparison.Ordinal));
        Assert.Contains(problems, p => p.Contains("column 0 the far edge cannot be reached", StringComparison.Ordinal));
    }

    [Fact]
    public void Tearing_a_pattern_down_removes_its_enemies_instead_of_parking_them_in_the_pool()
    {
        QuorObjectPool? pool = null;
        SceneObject? pattern = null;
        var host = Fixture.Scene(() =>
        {
            pool = SceneObject.Create("Pool").Add<QuorObjectPool>();
            pattern = SceneObject.Create("Piece");
            var tile = SceneObject.Create("Cell", pattern.Transform).Add<LevelTiles>();
            var model = new SceneObject("CellModel");
            model.Add<GroundCollider>();
            tile.levelTilePrefab = model;
            tile.Initialize();
            var enemy = SceneObject.Create("Enemy", tile.myPrefab!.Transform);
            enemy.Add<QuorAIController>();
        });
        host.RunFrames(1);
        var parked = pattern!.CollectInSubtree<LevelTiles>()[0].myPrefab!;
        var enemyObject = host.Find("Enemy")!;
        PatternPlacement.TearDown(pattern, new List<LevelTiles>(), new List<GroundCollider>());
        host.RunFrames(1);
        Assert.False(enemyObject.Exists());
        Assert.False(pattern.Exists());
        Assert.Equal(0, parked.Transform.ChildCount);
        Assert.Same(pool!.Transform, parked.Transform.Parent);
    }
}
