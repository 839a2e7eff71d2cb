using System.Numerics;
using Quor.Platform;

namespace Quor.Hazards;

/// <summary>
/// An enemy that spits: when the player stands straight ahead of it within <see cref="attackTileRange"/>
/// cells and no barrier is in between, it fires a pooled <see cref="Bullet"/> from its barrel, at most
/// once every <see cref="attackTime"/> seconds. A jumping slime aims only between jumps.
/// </summary>
public class Slime : Behaviour
{
    private QuorAIController? characterController;
    public float attackTime = 1f;
    public int attackTileRange = 2;
    public int bulletRange = 3;
    public float bulletSpeed = 10f;
    public SceneObject? barrel;
    public SceneObject? bullet;
    private bool playerInRange;
    private float attackRange;
    private float timeToFire;
    private bool characterJumping;
    private float distanceToPlayer = float.MaxValue;

    /// <summary>Whether the player stood lined up and in range at the last aim (for tests).</summary>
    internal bool PlayerInRange => playerInRange;

    protected override void OnStart()
    {
        characterController = SceneObject.Get<QuorAIController>();
        attackRange = attackTileRange * BoardGeometry.cellSize;
        timeToFire = attackTime;
        characterJumping = characterController?.movementStyle is QuorCharacterController.MovementStyle.DISCRETE_JUMP
            or QuorCharacterController.MovementStyle.CONTINUOS_JUMP;
    }

    protected override void OnFrame()
    {
        timeToFire -= Time.Delta;
        var c = characterController;
        if (c == null || c.target == null || !c.target.Exists()) return;
        if (characterJumping && !c.idle) return; // no aiming in mid-air

        var v = Transform.Position - c.target.Transform.Position;
        distanceToPlayer = v.Length();
        bool facing = distanceToPlayer > 0f && MathF.Abs(Vector3.Dot(Transform.Forward, v / distanceToPlayer) + 1f) < 1e-4f;
        playerInRange = facing && attackRange >= distanceToPlayer;
        Fire();
    }

    /// <summary>Spits at the lined-up player once reloaded, unless a barrier stands in between.</summary>
    public void Fire()
    {
        var c = characterController;
        if (!playerInRange || timeToFire > 0f || c == null) return;
        var body = c.boxCollider;
        if (body != null) body.Enabled = false; // the line starts inside the slime's own body
        var from = Transform.Position + c.barrierOffset;
        var to = Transform.Position + Transform.Forward * distanceToPlayer + c.barrierOffset;
        if (!Physics.LineCast(from, to, c.barrierLayerMask, out _) && bullet != null && QuorObjectPool.instance is { } pool)
        {
            var muzzle = (barrel ?? SceneObject).Transform;
            // Looking along the barrel's forward with the barrel's up is the barrel's own rotation.
            Bullet.Launch(pool, bullet, muzzle.Position, muzzle.Rotation, bulletRange, bulletSpeed);
            timeToFire = attackTime;
        }
        if (body != null) body.Enabled = true;
    }
}
