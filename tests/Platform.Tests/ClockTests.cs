/*
 * Checks the two ways a behaviour puts work off: calls by method name after a delay, and
 * sequences, which are iterators the engine resumes frame by frame. The tests start the work, step
 * the headless host with Frames, and compare what was recorded by then. Delayed calls leave their
 * trace in the probes' Journal or a fuse's counter, sequences in the steps list. Frame lengths are
 * passed where the timing matters, so the expected counts follow from adding them up.
 */
using System.Collections;

namespace Quor.Platform.Tests;

public class DelayedCallTests : EngineTest
{
    private int Count(string line) => Journal.Count(l => l == line);

    [Fact]
    public void A_delayed_call_runs_once_when_due_and_a_repeating_one_keeps_its_period()
    {
        var probe = Create<Probe>("A");
        // Both delays fall between frames of 0.1 seconds, so rounding in the summed time cannot
        // move a call to another frame: the ping due at 0.25 comes in the third.
        probe.Invoke(nameof(Probe.Ping), 0.25f);
        probe.InvokeRepeating(nameof(Probe.Pong), 0.15f, 0.2f);

        Frames(2, 0.1f);
        Assert.Equal(0, Count("A.ping"));
        Assert.Equal(1, Count("A.pong"));
        Frames(8, 0.1f); // one second in all: pongs at 0.15, 0.35, 0.55, 0.75, 0.95

        Assert.Equal(1, Count("A.ping"));
        Assert.Equal(5, Count("A.pong"));
        Assert.False(probe.IsInvoking(nameof(Probe.Ping)));
        Assert.True(probe.IsInvoking(nameof(Probe.Pong)));
    }

    [Fact]
    public void Cancelling_by_name_stops_only_that_name()
    {
        var probe = Create<Probe>("A");
        var other = Create<Probe>("B");
        probe.InvokeRepeating(nameof(Probe.Ping), 0.1f, 0.1f);
        probe.Invoke(nameof(Probe.Pong), 0.3f);
        // The same method name on another behaviour, which shows that cancelling reaches only the
        // behaviour it is called on.
        other.InvokeRepeating(nameof(Probe.Ping), 0.1f, 0.1f);

        probe.CancelInvoke(nameof(Probe.Ping));
        Frames(5, 0.1f);

        Assert.False(probe.IsInvoking(nameof(Probe.Ping)));
        Assert.Equal(0, Count("A.ping"));
        Assert.Equal(1, Count("A.pong"));
        Assert.Equal(5, Count("B.ping"));
    }

    [Fact]
    public void An_unknown_name_is_logged_as_an_error()
    {
        var probe = Create<Probe>("A");
        probe.Invoke("Vanish", 0.1f);
        Frames(10, 0.1f);

        Assert.Contains(Errors, e => e.Contains("\"Vanish\"", StringComparison.Ordinal));
        Assert.False(probe.IsInvoking("Vanish"));
    }

    // Kinds of fuse: the first warms the clock's own path, each of the others shows what a new kind costs.
    private class Fuse : Behaviour
    {
        public int burnt;
        [Delayed] public void Burn() => burnt++;
    }

    private sealed class SlowFuse : Fuse;
    private sealed class LateFuse : Fuse;
    private sealed class LastFuse : Fuse;

    [Fact]
    public void An_operation_marked_delayed_is_bound_as_its_kind_is_laid_so_its_first_call_in_play_makes_nothing()
    {
        var warm = Create<Fuse>("Warm");
        Frames(2);
        // Burning one fuse of the base kind first leaves the costs shared by all kinds outside the
        // measurement.
        warm.Invoke(nameof(Fuse.Burn), 0f);
        Frames(2);

        // A kind that made something at its first call would make it in every round; the few bytes the
        // runtime's compiler now and then charges to the thread it interrupts show in one.
        long made = FirstCallOf<SlowFuse>();
        // A kind has only one first call in a process, so another try needs another class. The
        // smallest result counts: stray bytes would have to turn up in all three rounds to fail
        // the test, while a real cost per kind does so.
        if (made > 0) made = Math.Min(made, FirstCallOf<LateFuse>());
        if (made > 0) made = Math.Min(made, FirstCallOf<LastFuse>());

        Assert.Equal(0, made);
    }

    /// <summary>Lays a fuse of a kind not laid before and lets it burn once: the bytes that made.</summary>
    private long FirstCallOf<T>() where T : Fuse, new()
    {
        var fuse = Create<T>(typeof(T).Name);
        // Creating and starting the fuse may allocate, so that is over before the count begins;
        // what is measured is the scheduling, the waiting frames and the call.
        Frames(2);
        long before = GC.GetAllocatedBytesForCurrentThread();
        fuse.Invoke(nameof(Fuse.Burn), 0.05f);
        Frames(6);
        long made = GC.GetAllocatedBytesForCurrentThread() - before;
        // Proves that the six frames outlasted the delay; otherwise a fuse that never burnt would
        // pass as one that made nothing. The bytes are read before this, so the assertion's own
        // are left out.
        Assert.Equal(1, fuse.burnt);
        return made;
    }
}

public class SequenceTests : EngineTest
{
    private readonly List<string> steps = new();

    /// <summary>
    /// Yields the given values in turn and records each resumption. As an iterator it writes
    /// "begin" only when first advanced, not when called. Pass at least two nulls or a non-null
    /// value: a lone null would be taken as the array itself, and reading its length would throw.
    /// </summary>
    private IEnumerator Steps(params object?[] yields)
    {
        steps.Add("begin");
        for (int i = 0; i < yields.Length; i++)
        {
            yield return yields[i];
            steps.Add($"after {i}");
        }
        steps.Add("end");
    }

    [Fact]
    public void A_sequence_runs_to_its_first_yield_at_once_then_resumes_once_per_frame()
    {
        var owner = Create<Probe>("A");
        var sequence = owner.StartSequence(Steps(null, null));
        Assert.Equal(["begin"], steps);

        Frames();
        Assert.Equal(["begin", "after 0"], steps);
        Frames();
        // The resumption after the last yield runs on to the end of the iterator, so "after 1" and
        // "end" come in one frame.
        Assert.Equal(["begin", "after 0", "after 1", "end"], steps);
        Assert.False(sequence.IsRunning);
    }

    private sealed class StartsLate : Behaviour
    {
        public IEnumerator? routine;

        /// <summary>
        /// Runs after the frame's sequence step, so the new sequence has missed its turn. Clearing
        /// the field keeps a later frame from starting the same iterator again.
        /// </summary>
        protected internal override void OnAfterFrame()
        {
            if (routine == null) return;
            StartSequence(routine);
            routine = null;
        }
    }

    [Fact]
    public void A_sequence_started_after_the_sequence_step_resumes_in_the_next_frame()
    {
        var late = Create<StartsLate>("A");
        late.routine = Steps(null, null);
        Frames();
        Assert.Equal(["begin"], steps);

        Frames();
        Assert.Equal(["begin", "after 0"], steps);
    }

    [Fact]
    public void A_wait_counts_game_time()
    {
        var owner = Create<Probe>("A");
        Time.Scale = 0.5f;
        owner.StartSequence(Steps(new Wait(0.5f)));

        // At half speed nine frames make 0.45 seconds of game time, short of the wait, and eleven
        // make 0.55. The tenth lands on 0.5 itself, where rounding could decide, so it is not
        // checked.
        Frames(9, 0.1f);
        Assert.Equal(["begin"], steps);
        Frames(2, 0.1f);
        Assert.Equal(["begin", "after 0", "end"], steps);
    }

    private sealed class Counter : Behaviour
    {
        public int physicsSteps;
        /// <summary>
        /// Starts at a value no frame would give, so a zero afterwards proves that OnFrame ran
        /// while paused.
        /// </summary>
        public float lastDelta = -1f;

        protected internal override void OnPhysicsStep() => physicsSteps++;
        protected internal override void OnFrame() => lastDelta = Time.Delta;
    }

    [Fact]
    public void Time_scale_zero_pauses_game_time_but_not_frame_steps()
    {
        var counter = Create<Counter>("A");
        var waiting = counter.StartSequence(Steps(new Wait(0.05f)));
        var ticking = counter.StartSequence(Steps(null, null, null));
        Time.Scale = 0f;
        float before = Time.Now;

        Frames(3, 0.1f);

        Assert.Equal(0f, counter.lastDelta);
        Assert.Equal(before, Time.Now);
        Assert.Equal(0, counter.physicsSteps);
        Assert.True(waiting.IsRunning);
        Assert.False(ticking.IsRunning);

        Time.Scale = 1f;
        Frames(1, 0.1f);
        Assert.False(waiting.IsRunning);
        // One frame of 0.1 seconds holds five physics steps of 0.02; none were saved up during the
        // pause.
        Assert.Equal(5, counter.physicsSteps);
    }

    [Fact]
    public void A_nested_sequence_is_waited_for()
    {
        var owner = Create<Probe>("A");
        IEnumerator Outer()
        {
            // The inner iterator is yielded as it is, without StartSequence. The outer one goes on
            // in the same frame the inner one ends, so nesting costs no extra frame.
            yield return Steps(null, null);
            steps.Add("outer");
        }
        owner.StartSequence(Outer());

        Frames();
        Assert.Equal(["begin", "after 0"], steps);
        Frames();
        Assert.Equal(["begin", "after 0", "after 1", "end", "outer"], steps);
    }

    [Fact]
    public void A_stopped_sequence_takes_no_more_steps()
    {
        var owner = Create<Probe>("A");
        var first = owner.StartSequence(Steps(null, null));
        owner.StartSequence(Steps(null, null));
        owner.StopSequence(first);
        Frames();
        // Both sequences write to the same list, so the single "after 0" shows that only the
        // second one went on.
        Assert.Equal(["begin", "begin", "after 0"], steps);

        owner.StopAllSequences();
        Frames(3);
        Assert.Equal(["begin", "begin", "after 0"], steps);
    }

    [Fact]
    public void A_sequence_ends_when_its_object_goes_inactive()
    {
        var owner = Create<Probe>("A");
        var sequence = owner.StartSequence(Steps(null, null));
        owner.SceneObject.SetActive(false);
        // Switched back on before any frame runs: the sequence must already have ended when the
        // object went inactive, and is not taken up again.
        owner.SceneObject.SetActive(true);
        Frames(3);

        Assert.False(sequence.IsRunning);
        Assert.Equal(["begin"], steps);
    }
}
