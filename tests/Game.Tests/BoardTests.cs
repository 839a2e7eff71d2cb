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
    public void The_first_scene_lays_a_board_of_joined_patterns_from_the_pool()
    {
        var host = Fixture.Host();
        host.LoadScene("Game1");
        host.RunFrames(2);
        var chain = host.Find("Board")!.Get<PatternChain>()!;
        Assert.Equal(chain.patternCount, chain.Placed.Count);
        Assert.Equal(Pattern.Type.Start, chain.Placed[0].Get<Pattern>()!.type);
        for (int i = 1; i < chain.Placed.Count; i++)
            Assert.True(Pattern.Joins(chain.Placed[i - 1].Get<Pattern>()!.topEntrances, chain.Placed[i].Get<Pattern>()!.bottomEntrances));
        var tiles = host.Find("Board")!.CollectInSubtree<LevelTiles>();
        Assert.All(tiles, t => Assert.NotNull(t.myPrefab));
        Assert.All(host.Find("Board")!.CollectInSubtree<GroundCollider>(), g => Assert.NotNull(g.levelTile));
        Assert.Empty(host.Errors());

        // A new board gives every tile model back to the pool and reuses them.
        int models = host.Find("QuorObjectPool")!.Get<QuorObjectPool>()!.CountOf("Ground");
        host.Click("NewBoardButton");
        host.RunFrames(2);
        Assert.Equal(chain.patternCount, chain.Placed.Count);
        int after = host.Find("QuorObjectPool")!.Get<QuorObjectPool>()!.CountOf("Ground");
        Assert.InRange(after, 1, models + 60);
        Assert.Empty(host.Errors());
    }
}
