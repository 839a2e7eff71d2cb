/*
 * Checks the shipped pieces in two ways, by running the lint over them and by drawing followers
 * for them as the builder of a numbered board does, and then checks the lint itself. For that,
 * small pieces are written as text, and the line and message the lint reports are compared with
 * tables of cases. Every test makes its host first, directly, through Fixture.Scene or through
 * LintFile. The last test builds one live cell with an enemy under its model and tears it down.
 */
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
        // The host's log is the failure message, so a short library shows what was logged while it
        // loaded.
        Assert.True(patterns.Count >= 10, string.Join("\n", host.Logs));
        // End, Introductory and Enemy pieces are left out here; the follower test below asks for
        // at least three of each.
        foreach (var type in new[] { Pattern.Type.Start, Pattern.Type.Connector, Pattern.Type.Easy, Pattern.Type.Medium, Pattern.Type.Hard })
            Assert.Contains(patterns, p => p.Get<Pattern>()!.type == type);
        var problems = PatternLint.CheckAll("Patterns");
        Assert.True(problems.Count == 0, string.Join("\n", problems));
        // Checked last, so that an error logged by the load or the lint fails the test even when
        // enough pieces came through.
        Assert.DoesNotContain(host.Logs, l => l.Level == LogLevel.Error);
    }

    /// <summary>A piece's category: its type, and for enemy pieces its difficulty ("Medium", "Enemy Easy_Boss").</summary>
    private static string Category(SceneObject t)
    {
        var p = t.Get<Pattern>()!;
        // Enemy pieces are kept in a list per difficulty, so a draw for "Enemy Easy" that yields
        // an "Enemy Easy_Boss" piece has to count as another category.
        return p.type == Pattern.Type.Enemy ? $"Enemy {p.enemyType}" : p.type.ToString();
    }

    [Fact]
    public void Every_piece_of_levels_and_floors_1_to_15_has_a_fitting_follower_in_every_category_that_may_come_next()
    {
        PatternLoader? lib = null;
        Fixture.Scene(() =>
        {
            lib = SceneObject.Create("Library").Add<PatternLoader>();
            lib.patternLocation = "Patterns";
        });
        // Run by hand once patternLocation is set; the lists named below are read only after this
        // call.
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

        var tiers = new NumberedBoard.Tiers(5, 10, 5); // the chapter's and the floors' defaults
        // The columns open at a piece's far edge, as a mask; the next piece is drawn against it,
        // and its bottomEntrances must join it.
        static int Top(SceneObject t) => t.Get<Pattern>()!.topEntrances;
        for (int n = 1; n <= 15; n++)
        {
            int number = n;
            // The middle draws of board n, as its builder makes them; with the mask -1 a draw never falls back.
            var draws = new List<Func<int, SceneObject?>> { mask => NumberedBoard.PlainPiece(lib, number, tiers, mask) };
            // With a budget below one no enemy piece is bought, so no follower of that kind is
            // needed.
            if (NumberedBoard.EnemyBudget(n) >= 1) draws.Add(mask => NumberedBoard.EnemyPiece(lib, number, tiers, mask));
            var categories = new List<(Func<int, SceneObject?> draw, string category)>();
            foreach (var draw in draws)
            {
                // With every bit set no piece is ruled out by its entrances, so this draw tells
                // which category board n asks for. The check below relies on that category staying
                // the same for one n, whatever the mask.
                if (draw(-1) is { } any) categories.Add((draw, Category(any)));
                else problems.Add($"{n}: a middle category is empty");
            }
            // What may stand before a middle piece: a Start piece, or a piece of one of the middle
            // categories found for this n. A gap after a piece of another category could not show
            // on this board.
            var before = lib.startPatterns.Concat(lib.patterns!.Where(t => categories.Exists(c => c.category == Category(t))));
            foreach (var piece in before)
            {
                // Each previous piece is tried with each middle draw. An answer from another
                // category, or none, means that the draw's own category has no piece to join the
                // mask: a Medium draw that came back as Easy would be such a gap.
                foreach (var (draw, category) in categories)
                    if (draw(Top(piece)) is not { } next || Category(next) != category)
                        problems.Add($"{n}: nothing of {category} fits after {piece.Name}, so the draw falls back to another category");
                // The End piece is drawn without regard to masks, so each one must fit.
                foreach (var end in lib.endPatterns)
                    if (!Pattern.Joins(Top(piece), end.Get<Pattern>()!.bottomEntrances)) problems.Add($"{n}: {end.Name} does not fit after {piece.Name}");
            }
        }
        // Problems of all fifteen numbers are reported at once; Distinct drops a line raised twice
        // for the same piece.
        Assert.True(problems.Count == 0, string.Join("\n", problems.Distinct()));
    }

    [Fact]
    public void The_lint_finds_a_dead_end_and_a_lying_mask()
    {
        Fixture.Host();
        // The first grid row is the far edge, the last the near edge. The header claims that
        // columns 0 and 6 are open, while the top row is open in 0 to 5 and walled in 6. The full
        // wall in the middle row cuts the near edge off from the far one.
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
        // The parser accepts a header that contradicts its grid; comparing the two is left to the
        // lint.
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
        // The text is passed in, so the path serves as the File named in each problem.
        return PatternLint.CheckFile("Patterns/T.pattern", text);
    }

    /// <summary>
    /// Each case gives its reason, header, grid, the line to be named and a part of the message.
    /// The '~' has no legend entry and stands for a hole. Rows count from 0 at the far edge and may
    /// lie outside the grid: with the mark in row 1 of three, the void two steps behind it is row
    /// 3. The line named is the header's for a missing goal or a wrong enemyCount, the mark's for
    /// the mark and the way from it, and the near-edge row's for an opening that leads nowhere.
    /// </summary>
    public static TheoryData<string, string, string[], int, string> LintCases() => new()
    {
        { "an End piece whose goal is walled off", "type: End", ["#G#####", "#######", "...#..."], 12, "from the near-edge opening in column 4 the goal cannot be reached" },
        { "an End piece without a goal", "type: End", ["###.###", "......."], 1, "an End pattern needs a goal cell" },
        { "an Introductory floor whose goal is cut off", "type: Introductory", ["###G###", "#######", "...S...", "......."], 12, "from the start mark the goal cannot be reached" },
        { "a Start piece that cannot be left", "type: Start", ["...#...", "#######", "...S...", "......."], 12, "from the start mark the far edge cannot be reached" },
        { "a start mark that the floors mode cannot find", "type: Start", [".......", ".......", "...m...", "......."], 12, "the start mark must be tagged \"Start\"" },
        { "a start mark against the back wall", "type: Start", [".......", "...S...", "#######"], 11, "the start mark needs plain ground on all four sides" },
        { "a hole two steps ahead of a start mark", "type: Start", [".......", "...~...", ".......", "...S...", ".......", "#######"], 13, "a pit lies 2 steps or less from the start mark (column 3, row 1)" },
        { "the void two steps behind a start mark, off the near edge", "type: Start", [".......", "...S...", "......."], 11, "a pit lies 2 steps or less from the start mark (column 3, row 3)" },
        { "a goal in the middle of a board", "type: Medium", [".......", "...G...", "......."], 11, "the goal cell would end the level in the middle of the board" },
        { "an enemy count that its lifts belie", "type: Enemy\nenemyCount: 1", [".......", "e......", "......."], 2, "enemyCount is 1 but its lifts bring up to 2 enemies at once" },
        { "a lift is a shaft, not a stepping stone", "type: Enemy\nenemyCount: 2", [".......", "###e###", "......."], 13, "from the near-edge opening in column 0 the far edge cannot be reached" },
    };

    [Theory]
    [MemberData(nameof(LintCases))]
    public void The_lint_names_the_file_and_line_of_what_makes_a_piece_unplayable(string why, string header, string[] grid, int line, string message)
    {
        // One match is enough, since a broken piece may break several rules at once.
        var problems = LintFile(header, grid);
        Assert.True(problems.Exists(p => p.Line == line && p.File == "Patterns/T.pattern" && p.Message.Contains(message, StringComparison.Ordinal)),
            $"{why}: {string.Join("; ", problems)}");
    }

    /// <summary>Gold beside the hazards of a small piece whose grid starts on line 15; each case holds one misplaced coin or pot and one well placed.</summary>
    public static TheoryData<string, string[], int, string> GoldCases() => new()
    {
        { "a coin on spikes", [".......", "c..s...", "......."], 16, "the coin in column 3 lies on spikes" },
        { "a coin on sliding ground", [".......", "c..i...", "......."], 16, "the coin in column 3 lies on sliding ground" },
        { "a coin where the axe falls, not behind its block", [".......", "ckc....", "......."], 16, "the coin in column 2 lies in an axe's reach" },
        { "a block turned round chops the other way", [".......", "cKc....", "......."], 16, "the coin in column 0 lies in an axe's reach" },
        { "a coin within a shot's flight, not beyond it", [".......", "t..cc..", "......."], 16, "the coin in column 3 lies in a shooter's line of fire" },
        { "a coin over a platform's rail", ["...~...", "c..r...", "...P...", "......."], 16, "the coin in column 3 lies on a moving platform's rail" },
        { "a pot on an island no way reaches", ["..._...", "c._p_..", "..._...", "......."], 16, "the pot in column 3 is out of reach" },
    };

    [Theory]
    [MemberData(nameof(GoldCases))]
    public void The_lint_keeps_coins_and_pots_off_hazards_and_within_reach(string why, string[] grid, int line, string message)
    {
        Fixture.Host();
        var text = $"""
            type: Easy
            legend:
            . = Tiles/Ground
            _ = Tiles/Gap
            c = Tiles/Ground + Tiles/Coin
            p = Tiles/Ground + Tiles/Pot
            s = Tiles/Spikes + Tiles/Coin
            i = Tiles/SlidingStraight(currentDirection=TOP_BOTTOM) + Tiles/Coin
            r = Tiles/Gap + Tiles/Coin
            k = Tiles/ChoppingBlock
            K = Tiles/ChoppingBlock(rotate=180)
            t = Tiles/Shooter(bulletDistance=3)
            P = Tiles/MovingPlatform(movingDirection=Vertical, positiveMoves=2)
            grid:
            {string.Join("\n", grid)}
            """;
        var problems = PatternLint.CheckFile("Patterns/T.pattern", text);
        // Exactly one problem is allowed: the well-placed coin must pass, and the rest of the
        // piece must break no rule.
        Assert.True(problems.Count == 1 && problems[0].Line == line && problems[0].Message.Contains(message, StringComparison.Ordinal),
            $"{why}: {string.Join("; ", problems)}");
    }

    /// <summary>
    /// The Introductory piece has its near edge walled off, as its way begins at the start mark.
    /// The wall two steps behind the mark is no pit, so the rule about pits near the mark holds
    /// too.
    /// </summary>
    [Theory]
    [InlineData("type: End", "#..G..#", "#.....#", "###.###")]
    [InlineData("type: Introductory", "#..G..#", "#.....#", "#..S..#", "#.....#", "#######")]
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
            // The parent is the cell's model, which is there only once Initialize has run. An
            // enemy in this place would travel to the pool with the model unless the teardown took
            // it out.
            var enemy = SceneObject.Create("Enemy", tile.myPrefab!.Transform);
            enemy.Add<QuorAIController>();
        });
        host.RunFrames(1);
        // Taken before the teardown, since the cell that refers to the model goes with the piece.
        var parked = pattern!.CollectInSubtree<LevelTiles>()[0].myPrefab!;
        var enemyObject = host.Find("Enemy")!;
        PatternPlacement.TearDown(pattern, new PatternPlacement.Scratch());
        // Checked a frame later, when destroyed objects are gone. The model itself must survive,
        // empty and under the pool, or its next user would get the enemy along with it.
        host.RunFrames(1);
        Assert.False(enemyObject.Exists());
        Assert.False(pattern.Exists());
        Assert.Equal(0, parked.Transform.ChildCount);
        Assert.Same(pool!.Transform, parked.Transform.Parent);
    }
}
