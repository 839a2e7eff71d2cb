/*
 * Checks how a weapon stand steps through its cycle of directions and how a chopping block's axe
 * keeps time with the stand's rests. The turn angle is tested on a bare stand without running a
 * frame; the other tests place a whole block on a HazardBoard. RunCycle and Chops step the host
 * one frame at a time, compare the state with the frame before and note Time.Now when it changes.
 * A change is therefore seen only at a frame's end, and expected times are checked as narrow
 * windows.
 */
using System.Numerics;
using Quor.Platform;
using Direction = Quor.Hazards.WeaponStand.Direction;

namespace Quor.Tests;

public sealed class HazardStandTests
{
    /// <summary>
    /// Clockwise the order is FRONT, RIGHT, BACK, LEFT, and turns the other way are negative. FRONT
    /// to RIGHT is one quarter clockwise, 90, but three quarters the other way, -270. Equal
    /// directions give 0, not a full turn.
    /// </summary>
    [Theory]
    [InlineData(Direction.FRONT, Direction.RIGHT, true, 90f)]
    [InlineData(Direction.FRONT, Direction.LEFT, true, 270f)]
    [InlineData(Direction.LEFT, Direction.FRONT, true, 90f)]
    [InlineData(Direction.RIGHT, Direction.LEFT, false, -180f)]
    [InlineData(Direction.FRONT, Direction.RIGHT, false, -270f)]
    [InlineData(Direction.BACK, Direction.RIGHT, false, -90f)]
    [InlineData(Direction.BACK, Direction.BACK, true, 0f)]
    [InlineData(Direction.BACK, Direction.BACK, false, 0f)]
    public void A_turn_goes_the_current_way_by_as_many_quarter_turns_as_the_directions_lie_apart(
        Direction from, Direction to, bool clockwise, float degrees)
    {
        var stand = new SceneObject("Stand").Add<WeaponStand>();
        stand.standCycle = [from, to];
        stand.rotateClockwise = clockwise;
        // The previous index picks the direction turned from and the current index the one turned
        // to.
        stand.prevStandCycleIndex = 0;
        stand.standCycleIndex = 1;
        stand.SetRotateByAngle();
        Assert.Equal(degrees, stand.RotateByYAngle);
    }

    /// <summary>The cycle index at each rest, and how long each rest-and-turn took, over seven turns.</summary>
    private static (List<int> indices, List<float> steps, WeaponStand stand) RunCycle(bool singleDirection, params Direction[] cycle)
    {
        ChoppingBlock? block = null;
        var (host, _) = HazardBoard.Build(h => block = h.Place<ChoppingBlock>("Tiles/ChoppingBlock", 0, 0, b =>
        {
            // The callback runs before the block is initialized, so the stand starts out with this
            // cycle and not with the template's.
            var s = b.SceneObject.Get<WeaponStand>()!;
            s.standCycle = cycle;
            s.rotateInSingleDirection = singleDirection;
        }));
        var stand = block!.weaponStand!;
        // The starting index is already in the list, so eight entries make seven turns.
        var indices = new List<int> { stand.standCycleIndex };
        var steps = new List<float>();
        float restStarted = 0f;
        bool resting = true;
        // The limit of 20 s ends the loop if the stand gets stuck. The longest cycle here needs 5
        // × 2.3 + 2 × 2.6 = 16.7 s.
        for (int frame = 0; frame < 60 * 20 && indices.Count < 8; frame++)
        {
            host.RunFrames(1);
            if (stand.inPosition && !resting)
            {
                // Resting again: the stand faces the yaw of its new direction, pitched up as every orientation is.
                var facing = Rotations.FromEuler(-90f, WeaponStand.YawOf(stand.standCycle![stand.standCycleIndex]), 0f);
                // A quaternion and its negative are the same rotation, hence the absolute value. A
                // dot product above 0.9999 allows an error of about 1.6 degrees.
                Assert.True(MathF.Abs(Quaternion.Dot(facing, stand.stand!.Transform.LocalRotation)) > 0.9999f,
                    $"index {stand.standCycleIndex}: {stand.stand.Transform.LocalEuler} {stand.stand.Transform.LocalRotation} vs {facing}");
                indices.Add(stand.standCycleIndex);
                steps.Add(Time.Now - restStarted);
                restStarted = Time.Now;
            }
            resting = stand.inPosition;
        }
        return (indices, steps, stand);
    }

    /// <summary>
    /// Back and forth, the end entries are not repeated: after 2 comes 1, and after 0 comes 1
    /// again. In a single direction, 2 is followed by 0.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { 0, 1, 2, 1, 0, 1, 2, 1 })]
    [InlineData(true, new[] { 0, 1, 2, 0, 1, 2, 0, 1 })]
    public void A_stand_runs_its_cycle_back_and_forth_or_round_resting_a_phase_plus_its_turn(bool singleDirection, int[] expected)
    {
        var (indices, steps, stand) = RunCycle(singleDirection, Direction.FRONT, Direction.RIGHT, Direction.BACK);
        Assert.Equal(expected, indices);
        Assert.Equal(0.3f, stand.rotationTime, 4);
        // Every step is one quarter turn, except the way round from BACK to FRONT: a half turn.
        for (int i = 0; i < steps.Count; i++)
        {
            int quarters = (indices[i], indices[i + 1]) is (2, 0) ? 2 : 1;
            Assert.InRange(steps[i], 2f + 0.3f * quarters - 0.02f, 2f + 0.3f * quarters + 0.04f);
        }
    }

    [Fact]
    public void A_cycle_repeating_a_direction_makes_a_turn_of_nothing_that_ends_on_the_next_frame()
    {
        var (indices, steps, _) = RunCycle(true, Direction.LEFT, Direction.LEFT);
        Assert.Equal([0, 1, 0, 1, 0, 1, 0, 1], indices);
        // Two and a half frames leave room for stepping out of the rest and back in, but not for a
        // real quarter turn, which takes 18 frames.
        Assert.All(steps, s => Assert.InRange(s, 2f, 2f + 2.5f / 60f));
    }

    /// <summary>The times at which the axe went down and came up over <paramref name="seconds"/>.</summary>
    private static (List<float> downs, List<float> ups, ChoppingBlock block, HeadlessHost host) Chops(string template, float seconds,
        bool authoredDown = false)
    {
        ChoppingBlock? block = null;
        var (host, _) = HazardBoard.Build(h => block = h.Place<ChoppingBlock>(template, 0, 0, b => b.axeDown = authoredDown));
        var downs = new List<float>();
        var ups = new List<float>();
        // Read after the block is set up, so an axe authored down is not counted as having just
        // gone down.
        bool down = block!.axeDown;
        for (int frame = 0; frame < seconds * 60; frame++)
        {
            host.RunFrames(1);
            // The new state picks the list: a change to down goes into downs, a change to up into
            // ups.
            if (block.axeDown != down) (block.axeDown ? downs : ups).Add(Time.Now);
            down = block.axeDown;
        }
        return (downs, ups, block, host);
    }

    private static void Near(float[] expected, List<float> actual)
    {
        // The counts are compared first, so a swing too many or too few fails here and the loop
        // can't run past either list.
        Assert.Equal(expected.Length, actual.Count);
        for (int i = 0; i < expected.Length; i++) Assert.InRange(actual[i], expected[i] - 0.02f, expected[i] + 0.06f); // a frame or two late after each turn
    }

    [Fact]
    public void A_turning_block_chops_a_third_into_each_rest_and_lifts_two_thirds_in_with_its_sound()
    {
        // Three rests with their turns fill 3 × 2.3 = 6.9 s. The fourth chop would come at about
        // 7.57 s, after the run.
        var (downs, ups, block, host) = Chops("Tiles/ChoppingBlockTurning", 6.9f);
        // Rests of 2 s, each followed by a quarter turn of 0.3 s.
        Near([0.66f, 2.96f, 5.26f], downs);
        Near([1.34f, 3.64f, 5.94f], ups);
        Assert.Equal(3, host.Audio.Played.Count(p => p == "audio/SoundFXs/axe"));
        Assert.Equal(3, block.weaponStand!.standCycleIndex);
        // Each swing takes half the quarter-turn time and leaves the handle exactly up or down.
        var handle = HazardBoard.Part(block, "AxeHandle").Transform;
        // The run ends with the axe up, which is the handle's unrotated pose. The limit allows
        // about half a degree.
        Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.Identity, handle.LocalRotation)) > 0.99999f);
    }

    [Fact]
    public void A_one_entry_stand_never_turns_and_its_axe_chops_once_every_phase()
    {
        var (downs, ups, block, _) = Chops("Tiles/ChoppingBlock", 6.2f);
        Near([0.66f, 2.68f, 4.7f], downs); // a rest is the phase plus the one frame the stand steps out of it
        Near([1.34f, 3.36f, 5.38f], ups);
        Assert.Equal(0, block.weaponStand!.standCycleIndex);
        Assert.True(MathF.Abs(Quaternion.Dot(Rotations.FromEuler(-90f, 0f, 0f), block.weaponStand.stand!.Transform.LocalRotation)) > 0.99999f);
    }

    [Fact]
    public void An_axe_authored_down_starts_half_way_into_a_rest_so_it_lifts_first()
    {
        // Starting 1 s into the rest, the lift due at 1.33 s comes at about 0.34 s. The next rest
        // starts near 1.02 s, which puts its chop at 1.69 s and its lift at 2.35 s. The chop after
        // that, near 3.7 s, lies outside the run.
        var (downs, ups, _, _) = Chops("Tiles/ChoppingBlock", 3.2f, authoredDown: true);
        Near([0.34f, 2.37f], ups);
        Near([1.69f], downs);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(-1, false)]
    [InlineData(0, false)]
    public void The_falling_axe_hits_the_cell_on_its_side_of_the_block_only(int side, bool hit)
    {
        QuorPlayerController? player = null;
        var (host, _) = HazardBoard.Build(h =>
        {
            h.Place<ChoppingBlock>("Tiles/ChoppingBlock", 0, 0);
            // Side 0 stands for the neighbour at (0, 1), and the other two for the cells left and
            // right of the block along x.
            h.Board.Cell(side, side == 0 ? 1 : 0);
            player = h.Player(side, side == 0 ? 1 : 0);
        });
        // The axe falls at 0.67 s, so this stops just before it. The next stop, at 0.9 s, comes
        // before the lift at 1.33 s, so only the fall can have cost the life.
        host.RunSeconds(0.6f);
        Assert.Equal(3, player!.lives);
        host.RunSeconds(0.3f);
        Assert.Equal(hit ? 2 : 3, player.lives);
    }
}
