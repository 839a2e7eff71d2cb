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
        var problems = PatternLint.CheckAll("Patterns");
        Assert.True(problems.Count == 0, string.Join("\n", problems));
        Assert.DoesNotContain(host.Logs, l => l.Level == LogLevel.Error);
    }

    /// <summary>
    /// The categories a chapter level or a floor numbered <paramref name="n"/> draws its middle pieces from,
    /// with the builders' default tiers: plain pieces by "less than", enemy pieces by "at most", enemy
    /// pieces only once the budget ⌊log2 n⌋ reaches 1, and boss pieces on every fifth.
    /// </summary>
    private static List<(string name, List<SceneObject> pieces)> MiddleCategories(PatternLoader lib, int n)
    {
        const int easy = 5, medium = 10, bossEvery = 5;
        var categories = new List<(string, List<SceneObject>)>
        {
            n < easy ? ("Easy", lib.easyPatterns) : n < easy + medium ? ("Medium", lib.mediumPatterns) : ("Hard", lib.hardPatterns),
        };
        if ((int)MathF.Log2(n) < 1) return categories;
        bool boss = n % bossEvery == 0;
        categories.Add(n <= easy ? (boss ? ("Enemy Easy_Boss", lib.enemyEasyBossPatterns) : ("Enemy Easy", lib.enemyEasyPatterns))
            : n <= easy + medium ? (boss ? ("Enemy Medium_Boss", lib.enemyMediumBossPatterns) : ("Enemy Medium", lib.enemyMediumPatterns))
            : boss ? ("Enemy Hard_Boss", lib.enemyHardBossPatterns) : ("Enemy Hard", lib.enemyHardPatterns));
        return categories;
    }

    [Fact]
    public void Every_piece_of_levels_and_floors_1_to_15_has_a_fitting_follower_in_every_category_that_may_come_next()
    {
        PatternLoader? lib = null;
        Fixture.Scene(() => lib = SceneObject.Create("Library").Add<PatternLoader>());
        lib!.LoadPatterns();
        var problems = new List<string>();
        var lists = new (string, List<SceneObject>)[]
        {
            ("Start", lib.startPatterns), ("End", lib.endPatterns), ("Introductory", lib.introductoryPatterns),
            ("Enemy Easy", lib.enemyEasyPatterns), ("Enemy Easy_Boss", lib.enemyEasyBossPatterns),
            ("Enemy Medium", lib.enemyMediumPatterns), ("Enemy Medium_Boss", lib.enemyMediumBossPatterns),
            ("Enemy Hard", lib.enemyHardPatterns), ("Enemy Hard_Boss", lib.enemyHardBossPatterns),
        };
        foreach (var (name, list) in lists)
            if (list.Count < 3) problems.Add($"{name}: only {list.Count} pieces, so boards repeat themselves");

        static int Top(SceneObject t) => t.Get<Pattern>()!.topEntrances;
        static int Bottom(SceneObject t) => t.Get<Pattern>()!.bottomEntrances;
        for (int n = 1; n <= 15; n++)
        {
            var middles = MiddleCategories(lib, n);
            foreach (var piece in lib.startPatterns.Concat(middles.SelectMany(c => c.pieces)).Distinct())
            {
                foreach (var (name, pieces) in middles)
                    if (!pieces.Exists(next => Pattern.Joins(Top(piece), Bottom(next))))
                        problems.Add($"{n}: nothing in {name} fits after {piece.Name}, so the draw falls back to an easier category");
                // The End piece is drawn without regard to masks, so each one must fit.
                foreach (var end in lib.endPatterns)
                    if (!Pattern.Joins(Top(piece), Bottom(end))) problems.Add($"{n}: {end.Name} does not fit after {piece.Name}");
            }
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems.Distinct()));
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

    /// <summary>A small piece of the shipped tiles: its header, then the legend below and its grid (line 10 on).</summary>
    private static List<PatternFile.Error> LintFile(string header, params string[] grid)
    {
        Fixture.Host();
        var text = $"""
            {header}
            legend:
            . = Tiles/Ground
            # = Tiles/Wall
            G = Tiles/Goal
            S = Tiles/Ground + Props/StartMark
            m = Tiles/Ground + @Start_Symbol
            e = Tiles/EnemySpawn_Chaser(numberOfEnemiesToSpawn=2)
            grid:
            {string.Join("\n", grid)}
            """;
        return PatternLint.CheckFile("Patterns/T.pattern", text);
    }

    public static TheoryData<string, string, string[], int, string> LintCases() => new()
    {
        { "an End piece whose goal is walled off", "type: End", ["#G#####", "#######", "...#..."], 12, "from the near-edge opening in column 4 the goal cannot be reached" },
        { "an End piece without a goal", "type: End", ["###.###", "......."], 1, "an End pattern needs a goal cell" },
        { "an Introductory floor whose goal is cut off", "type: Introductory", ["###G###", "#######", "...S...", "......."], 12, "from the start mark the goal cannot be reached" },
        { "a Start piece that cannot be left", "type: Start", ["...#...", "#######", "...S...", "......."], 12, "from the start mark the far edge cannot be reached" },
        { "a start mark that the floors mode cannot find", "type: Start", [".......", ".......", "...m...", "......."], 12, "the start mark must be tagged \"Start\"" },
        { "a start mark against the back wall", "type: Start", [".......", "...S...", "#######"], 11, "the start mark needs plain ground on all four sides" },
        { "a goal in the middle of a board", "type: Medium", [".......", "...G...", "......."], 11, "the goal cell would end the level in the middle of the board" },
        { "an enemy count that its lifts belie", "type: Enemy\nenemyCount: 1", [".......", "e......", "......."], 2, "enemyCount is 1 but its lifts bring up to 2 enemies at once" },
        { "a lift is a shaft, not a stepping stone", "type: Enemy\nenemyCount: 2", [".......", "###e###", "......."], 13, "from the near-edge opening in column 0 the far edge cannot be reached" },
    };

    [Theory]
    [MemberData(nameof(LintCases))]
    public void The_lint_names_the_file_and_line_of_what_makes_a_piece_unplayable(string why, string header, string[] grid, int line, string message)
    {
        var problems = LintFile(header, grid);
        Assert.True(problems.Exists(p => p.Line == line && p.File == "Patterns/T.pattern" && p.Message.Contains(message, StringComparison.Ordinal)),
            $"{why}: {string.Join("; ", problems)}");
    }

    [Theory]
    [InlineData("type: End", "#..G..#", "#.....#", "###.###")]
    [InlineData("type: Introductory", "#..G..#", "#.....#", "#..S..#", "#.....#")]
    public void Pieces_that_end_the_level_need_no_way_out_when_the_goal_is_reachable(string header, params string[] grid) =>
        Assert.Empty(LintFile(header, grid));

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
