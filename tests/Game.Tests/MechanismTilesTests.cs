/*
 * Runs the shipped mechanism tiles in a headless host, frame by frame, and checks positions,
 * materials, sounds and lint messages. Platform and Wired build a scene with the object pool, run
 * one frame so that the tiles have their models, and hand back the moving parts found in them by
 * name. The sliding ground cases add bare components to an object instead. Lint starts a host but
 * lays nothing: it parses a small pattern and reads the problems PatternLint reports. The expected
 * numbers rest on cells 2 units wide and 60 frames a second.
 */
using System.Numerics;
using Quor.Platform;
using static Quor.Tests.HostSteps;

namespace Quor.Tests;

/// <summary>Moving platforms, sliding ground, buttons and doors as the shipped tiles build them, and the lint that walks them.</summary>
public class MechanismTilesTests
{
    private const string Lift = "audio/SoundFXs/lift";

    /// <summary>A scene with the object pool and one real moving platform set up by <paramref name="set"/> before its first frame.</summary>
    private static (HeadlessHost host, MovingPlatform tile, Transform platform, Transform rail) Platform(Action<MovingPlatform> set)
    {
        // Filled inside the scene callback, so it can be read only once Fixture.Scene has
        // returned.
        MovingPlatform? tile = null;
        var host = Fixture.Scene(() =>
        {
            SceneObject.Create("Pool").Add<QuorObjectPool>();
            // The settings go on between instantiation and the first frame, so the tile sets up
            // its rail and marks from them and not from the template's values.
            tile = Templates.Instantiate(Templates.Get("Tiles/MovingPlatform")!).Get<MovingPlatform>()!;
            set(tile);
        });
        // The model is looked up only after this frame; myPrefab belongs to the running tile, not
        // to the freshly made one.
        host.RunFrames(1);
        var model = tile!.myPrefab!.Transform;
        return (host, tile, model.FindChild("Base")!, model.FindChild("Rail")!);
    }

    [Fact]
    public void A_platform_shuttles_between_its_rail_ends_pausing_with_the_arrival_sound_and_its_rail_spans_the_legs()
    {
        // Two cells one way and one the other put the ends at +4 and -2. The rail covers the cells
        // at -2, 0, 2 and 4, at a scale of 100 per cell, so 400, and its middle is (4 - 2) / 2 =
        // 1.
        var (host, _, platform, rail) = Platform(p => { p.positiveMoves = 2; p.negativeMoves = 1; });
        Assert.Equal(new Vector3(400f, 1f, 1f), rail.LocalScale);
        Assert.Equal(new Vector3(1f, 0f, 0f), rail.LocalPosition);

        // The platform starts at 0, so the first leg is only 4 units long and the two after it are
        // 6.
        float[] ends = [4f, -2f, 4f];
        for (int leg = 0; leg < ends.Length; leg++)
        {
            // The comparison is exact, so the platform has to stop precisely on its end; passing
            // near it would let RunUntil run on.
            int frames = host.RunUntil(() => platform.LocalPosition == new Vector3(ends[leg], 0f, 0f));
            // The longest wait is the rest of a pause plus 1.5 s of travel, some 95 frames, which
            // leaves room below 120.
            Assert.InRange(frames, 0, 120);
            // Shorter than the 0.3 s pause, so the platform must still be standing at the end when
            // it is checked again.
            host.RunSeconds(0.25f); // the pause at the end
            Assert.Equal(new Vector3(ends[leg], 0f, 0f), platform.LocalPosition);
            // One sound per arrival: setting off makes none, so the count keeps step with the legs
            // done.
            Assert.Equal(leg + 1, host.Audio.Played.Count(p => p == Lift));
        }
        // 6 units at 4 a second: the long legs take a second and a half.
        host.RunSeconds(0.75f);
        // About 0.05 s of the last pause was left, so some 0.7 s of travel at 4 a second has
        // brought it from 4 to near 1.2.
        Assert.InRange(platform.LocalPosition.X, -0.2f, 1.6f);
    }

    [Fact]
    public void A_platforms_rail_marks_point_the_way_of_its_next_leg_and_a_glow_lies_where_it_ends_both_turning_on_arrival()
    {
        var (host, tile, platform, _) = Platform(p => { p.positiveMoves = 2; p.negativeMoves = 1; });
        var model = tile.myPrefab!.Transform;
        var row = model.FindChild("Marks")!;
        // Marks that are switched off are left out, as only the shown ones belong to this rail.
        // The list is taken once, so the loop below watches the same marks turn.
        var marks = Enumerable.Range(0, row.ChildCount).Select(row.Child).Where(m => m.SceneObject.ActiveSelf).ToList();
        var stop = model.FindChild("NextStop")!;
        Assert.Equal([-2f, 0f, 2f, 4f], marks.Select(m => m.LocalPosition.X)); // one on each cell of the rail

        float[] ends = [4f, -2f, 4f];
        for (int leg = 0; leg < ends.Length; leg++)
        {
            // +1 or -1 along x: from 0 to 4 gives +1, from 4 to -2 gives -1. It is taken before
            // the platform reaches the end, where the difference would be 0.
            float way = MathF.Sign(ends[leg] - platform.LocalPosition.X);
            // Turning the x axis by the mark's own rotation shows which way it points. Three
            // decimals are compared because a half turn held in a quaternion need not come out as
            // exactly -1.
            Assert.All(marks, m => Assert.Equal(way, Vector3.Transform(Vector3.UnitX, m.LocalRotation).X, 3));
            Assert.Equal(ends[leg], stop.LocalPosition.X);
            host.RunUntil(() => platform.LocalPosition.X == ends[leg]);
            host.RunFrames(1); // pausing at this end, it already shows the leg after the pause
            Assert.Equal(-way, Vector3.Transform(Vector3.UnitX, marks[0].LocalRotation).X, 3);
            Assert.NotEqual(ends[leg], stop.LocalPosition.X);
            // Lets the pause run out, so the next round checks that marks and glow still hold once
            // the platform is due to leave.
            host.RunSeconds(0.3f);
        }
    }

    [Fact]
    public void A_platform_without_travel_stays_on_its_cell_and_still_arrives_after_every_pause()
    {
        // Nothing is set, so the platform keeps its template's moves, which give it no travel; the
        // rail then spans its single cell.
        var (host, tile, platform, rail) = Platform(_ => { });
        Assert.Equal(100f, rail.LocalScale.X);
        // Nowhere to go: no marks and no next stop.
        Assert.False(tile.myPrefab!.Transform.FindChild("Marks")!.SceneObject.ActiveSelf);
        Assert.False(tile.myPrefab.Transform.FindChild("NextStop")!.SceneObject.ActiveSelf);
        host.RunSeconds(1f);
        Assert.Equal(Vector3.Zero, platform.LocalPosition);
        // Arrivals fall at about 0, 0.3, 0.6 and 0.9 s; the lower bound of 3 allows for pauses
        // rounded up to whole frames.
        Assert.InRange(host.Audio.Played.Count(p => p == Lift), 3, 4); // at once, then every 0.3 s
    }

    [Fact]
    public void A_moving_platform_allocates_nothing_leg_after_leg()
    {
        // With the short pause a full leg of 4 units takes about 1.05 s, so the measured 5 s hold
        // several arrivals and turns.
        var (host, _, platform, _) = Platform(p => { p.positiveMoves = 1; p.negativeMoves = 1; p.platformChangeDelay = 0.05f; });
        // Warm-up: the platform travels both ways before counting starts, so what is allocated
        // only the first time is not measured.
        host.RunSeconds(3f);
        host.Audio.Played.Capacity = 1000; // the test's own record of sounds must not grow while measuring
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.RunSeconds(5f);
        // The counter is read before Assert.Equal is entered, so the assertion's own allocations
        // stay out of the difference.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.InRange(MathF.Abs(platform.LocalPosition.X), 0f, 2f);
    }

    /// <summary>
    /// Each row gives the cell, its yaw in degrees, its scale and its push along x and z. The
    /// second word of a direction is the side pushed to: LEFT is -x, RIGHT +x, TOP +z and BOTTOM
    /// -z, so LEFT_TOP pushes by (0, 1).
    /// </summary>
    public static TheoryData<SlidingGround, float, Vector3, int, int> Directions() => new()
    {
        { new SlidingGroundStraight { currentDirection = SlidingGroundStraight.Direction.TOP_BOTTOM }, 180f, Vector3.One, 0, -1 },
        { new SlidingGroundStraight { currentDirection = SlidingGroundStraight.Direction.BOTTOM_TOP }, 0f, Vector3.One, 0, 1 },
        { new SlidingGroundStraight { currentDirection = SlidingGroundStraight.Direction.LEFT_RIGHT }, 90f, Vector3.One, 1, 0 },
        { new SlidingGroundStraight { currentDirection = SlidingGroundStraight.Direction.RIGHT_LEFT }, 270f, Vector3.One, -1, 0 },
        { new SlidingGroundCorner { currentDirection = SlidingGroundCorner.Direction.TOP_LEFT }, 0f, new(1, 1, 1), -1, 0 },
        { new SlidingGroundCorner { currentDirection = SlidingGroundCorner.Direction.TOP_RIGHT }, 0f, new(-1, 1, 1), 1, 0 },
        { new SlidingGroundCorner { currentDirection = SlidingGroundCorner.Direction.BOTTOM_LEFT }, 0f, new(1, 1, -1), -1, 0 },
        { new SlidingGroundCorner { currentDirection = SlidingGroundCorner.Direction.BOTTOM_RIGHT }, 0f, new(-1, 1, -1), 1, 0 },
        { new SlidingGroundCorner { currentDirection = SlidingGroundCorner.Direction.LEFT_TOP }, 270f, new(-1, 1, 1), 0, 1 },
        { new SlidingGroundCorner { currentDirection = SlidingGroundCorner.Direction.LEFT_BOTTOM }, 90f, new(-1, 1, -1), 0, -1 },
        { new SlidingGroundCorner { currentDirection = SlidingGroundCorner.Direction.RIGHT_TOP }, 90f, new(1, 1, 1), 0, 1 },
        { new SlidingGroundCorner { currentDirection = SlidingGroundCorner.Direction.RIGHT_BOTTOM }, 270f, new(1, 1, -1), 0, -1 },
        { new SlidingGround { horizontal = -1, vertical = 1 }, 0f, Vector3.One, -1, 1 }, // a plain cell keeps its template's push
    };

    [Theory]
    [MemberData(nameof(Directions))]
    public void Sliding_ground_takes_its_turn_mirror_and_push_from_its_direction(SlidingGround cell, float yaw, Vector3 scale, int h, int v)
    {
        var host = Fixture.Scene(() => SceneObject.Create("Sliding").Add(cell));
        // The cell takes its turn and mirror from its direction while the scene runs, so nothing
        // is checked before this frame.
        host.RunFrames(1);
        Assert.Equal(new Vector3(0f, yaw, 0f), cell.Transform.LocalEuler);
        Near(scale, cell.Transform.LocalScale);
        Assert.Equal((h, v, SlidingGround.SLIDING_TILE_MOVETIME), (cell.GetHorizontal(), cell.GetVertical(), cell.GetMoveSpeed()));
        Assert.Equal((h, v), cell.Push()); // what the lint reads before the cell is laid
        // A plain cell is neither turned nor mirrored, so its push cannot be read from its
        // transform.
        if (cell.GetType() == typeof(SlidingGround)) return;
        // The tile model's chevrons, drawn pointing along +z, leave the cell's centre towards the push.
        var cornerOut = Vector3.Transform(new Vector3(-1f, 0f, 0f) * scale, cell.Transform.LocalRotation);
        var straightOut = Vector3.Transform(Vector3.UnitZ, cell.Transform.LocalRotation);
        // For LEFT_TOP the mirror makes the corner's -x exit +x, and the yaw of 270 turns that to
        // +z, which is its push (0, 1).
        Near(new Vector3(h, 0f, v), cell is SlidingGroundCorner ? cornerOut : straightOut);
    }

    /// <summary>
    /// Pressing first reaches the gate through second, third reaches it directly, and lone reaches
    /// nothing. The names in switchConnectedTiles must match the name of the tile meant.
    /// </summary>
    private const string Wiring = """
        type: Easy
        legend:
        . = Tiles/Ground
        a = Tiles/Button(name=first, switchConnectedTiles=second)
        b = Tiles/Button(name=second, switchConnectedTiles=gate)
        c = Tiles/Button(name=third, switchConnectedTiles=gate)
        d = Tiles/Button(name=lone)
        D = Tiles/Door(name=gate)
        grid:
        ...D...
        .a.b.c.
        ...d...
        """;

    /// <summary>The wiring pattern laid in a scene with the pool; its buttons by name, the gate and the board.</summary>
    private static (HeadlessHost host, SceneObject board, Dictionary<string, ButtonTile> buttons, Door door, Transform gate) Wired()
    {
        SceneObject? board = null;
        var host = Fixture.Scene(() =>
        {
            SceneObject.Create("Pool").Add<QuorObjectPool>();
            var template = PatternFile.Parse("Patterns/Wiring.pattern", "Wiring", Wiring, out var errors)!;
            Assert.Empty(errors);
            board = Templates.Instantiate(template);
            PatternPlacement.InitializeTiles(board, new List<LevelTiles>());
        });
        host.RunFrames(1);
        // ToDictionary throws on a repeated key, so each button in the pattern needs a name of its
        // own.
        var buttons = board!.CollectInSubtree<ButtonTile>().ToDictionary(b => b.Name);
        var door = board.FindInSubtree<Door>()!;
        // This is the moving part inside the door's model, not the door tile, which stays on its
        // cell.
        return (host, board, buttons, door, door.myPrefab!.Transform.FindChild("Door")!);
    }

    /// <summary>
    /// Compares the material now on the model's mesh renderer with the button's own onMaterial, so
    /// it tells what is shown and not what state the button keeps.
    /// </summary>
    private static bool Lit(ButtonTile b) => b.myPrefab!.FindInSubtree<MeshRenderer>()!.material == b.onMaterial;

    [Fact]
    public void A_press_lights_the_button_and_everything_wired_through_it_once_and_the_gate_sinks_then_snaps()
    {
        var (host, _, buttons, door, gate) = Wired();
        Assert.Equal(new Vector3(0f, 2f, 0f), gate.LocalPosition);
        Assert.DoesNotContain(buttons.Values, Lit);

        buttons["first"].SwitchOn(); // wired to the second button, which opens the gate
        // No frame runs between the press and this check, so the press must travel along the
        // wiring within the SwitchOn call.
        Assert.True(Lit(buttons["first"]) && Lit(buttons["second"]) && !Lit(buttons["third"]));
        Assert.True(door.IsOpened);
        // 2 less a sixth is about 1.67.
        Assert.InRange(gate.LocalPosition.Y, 1.6f, 1.7f); // the first sixth at once, at 60 frames a second
        // Equal steps of a third would finish in five more frames. Taking at least ten means the
        // steps shrink, and a final snap brings it to exactly zero.
        int frames = host.RunUntil(() => gate.LocalPosition == Vector3.Zero);
        Assert.InRange(frames, 10, 20);

        buttons["third"].SwitchOn(); // the gate's second button: it lights, the open door ignores it
        buttons["first"].SwitchOn(); // a pressed button ignores further presses
        buttons["lone"].SwitchOn(); // wired to nothing: it only lights
        Assert.True(Lit(buttons["third"]) && Lit(buttons["lone"]));
        Assert.Equal(1, host.Audio.Played.Count(p => p == "audio/SoundFXs/door"));
        // Four buttons lit in two moments: the clicks of one moment are heard as one.
        Assert.Equal(2, host.Audio.Played.Count(p => p == "audio/SoundFXs/button"));
        Assert.DoesNotContain(host.Logs, l => l.Level >= LogLevel.Warning);
    }

    [Fact]
    public void Laid_again_after_being_taken_off_the_board_buttons_are_unpressed_and_the_door_is_closed()
    {
        var (host, board, buttons, door, gate) = Wired();
        buttons["second"].SwitchOn();
        // Thirty frames are more than the gate needs to sink, so the board is taken off with the
        // door fully open.
        host.RunSeconds(0.5f);
        board.SetActive(false);
        // Off and on again with no frame between, so the reset must be complete as soon as
        // SetActive returns.
        board.SetActive(true);
        Assert.DoesNotContain(buttons.Values, Lit);
        Assert.False(door.IsOpened);
        Assert.Equal(new Vector3(0f, door.doorUpY, 0f), gate.LocalPosition);

        // A button still holding its press would ignore this one, so lighting and opening again
        // prove that the reset reached its state as well as its look.
        buttons["second"].SwitchOn();
        Assert.True(Lit(buttons["second"]) && door.IsOpened);
    }

    /// <summary>The lint's verdict on a small pattern built from the shipped tiles.</summary>
    private static List<string> Lint(string legend, params string[] grid)
    {
        // Parsing and linting the tiles need a host, though no scene is built and no frame is run.
        Fixture.Host();
        var text = $"type: Medium\nlegend:\n. = Tiles/Ground\n# = Tiles/Wall\n{legend}\ngrid:\n{string.Join("\n", grid)}\n";
        var root = PatternFile.Parse("Patterns/T.pattern", "T", text, out var errors);
        Assert.True(root != null, string.Join("\n", errors));
        return PatternLint.Check(root!);
    }

    /// <summary>
    /// Row 0 of a grid is the far edge (-z), so ^ pushes up the text and v down it. P travels one
    /// cell up the text and H three cells to the right.
    /// </summary>
    private const string Mechanisms = """
        P = Tiles/MovingPlatform(movingDirection=Vertical, positiveMoves=1)
        H = Tiles/MovingPlatform(positiveMoves=3)
        ^ = Tiles/SlidingStraight(currentDirection=TOP_BOTTOM)
        v = Tiles/SlidingStraight(currentDirection=BOTTOM_TOP)
        r = Tiles/SlidingCorner(currentDirection=TOP_RIGHT)
        o = Tiles/ChangeDirection
        a = Tiles/Button(name=relay, switchConnectedTiles=plate)
        b = Tiles/Button(name=plate, switchConnectedTiles=gate)
        n = Tiles/Button(name=loose)
        D = Tiles/Door(name=gate)
        """;

    /// <summary>
    /// The walk goes from the last row to the first. P in row 2 reaches row 1, next to the ground
    /// in row 0; started from row 3 it gets only to row 2, and row 1 stays a gap.
    /// </summary>
    public static TheoryData<string, string[], bool> Crossings() => new()
    {
        { "a vertical platform's rail bridges the void", [".......", "~~~~~~~", "~~~P~~~", "......."], true },
        { "a rail too short leaves a gap", ["...~...", "~~~~~~~", "~~~~~~~", "~~~P~~~", "......."], false },
        { "a horizontal platform rides along its row", ["~~~~~~.", "~~~~~~.", "...H~~~"], true },
        { "an ice lane carries over the void", [".......", "~~~^~~~", "~~~^~~~", "......."], true },
        { "an ice lane that pushes back is no way", [".......", "~~~v~~~", "~~~v~~~", "......."], false },
        { "a corner turns the push into the void", [".......", "~~~r~~~", "......."], false },
        { "a corner turns the push onto ground", ["~~~~.~~", "~~~r.~~", "~~~.~~~"], true },
        { "a bumper sends the character back", ["...o...", "~~~.~~~"], false },
        { "a closed door with no plate", ["###D###", "......."], false },
        { "a door opens from its plate", ["###D###", ".b....."], true },
        { "a door opens through a relayed plate", ["###D##b", "a#...##", "......."], true },
        { "a plate wired to nothing opens nothing", ["###D###", "n......"], false },
    };

    [Theory]
    [MemberData(nameof(Crossings))]
    public void The_lint_walks_platforms_sliding_ground_bumpers_and_doors(string why, string[] grid, bool crossable)
    {
        var problems = Lint(Mechanisms, grid);
        // The verdict is read from the wording of the problem, so this phrase must stay the same
        // as the lint's message.
        bool crossed = !problems.Exists(p => p.Contains("cannot be reached", StringComparison.Ordinal));
        Assert.True(crossable == crossed, $"{why}: {string.Join("; ", problems)}");
        Assert.DoesNotContain(problems, p => p.Contains("Entrances", StringComparison.Ordinal)); // rails are no openings
    }
}
