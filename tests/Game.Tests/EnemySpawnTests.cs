using System.Numerics;
using Quor.Platform;

namespace Quor.Tests;

/// <summary>The shipped spawn lift: its warning light, the rise that lets an enemy go, the wait, the fall, its limit, and a chaser that bites.</summary>
public sealed class EnemySpawnTests
{
    private sealed record Lift(HeadlessHost Host, CharacterBoard Board, EnemySpawnPoint Point, QuorPlayerController Player)
    {
        public Transform Top => Point.myPrefab!.Transform.FindChild("ES_Top")!;
        public MeshRenderer Lights => Top.FindChild("ES_Lights")!.SceneObject.Get<MeshRenderer>()!;
        public List<SceneObject> Enemies => Point.activeSpawnedEnemies;
        public QuorAIController Enemy(int i) => Enemies[i].Get<QuorAIController>()!;
    }

    /// <summary>
    /// A chaser lift at (0, 0) of a 5 × 5 floor (or alone, as an island) and the shipped player standing at
    /// (2, 2) with three lives. Unless told otherwise, hits cost nothing so the lift can be watched for long.
    /// </summary>
    private static Lift Build(bool island = false, bool harmless = true, Action<EnemySpawnPoint>? setUp = null)
    {
        EnemySpawnPoint? point = null;
        QuorPlayerController? player = null;
        var (host, board) = CharacterBoard.Build(b =>
        {
            SceneObject.Create("Pool").Add<QuorObjectPool>();
            QuorCharacterController.isInvincible = harmless;
            for (int x = -2; x <= 2; x++)
                for (int z = -2; z <= 2; z++)
                    if ((x, z) != (0, 0) && (!island || (x, z) == (2, 2))) b.Cell(x, z);
            var tile = Templates.Instantiate(Templates.Get("Tiles/EnemySpawn_Chaser")!, b.Frame.Transform);
            point = tile.Get<EnemySpawnPoint>()!;
            setUp?.Invoke(point);
            point.Initialize();
            var shipped = Templates.Instantiate(Templates.Get("Characters/Player")!);
            shipped.Transform.Position = CharacterBoard.At(2, 2) + new Vector3(0f, 0.5f, 0f);
            player = shipped.Get<QuorPlayerController>()!;
            player.lives = 3;
        });
        return new Lift(host, board, point!, player!);
    }

    [Fact]
    public void A_cycle_warns_raises_an_enemy_lets_it_go_only_at_the_top_and_lowers_once_it_has_stepped_off()
    {
        var lift = Build();
        var host = lift.Host;
        HostSteps.Near(new Vector3(0f, -4f, 0f), lift.Top.LocalPosition);
        host.RunSeconds(0.9f);
        Assert.Empty(lift.Enemies);
        Assert.Equal("Clear light", lift.Lights.material?.Name);

        // The second half of the countdown shows the warning on every frame.
        host.RunSeconds(0.2f);
        Assert.Equal("Spawn light", lift.Lights.material?.Name);
        lift.Lights.material = null;
        host.RunFrames(1);
        Assert.Equal("Spawn light", lift.Lights.material?.Name);

        host.RunUntil(() => lift.Enemies.Count == 1);
        float made = Time.Now;
        Assert.InRange(made, 1.95f, 2.1f);
        var enemy = lift.Enemy(0);
        HostSteps.Near(new Vector3(0f, -3.5f, 0f), enemy.Transform.Position); // two above the lowered lift: on its cell

        // Half-way through the rise the lift eases in: the enemy rides high already, but waits.
        host.RunSeconds(0.5f);
        Assert.False(enemy.activate);
        Assert.True(enemy.Transform.Position.Y > 0f, $"y = {enemy.Transform.Position.Y}");

        host.RunUntil(() => enemy.activate);
        Assert.InRange(Time.Now - made, 0.98f, 1.05f);
        Assert.Equal(Vector3.Zero, lift.Top.LocalPosition);
        HostSteps.Near(new Vector3(0f, 0.5f, 0f), enemy.Transform.Position);

        host.RunUntil(() => lift.Top.LocalPosition.Y == -4f);
        Assert.NotEqual((0, 0), lift.Board.CellOf(enemy));
        Assert.Equal("Clear light", lift.Lights.material?.Name);
        float lowered = Time.Now;
        host.RunUntil(() => lift.Enemies.Count == 2, limit: 200);
        Assert.InRange(Time.Now - lowered, 1.95f, 2.1f);
    }

    [Fact]
    public void A_full_lift_waits_and_makes_the_next_enemy_a_full_countdown_after_one_is_gone()
    {
        var lift = Build();
        var host = lift.Host;
        host.RunUntil(() => lift.Enemies.Count == 2, limit: 600);
        host.RunSeconds(6f);
        Assert.Equal(2, lift.Enemies.Count);
        Assert.Equal(2, SceneObject.FindAll<QuorAIController>().Count);

        var gone = lift.Enemy(0);
        gone.ReleaseCells();
        SceneObject.Destroy(gone.SceneObject);
        host.RunFrames(1);
        Assert.Single(lift.Enemies);
        float died = Time.Now;
        host.RunUntil(() => lift.Enemies.Count == 2);
        Assert.InRange(Time.Now - died, 1.95f, 2.1f);
    }

    [Fact]
    public void An_enemy_killed_in_mid_hop_comes_up_the_lift_again_as_a_new_one_would_and_nothing_new_is_made()
    {
        var lift = Build(setUp: p => p.numberOfEnemiesToSpawn = 1);
        var host = lift.Host;
        QuorCharacterController.isInvincible = false;
        lift.Player.boxCollider!.Enabled = false; // the bite must not end the player's game meanwhile
        var enemies = SceneObject.FindAll<QuorAIController>(includeInactive: true);
        Assert.Single(enemies); // made ahead when the lift started
        var template = Templates.Get("Tiles/EnemySpawn_Chaser")!.Get<EnemySpawnPoint>()!.spawnEnemyTypes[0];
        var fresh = template.Get<QuorAIController>()!;

        host.RunUntil(() => lift.Enemies.Count == 1 && lift.Enemy(0).activate);
        var enemy = lift.Enemy(0);
        host.RunUntil(() => !enemy.idle && enemy.characterBase!.Transform.LocalPosition.Y > 0.1f); // high in a hop
        var blade = CharacterBoard.Weapon();
        blade.Transform.Position = enemy.Transform.Position;
        host.RunFrames(2);
        Assert.Empty(lift.Enemies);
        Assert.False(enemy.SceneObject.ActiveSelf);
        blade.Transform.Position = CharacterBoard.Away;
        for (int x = -2; x <= 2; x++)
            for (int z = -2; z <= 2; z++)
                if ((x, z) is not (0, 0) and not (2, 2)) Assert.False(lift.Board.Ground(x, z).occupied, $"({x}, {z}) is still held");

        host.RunUntil(() => lift.Enemies.Count == 1);
        Assert.Same(enemy.SceneObject, lift.Enemies[0]);
        Assert.Equal(enemies, SceneObject.FindAll<QuorAIController>(includeInactive: true));
        Assert.Equal(fresh.lives, enemy.lives);
        Assert.False(enemy.activate);
        Assert.Equal((0, 0, 0, 0), (enemy.horizontal, enemy.vertical, enemy.prevHorizontal, enemy.prevVertical));
        Assert.Equal(fresh.characterBase!.Transform.LocalPosition, enemy.characterBase!.Transform.LocalPosition);
        Assert.Equal(fresh.myAnimator!.machine!.DefaultState, enemy.myAnimator!.CurrentStateName());
        HostSteps.Near(new Vector3(0f, -3.5f, 0f), enemy.Transform.Position); // on the lowered lift's cell
        host.RunFrames(1);
        Assert.Same(lift.Point.myPrefab!.Transform.FindDescendant("LiftCell"), enemy.Transform.Parent); // its start found the lift's ground

        // It rides up, is let go at the top, steps off and can be killed again.
        host.RunUntil(() => enemy.activate);
        host.RunUntil(() => lift.Top.LocalPosition.Y == -4f);
        Assert.NotEqual((0, 0), lift.Board.CellOf(enemy));
        blade.Transform.Position = enemy.Transform.Position;
        host.RunUntil(() => lift.Enemies.Count == 0);
        Assert.Equal(enemies, SceneObject.FindAll<QuorAIController>(includeInactive: true));
    }

    [Fact]
    public void An_enemy_that_cannot_leave_keeps_the_top_up_and_the_countdown_still()
    {
        var lift = Build(island: true, setUp: p => p.numberOfEnemiesToSpawn = 3);
        var host = lift.Host;
        host.RunUntil(() => lift.Enemies.Count == 1 && lift.Enemy(0).activate);
        host.RunSeconds(5f);
        Assert.Equal(Vector3.Zero, lift.Top.LocalPosition);
        Assert.Single(lift.Enemies);

        lift.Board.Cell(1, 0); // a way off the lift
        host.RunUntil(() => lift.Top.LocalPosition.Y == -4f);
        host.RunUntil(() => lift.Enemies.Count == 2);
    }

    [Fact]
    public void A_chaser_from_the_lift_reaches_the_standing_player_and_the_hub_hears_a_life_lost()
    {
        var lift = Build(harmless: false, setUp: p => p.numberOfEnemiesToSpawn = 1);
        var host = lift.Host;
        host.RunUntil(() => host.Logs.Any(l => l.Message.StartsWith("Player loses a life", StringComparison.Ordinal)), limit: 900);
        Assert.Contains(host.Logs, l => l.Message == "Player loses a life and now has 2 lives");
        Assert.Equal(2, lift.Player.lives);
        Assert.Equal((2, 2), lift.Board.CellOf(lift.Player)); // it stood still all along
        var chaser = lift.Enemy(0);
        host.RunUntil(() => chaser.idle); // the bite reaches the player from the neighbouring cell
        var (ex, ez) = lift.Board.CellOf(chaser);
        Assert.Equal(1, Math.Abs(ex - 2) + Math.Abs(ez - 2)); // beside it, not on it
    }

    [Fact]
    public void Every_enemy_category_has_a_piece_whose_enemy_count_is_what_its_lifts_allow_at_once()
    {
        Fixture.Host();
        var pieces = Resources.LoadAllTemplates("Patterns").Where(t => t.Get<Pattern>()!.type == Pattern.Type.Enemy).ToList();
        var problems = new List<string>();
        foreach (var category in Enum.GetValues<Pattern.EnemyType>())
            if (!pieces.Any(p => p.Get<Pattern>()!.enemyType == category)) problems.Add($"no {category} piece");
        foreach (var piece in pieces)
        {
            var lifts = piece.CollectInSubtree<EnemySpawnPoint>(true);
            int most = lifts.Sum(l => l.numberOfEnemiesToSpawn);
            if (most == 0 || piece.Get<Pattern>()!.enemyCount != most)
                problems.Add($"{piece.Name}: enemyCount {piece.Get<Pattern>()!.enemyCount}, its lifts allow {most}");
            foreach (var lift in lifts)
                if (lift.spawnEnemyTypes.Length == 0 || lift.spawnEnemyTypes.Any(e => e.Get<QuorAIController>()?.deathPE == null))
                    problems.Add($"{piece.Name}: a lift without enemies that can die properly");
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void Walking_enemies_and_a_full_lift_allocate_nothing_frame_by_frame()
    {
        var lift = Build(setUp: p => p.numberOfEnemiesToSpawn = 1);
        var host = lift.Host;
        host.RunUntil(() => lift.Enemies.Count == 1 && lift.Top.LocalPosition.Y == -4f, limit: 900);
        // The enemy circles the player; the lift stands full. A hit is an event, not steady play: the
        // player keeps out of reach of the bite for this.
        lift.Player.boxCollider!.Enabled = false;
        lift.Enemy(0).myAudioSource = null; // the headless audio keeps a growing record of what played
        host.RunSeconds(6f); // until the places it roams have all been visited once
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.RunSeconds(3f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
