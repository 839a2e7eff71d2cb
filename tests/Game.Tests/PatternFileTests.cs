using System.Numerics;
using Quor.Platform;

namespace Quor.Tests;

public class PatternFileTests
{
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
        Assert.Equal((Pattern.Type.Enemy, Pattern.EnemyType.Medium_Boss, 2, 3), (p.type, p.enemyType, p.enemyCount, p.gridZ));
        Assert.Equal(0b110, p.topEntrances);     // far row "~..": columns 1 and 2
        Assert.Equal(0b011, p.bottomEntrances);  // near row ".S#": columns 0 and 1
        // Rows run far edge first; an odd-length pattern is centred on its middle row.
        var gate = root.Transform.FindChild("gate")!;
        Assert.Equal(new Vector3(0, 0, 0), gate.LocalPosition);
        var mark = root.Transform.FindChild("Start_Symbol")!;
        Assert.Equal(new Vector3(0, 0, 2), mark.LocalPosition);
        Assert.Equal(10, root.Transform.ChildCount); // 8 tiles, a prop and the start mark; "~" holds nothing
        var prop = root.CollectInSubtree<FixtureProp>().Single();
        Assert.Equal((2.5f, true, Pattern.Type.Hard, new Vector3(1, 2, 3)), (prop.speed, prop.lit, prop.kind, prop.offset));
        Assert.False(root.InScene);
    }

    [Fact]
    public void Written_masks_override_the_derived_ones()
    {
        var root = Parse(Good.Replace("enemyCount: 2", "enemyCount: 2\ntopEntrances: columns 2\nbottomEntrances: 0b001"), out var errors);
        Assert.Empty(errors);
        Assert.Equal((0b100, 0b001), (root!.Get<Pattern>()!.topEntrances, root.Get<Pattern>()!.bottomEntrances));
    }

    [Theory]
    [InlineData("~..", "~x.", 12, "unknown character 'x'")]
    [InlineData("~..", "~...", 12, "ragged grid: this row has 4 cells, rows are 3 wide")]
    [InlineData("enemyCount: 2", "enemyCount: many", 4, "enemyCount must be a whole number")]
    [InlineData("type: Enemy", "type: Boss", 2, "\"Boss\" is not a pattern type")]
    [InlineData("lit=true", "lit=maybe", 10, "\"maybe\" is not a valid true/false for lit")]
    [InlineData("kind=Hard", "kind=Boss", 10, "\"Boss\" is not a valid Type")]
    [InlineData("g = Fixture/Ground(name=gate)", "g = Fixture/Ground(speed=2)", 9, "has no field \"speed\"")]
    [InlineData("# = Fixture/Wall", "# = Fixture/Nothing", 7, "no template named \"Fixture/Nothing\"")]
    public void A_broken_file_is_refused_with_its_file_and_line(string find, string replace, int line, string message)
    {
        var root = Parse(Good.Replace(find, replace), out var errors);
        Assert.Null(root);
        var error = Assert.Single(errors);
        Assert.Equal(("Patterns/Test.pattern", line), (error.File, error.Line));
        Assert.Contains(message, error.Message);
        Assert.StartsWith($"Patterns/Test.pattern:{line}: ", error.ToString());
    }

    [Fact]
    public void A_start_piece_without_its_start_mark_is_refused_at_the_line_of_its_type()
    {
        var root = Parse(Good.Replace("type: Enemy", "type: Start").Replace(" + @Start_Symbol", ""), out var errors);
        Assert.Null(root);
        var error = Assert.Single(errors);
        Assert.Equal(2, error.Line);
        Assert.Contains("\"Start_Symbol\"", error.Message);
    }

    [Fact]
    public void A_broken_file_is_skipped_and_the_others_load()
    {
        var dir = Path.Combine(Path.GetTempPath(), "quor-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "Broken"));
        File.WriteAllText(Path.Combine(dir, "Broken", "Good.pattern"), Good);
        File.WriteAllText(Path.Combine(dir, "Broken", "Bad.pattern"), Good.Replace("~..", "~x."));
        var oldRoot = Resources.Root;
        try
        {
            var host = Fixture.Host();
            PatternSettings.Use(2f, 3, 0.5f);
            Resources.Root = dir;
            Assert.Equal(1, PatternFile.LoadAll("Broken"));
            Assert.NotNull(Templates.Get("Broken/Good"));
            Assert.Null(Templates.Get("Broken/Bad"));
            Assert.Contains(host.Errors(), e => e.StartsWith("Broken/Bad.pattern:12: unknown character", StringComparison.Ordinal));
        }
        finally
        {
            Resources.Root = oldRoot;
            PatternSettings.Use(2f, 7, 0.5f);
        }
    }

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
        Assert.Equal(originCells * 2f, placed.Transform.LocalPosition.Z);
        Assert.Equal(nextStart, z);
        Assert.Equal(towardsPlusZ ? 180f : 0f, placed.Transform.LocalEuler.Y, 2);
    }
}
