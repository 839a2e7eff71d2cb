using System.Collections;
using System.Numerics;
using Quor.Platform;

namespace Quor.Hazards;

/// <summary>
/// A chopping block: a cell whose <see cref="WeaponStand"/> carries an axe. During each rest of the
/// stand the axe chops down once (a third of the way into the rest) and lifts again (two thirds in);
/// the blade's "DungeonWeapon" volume harms whoever it falls on.
/// </summary>
public class ChoppingBlock : LevelTiles
{
    public bool axeDown;
    public WeaponStand? weaponStand;
    private SceneObject? axeHandle;
    private bool changeAxeState = true;
    private float timeInPosition;
    public SoundEmitter? myAudio;

    private static readonly Vector3 DownEuler = new(0f, 90f, 0f);
    // Made with the block, so that its first swing in play makes nothing.
    private readonly AxeSwing swing;

    public ChoppingBlock() => swing = new AxeSwing(this);

    protected override void OnStart()
    {
        base.OnStart();
        if (axeDown && weaponStand != null)
        {
            // An axe authored down begins half way into a rest, so that its first move is the lift.
            weaponStand.currentTimeInPosition = weaponStand.phaseTime * 0.5f;
            timeInPosition = weaponStand.currentTimeInPosition;
        }
    }

    public override bool ThreatensNeighbours => true;

    /// <summary>The axe falls on the neighbouring cell the stand faces, each way it turns to.</summary>
    public override void Survey(ITileSurvey survey) => Get<WeaponStand>()?.SurveyReach(survey, 1, "in an axe's reach");

    /// <summary>Binds the stand on this object, its "AxeStand" part, the "AxeHandle" on it and the chop sound.</summary>
    public override void AssignParts()
    {
        weaponStand = SceneObject.Get<WeaponStand>();
        if (ModelPart("AxeStand") is { } stand)
        {
            if (weaponStand != null) weaponStand.stand = stand;
            axeHandle = stand.Transform.FindChild("AxeHandle")?.SceneObject;
        }
        if (myPrefab != null) myAudio = ModelPart<SoundEmitter>("AudioSource");
        InspectorUpdate();
    }

    public override void InspectorUpdate()
    {
        UpdateAxeState();
        weaponStand?.UpdateStandDirection();
    }

    /// <summary>Shows the axe down or up as <see cref="axeDown"/> says.</summary>
    public void UpdateAxeState()
    {
        if (axeHandle != null) axeHandle.Transform.LocalRotation = Rotations.FromEuler(axeDown ? DownEuler : Vector3.Zero);
    }

    protected override void OnFrame()
    {
        if (weaponStand == null) return;
        float rest = weaponStand.phaseTime;
        float chopAt = rest * 0.33f;
        float swingTime = weaponStand.rotationTime * 0.5f;
        if (weaponStand.inPosition)
        {
            timeInPosition += Time.Delta;
            if (timeInPosition >= chopAt && !axeDown && changeAxeState)
            {
                axeDown = true;
                ChangeAxeState(DownEuler, swingTime);
                myAudio?.Play();
            }
            else if (timeInPosition >= rest - chopAt && axeDown && changeAxeState)
            {
                axeDown = false;
                ChangeAxeState(-DownEuler, swingTime);
                changeAxeState = false;
            }
        }
        else if (timeInPosition > 0f)
        {
            timeInPosition = 0f;
            changeAxeState = true;
        }
    }

    /// <summary>Swings the axe by the Euler angles <paramref name="rotateByAngle"/> in <paramref name="inTime"/> seconds.</summary>
    public IEnumerator ChangeAxeState(Vector3 rotateByAngle, float inTime) =>
        swing.Begin(rotateByAngle, inTime);

    /// <summary>A swing by Euler angles, eased as a blend of the start and end rotations.</summary>
    private sealed class AxeSwing(ChoppingBlock block) : Turn(block)
    {
        protected override Transform? Part => block.axeHandle?.Transform;
        protected override Quaternion End(Quaternion start) => Rotations.FromEuler(Rotations.ToEuler(start) + by);
        protected override Quaternion Between(Quaternion start, Quaternion end, float t) => Quaternion.Normalize(Quaternion.Lerp(start, end, t));
    }
}
