using System.Numerics;
using Quor.Platform;

namespace Quor;

/// <summary>What made an enemy and keeps count of the ones it made that live (a spawn lift).</summary>
public interface IEnemySpawner
{
    /// <summary>One of its enemies is gone.</summary>
    void EnemyGone(SceneObject enemy);

    /// <summary>One of its enemies has died: the spawner takes it back to raise again later (true), or it is destroyed (false).</summary>
    bool TakeBack(QuorAIController enemy);
}

/// <summary>
/// An enemy: it moves on the same cells and by the same rules as the player, but decides for itself.
/// Once it is switched on (<see cref="QuorCharacterController.activate"/>) it stands for its movement
/// delay, picks a point near the player by its <see cref="TargetType"/>, and steps onto the free, solid
/// neighbour closest to that point — never straight back the way it came, never onto a cell someone
/// holds or claims, never onto a moving platform.
/// </summary>
public class QuorAIController : QuorCharacterController, IPlayerTracker
{
    public enum TargetType
    {
        /// <summary>Heads for the player.</summary>
        Type1 = 0,
        /// <summary>Cuts the player off: aims four cells ahead of where the player faces.</summary>
        Type2 = 1,
        /// <summary>Heads for the player from afar, then wanders about it.</summary>
        Type3 = 2,
    }

    /// <summary>The four neighbours as world offsets in cells, in the order they are weighed: ties keep the earlier.</summary>
    private static readonly (int x, int z)[] Neighbours = [(-1, 0), (0, -1), (0, 1), (1, 0)];

    /// <summary>Cells within which a <see cref="TargetType.Type3"/> enemy stops chasing and wanders.</summary>
    private const int WanderCells = 8;

    public TargetType targetType = TargetType.Type1;
    /// <summary>Seconds the enemy stands between two steps.</summary>
    public float movementDelay = 0.8f;
    private float currentMovementDelay;
    /// <summary>The player character, found by its tag.</summary>
    [RuntimeOnly] public SceneObject? target;
    /// <summary>The spawn point that made this enemy, if any; it keeps count of its live enemies.</summary>
    [RuntimeOnly] public IEnemySpawner? mySpawnPoint;
    private Vector3 targetPosition;

    /// <summary>The point the enemy aimed at on its last turn (for tests).</summary>
    internal Vector3 TargetPosition => targetPosition;

    protected override void OnStart()
    {
        currentMovementDelay = movementDelay; // the first turn comes at once
        refreshTarget();
        base.OnStart();
    }

    /// <summary>Looks for the player again (a continued game creates a new one).</summary>
    public void refreshTarget() => target = SceneObject.FindWithTag("Player");

    protected override void OnFrame()
    {
        if (activate && Time.Scale > 0f && target != null && target.Exists())
        {
            if (idle && !skipTurn)
            {
                if (!onSlidingGround) // otherwise the sliding ground has already written the forced step
                {
                    if (currentMovementDelay < movementDelay)
                    {
                        currentMovementDelay += Time.Delta;
                        PlayIdleAnimation();
                        skipTurn = false;
                        return;
                    }
                    GetTargetTile();
                    GetMovementDirection();
                }

                if (horizontal != 0)
                {
                    vertical = 0;
                    AttemptMove();
                }
                else if (vertical != 0) AttemptMove();
                else
                {
                    PlayIdleAnimation();
                    if (Transform.Parent is { } cell)
                        Transform.Position = cell.Position + new Vector3(0f, BoardGeometry.playerYOffset, 0f);
                }
                currentMovementDelay = 0f;
            }
            skipTurn = false; // a cell that forced a step on landing costs the enemy this frame
        }
        else if (Time.Scale > 0f) PlayIdleAnimation();
    }

    public override void Renew(QuorCharacterController fresh)
    {
        base.Renew(fresh);
        target = null;
        mySpawnPoint = null;
        targetPosition = default;
    }

    /// <summary>An enemy a spawner raised goes back to it, off the board, for a later rise.</summary>
    protected override void CharacterDead()
    {
        var spawner = mySpawnPoint;
        if (spawner == null)
        {
            base.CharacterDead();
            return;
        }
        LeaveBoard();
        mySpawnPoint = null; // it is no longer the spawner's live enemy, whatever becomes of it
        if (!spawner.TakeBack(this))
        {
            spawner.EnemyGone(SceneObject);
            SceneObject.Destroy(SceneObject);
        }
    }

    protected override void OnDestroyed()
    {
        mySpawnPoint?.EnemyGone(SceneObject);
        base.OnDestroyed();
    }

    /// <summary>Enemies do not hurt one another, nor themselves: weapons carried by an enemy are ignored.</summary>
    protected override void OnTriggerContact(BoxVolume other)
    {
        for (var t = other.Transform; t != null; t = t.Parent)
            if (t.SceneObject.Get<QuorAIController>() != null) return;
        base.OnTriggerContact(other);
    }

    // ---- the turn ---------------------------------------------------------------------------

    private void GetTargetTile()
    {
        switch (targetType)
        {
            case TargetType.Type2: GetType2TargetTile(); break;
            case TargetType.Type3: GetType3TargetTile(); break;
            default: GetType1TargetTile(); break;
        }
    }

    private void GetType1TargetTile() => targetPosition = target!.Transform.Position;

    private void GetType2TargetTile()
    {
        var player = target!.Transform;
        targetPosition = player.Position + player.Forward * (4f * BoardGeometry.cellSize);
    }

    private void GetType3TargetTile()
    {
        float reach = WanderCells * BoardGeometry.cellSize;
        var delta = target!.Transform.Position - Transform.Position;
        if (delta.X * delta.X > reach * reach && delta.Z * delta.Z > reach * reach)
        {
            GetType1TargetTile();
            return;
        }
        var r = Rng.InsideUnitCircle();
        targetPosition = target.Transform.Position + new Vector3(r.X * reach, 0f, r.Y * reach);
    }

    /// <summary>
    /// Writes the step towards the target point into <see cref="QuorCharacterController.horizontal"/> /
    /// <see cref="QuorCharacterController.vertical"/>, or 0 and 0 when no neighbour is open. The stored
    /// step of the last turn rules one neighbour out: with the flip flags clear, the way back.
    /// </summary>
    private void GetMovementDirection()
    {
        var origin = (Transform.Parent?.Position ?? Transform.Position) + new Vector3(0f, BoardGeometry.playerYOffset, 0f);
        float best = float.MaxValue;
        int stepX = 0, stepZ = 0;
        foreach (var (g, i) in Neighbours)
        {
            if (horizontal != 0 && horizontal == -g) continue;
            if (vertical != 0 && vertical == -i) continue;
            var candidate = origin + new Vector3(g * BoardGeometry.cellSize, 0f, i * BoardGeometry.cellSize);
            if (Physics.LineCast(origin + barrierOffset, candidate + barrierOffset, barrierLayerMask)) continue;
            if (!HasGround(candidate)) continue;
            float d = Vector3.DistanceSquared(candidate, targetPosition);
            if (d < best)
            {
                best = d;
                // World offsets become the tile frame's step values on turned boards.
                stepX = flipHorizontalInput ? -g : g;
                stepZ = flipVerticalInput ? -i : i;
            }
        }
        horizontal = stepX;
        vertical = stepZ;
    }

    /// <summary>
    /// A free, solid cell that is not a moving platform lies under <paramref name="end"/>. The enemy's own
    /// volume goes off for the probe and comes back on at the end of its next move attempt.
    /// </summary>
    private bool HasGround(Vector3 end)
    {
        if (boxCollider != null) boxCollider.Enabled = false;
        var cell = GroundProbe(end);
        return cell != null && !cell.occupied && !cell.SceneObject.CompareTag("MovingPlatform");
    }
}
