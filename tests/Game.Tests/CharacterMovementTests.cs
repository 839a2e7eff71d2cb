/*
 * Plays character movement on small boards built for each test, from the call that starts a step
 * to the landing, push or fall. Tests of a plain character use Walker and Step, which set a
 * direction and call AttemptMove directly; tests of a player press the board's input and let the
 * running frames act on it. Positions are read back in cells or in the board's local frame, where
 * a cell is 2 units wide and a standing character is at height 0.5. A normal step takes 0.4 s, or
 * 24 frames, and the frame counts follow from that.
 */
using System.Numerics;
using Quor.Platform;
using static Quor.Tests.HostSteps;
using Style = Quor.QuorCharacterController.MovementStyle;

namespace Quor.Tests;

public sealed class CharacterMovementTests
{
    /// <summary>An enemy-like character on a board: nothing drives it but the test.</summary>
    private static (HeadlessHost host, CharacterBoard board, QuorCharacterController c) Walker(
        Action<CharacterBoard> lay, float frameYaw = 0f, Action<QuorCharacterController>? setUp = null)
    {
        QuorCharacterController? c = null;
        var (host, board) = CharacterBoard.Build(b =>
        {
            // The board is laid before the character is put on (0, 0), and setUp comes last, so
            // its settings are in place before any frame or step.
            lay(b);
            c = b.Character<QuorCharacterController>(0, 0, name: "Enemy");
            setUp?.Invoke(c);
        }, frameYaw);
        return (host, board, c!);
    }

    /// <summary>
    /// AttemptMove takes no arguments, so the direction goes in through the two fields first; both
    /// are set, zeros included, or a value left from an earlier step could make this one diagonal.
    /// </summary>
    private static void Step(QuorCharacterController c, int h, int v)
    {
        c.horizontal = h;
        c.vertical = v;
        c.AttemptMove();
    }

    /// <summary>
    /// Position and yaw are expected in the board's own frame, so the row turned by 180 degrees
    /// wants the same yaw of 90 as the unturned one. For (1, 0) the landing is at (2, 0.5, 0).
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0f, 90f)]
    [InlineData(-1, 0, 0f, 270f)]
    [InlineData(0, 1, 0f, 0f)]
    [InlineData(0, -1, 0f, 180f)]
    [InlineData(1, 1, 0f, 0f)] // diagonal: faces along the vertical
    [InlineData(1, 0, 180f, 90f)] // a turned board: the step follows the tile frame, not the world
    public void A_step_covers_one_cell_of_the_tile_frame_facing_its_way(int h, int v, float frameYaw, float yaw)
    {
        var (host, board, c) = Walker(b => b.Square(), frameYaw);
        Step(c, h, v);
        Assert.False(c.idle);
        host.RunSeconds(0.6f);
        Assert.True(c.idle);
        Near(new Vector3(2f * h, 0.5f, 2f * v), board.LocalOf(c));
        Assert.Equal(yaw, c.Transform.LocalEuler.Y, 0.01f);
        Assert.Same(board.Ground(h, v), c.parentGroundCollider);
        Assert.True(board.Ground(h, v).occupied);
        Assert.False(board.Ground(0, 0).occupied);
        Assert.Equal((h, v), (c.prevHorizontal, c.prevVertical));
    }

    /// <summary>
    /// In a row '.' is ground, '#' a wall and a space a hole, and the character starts on the first
    /// cell. A wall in the second cell shortens the double step to one, while a wall in the first
    /// refuses it although the cell beyond is free.
    /// </summary>
    [Theory]
    [InlineData(false, "....", 1)]
    [InlineData(true, "....", 2)]
    [InlineData(true, ".#..", 0)] // wall in the first cell: refused
    [InlineData(true, "..#.", 1)] // wall in the second cell: one cell
    [InlineData(true, ". ..", 2)] // hole in the first cell: jumped over
    public void The_speed_up_covers_two_cells_where_the_way_is_clear(bool speedUp, string row, int landsAt)
    {
        var (host, board, c) = Walker(b => b.Row(row));
        // The flag belongs to the type and not to c, so the slow row has to set it to false as
        // well.
        QuorCharacterController.b_isSpeed = speedUp;
        Step(c, 1, 0);
        host.RunSeconds(0.6f);
        Assert.Equal((landsAt, 0), board.CellOf(c));
        Assert.True(c.idle);
        Assert.True(c.Exists());
    }

    [Fact]
    public void A_cell_held_by_another_character_refuses_the_step_and_puts_the_character_back()
    {
        var (host, board, c) = Walker(b =>
        {
            b.Row("...");
            b.Character<QuorCharacterController>(1, 0, name: "Other");
        });
        // Lifted off its resting height, the character can be back at 0.5 below only because the
        // refusal put it there.
        c.Transform.Position += new Vector3(0f, 0.3f, 0f);
        host.Audio.Played.Clear();
        // No frame runs between this call and the checks, so the refusal has to be complete when
        // AttemptMove returns.
        Step(c, 1, 0);
        Near(new Vector3(0f, 0.5f, 0f), board.LocalOf(c));
        Assert.Same(board.Ground(0, 0).Transform, c.Transform.Parent);
        Assert.Equal((0, 0), (c.horizontal, c.vertical));
        Assert.True(c.idle);
        Assert.Equal("Idle", c.myAnimator!.CurrentStateName(0));
        Assert.Empty(host.Audio.Played);
        Assert.True(board.Ground(0, 0).occupied);
    }

    [Fact]
    public void A_step_claims_its_cell_at_once_and_frees_the_one_left_behind_past_half_way()
    {
        var (host, board, c) = Walker(b => b.Row("..."));
        // The two checks lie on either side of the middle, 12/24: at 11/24 both cells are held, at
        // 14/24 just the new one. In between cells the character has no ground of its own, hence
        // the null at the end.
        Step(c, 1, 0);
        Assert.True(board.Ground(1, 0).occupied);
        host.RunFrames(10); // 11/24 of the step
        Assert.True(board.Ground(0, 0).occupied);
        host.RunFrames(3); // 14/24
        Assert.False(board.Ground(0, 0).occupied);
        Assert.Null(c.parentGroundCollider);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_character_that_may_smash_lunges_at_a_pot_and_returns_the_others_are_stopped(bool canSmash)
    {
        FixturePot? pot = null;
        var (host, board, c) = Walker(b =>
        {
            b.Row(".");
            pot = b.Pot(1, 0);
        }, setUp: c => c.canSmash = canSmash);
        host.Audio.Played.Clear();
        Step(c, 1, 0);
        Assert.Equal((0, 0), (c.horizontal, c.vertical));
        host.RunFrames(5);
        if (canSmash)
        {
            Assert.InRange(board.LocalOf(c).X, 0.6f, 1.01f); // half a cell into the pot at most
            Assert.Equal(2f, c.myAnimator!.speed);
            Assert.False(c.idle);
            host.RunFrames(4);
            Assert.InRange(board.LocalOf(c).X, 0.2f, 0.6f); // on the way back
        }
        else Assert.Equal(0f, board.LocalOf(c).X, 0.001f);
        // After 19 frames in all, both rows must end as they began: same parent, idle, normal
        // animator speed and the start cell still occupied, since a lunge is not a step and frees
        // nothing.
        host.RunFrames(10);
        Assert.Equal(canSmash ? [0.175f] : [], pot!.smashes);
        Assert.Equal(canSmash ? ["audio/jump"] : [], host.Audio.Played);
        Near(new Vector3(0f, 0.5f, 0f), board.LocalOf(c));
        Assert.Same(board.Ground(0, 0).Transform, c.Transform.Parent);
        Assert.True(c.idle);
        Assert.Equal(1f, c.myAnimator!.speed);
        Assert.True(board.Ground(0, 0).occupied);
    }

    [Theory]
    [InlineData(null, Style.DISCRETE_JUMP, 1)]
    [InlineData("ButtonTile", Style.DISCRETE_JUMP, 1)]
    [InlineData("ChangeDirection", Style.DISCRETE_JUMP, 0)] // sent back without a new press
    [InlineData("SlidingPlatform", Style.DISCRETE_JUMP, 2)] // pushed on without a new press
    [InlineData("MovingPlatform", Style.CONTINUOS_WALK, 1)] // drops the held direction
    [InlineData(null, Style.CONTINUOS_WALK, 3)] // on until the wall
    public void A_character_reacts_to_the_cell_it_lands_on(string? tag, Style style, int endsOn)
    {
        QuorPlayerController? player = null;
        FixtureTile? tile = null;
        // The cells run from -1 to 3 with a wall at 4, and left input leads towards higher x. A
        // discrete style takes one step from the held key, so an end other than 1 is the tile's
        // doing.
        var (host, board) = CharacterBoard.Build(b =>
        {
            b.Row("..", -1);
            tile = b.Tile<FixtureTile>(1, 0, tag);
            b.Row("..#", 2);
            player = b.Character<QuorPlayerController>(0, 0, style);
        });
        board.Input.Left(); // held, for the continuous style
        host.RunSeconds(1.5f);
        Assert.Equal((endsOn, 0), board.CellOf(player!));
        Assert.True(player!.idle);
        Assert.Equal(tag == "ButtonTile" ? 1 : 0, tile!.switched);
        Assert.Equal(tag == "MovingPlatform", player.onMovingPlatform);
    }

    [Fact]
    public void Sliding_ground_pushes_on_at_its_own_speed_and_the_next_step_takes_the_normal_time()
    {
        QuorPlayerController? player = null;
        var (host, board) = CharacterBoard.Build(b =>
        {
            b.Cell(0, 0);
            b.Tile<FixtureTile>(1, 0, "SlidingPlatform");
            b.Cell(2, 0);
            b.Cell(3, 0);
            player = b.Character<QuorPlayerController>(0, 0);
        });
        board.Input.Left();
        // RunUntil returns the frames it ran, which serve as the clock here: about 12 for the 0.2
        // s push and 24 for the 0.4 s step. The time is restored once the push ends, or the next
        // step would be hurried too.
        host.RunUntil(() => player!.parentGroundCollider == board.Ground(1, 0) && player.idle);
        Assert.Equal(0.2f, player!.moveTime);
        int push = host.RunUntil(() => player.parentGroundCollider == board.Ground(2, 0) && player.idle);
        Assert.InRange(push, 11, 14);
        Assert.Equal(0.4f, player.moveTime);
        board.Input.Left();
        int next = host.RunUntil(() => player.parentGroundCollider == board.Ground(3, 0) && player.idle);
        Assert.InRange(next, 23, 26);
    }

    [Fact]
    public void A_push_plays_no_step_animation()
    {
        QuorPlayerController? player = null;
        var (host, board) = CharacterBoard.Build(b =>
        {
            b.Tile<FixtureTile>(0, 0, "SlidingPlatform");
            b.Cell(1, 0);
            player = b.Character<QuorPlayerController>(0, 0);
        });
        // No input is given, so the movement comes from the cell alone; idle is false while the
        // animator stays in its Idle state.
        host.RunFrames(5); // the start cell pushes at once
        Assert.False(player!.idle);
        Assert.Equal("Idle", player.myAnimator!.CurrentStateName(0));
        host.RunSeconds(0.3f);
        Assert.Equal((1, 0), board.CellOf(player));
    }

    [Fact]
    public void A_character_placed_on_sliding_ground_keeps_its_speed_as_the_normal_step_time()
    {
        var (host, board, c) = Walker(b =>
        {
            b.Tile<FixtureTile>(0, 0, "SlidingPlatform");
            b.Cell(1, 0);
        });
        // Starting on the sliding cell makes 0.2 s the character's own step time, so it stays
        // after the step to plain ground instead of going back to 0.4.
        Assert.Equal(0.2f, c.moveTime);
        Step(c, 1, 0);
        int frames = host.RunUntil(() => c.idle);
        Assert.InRange(frames, 11, 14);
        Assert.Equal(0.2f, c.moveTime);
    }

    [Fact]
    public void A_character_on_a_moving_platform_steps_from_where_the_platform_carried_it()
    {
        var (host, board, c) = Walker(b =>
        {
            b.Cell(0, 0, "MovingPlatform");
            b.Cell(1, 0);
        });
        Assert.True(c.onMovingPlatform);
        board.Ground(0, 0).Transform.LocalPosition += new Vector3(0f, 0f, 0.6f); // the platform slides, its tile stays
        Step(c, 1, 0);
        host.RunSeconds(0.6f);
        // The step adds one cell to where the character stands, so the drift of 0.6 is kept and it
        // lands beside the centre of (1, 0), which still becomes its ground.
        Near(new Vector3(2f, 0.5f, 0.6f), board.LocalOf(c));
        Assert.False(c.onMovingPlatform);
        Assert.Same(board.Ground(1, 0), c.parentGroundCollider);
    }

    [Fact]
    public void Stepping_off_the_board_falls_fifty_units_in_five_seconds_then_dies_whatever_its_lives()
    {
        QuorPlayerController? player = null;
        var (host, board) = CharacterBoard.Build(b =>
        {
            b.Cell(0, 0);
            player = b.Character<QuorPlayerController>(0, 0);
            player.lives = 3;
        });
        var faller = player!;
        board.Input.Left();
        host.RunUntil(() => board.LocalOf(faller).Y < 0.4f); // the step is over, the fall has begun
        Assert.False(board.Ground(0, 0).occupied);
        host.RunSeconds(2.5f);
        // The fall is even, 10 units a second: 25 after 2.5 s and 49 after 4.9 s. The tolerance of
        // 0.5 is three frames of falling.
        Assert.Equal(0.5f - 25f, board.LocalOf(faller).Y, 0.5f);
        host.RunSeconds(2.4f);
        Assert.True(faller.Exists());
        Assert.Equal(0.5f - 49f, board.LocalOf(faller).Y, 0.5f);
        host.RunSeconds(0.3f);
        Assert.False(faller.Exists());
        var said = host.Logs.Select(l => l.Message).ToList();
        Assert.Single(said, m => m == "Player Dead");
        Assert.DoesNotContain(said, m => m.StartsWith("Player loses", StringComparison.Ordinal));
        Assert.Null(host.Find("DeathPE"));
    }

    [Fact]
    public void Steady_stepping_allocates_nothing()
    {
        QuorPlayerController? player = null;
        var (host, board) = CharacterBoard.Build(b =>
        {
            b.Row(new string('.', 40));
            player = b.Character<QuorPlayerController>(0, 0, Style.CONTINUOS_JUMP);
            player.jumpSound = null; // the headless audio keeps a growing record of what played
        });
        board.Input.Left();
        // One-time allocations of the first steps happen here, before the count begins.
        host.RunSeconds(1f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.RunSeconds(5f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Six seconds at 0.4 s a step make 15 cells. Without this check a character that stood
        // still would pass too.
        Assert.InRange(board.CellOf(player!).x, 14, 16);
    }
}
