using System.Collections;
using System.Numerics;
using Quor.Platform;

namespace Quor;

/// <summary>
/// A timed motion that a character or a hazard keeps and runs again and again, so that a step every
/// few tenths of a second or a clock ticking every few seconds allocates nothing. Beginning it again stops the run still under way (the new target wins),
/// since two runs of one motion would step it twice a frame. Each run takes its first step when
/// begun, then one step per frame.
/// </summary>
internal abstract class Motion(Behaviour owner) : IEnumerator
{
    protected readonly Behaviour owner = owner;
    private Sequence running;

    public object? Current => null;
    public void Reset() => throw new NotSupportedException();

    /// <summary>One step; false when the motion has arrived.</summary>
    public abstract bool MoveNext();

    /// <summary>Runs the motion as a timed sequence of its owner.</summary>
    protected IEnumerator Begin()
    {
        owner.StopSequence(running);
        running = owner.StartSequence(this);
        return this;
    }
}

/// <summary>
/// A part turned over a set time: the first step reads the rotation it starts from, each later step
/// moves it on by the frame's share of the time, and the last one sets the end rotation exactly (a turn
/// of no time ends on the step after its first). Without its part a turn still takes its time, so
/// whatever waits for its end waits just as long.
/// </summary>
internal abstract class Turn(Behaviour owner) : Motion(owner)
{
    /// <summary>How far the turn under way goes, as Euler angles in degrees.</summary>
    protected Vector3 by;
    private Quaternion from, to;
    private float seconds, t;
    private bool begun;

    /// <summary>The transform that turns, looked up at every step.</summary>
    protected abstract Transform? Part { get; }

    /// <summary>Where a turn that starts at <paramref name="start"/> ends.</summary>
    protected abstract Quaternion End(Quaternion start);

    /// <summary>The rotation <paramref name="t"/> of the way (0 to 1) from <paramref name="start"/> to <paramref name="end"/>.</summary>
    protected abstract Quaternion Between(Quaternion start, Quaternion end, float t);

    /// <summary>Called once the part has reached its end.</summary>
    protected virtual void Arrived() { }

    /// <summary>Runs a turn by <paramref name="byEuler"/> (degrees) of <paramref name="inTime"/> seconds.</summary>
    public IEnumerator Begin(Vector3 byEuler, float inTime)
    {
        by = byEuler;
        seconds = inTime;
        begun = false;
        return Begin();
    }

    public override bool MoveNext()
    {
        var part = Part;
        if (!begun)
        {
            begun = true;
            t = 0f;
            from = part?.LocalRotation ?? Quaternion.Identity;
            to = End(from);
        }
        else t += Time.Delta / seconds;

        if (t < 1f)
        {
            if (part != null) part.LocalRotation = Between(from, to, t);
            return true;
        }
        if (part != null) part.LocalRotation = to;
        Arrived();
        return false;
    }
}
