using System.Collections;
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
