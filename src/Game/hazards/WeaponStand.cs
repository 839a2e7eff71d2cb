using System.Collections;
using System.Numerics;
using Quor.Platform;

namespace Quor.Hazards;

/// <summary>
/// A turning post that carries weapons. It rests facing one board direction for <see cref="phaseTime"/>
/// seconds, then turns to the next direction of <see cref="standCycle"/> (a quarter turn takes
/// <see cref="rotationTime"/>), either round and round or back and forth along the cycle. The weapons'
/// blades harm; the stand itself only turns.
/// </summary>
public class WeaponStand : Behaviour
{
    public enum Direction
    {
        FRONT = 0,
        RIGHT = 1,
        BACK = 2,
        LEFT = 3,
    }

    public float phaseTime = 2f;
    public Direction[]? standCycle;
    public bool rotateClockwise = true;
    public bool rotateInSingleDirection = true;
    public SceneObject? stand;
    public float rotationTime;
    public bool inPosition = true;
    public float currentTimeInPosition;
    public int prevStandCycleIndex;
    public int standCycleIndex;
    private float rotateByYAngle;
    public int standStateChanges;

    // Made with the stand, so that its first turn in play makes nothing.
    private readonly StandTurn turn;

    public WeaponStand() => turn = new StandTurn(this);

    /// <summary>The yaw, in degrees, that a direction stands for (0 for a value outside the four).</summary>
    public static float YawOf(Direction direction) => direction switch
    {
        Direction.RIGHT => 90f,
        Direction.BACK => 180f,
        Direction.LEFT => -90f,
        _ => 0f,
    };

    protected override void OnCreate() => rotationTime = phaseTime * 0.3f * 0.5f;

    protected override void OnFrame()
    {
        if (inPosition) currentTimeInPosition += Time.Delta;
        if (currentTimeInPosition < phaseTime) return;
        if (standCycle is { Length: >= 2 })
        {
            RotateStand();
            currentTimeInPosition = 0f;
        }
        // A stand with nowhere to turn leaves its rest for one frame, so that what it carries starts over.
        else if (inPosition) inPosition = false;
        else
        {
            inPosition = true;
            currentTimeInPosition = 0f;
        }
    }

    /// <summary>Steps to the next entry of the cycle, reversing at the ends of a back-and-forth one, and starts the turn.</summary>
    public void RotateStand()
    {
        int count = standCycle?.Length ?? 0;
        if (count == 0) return;
        prevStandCycleIndex = standCycleIndex;
        standStateChanges++;
        if (standStateChanges >= count)
        {
            standStateChanges = 1;
            if (!rotateInSingleDirection) rotateClockwise = !rotateClockwise;
        }
        if (rotateClockwise) standCycleIndex = standCycleIndex + 1 >= count ? 0 : standCycleIndex + 1;
        else standCycleIndex = standCycleIndex - 1 < 0 ? count - 1 : standCycleIndex - 1;
        SetRotateByAngle();
        inPosition = false;
        ChangeStandState(rotateByYAngle, rotationTime * MathF.Abs(rotateByYAngle / 90f));
    }

    /// <summary>The signed angle of the turn from the previous entry to the current one, always in the current sense.</summary>
    public void SetRotateByAngle()
    {
        if (standCycle == null || standCycle.Length == 0) return;
        int f = (int)standCycle[prevStandCycleIndex];
        int g = (int)standCycle[standCycleIndex];
        if (rotateClockwise)
        {
            if (f > g) g += 4;
            rotateByYAngle = MathF.Abs(f - g) * 90f;
        }
        else
        {
            int d = f < g ? f + 4 - g : f - g;
            rotateByYAngle = MathF.Abs(d) * -90f;
        }
    }

    /// <summary>The signed angle, in degrees, of the turn under way or last made.</summary>
    public float RotateByYAngle => rotateByYAngle;

    /// <summary>Turns the stand by <paramref name="rotateByAngle"/> degrees about the vertical in <paramref name="inTime"/> seconds, then rests.</summary>
    public IEnumerator ChangeStandState(float rotateByAngle, float inTime) =>
        turn.Begin(new Vector3(0f, rotateByAngle, 0f), inTime);

    /// <summary>
    /// Tells the board check the cells a blade or shot reaches, up to <paramref name="cells"/> away from
    /// the stand's own, in each way it turns to: it points along its +x, turned by its facing and its cell's.
    /// </summary>
    public void SurveyReach(ITileSurvey survey, int cells, string what)
    {
        if (standCycle == null) return;
        foreach (var facing in standCycle)
        {
            var along = Vector3.Transform(Vector3.Transform(Vector3.UnitX, Rotations.FromEuler(0f, YawOf(facing), 0f)), Transform.LocalRotation);
            int dx = (int)MathF.Round(along.X), dz = (int)MathF.Round(along.Z);
            for (int k = 1; k <= cells; k++) survey.Harms(dx * k, dz * k, what);
        }
    }

    /// <summary>Snaps the stand to the first direction of its cycle.</summary>
    public void UpdateStandDirection()
    {
        if (stand == null || standCycle == null || standCycle.Length == 0) return;
        // The stand models are built lying on their back; every orientation keeps them stood up.
        var facing = Rotations.FromEuler(-90f, YawOf(standCycle[0]), 0f);
        if (MathF.Abs(Quaternion.Dot(stand.Transform.LocalRotation, facing)) > 0.99999f) return;
        stand.Transform.LocalRotation = facing;
    }

    /// <summary>
    /// The rotation with <paramref name="degrees"/> more yaw. Yaw is applied last, about the parent's
    /// vertical, so this is the Euler angles plus (0, degrees, 0) without reading them back, which a
    /// stand pitched by −90° would not survive: there yaw and roll cannot be told apart.
    /// </summary>
    internal static Quaternion AddYaw(Quaternion rotation, float degrees) =>
        Quaternion.Concatenate(rotation, Rotations.FromEuler(0f, degrees, 0f));

    /// <summary>A turn about the vertical: each step is the start plus its share of the angle, which a pitched stand survives.</summary>
    private sealed class StandTurn(WeaponStand weapons) : Turn(weapons)
    {
        protected override Transform? Part => weapons.stand?.Transform;
        protected override Quaternion End(Quaternion start) => AddYaw(start, by.Y);
        protected override Quaternion Between(Quaternion start, Quaternion end, float t) => AddYaw(start, by.Y * t);
        protected override void Arrived() => weapons.inPosition = true;
    }
}
