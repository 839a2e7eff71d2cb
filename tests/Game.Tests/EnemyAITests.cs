using System.Numerics;
using Quor.Platform;

namespace Quor.Tests;

/// <summary>How an enemy picks its step: the neighbour order and its ties, no way back, refused cells, flips, targets and rhythm.</summary>
public sealed class EnemyAITests
{
    /// <summary>
    /// A 7 × 7 floor round the enemy at (0, 0) and the player at (px, pz); cell (1, 0) can be made a moving
    /// platform, a hole or a wall, or the enemy's cell can be an island. After the build the enemy has
    /// had its first turn.
    /// </summary>
    private static (HeadlessHost host, CharacterBoard board, QuorAIController enemy, QuorPlayerController player) Board(
        int px, int pz, string east = "", Action<QuorAIController>? setUp = null, float frameYaw = 0f,
        QuorAIController.TargetType type = QuorAIController.TargetType.Type1)
    {
        QuorAIController? enemy = null;
        QuorPlayerController? player = null;
        var (host, board) = CharacterBoard.Build(b =>
        {
            // A board turned half round flips both axes, as the builders of turned patterns do.
            if (frameYaw != 0f) QuorCharacterController.flipHorizontalInput = QuorCharacterController.flipVerticalInput = true;
            for (int x = -3; x <= 3; x++)
                for (int z = -3; z <= 3; z++)
                {
                    if (east == "island" && (x, z) != (0, 0)) continue;
                    if ((x, z) == (1, 0) && east is "platform" or "hole" or "wall") continue;
                    b.Cell(x, z);
                }
            if (east == "platform") b.Cell(1, 0, "MovingPlatform");
            if (east == "wall") b.Wall(1, 0);
            if (!(px is >= -3 and <= 3 && pz is >= -3 and <= 3) || east == "island") b.Cell(px, pz);
            player = b.Character<QuorPlayerController>(px, pz);
            enemy = b.Character<QuorAIController>(0, 0, name: "Enemy");
            enemy.targetType = type;
            setUp?.Invoke(enemy);
        }, frameYaw);
        return (host, board, enemy!, player!);
    }

    [Theory]
    // Ties keep the earlier neighbour of (-1, 0), (0, -1), (0, 1), (1, 0).
    [InlineData(-2, -2, "", -1, 0)]
    [InlineData(2, -2, "", 0, -1)]
    [InlineData(2, 2, "", 0, 1)]
    // The player's own cell is held, so a chaser right beside it goes round.
    [InlineData(1, 0, "", 0, -1)]
    // The best cell is refused: a moving platform, a hole, a wall in between.
    [InlineData(3, 0, "platform", 0, -1)]
    [InlineData(3, 0, "hole", 0, -1)]
    [InlineData(3, 0, "wall", 0, -1)]
    // Nowhere to go: it stands.
    [InlineData(3, 0, "island", 0, 0)]
    public void The_first_turn_steps_onto_the_free_solid_neighbour_closest_to_the_player(int px, int pz, string east, int h, int v)
    {
        var (host, board, enemy, _) = Board(px, pz, east);
        Assert.Equal((h, v), (enemy.horizontal, enemy.vertical));
        host.RunSeconds(0.5f);
        Assert.Equal((h, v), board.CellOf(enemy));
        HostSteps.Near(new Vector3(h * 2f, 0.5f, v * 2f), board.LocalOf(enemy));
    }

    [Fact]
    public void An_enemy_does_not_turn_back_while_another_way_is_open_but_may_after_standing_blocked()
    {
        // It has just come along +x; the player is behind it.
        var (_, _, enemy, _) = Board(-3, 0, setUp: e => e.horizontal = 1);
        Assert.Equal((0, -1), (enemy.horizontal, enemy.vertical));

        // Boxed in with its last step still stored, it stands; the next turn has no way to rule out.
        var (host, board, island, _) = Board(3, 0, "island", setUp: e => e.horizontal = -1);
        Assert.Equal((0, 0), (island.horizontal, island.vertical));
        board.Cell(1, 0);
        host.RunSeconds(0.85f);
        Assert.Equal((1, 0), (island.prevHorizontal, island.prevVertical));
    }

    [Fact]
    public void On_a_turned_board_the_world_step_is_stored_flipped_and_still_leads_to_the_player()
    {
        // The tile frame is turned half round: the player at frame (-3, 0) stands at world x = +6.
        var (host, board, enemy, player) = Board(-3, 0, frameYaw: 180f);
        Assert.True(player.Transform.Position.X > 5f);
        Assert.Equal((-1, 0), (enemy.horizontal, enemy.vertical));
        host.RunSeconds(0.5f);
        Assert.Equal(2f, enemy.Transform.Position.X, 3);
        Assert.Equal((-1, 0), board.CellOf(enemy));
    }

    [Fact]
    public void Targets_the_player_ahead_of_the_player_and_near_the_player()
    {
        var (_, _, chaser, player) = Board(2, 2);
        HostSteps.Near(player.Transform.Position, chaser.TargetPosition);

        var (_, _, cutter, ahead) = Board(2, 2, type: QuorAIController.TargetType.Type2);
        HostSteps.Near(ahead.Transform.Position + ahead.Transform.Forward * 8f, cutter.TargetPosition);

        // Ten cells off along both axes: straight for the player.
        var (_, _, far, farPlayer) = Board(10, 10, type: QuorAIController.TargetType.Type3);
        HostSteps.Near(farPlayer.Transform.Position, far.TargetPosition);

        // Ten along x but only two along z: a fresh point within eight cells of the player every turn.
        var (host, _, wanderer, near) = Board(10, 2, type: QuorAIController.TargetType.Type3);
        var points = new HashSet<Vector3>();
        for (int turn = 0; turn < 6; turn++)
        {
            var offset = wanderer.TargetPosition - near.Transform.Position;
            Assert.True(offset.Y == 0f && offset.Length() <= 16f + 1e-3f, $"turn {turn}: {offset}");
            points.Add(wanderer.TargetPosition);
            host.RunSeconds(1.2f);
        }
        Assert.True(points.Count >= 5, $"only {points.Count} different points");
    }

    [Fact]
    public void A_new_enemy_steps_at_once_then_stands_its_delay_between_steps()
    {
        var (host, _, enemy, _) = Board(-3, -3, setUp: e => e.movementDelay = 0.5f);
        Assert.False(enemy.idle); // stepping on its first active frame
        host.RunUntil(() => enemy.idle);
        float landed = Time.Now;
        host.RunUntil(() => !enemy.idle);
        Assert.InRange(Time.Now - landed, 0.5f, 0.5f + 3f / 60f);
    }

    [Fact]
    public void Without_a_player_it_waits_and_finds_the_new_one_when_told()
    {
        var (host, board, enemy, player) = Board(3, 0);
        host.RunSeconds(0.5f);
        player.ReleaseCells();
        SceneObject.Destroy(player.SceneObject);
        host.RunSeconds(2f);
        var standing = board.CellOf(enemy);
        Assert.True(enemy.idle);

        var again = board.Character<QuorPlayerController>(-3, 0);
        host.RunSeconds(2f);
        Assert.Equal(standing, board.CellOf(enemy)); // still aiming at nothing
        enemy.refreshTarget();
        Assert.Same(again.SceneObject, enemy.target);
        host.RunSeconds(1.2f); // its standing time counts only while it has a player
        Assert.NotEqual(standing, board.CellOf(enemy));
    }
}
