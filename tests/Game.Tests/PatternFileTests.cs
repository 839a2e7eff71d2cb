/*
 * Checks the path from pattern text to placed piece. PatternFile.Parse turns text into a
 * SceneObject carrying a Pattern or into a list of errors, LoadAll registers what a folder yields,
 * and PatternPlacement lays a piece along z. The static constructor registers the fixture tiles
 * that the legend of Good names, and several tests edit Good by string replacement before passing
 * it to the Parse helper. PatternSettings, Templates and Resources.Root are static state shared
 * between tests, so a test sets the cell size and board width it needs after hosting.
 */
using System.Numerics;
using Quor.Platform;

namespace Quor.Tests;

public class PatternFileTests
{
    /// <summary>
    /// Runs once, before the class is first used, so the names exist when a legend looks them up.
    /// Ground and wall differ in the GroundCollider on the ground's model: the masks expected below
    /// count a ground cell as open and a wall cell as closed.
    /// </summary>
    static PatternFileTests()
    {
        // A fixture tile set, independent of the shipped content.
        var ground = new SceneObject("FixtureGroundModel");
        ground.Add<GroundCollider>();
        var tile = new SceneObject("FixtureGround");
        tile.Add<LevelTiles>().levelTilePrefab = ground;
        Templates.Register("Fixture/Ground", tile);
        var wall = new SceneObject("FixtureWall");
        wall.Add<LevelTiles>().levelTilePrefab = new SceneObject("FixtureWallModel");
        Templates.Register("Fixture/Wall", wall);
        var prop = new SceneObject("FixtureProp");
        prop.Add<FixtureProp>();
        Templates.Register("Fixture/Prop", prop);
    }

    /// <summary>
    /// Legend arguments reach these public fields by name. The fields cover four conversions
    /// (number, true/false, enum, vector), and their defaults differ from the values written in
    /// Good, so an argument that was dropped would show.
    /// </summary>
    private sealed class FixtureProp : Component
    {
        public float speed = 1f;
        public bool lit = false;
        public Pattern.Type kind = Pattern.Type.Start;
        public Vector3 offset = Vector3.Zero;
    }

    private const string Good = """
        # a small test piece
        type: Enemy
        enemyType: Medium_Boss
        enemyCount: 2
        legend:
        . = Fixture/Ground
        # = Fixture/Wall
        S = Fixture/Ground + @Start_Symbol
        g = Fixture/Ground(name=gate)
        p = Fixture/Ground + Fixture/Prop(speed=2.5, lit=true, kind=Hard, offset=1 2 3)
        grid:
        ~..
        #gp
        .S#
        """;

    /// <summary>
    /// Hosting comes first because it loads the shipped settings, which are seven columns wide. Use
    /// then sets cells of 2 units and a board of three columns to match Good.
    /// </summary>
    private static SceneObject? Parse(string text, out List<PatternFile.Error> errors)
    {
        Fixture.Host();
        PatternSettings.Use(2f, 3, 0.5f);
        return PatternFile.Parse("Patterns/Test.pattern", "Test", text, out errors);
    }

    [Fact]
    public void A_good_file_becomes_a_pattern_template()
    {
        var root = Parse(Good, out var errors);
        Assert.Empty(errors);
        var p = root!.Get<Pattern>()!;
        // Good writes no gridZ, so the 3 is the number of grid rows.
        Assert.Equal((Pattern.Type.Enemy, Pattern.EnemyType.Medium_Boss, 2, 3), (p.type, p.enemyType, p.enemyCount, p.gridZ));
        Assert.Equal(0b110, p.topEntrances);     // far row "~..": columns 1 and 2
        Assert.Equal(0b011, p.bottomEntrances);  // near row ".S#": columns 0 and 1
        // Rows run far edge first; an odd-length pattern is centred on its middle row.
        var gate = root.Transform.FindChild("gate")!;
        // The gate stands in the middle row and middle column of a 3 by 3 grid, hence no offset.
        Assert.Equal(new Vector3(0, 0, 0), gate.LocalPosition);
        var mark = root.Transform.FindChild("Start_Symbol")!;
        // The mark is in the same column one row nearer, and one row is one cell of 2 units, so z
        // is 2.
        Assert.Equal(new Vector3(0, 0, 2), mark.LocalPosition);
        Assert.Equal(10, root.Transform.ChildCount); // 8 tiles, a prop and the start mark; "~" holds nothing
        var prop = root.CollectInSubtree<FixtureProp>().Single();
        Assert.Equal((2.5f, true, Pattern.Type.Hard, new Vector3(1, 2, 3)), (prop.speed, prop.lit, prop.kind, prop.offset));
        Assert.False(root.InScene);
    }

    [Fact]
    public void Written_masks_override_the_derived_ones()
    {
        // "columns 2" sets bit 2, giving 0b100, while 0b001 is taken as the mask itself.
        // Derivation would have given 0b110 and 0b011, so neither expected value can come from the
        // grid.
        var root = Parse(Good.Replace("enemyCount: 2", "enemyCount: 2\ntopEntrances: columns 2\nbottomEntrances: 0b001"), out var errors);
        Assert.Empty(errors);
        Assert.Equal((0b100, 0b001), (root!.Get<Pattern>()!.topEntrances, root.Get<Pattern>()!.bottomEntrances));
    }

    /// <summary>
    /// Each case makes one edit to Good. Several sit just past a limit: 101 where 100 is the
    /// highest count, 0b1111 (15) where three columns allow 7. 99999999999 does not fit an int, and
    /// 1e39 exceeds the largest float, about 3.4e38. NaN has cases of its own because comparisons
    /// with it are false, so a test for "too small or too large" alone would let it through.
    /// </summary>
    [Theory]
    [InlineData("~..", "~x.", 12, "unknown character 'x'")]
    [InlineData("~..", "~...", 12, "ragged grid: this row has 4 cells, rows are 3 wide")]
    [InlineData("enemyCount: 2", "enemyCount: many", 4, "enemyCount must be a whole number")]
    [InlineData("enemyCount: 2", "enemyCount: 101", 4, "enemyCount must be a whole number from 0 to 100")]
    [InlineData("enemyCount: 2", "enemyCount: -1", 4, "enemyCount must be a whole number from 0 to 100")]
    [InlineData("type: Enemy", "type: Boss", 2, "\"Boss\" is not a pattern type")]
    [InlineData("lit=true", "lit=maybe", 10, "\"maybe\" is not a valid true/false for lit")]
    [InlineData("kind=Hard", "kind=Boss", 10, "\"Boss\" is not a valid Type")]
    [InlineData("speed=2.5", "speed=NaN", 10, "\"NaN\" is not a valid number")]
    [InlineData("speed=2.5", "speed=1e39", 10, "\"1e39\" is not a valid number")]
    [InlineData("speed=2.5", "speed=-Infinity", 10, "\"-Infinity\" is not a valid number")]
    [InlineData("offset=1 2 3", "offset=1 NaN 3", 10, "\"1 NaN 3\" is not a valid vector")]
    [InlineData("speed=2.5", "speed=2.5, speed=3", 10, "speed is given twice")]
    [InlineData("g = Fixture/Ground(name=gate)", "g = Fixture/Ground(speed=2)", 9, "has no field \"speed\"")]
    [InlineData("g = Fixture/Ground(name=gate)", "g = Fixture/Ground(name=gate, rotate=1e39)", 9, "rotate takes degrees from -360 to 360")]
    [InlineData("g = Fixture/Ground(name=gate)", "g = Fixture/Ground(name=gate, rotate=NaN)", 9, "rotate takes degrees from -360 to 360")]
    [InlineData("g = Fixture/Ground(name=gate)", "g = Fixture/Ground(name=two words)", 9, "a name is one word")]
    [InlineData("S = Fixture/Ground + @Start_Symbol", "S = Fixture/Ground + @A + @B + @C + @D + @E + @F + @G + @H", 8, "a cell holds at most 8 things")]
    [InlineData("# = Fixture/Wall", "# = Fixture/Nothing", 7, "no template named \"Fixture/Nothing\"")]
    [InlineData("enemyCount: 2", "enemyCount: 2\ntopEntrances: 0b", 5, "topEntrances must be \"auto\"")]
    [InlineData("enemyCount: 2", "enemyCount: 2\ntopEntrances: 0b-1", 5, "topEntrances must be \"auto\"")]
    [InlineData("enemyCount: 2", "enemyCount: 2\ntopEntrances: 0b1111", 5, "a mask of the 3 columns (0b111 or a whole number up to 7)")]
    [InlineData("enemyCount: 2", "enemyCount: 2\nbottomEntrances: -1", 5, "bottomEntrances must be")]
    [InlineData("enemyCount: 2", "enemyCount: 2\nbottomEntrances: 99999999999", 5, "bottomEntrances must be")]
    [InlineData("enemyCount: 2", "enemyCount: 2\ntopEntrances: columns 1 5", 5, "\"5\" is not a column number (0 to 2)")]
    [InlineData("enemyCount: 2", "enemyCount: 2\ntopEntrances: columns", 5, "topEntrances names no column")]
    [InlineData("enemyCount: 2", "enemyCount: 2\nzOffset: 1e39", 5, "zOffset must be a number from -1000 to 1000")]
    [InlineData("enemyCount: 2", "enemyCount: 2\nzOffset: NaN", 5, "zOffset must be a number")]
    [InlineData("enemyCount: 2", "enemyCount: 2\nzOffset: Infinity", 5, "zOffset must be a number")]
    [InlineData("enemyCount: 2", "enemyCount: 2\ngridZ: 0", 5, "gridZ must be a whole number from 1 to 64")]
    [InlineData("enemyCount: 2", "enemyCount: 2\ngridZ: 4", 5, "gridZ says 4 but the grid has 3 rows")]
    public void A_broken_file_is_refused_with_its_file_and_line(string find, string replace, int line, string message)
    {
        // Replace returns the text unchanged when it finds nothing. Good would then parse and the
        // null check fail, so a case that no longer matches Good cannot pass by accident.
        var root = Parse(Good.Replace(find, replace), out var errors);
        Assert.Null(root);
        // One mistake must give one report, with no follow-on errors from the cells or fields that
        // depend on it.
        var error = Assert.Single(errors);
        Assert.Equal(("Patterns/Test.pattern", line), (error.File, error.Line));
        Assert.Contains(message, error.Message);
        Assert.StartsWith($"Patterns/Test.pattern:{line}: ", error.ToString());
    }

    [Fact]
    public void A_start_piece_without_its_start_mark_is_refused_at_the_line_of_its_type()
    {
        // Removing the mark leaves S as plain ground, so the grid stays valid and the missing mark
        // is the one thing wrong. An absent mark has no line of its own, so the error points at
        // the type that demands it.
        var root = Parse(Good.Replace("type: Enemy", "type: Start").Replace(" + @Start_Symbol", ""), out var errors);
        Assert.Null(root);
        var error = Assert.Single(errors);
        Assert.Equal(2, error.Line);
        Assert.Contains("\"Start_Symbol\"", error.Message);
    }

    [Fact]
    public void A_value_used_by_many_cells_is_told_once_and_a_report_stops_after_twenty_errors()
    {
        // Five cells now use the faulty legend entry p, yet the bad value is reported once, not
        // five times.
        var manyCells = Good.Replace("lit=true", "lit=maybe").Replace("#gp", "ppp").Replace(".S#", "pSp");
        Parse(manyCells, out var once);
        Assert.Single(once);

        var noisy = Good.Replace("legend:", string.Concat(Enumerable.Repeat("nonsense\n", 500)) + "legend:");
        Parse(noisy, out var errors);
        Assert.Equal(21, errors.Count);
        Assert.All(errors.Take(20), e => Assert.StartsWith("expected \"field: value\"", e.Message));
        Assert.Equal(new PatternFile.Error("Patterns/Test.pattern", 25, "and 480 more errors"), errors[20]);
    }

    [Fact]
    public void A_broken_file_is_skipped_and_the_others_load()
    {
        var dir = Path.Combine(Path.GetTempPath(), "quor-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "Broken"));
        void Write(string name, string text) => File.WriteAllText(Path.Combine(dir, "Broken", name + ".pattern"), text);
        Write("Good", Good);
        Write("Bad", Good.Replace("~..", "~x."));
        Write("BadMask", Good.Replace("enemyCount: 2", "enemyCount: 2\ntopEntrances: 0b"));
        // Appending a full MaxTextBytes of dots puts the file over the limit by the length of
        // Good, which still rounds to 1.0 MiB in the message.
        Write("Huge", Good + new string('.', Resources.MaxTextBytes));
        var oldRoot = Resources.Root;
        try
        {
            var host = Fixture.Host();
            PatternSettings.Use(2f, 3, 0.5f);
            // The root moves only after hosting, so the host starts on the shipped content and
            // LoadAll alone reads the temporary folder.
            Resources.Root = dir;
            Assert.Equal(1, PatternFile.LoadAll("Broken"));
            Assert.NotNull(Templates.Get("Broken/Good"));
            Assert.Null(Templates.Get("Broken/Bad"));
            Assert.Equal([
                "Broken/Huge.pattern holds 1.0 MiB; a text resource may hold at most 1 MiB, so it was not read.",
                "Broken/Bad.pattern:12: unknown character 'x' in the grid (not in the legend)",
                "Broken/BadMask.pattern:5: topEntrances must be \"auto\", \"columns ...\" or a mask of the 3 columns (0b111 or a whole number up to 7), not \"0b\"",
            ], host.Errors()); // files that cannot be read are told as they are read, before what the pieces hold
        }
        finally
        {
            // Root and settings are static, so they are put back even when an assertion throws.
            // Otherwise later tests would read from the temporary folder on a three-column board.
            Resources.Root = oldRoot;
            PatternSettings.Use(2f, 7, 0.5f);
        }
    }

    [Fact]
    public void Thousands_of_mutated_pattern_files_never_throw_and_every_error_names_its_file_and_line()
    {
        Fixture.Host();
        var shipped = Resources.ListFiles("Patterns", PatternFile.Extension).Select(f => File.ReadAllText(f.file)).ToArray();
        string[] tokens = ["NaN", "1e39", "-1", "0b", "0b-1", "99999999999", "Infinity", "()", "(((", ")", "=", ":", "@", "+ +",
            "columns 99", "name=", "rotate=", "legend:", "grid:", "~", "\t", "\r\n", "\n", "#", " # ", "é", "\u0000",
            "\ntopEntrances: ", "\nbottomEntrances: 0b", "\nzOffset: ", "\ngridZ: ", "\nenemyCount: ", "\ntype: Easy\n"];
        // A fixed seed repeats the same mutations on each run, so a failure can be reproduced.
        var rng = new Random(20260101);
        var slowest = TimeSpan.Zero;
        int accepted = 0;
        for (int trial = 0; trial < 3000; trial++)
        {
            var text = new System.Text.StringBuilder(shipped[rng.Next(shipped.Length)]);
            // One to four edits a trial. The length is tested again each time because truncation
            // can leave the text empty, and indexing into it would throw.
            for (int m = rng.Next(1, 5); m > 0 && text.Length > 0; m--)
            {
                int at = rng.Next(text.Length);
                switch (rng.Next(5))
                {
                    case 0: text[at] = (char)rng.Next(32, 127); break;
                    // The span is clipped to what is left after the position, since Remove throws
                    // when it runs past the end.
                    case 1: text.Remove(at, Math.Min(rng.Next(1, 40), text.Length - at)); break;
                    case 2: text.Insert(at, tokens[rng.Next(tokens.Length)]); break;
                    case 3: text.Insert(at, text.ToString(at, Math.Min(rng.Next(1, 80), text.Length - at))); break;
                    default: text.Length = at; break;
                }
            }
            var mutated = text.ToString();
            int lines = mutated.Replace("\r\n", "\n").Split('\n').Length;
            PatternSettings.Use(2f, 7, 0.5f);
            var started = System.Diagnostics.Stopwatch.StartNew();
            var root = PatternFile.Parse("Patterns/Fuzz.pattern", "Fuzz", mutated, out var errors);
            if (started.Elapsed > slowest) slowest = started.Elapsed;

            // Equality binds tighter than ^, so this demands exactly one of the two: no root and
            // some errors, or a root and no errors.
            Assert.True(root == null ^ errors.Count == 0, mutated);
            // The extra one is the closing entry that counts the errors left untold.
            Assert.InRange(errors.Count, 0, PatternFile.MaxErrorsTold + 1);
            Assert.All(errors, e => Assert.True(e.File == "Patterns/Fuzz.pattern" && e.Line >= 1 && e.Line <= lines, $"{e}\n{mutated}"));
            if (root == null) continue;
            accepted++;
            var p = root.Get<Pattern>()!;
            Assert.InRange(p.gridZ, 1, PatternFile.MaxRows);
            // Seven columns allow masks up to 127. Checking both masks OR-ed together covers each,
            // as a stray high bit or a negative value in either survives the OR.
            Assert.InRange(p.topEntrances | p.bottomEntrances, 0, (1 << 7) - 1);
            Assert.True(float.IsFinite(p.zOffset));
        }
        Assert.InRange(accepted, 1, 2999); // the mutations both keep and break files
        Assert.True(slowest < TimeSpan.FromSeconds(1), $"the slowest file took {slowest}");
    }

    /// <summary>
    /// Lengths and positions are in cells. The origin lies on the centre of a row: seven rows from
    /// 0 have their middle row at -3.5, while six have no middle row and use the third, at -2.5.
    /// Going towards +z the sign flips, so six rows from 7 give 7 + 2.5 = 9.5 and end at 13.
    /// </summary>
    [Theory]
    [InlineData(7, 0f, -3.5f, -7f, false)]
    [InlineData(6, 0f, -2.5f, -6f, false)]
    [InlineData(3, 0f, -1.5f, -3f, false)]
    [InlineData(7, 0f, 3.5f, 7f, true)]  // the climb's floors grow towards +z, each piece turned half a turn
    [InlineData(6, 7f, 9.5f, 13f, true)]
    public void Patterns_are_laid_along_z_by_their_length(int length, float startCells, float originCells, float nextStart, bool towardsPlusZ)
    {
        Fixture.Scene(() => { });
        PatternSettings.Use(2f, 7, 0.5f);
        var template = new SceneObject("Piece");
        template.Add<Pattern>().gridZ = length;
        var parent = SceneObject.Create("Board");
        float z = startCells;
        var placed = PatternPlacement.Place(template, parent.Transform, ref z,
            towardsPlusZ ? PatternPlacement.Direction.TowardsPositiveZ : PatternPlacement.Direction.TowardsNegativeZ);
        // The transform is in world units, so cells are multiplied by the cell size of 2, while
        // the running z below stays in cells and advances by the full length.
        Assert.Equal(originCells * 2f, placed.Transform.LocalPosition.Z);
        Assert.Equal(nextStart, z);
        Assert.Equal(towardsPlusZ ? 180f : 0f, placed.Transform.LocalEuler.Y, 2);
    }
}
