using Quor.Platform;

namespace Quor.Hazards;

/// <summary>
/// A cell with a turning barrel on a <see cref="WeaponStand"/>: half way through each rest of the stand
/// it fires one pooled <see cref="Bullet"/> from the muzzle. <see cref="halfPhase"/> starts it half a
/// rest late, so that neighbouring shooters fire by turns.
/// </summary>
public class Shooter : LevelTiles
{
    public SceneObject? bullet;
    public float bulletDistance = 2f;
    public float bulletMinSpeed = 4f;
    public bool halfPhase;
    [RuntimeOnly] public bool fireBullet = true;
    private WeaponStand? weaponStand;
    private SceneObject? barrel;

    private bool warnedNoBullet;

    /// <summary>The shots of this shooter that can be in the air at once, held ready in the pool while it stands.</summary>
    private int shotsWanted;

    protected override void OnStart()
    {
        base.OnStart();
        if (bullet != null && QuorObjectPool.instance is { } pool)
        {
            // One shot per rest of the stand, each flying for its reach's time; and one more as the next leaves.
            float flight = bulletDistance * BoardGeometry.cellSize / MathF.Max(bulletMinSpeed, 0.01f);
            float period = MathF.Max(weaponStand?.phaseTime ?? 1f, 0.1f);
            shotsWanted = (int)MathF.Ceiling(flight / period) + 1;
            pool.Want(bullet, shotsWanted);
            Transform.KeepRoomForChildren(Transform.ChildCount + shotsWanted); // its shots fly under it
        }
        if (halfPhase && weaponStand != null)
        {
            weaponStand.currentTimeInPosition = weaponStand.phaseTime * 0.5f;
            fireBullet = false;
        }
    }

    protected override void OnDestroyed()
    {
        if (bullet != null && shotsWanted > 0) QuorObjectPool.instance?.Want(bullet, -shotsWanted);
        base.OnDestroyed();
    }

    public override bool ThreatensNeighbours => true;

    /// <summary>The shots fly as far as <see cref="bulletDistance"/> cells, each way the stand turns to.</summary>
    public override void Survey(ITileSurvey survey) =>
        Get<WeaponStand>()?.SurveyReach(survey, (int)MathF.Ceiling(bulletDistance), "in a shooter's line of fire");

    /// <summary>Binds the stand on this object, its "Shooter_Stand" part and the "Shooter_Barrel" on it.</summary>
    public override void AssignParts()
    {
        weaponStand = SceneObject.Get<WeaponStand>();
        var standPart = ModelPart("Shooter_Stand");
        if (standPart != null)
        {
            if (weaponStand != null) weaponStand.stand = standPart;
            barrel = standPart.Transform.FindChild("Shooter_Barrel")?.SceneObject;
        }
        InspectorUpdate();
    }

    public override void InspectorUpdate() => weaponStand?.UpdateStandDirection();

    protected override void OnFrame()
    {
        if (weaponStand == null) return;
        if (!weaponStand.inPosition) fireBullet = true;
        else if (weaponStand.currentTimeInPosition >= weaponStand.phaseTime * 0.5f && fireBullet) Fire();
    }

    /// <summary>One shot from the muzzle, out along the barrel's side, as a child of this cell.</summary>
    public void Fire()
    {
        fireBullet = false;
        var pool = QuorObjectPool.instance;
        if (bullet == null || pool == null)
        {
            if (!warnedNoBullet) Log.Warning($"The shooter '{Name}' cannot fire: it has {(bullet == null ? "no bullet template" : "no object pool")}.");
            warnedNoBullet = true;
            return;
        }
        var muzzle = (barrel ?? SceneObject).Transform;
        var shot = Bullet.Launch(pool, bullet, muzzle.Position, Rotations.FromEuler(0f, muzzle.Euler.Y + 90f, 0f), bulletDistance, bulletMinSpeed);
        shot.Transform.SetParent(Transform, true);
    }
}
