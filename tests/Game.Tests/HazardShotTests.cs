/*
 * Runs shooters, their bullets and slimes on a headless board and checks when they fire, how a
 * shot flies, whom it hurts and what it costs in memory. Each test lays its cells in the callback
 * given to HazardBoard.Build, then steps the host by frames or seconds and reads the components'
 * public state. ShotTimes and SlimeBoard hold the two set-ups with more than one use, and LiveShot
 * finds a slime's shot. The pool and the clock are reached through statics, so they are read only
 * once Build has made the test's host.
 */
using System.Numerics;
using Quor.Platform;

namespace Quor.Tests;

public sealed class HazardShotTests
{
    /// <summary>The times at which each shooter fired over <paramref name="seconds"/>.</summary>
    private static List<float>[] ShotTimes(float seconds, params bool[] halfPhase)
    {
        var shooters = new List<Shooter>();
        var (host, _) = HazardBoard.Build(h =>
        {
            // The lambda reads the shared loop variable, which works because Place calls it before
            // it returns. Cells lie two apart along z.
            for (int i = 0; i < halfPhase.Length; i++)
                shooters.Add(h.Place<Shooter>("Tiles/Shooter", 0, i * 2, s => s.halfPhase = halfPhase[i]));
        });
        var times = shooters.Select(_ => new List<float>()).ToArray();
        // Last frame's fireBullet of each shooter, seeded before the first frame so that a flag
        // already up at the start is not lost.
        var due = shooters.Select(s => s.fireBullet).ToArray();
        for (int frame = 0; frame < seconds * 60; frame++)
        {
            host.RunFrames(1);
            for (int i = 0; i < shooters.Count; i++)
            {
                // A shot shows as the flag going from up to down between two frames. Watching the
                // flag rather than the bullets keeps the shooters' times apart.
                if (due[i] && !shooters[i].fireBullet) times[i].Add(Time.Now);
                due[i] = shooters[i].fireBullet;
            }
        }
        return times;
    }

    [Fact]
    public void A_shooter_fires_once_half_way_through_each_rest_and_a_half_phase_one_by_turns_with_it()
    {
        var times = ShotTimes(6.5f, false, true);
        // The rest comes to 2.033 s, so the plain shooter is due at 1, 3.03 and 5.07 s and the
        // half-phase one at 2.03, 4.07 and 6.1 s. The next shots would fall at 7.07 and 8.13 s,
        // beyond the 6.5 s run, hence exactly three each.
        float rest = 2f + 2f / 60f; // a one-entry stand steps out of its rest for a frame, and counts on from the next
        float[] plain = [1f, 1f + rest, 1f + 2 * rest];
        float[] late = [rest, 2 * rest, 3 * rest];
        Assert.Equal(3, times[0].Count);
        Assert.Equal(3, times[1].Count);
        for (int i = 0; i < 3; i++)
        {
            Assert.InRange(times[0][i], plain[i] - 0.02f, plain[i] + 0.04f);
            Assert.InRange(times[1][i], late[i] - 0.02f, late[i] + 0.04f);
        }
    }

    [Fact]
    public void Shooters_hold_their_shots_ready_from_their_start_so_that_firing_all_round_makes_no_bullet()
    {
        var shooters = new List<Shooter>();
        var (host, _) = HazardBoard.Build(h =>
        {
            for (int i = 0; i < 3; i++) shooters.Add(h.Place<Shooter>("Tiles/Shooter", 0, i * 2, s => s.halfPhase = i == 1));
        });
        var pool = QuorObjectPool.instance!;
        // The pool counts instances by their template's name, so the name is read from the
        // template the shooter holds.
        string bullet = shooters[0].bullet!.Name;
        host.RunFrames(1);
        // A shot flies two cells at four a second (one second) and the stand rests two: two each can be out.
        Assert.Equal(6, pool.CountOf(bullet));
        // Long enough for five or six shots from each shooter. An unchanged count shows that they
        // all came from the six bullets made at the start.
        host.RunSeconds(12f);
        Assert.Equal(6, pool.CountOf(bullet));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(180f)]
    public void A_shooter_bullet_flies_two_cells_from_the_muzzle_at_four_per_second_then_goes_back_to_the_pool(float tileYaw)
    {
        Shooter? shooter = null;
        var (host, _) = HazardBoard.Build(h => shooter = h.Place<Shooter>("Tiles/Shooter", 0, 0, yaw: tileYaw));
        var muzzle = HazardBoard.Part(shooter!, "Shooter_Barrel").Transform.Position;
        // The first shot is due at 1 s, so 90 frames leave half a second to spare. A fired bullet
        // hangs under its shooter, while a returned one hangs under the pool.
        host.RunUntil(() => shooter!.SceneObject.FindInSubtree<Bullet>() != null, 90);
        var bullet = shooter!.SceneObject.FindInSubtree<Bullet>()!;
        float fired = Time.Now;
        Assert.Equal(muzzle, bullet.Transform.Position);
        Assert.Equal(4f, bullet.moveSpeed);
        // The shooter's position is lifted to the muzzle's height, which leaves a level direction.
        // Taking it from the placed parts makes it turn with the tile, so one expectation serves
        // both yaws.
        var away = Vector3.Normalize(muzzle - shooter.Transform.Position with { Y = muzzle.Y });
        HostSteps.Near(away, bullet.Transform.Forward);

        var last = muzzle;
        host.RunUntil(() =>
        {
            // The position is kept only while the bullet is active, because going back to the pool
            // gives it another parent. The last sample can be a frame short of the end: 4 / 60 =
            // 0.067 units, inside the 0.08 allowed below.
            if (bullet.SceneObject.ActiveInHierarchy) last = bullet.Transform.Position;
            return !bullet.SceneObject.ActiveInHierarchy;
        }, 120);
        Assert.InRange(Time.Now - fired, 0.98f, 1.06f);
        HostSteps.Near(muzzle + away * 4f, last, 0.08f);
        Assert.Same(QuorObjectPool.instance!.Transform, bullet.Transform.Parent);
        // The distance flown must be back at zero, or the next shot from this instance would start
        // with part of its range used up.
        Assert.Equal(0f, bullet.CurrentMoveDistance);
    }

    [Theory]
    [InlineData("Player", true)]
    [InlineData("Shooter", false)]
    public void A_bullet_hurts_the_character_it_touches_and_stops_there_unless_that_is_a_shooter(string tag, bool stops)
    {
        Shooter? shooter = null;
        QuorPlayerController? player = null;
        var (host, _) = HazardBoard.Build(h =>
        {
            shooter = h.Place<Shooter>("Tiles/Shooter", 0, 0);
            h.Board.Cell(1, 0);
            player = h.Player(1, 0);
            // Both cases use the same player object and differ only in its tag, so the tag alone
            // decides whether the bullet stops.
            player.SceneObject.Tag = tag;
        });
        host.RunUntil(() => shooter!.SceneObject.FindInSubtree<Bullet>() != null, 90);
        var bullet = shooter!.SceneObject.FindInSubtree<Bullet>()!;
        // In 0.4 s the bullet covers 1.6 units: enough to reach the player, but well short of its
        // 4 unit range. If it is inactive by then, the touch ended it.
        host.RunSeconds(0.4f); // the player's cell begins about half a unit from the muzzle
        Assert.Equal(!stops, bullet.SceneObject.ActiveInHierarchy);
        // The life is lost in both cases, from the three that HazardBoard.Player gives.
        Assert.Equal(2, player!.lives);
    }

    /// <summary>A slime that stays put on (0, 0) facing +z, the player on (x, z), and a wall on (0, 1) if asked.</summary>
    private static (HeadlessHost host, Slime slime, QuorPlayerController player, SceneObject? wall) SlimeBoard(int x, int z, bool wall = false)
    {
        Slime? slime = null;
        QuorPlayerController? player = null;
        var (host, hazards) = HazardBoard.Build(h =>
        {
            // Ground three cells wide and four deep. The wall takes the place of cell (0, 1)
            // instead of standing on it.
            for (int i = -1; i <= 1; i++)
                for (int j = 0; j <= 3; j++)
                    if (!(wall && i == 0 && j == 1)) h.Board.Cell(i, j);
            if (wall) h.Board.Wall(0, 1);
            var enemy = Templates.Instantiate(Templates.Get("Enemies/Slime")!);
            enemy.Transform.Position = CharacterBoard.At(0, 0) + new Vector3(0f, 0.5f, 0f);
            enemy.Get<QuorAIController>()!.activate = false; // it aims and spits, but does not walk
            slime = enemy.Get<Slime>();
            player = h.Player(x, z);
        });
        // First throws if the board made no child named "Wall", so it is searched for only when
        // one was laid.
        var barrier = wall ? hazards.Board.Frame.Transform.Children.First(c => c.SceneObject.Name == "Wall").SceneObject : null;
        return (host, slime!, player!, barrier);
    }

    /// <summary>
    /// Returned bullets still exist as inactive objects, so only active ones count. Null means that
    /// nothing is in flight.
    /// </summary>
    private static Bullet? LiveShot() => SceneObject.FindAll<Bullet>().FirstOrDefault(b => b.SceneObject.ActiveInHierarchy);

    [Theory]
    [InlineData(0, 2, true)]
    [InlineData(1, 2, false)]  // one cell beside its line of sight
    [InlineData(0, 3, false)]  // lined up, out of range
    public void A_slime_spits_only_at_a_player_straight_ahead_within_range(int x, int z, bool fires)
    {
        var (host, slime, player, _) = SlimeBoard(x, z);
        host.RunSeconds(1.05f); // reloaded after its first second
        var shot = LiveShot();
        Assert.Equal(fires, shot != null);
        if (!fires) return;
        Assert.Equal(3f, shot!.maxDistanceInTiles);
        Assert.Equal(10f, shot.moveSpeed);
        HostSteps.Near(Vector3.UnitZ, shot.Transform.Forward);
        // At 10 units a second the shot covers 4 units in 0.4 s, which is the two cells to the
        // player.
        host.RunSeconds(0.4f);
        Assert.Equal(2, player.lives);
        Assert.True(slime.SceneObject.Exists()); // its own shot passed it by
    }

    [Fact]
    public void A_slime_behind_a_wall_waits_and_spits_the_frame_the_line_clears()
    {
        var (host, _, _, wall) = SlimeBoard(0, 2, wall: true);
        // Three seconds is well past the reload, so only the wall can be holding the shot back.
        // One frame is then enough, as no new reload starts when the line clears.
        host.RunSeconds(3f);
        Assert.Null(LiveShot());
        wall!.SetActive(false);
        host.RunFrames(1);
        Assert.NotNull(LiveShot());
    }

    [Fact]
    public void Steady_play_among_every_hazard_allocates_nothing()
    {
        var (host, _) = HazardBoard.Build(h =>
        {
            h.Place<Spikes>("Tiles/Spikes", 0, 0);
            h.Place<FireTile>("Tiles/Fire", 1, 0);
            h.Place<ChoppingBlock>("Tiles/ChoppingBlockTurning", 2, 0);
            h.Place<Shooter>("Tiles/ShooterTurning", 3, 0);
            h.Place<Shooter>("Tiles/Shooter", 4, 0, s => s.halfPhase = true);
        });
        host.RunSeconds(20f); // every clock has ticked, the turning shooter has shot every way, the pool holds its bullets
        host.Audio.Played.Capacity = 1000; // the headless sound recorder's list is the test's, not the game's
        // The counter covers the calling thread only. It is read after the warm-up and the
        // capacity change, so that neither counts towards the ten measured seconds.
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.RunSeconds(10f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
