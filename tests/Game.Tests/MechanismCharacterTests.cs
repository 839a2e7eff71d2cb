using System.Numerics;
using Quor.Platform;
using static Quor.Tests.HostSteps;

namespace Quor.Tests;

/// <summary>The character on the shipped mechanism tiles: riding a platform, pushed by ice, sent back by a bumper, pressing a plate.</summary>
public class MechanismCharacterTests
{
    /// <summary>
    /// A three-row pattern of shipped tiles laid at the tile frame's origin, with the pool for its models:
    /// column c, row r of the grid is cell (c − 3, r − 1) of the frame, row 0 the far edge (−z).
    /// </summary>
    private static (HeadlessHost host, CharacterBoard board, T character) Lay<T>(string legend, string[] grid, int x, int z,
        QuorCharacterController.MovementStyle style = QuorCharacterController.MovementStyle.DISCRETE_JUMP)
        where T : QuorCharacterController, new()
    {
        T? character = null;
        var (host, board) = CharacterBoard.Build(b =>
        {
            SceneObject.Create("Pool").Add<QuorObjectPool>();
            var text = $"type: Easy\nlegend:\n. = Tiles/Ground\n{legend}\ngrid:\n{string.Join("\n", grid)}\n";
            var template = PatternFile.Parse("Patterns/T.pattern", "T", text, out var errors);
            Assert.True(template != null, string.Join("\n", errors));
            var pattern = Templates.Instantiate(template!, b.Frame.Transform);
            PatternPlacement.InitializeTiles(pattern, new List<LevelTiles>());
            character = b.Character<T>(x, z, style, name: typeof(T) == typeof(QuorPlayerController) ? "Player" : "Walker");
        });
        return (host, board, character!);
    }

    private static void Step(QuorCharacterController c, int h, int v)
    {
        c.horizontal = h;
        c.vertical = v;
        c.AttemptMove();
    }

    [Fact]
    public void A_character_rides_a_vertical_platform_along_z_and_steps_off_where_it_was_carried()
    {
        var (host, board, c) = Lay<QuorCharacterController>(
            "P = Tiles/MovingPlatform(movingDirection=Vertical, positiveMoves=2)",
            ["~~~~.~~", "~~~~~~~", "~~~P~~~"], 0, 1);
        Assert.True(c.onMovingPlatform);
        // The platform set off in the frame the rider took its cell, so the rider sits a frame's travel behind its centre.
        host.RunUntil(() => board.LocalOf(c).Z <= -1.9f, 90); // two cells towards the far edge in a second
        host.RunFrames(2);
        Near(new Vector3(0f, 0.5f, -2f), board.LocalOf(c), 0.1f);

        Step(c, 1, 0); // during the pause at the end
        host.RunSeconds(0.6f);
        Assert.Equal((1, -1), board.CellOf(c));
        Assert.True(c.idle);
        Assert.False(c.onMovingPlatform);
    }

    [Fact]
    public void Ice_pushes_the_character_on_through_a_corner_at_its_own_pace_and_the_next_step_is_normal_again()
    {
        var (host, board, player) = Lay<QuorPlayerController>(
            "> = Tiles/SlidingStraight(currentDirection=LEFT_RIGHT)\n2 = Tiles/SlidingCorner(currentDirection=LEFT_BOTTOM)",
            ["~~~..~~", "~~.>2~~", "~~~~~~~"], -1, 0);
        Step(player, 1, 0);
        host.RunUntil(() => board.CellOf(player) == (0, 0) && player.idle);
        Assert.Equal(SlidingGround.SLIDING_TILE_MOVETIME, player.moveTime);
        int pushes = host.RunUntil(() => board.CellOf(player) == (1, -1) && player.idle); // on to the corner, then turned towards −z
        Assert.InRange(pushes, 40, 46); // two pushes of 0.35 s
        Assert.Equal(0.4f, player.moveTime);

        Step(player, -1, 0);
        int next = host.RunUntil(() => board.CellOf(player) == (0, -1) && player.idle);
        Assert.InRange(next, 23, 26);
    }

    [Theory]
    [InlineData(QuorCharacterController.MovementStyle.DISCRETE_JUMP)]
    [InlineData(QuorCharacterController.MovementStyle.CONTINUOS_WALK)]
    public void A_bumper_sends_the_character_back_one_cell_where_it_stops_though_the_arrow_is_held(QuorCharacterController.MovementStyle style)
    {
        // Beyond the cell the character came from lies the void: walking on backwards would be a fall.
        var (host, board, player) = Lay<QuorPlayerController>("o = Tiles/ChangeDirection",
            ["~~~~~~~", "~~.o.~~", "~~~~~~~"], -1, 0, style);
        board.Input.Left(); // +x, held down
        host.RunUntil(() => board.CellOf(player) == (0, 0) && player.idle);
        host.RunSeconds(2f);
        Assert.Equal((-1, 0), board.CellOf(player));
        Assert.True(player.idle);
        Assert.Equal(-1, player.prevHorizontal);
        Assert.Equal((0, 0), (player.horizontal, player.vertical));
    }

    [Fact]
    public void A_step_towards_the_void_that_a_platform_comes_under_lands_on_the_platform_and_holds_its_cell()
    {
        // The platform shuttles one cell from z = 1 to z = 0 and back; the walker waits on the far side at z = -1.
        var (host, board, c) = Lay<QuorCharacterController>(
            "P = Tiles/MovingPlatform(movingDirection=Vertical, positiveMoves=1)",
            ["~~~.~~~", "~~~~~~~", "~~~P~~~"], 0, -1);
        var platform = SceneObject.FindAll<GroundCollider>().Single(g => g.SceneObject.CompareTag("MovingPlatform")).Transform;
        host.RunUntil(() => board.Frame.Transform.PointToLocal(platform.Position).Z < 1.3f); // on its way, not there yet
        Step(c, 0, 1);
        host.RunSeconds(0.5f);
        Assert.True(c.idle);
        Assert.True(c.onMovingPlatform);
        Assert.Same(platform.SceneObject.Get<GroundCollider>(), c.parentGroundCollider);
        Assert.True(c.parentGroundCollider!.occupied);
    }

    [Theory]
    [InlineData(2.1f, true)]  // still on the cell, already leaving
    [InlineData(0.9f, false)] // more than half a cell gone: the step goes into the void
    public void A_step_lands_on_a_leaving_platform_when_it_stood_on_the_cell_as_the_step_began(float platformZ, bool lands)
    {
        // The platform leaves z = 1 for z = 0 at once; the walker beside it at x = -1 steps across (+x).
        var (host, board, c) = Lay<QuorCharacterController>(
            "P = Tiles/MovingPlatform(movingDirection=Vertical, positiveMoves=1)",
            ["~~~~~~~", "~~~~~~~", "~~.P~~~"], -1, 1);
        var platform = SceneObject.FindAll<GroundCollider>().Single(g => g.SceneObject.CompareTag("MovingPlatform"));
        host.RunUntil(() => board.Frame.Transform.PointToLocal(platform.Transform.Position).Z < platformZ);
        Step(c, 1, 0);
        host.RunSeconds(0.45f);
        Assert.Equal(lands, c.idle);
        Assert.Equal(lands, c.onMovingPlatform);
        if (lands) Assert.Same(platform, c.parentGroundCollider);
    }

    [Fact]
    public void A_closed_door_stops_the_character_until_it_lands_on_the_plate_wired_to_it()
    {
        var (host, board, c) = Lay<QuorCharacterController>(
            "b = Tiles/Button(name=plate, switchConnectedTiles=gate)\nD = Tiles/Door(name=gate)",
            ["~~~~~~~", "~~~bD~~", "~~~..~~"], 1, 1);
        var gate = host.Find("gate")!.Get<Door>()!;
        Step(c, 0, -1); // into the closed door
        host.RunSeconds(0.5f);
        Assert.Equal((1, 1), board.CellOf(c));

        Step(c, -1, 0);
        host.RunSeconds(0.5f);
        Step(c, 0, -1); // onto the plate
        host.RunSeconds(0.5f);
        Assert.Equal((0, 0), board.CellOf(c));
        Assert.True(gate.IsOpened);

        host.RunSeconds(0.5f); // the gate has sunk
        Step(c, 1, 0);
        host.RunSeconds(0.5f);
        Assert.Equal((1, 0), board.CellOf(c));
        Assert.True(c.idle);
    }

    [Theory]
    [InlineData(0, 1, 0, -1)] // from the near side, through the doorway
    [InlineData(-1, 0, 1, 0)] // from the side, past a pillar
    [InlineData(0, -1, 0, 1)] // from behind the gate
    public void Stepping_onto_the_shipped_goal_from_any_side_ends_the_level_for_its_gate_blocks_nothing(int x, int z, int h, int v)
    {
        var (host, board, player) = Lay<QuorPlayerController>("G = Tiles/Goal", ["~~~.~~~", "~~.G.~~", "~~~.~~~"], x, z);
        player.activate = true;
        Step(player, h, v);
        host.RunSeconds(0.6f);
        Assert.Equal((0, 0), board.CellOf(player));
        Assert.Single(host.Logs, l => l.Message == "Go to next level");
        Assert.False(player.activate);
    }
}
