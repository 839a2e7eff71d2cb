/*
 * Checks how direction presses become steps of the player: the axis and sign of each press, single
 * against continuous movement, presses kept during a step, and the states in which input is
 * refused. Player builds a running scene with the player on cell (0, 0); the tests then call the
 * board's input control as buttons would, run frames and compare the cell reached. Cells are 2
 * units apart, and Left leads along +x and Up along -z unless a flip flag is set.
 */
using System.Numerics;
using Quor.Platform;
using static Quor.Tests.HostSteps;
using Style = Quor.QuorCharacterController.MovementStyle;

namespace Quor.Tests;

public sealed class CharacterInputTests
{
    /// <summary>
    /// The ground is laid before the character is added at (0, 0), so each layout passed in has to
    /// include that cell.
    /// </summary>
    private static (HeadlessHost host, CharacterBoard board, QuorPlayerController player) Player(
        Action<CharacterBoard> lay, Style style = Style.DISCRETE_JUMP, bool hub = true, string selected = "RED")
    {
        QuorPlayerController? player = null;
        var (host, board) = CharacterBoard.Build(b =>
        {
            lay(b);
            player = b.Character<QuorPlayerController>(0, 0, style);
        }, hub: hub, selected: selected);
        return (host, board, player!);
    }

    /// <summary>
    /// Goes through the input control's own button methods, so flips and held directions are
    /// handled as in play. A name outside these four presses nothing.
    /// </summary>
    private static void Press(QuorInputControl input, string button)
    {
        switch (button)
        {
            case "Up": input.Up(); break;
            case "Down": input.Down(); break;
            case "Left": input.Left(); break;
            case "Right": input.Right(); break;
        }
    }

    /// <summary>
    /// No frame runs between the press and the checks, so the step has to begin inside the press
    /// itself. A flag affects its own axis: Right gives h = -1, and +1 with flipH; Up gives v = -1,
    /// and +1 with flipV. The square has a cell on each side of the player, so no direction is
    /// blocked.
    /// </summary>
    [Theory]
    [InlineData("Up", false, false, 0, -1)]
    [InlineData("Up", false, true, 0, 1)]
    [InlineData("Down", false, false, 0, 1)]
    [InlineData("Left", false, false, 1, 0)]
    [InlineData("Right", false, false, -1, 0)]
    [InlineData("Right", true, false, 1, 0)]
    public void A_press_steps_at_once_along_its_axis_negated_by_the_flip_flags(string button, bool flipH, bool flipV, int h, int v)
    {
        var (_, board, player) = Player(b => b.Square());
        QuorInputControl.flipHorizontalInput = flipH;
        QuorInputControl.flipVerticalInput = flipV;
        Press(board.Input, button);
        Assert.False(player.idle);
        Assert.Equal((h, v), (player.prevHorizontal, player.prevVertical));
    }

    /// <summary>
    /// A continuous style is part way through its fourth step when whileHeld is read, so its
    /// position still rounds to cell 3. The release lets that step finish, which gives cell 4, or x
    /// = 8. A discrete style stays on cell 1 although the button is still held.
    /// </summary>
    [Theory]
    [InlineData(Style.DISCRETE_JUMP, 1, 1, true)]
    [InlineData(Style.DISCRETE_WALK, 1, 1, false)]
    [InlineData(Style.CONTINUOS_JUMP, 3, 4, true)]
    [InlineData(Style.CONTINUOS_WALK, 3, 4, false)]
    public void Discrete_styles_step_once_per_press_continuous_ones_until_the_release(Style style, int whileHeld, int afterRelease, bool hops)
    {
        var (host, board, player) = Player(b => b.Row("........"), style);
        board.Input.Left();
        host.RunFrames(12);
        // The hop moves the child body, not the root. After 12 frames a jumper is near the top of
        // its jump height of 1, while a walker's body stays low.
        Assert.Equal(hops, player.characterBase!.Transform.LocalPosition.Y > 0.9f);
        Assert.Equal(hops ? "Jump" : "Walk", player.myAnimator!.CurrentStateName(0));
        host.RunSeconds(1.1f);
        Assert.Equal((whileHeld, 0), board.CellOf(player));
        board.Input.Release();
        host.RunSeconds(1f);
        Assert.True(player.idle);
        Near(new Vector3(2f * afterRelease, 0.5f, 0f), board.LocalOf(player)); // settled on the cell
        Assert.Equal("Idle", player.myAnimator.CurrentStateName(0));
        Assert.False(player.myAudioSource!.IsPlaying); // a walker's loop is silenced when it comes to rest
    }

    /// <summary>A button pressed and let go at once, as its arrow key does when tapped.</summary>
    private static void Tap(QuorInputControl input, string button)
    {
        Press(input, button);
        // Lets go of the named button alone, so another one that is held keeps driving the player.
        input.Release(button);
    }

    [Theory]
    [InlineData(Style.DISCRETE_JUMP)]
    [InlineData(Style.DISCRETE_WALK)]
    [InlineData(Style.CONTINUOS_JUMP)]
    [InlineData(Style.CONTINUOS_WALK)]
    public void A_tap_during_a_step_is_taken_when_it_lands_one_at_most_and_the_next_after_landing_moves(Style style)
    {
        var (host, board, player) = Player(b => b.Row("......"), style);
        Tap(board.Input, "Left");
        host.RunSeconds(0.1f);
        Tap(board.Input, "Left"); // kept for the landing, though let go long before
        host.RunSeconds(0.1f);
        Tap(board.Input, "Left"); // in the same step: it replaces the kept one rather than queue up
        host.RunSeconds(1.2f);
        Assert.True(player.idle);
        // Three taps give two steps: the first moves at once, and the third takes the place of the
        // second. A queue would have reached cell 3.
        Assert.Equal((2, 0), board.CellOf(player));
        Tap(board.Input, "Left");
        host.RunSeconds(0.6f);
        Assert.Equal((3, 0), board.CellOf(player));
    }

    /// <summary>
    /// The lunge does not take the player off its cell: it ends at x = 0, having gone three cells
    /// along -z. The release comes during the third step, which still finishes.
    /// </summary>
    [Theory]
    [InlineData(Style.CONTINUOS_WALK)]
    [InlineData(Style.CONTINUOS_JUMP)]
    public void An_arrow_pressed_and_held_during_the_lunge_at_a_pot_walks_on_as_after_any_step(Style style)
    {
        FixturePot? pot = null;
        var (host, board, player) = Player(b =>
        {
            b.Square(3);
            pot = b.Pot(1, 0);
        }, style);
        player.canSmash = true;
        Tap(board.Input, "Left"); // into the pot
        host.RunFrames(3);
        Assert.Single(pot!.smashes);
        board.Input.Up(); // held from the middle of the lunge on: two steps and a half
        host.RunSeconds(1.1f);
        board.Input.Release("Up");
        host.RunUntil(() => player.idle);
        Assert.Equal((0, -3), board.CellOf(player));
    }

    /// <summary>
    /// By the first check the player has gone (0, 0), (1, 0), (1, -1) and is on its way to (2, -1),
    /// so z reads -1 and the last horizontal direction is 1. Up then takes over from (2, -1) and
    /// leads to (2, -3), where the wall at z = -4 stops it.
    /// </summary>
    [Fact]
    public void A_held_arrow_walks_on_after_another_is_tapped_and_the_one_pressed_last_after_the_first_is_let_go()
    {
        // Four cells along x and four along -z, walled in, so that a walk stops at the walls.
        var (host, board, player) = Player(b =>
        {
            for (int x = 0; x < 4; x++)
            {
                for (int z = -3; z <= 0; z++) b.Cell(x, z);
                b.Wall(x, -4);
            }
            for (int z = -3; z <= 0; z++) b.Wall(4, z);
        }, Style.CONTINUOS_WALK);
        board.Input.Left(); // held
        host.RunSeconds(0.2f);
        Tap(board.Input, "Up"); // taken when the first step lands, and then Left walks on
        host.RunSeconds(0.8f);
        Assert.Equal(-1, board.CellOf(player).z);
        Assert.False(player.idle);
        Assert.Equal(1, player.prevHorizontal);

        board.Input.Up(); // pressed while Left is still held; then Left is let go
        board.Input.Release("Left");
        host.RunSeconds(2f);
        Assert.Equal((2, -3), board.CellOf(player)); // Up walked on to the wall
    }

    /// <summary>
    /// The flip negates the held value again on each press, which is why Left's -1 becomes +1 when
    /// Up arrives. The diagonal step then leads from (-1, 0) to (0, 1).
    /// </summary>
    [Fact]
    public void A_press_while_another_direction_is_held_flips_both_axes_as_they_stand_and_steps_diagonally()
    {
        var (host, board, player) = Player(b => b.Square(), Style.CONTINUOS_JUMP);
        QuorInputControl.flipHorizontalInput = QuorInputControl.flipVerticalInput = true;
        board.Input.Left(); // flipped: along -x
        // Column -1 is the edge of the square, so the player comes to rest there although Left is
        // still held.
        host.RunUntil(() => player.idle && board.CellOf(player) == (-1, 0));
        board.Input.Up(); // vertical -1 flips to +1, and the held horizontal -1 flips back to +1
        Assert.Equal((1, 1), (player.prevHorizontal, player.prevVertical));
        // RunUntil tests its condition before running a frame, so this relies on the press having
        // already ended the idle state.
        host.RunUntil(() => player.idle);
        Assert.Equal((0, 1), board.CellOf(player));
    }

    [Fact]
    public void The_idle_player_is_settled_onto_its_cell_once_after_each_step_not_every_frame()
    {
        // Frames of 0.03 s do not divide a step, so a continuous walk ends past the cell's centre.
        const float frame = 0.03f;
        var (host, board, player) = Player(b => b.Row("...."), Style.CONTINUOS_WALK);
        board.Input.Left();
        host.RunSeconds(0.6f, frame);
        board.Input.Release();
        host.RunSeconds(0.4f, frame);
        Near(new Vector3(4f, 0.5f, 0f), board.LocalOf(player));
        // A nudge of 0.3 shows whether settling repeats: the height must stay at 0.5 + 0.3 = 0.8,
        // whereas settling every frame would pull it back to 0.5.
        player.Transform.Position += new Vector3(0f, 0.3f, 0f);
        host.RunSeconds(0.2f, frame);
        Near(new Vector3(4f, 0.8f, 0f), board.LocalOf(player));
    }

    /// <summary>
    /// The fixture tile treats the "Goal" tag as ordinary standing ground, so the end of the level
    /// does not come from the tile. The cell beyond the goal gives the second press somewhere to
    /// go, so staying on (1, 0) shows that the press was refused.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_goal_cell_ends_the_level_once_or_warns_without_a_hub_and_the_player_stops(bool hub)
    {
        var (host, board, player) = Player(b =>
        {
            b.Cell(0, 0);
            b.Cell(1, 0, "Goal");
            b.Cell(2, 0);
        }, hub: hub);
        board.Input.Left();
        host.RunSeconds(1f);
        var said = host.Logs.Select(l => l.Message).ToList();
        Assert.Equal(hub ? 1 : 0, said.Count(m => m == "Go to next level"));
        Assert.Equal(hub ? 0 : 1, host.Logs.Count(l => l.Level == LogLevel.Warning &&
            l.Message == "You need the QuorManager object in your scene to trigger the next level function!"));
        Assert.False(player.activate);
        board.Input.Left();
        host.RunSeconds(0.6f);
        Assert.Equal((1, 0), board.CellOf(player));
    }

    [Theory]
    [InlineData(true, false, true)]
    [InlineData(false, false, false)]
    [InlineData(true, true, false)]
    public void Presses_need_an_active_player_and_no_game_over(bool activate, bool gameOver, bool moves)
    {
        var (host, board, player) = Player(b => b.Row(".."));
        // Both values are set after Build, because the fixture activates every character and the
        // player's start-up clears a game over.
        player.activate = activate;
        board.Game.gameOver = gameOver;
        board.Input.Left();
        host.RunSeconds(0.6f);
        Assert.Equal((moves ? 1 : 0, 0), board.CellOf(player));
    }

    [Fact]
    public void During_a_game_over_the_controller_refuses_steps_and_releases_change_nothing()
    {
        var (host, board, player) = Player(b => b.Row(".."), Style.CONTINUOS_JUMP);
        board.Game.gameOver = true;
        // Sets the direction and calls the controller directly, so the refusal is tested there and
        // not in the input control.
        player.horizontal = 1;
        player.AttemptMove();
        board.Input.Release();
        Assert.Equal(1, player.horizontal);
        Assert.True(player.idle);
        // A resting character is a child of its ground cell; still having that parent shows that
        // no step began.
        Assert.Same(board.Ground(0, 0).Transform, player.Transform.Parent);
    }

    [Fact]
    public void The_player_start_up_links_the_input_clears_the_game_over_and_wears_the_chosen_colours()
    {
        QuorPlayerController? player = null;
        MeshRenderer? eye = null;
        var eyeMaterial = new Material("Eye", Color.White);
        var (_, board) = CharacterBoard.Build(b =>
        {
            b.Cell(0, 0);
            // Set before the scene's first frame, so that start-up has a game over to clear.
            b.Game.gameOver = true;
            player = b.Character<QuorPlayerController>(0, 0);
            // An eye is no colour part: it keeps its own material.
            eye = SceneObject.Create("Eye", player.Transform).Add<MeshRenderer>();
            eye.material = eyeMaterial;
        });
        Assert.Same(player, board.Input.playerController);
        Assert.False(board.Game.gameOver);
        // The fixture dresses the body in Plain, so Chosen has to come from start-up; it is the
        // material on the selector given to the game manager. The eye is not listed in meshParts
        // and stays as it was.
        Assert.Same(CharacterBoard.Chosen, CharacterBoard.Body(player!).material);
        Assert.Same(eyeMaterial, eye!.material);
    }
}
