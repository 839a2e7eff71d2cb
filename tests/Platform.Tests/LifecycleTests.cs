/*
 * Checks when the engine calls a behaviour's lifecycle methods, and that delayed calls, sequences
 * and destruction keep their place in the frame. Probes write a note for each call to the shared
 * Journal, and tests compare its entries in order. Creation and enabling are noted at once, while
 * start waits for a frame, so many tests clear the Journal after the set-up to leave just the part
 * they are about.
 */
using System.Collections;

namespace Quor.Platform.Tests;

public class LifecycleTests : EngineTest
{
    /// <summary>Takes part in every step of the frame, so that the journal shows their order.</summary>
    private sealed class EveryStep : Probe
    {
        protected internal override void OnStart()
        {
            base.OnStart();
            StartSequence(EachFrame());
        }

        private IEnumerator EachFrame()
        {
            while (true)
            {
                // The wait comes before the note, so the first note falls a frame after the start;
                // the first frame in the test below has none.
                yield return null;
                Note("sequence");
            }
        }

        protected internal override void OnPhysicsStep() => Note("physics");
        protected internal override void OnTriggerContact(BoxVolume other) => Note("contact:" + other.Name);

        protected internal override void OnFrame()
        {
            base.OnFrame();
            // Both the call with no delay and the tween with no duration are made here and finish
            // later in this same frame, which puts them between the frame step and the after-frame
            // step.
            Invoke(nameof(Ping), 0f);
            Tween.MoveY(this, 1f, 0f).OnComplete(() => Note("tween"));
        }
    }

    [Fact]
    public void A_frame_runs_its_steps_in_order()
    {
        var a = Create("A");
        a.Add<EveryStep>();
        a.Add<BoxVolume>();
        var trigger = Create<BoxVolume>("B");
        trigger.IsTrigger = true;
        // Large enough that A is inside from the start and stays inside when the tween moves it to
        // height 1. The contact is therefore noted once, on the first physics step, and not again
        // on the second.
        trigger.Size = new(10, 10, 10);
        Host.Engine.Draw = () => Journal.Add("draw");
        Assert.Equal(["A.create", "A.enable"], Journal);
        Journal.Clear();

        // A frame exactly one physics step long gives one physics call a frame, which the expected
        // list relies on.
        Frames(2, Time.PhysicsStep);

        Assert.Equal([
            "A.start", "A.physics", "A.contact:B", "A.frame", "A.ping", "A.tween", "A.after", "draw",
            "A.physics", "A.frame", "A.sequence", "A.ping", "A.tween", "A.after", "draw",
        ], Journal);
    }

    /// <summary>
    /// Creation and start happen once in an object's life, enabling on each activation. The second
    /// switch off and on therefore adds disable and enable, with no further create or start.
    /// </summary>
    [Fact]
    public void An_inactive_object_is_created_on_its_first_activation_only()
    {
        var parent = Create("Parent");
        parent.SetActive(false);
        Create<Probe>("Child", parent.Transform);
        Frames();
        Assert.Empty(Journal);

        parent.SetActive(true);
        Assert.Equal(["Child.create", "Child.enable"], Journal);
        Frames();
        parent.SetActive(false);
        parent.SetActive(true);
        Frames();

        Assert.Equal(["Child.create", "Child.enable", "Child.start", "Child.frame", "Child.after",
                      "Child.disable", "Child.enable", "Child.frame", "Child.after"], Journal);
    }

    [Fact]
    public void A_disabled_behaviour_gets_no_calls_and_starts_when_first_enabled()
    {
        var probe = Create<Probe>("A");
        // Disabled before any frame has run, so the start is still owed and comes with the first
        // frame after enabling.
        probe.Enabled = false;
        Frames(2);
        Assert.Equal(["A.create", "A.enable", "A.disable"], Journal);
        Journal.Clear();

        probe.Enabled = true;
        Frames();

        Assert.Equal(["A.enable", "A.start", "A.frame", "A.after"], Journal);
    }

    [Fact]
    public void Destruction_takes_effect_at_the_end_of_the_frame()
    {
        var target = Create("Target");
        Create<Probe>("Child", target.Transform);
        var destroyer = Create<Script>("Destroyer");
        Create<Probe>("Late");
        Frames();
        Journal.Clear();

        bool existedAfterAsking = false;
        destroyer.onFrame = () =>
        {
            SceneObject.Destroy(target);
            existedAfterAsking = target.Exists() && SceneObject.Find("Child") != null;
            // Clears itself so that the second frame does not ask for the destruction again.
            destroyer.onFrame = null;
        };
        Frames(2);

        Assert.True(existedAfterAsking);
        // The child still gets its after-frame call in the frame that asked for the destruction.
        // Its disable and destroyed notes come after Late's last call of that frame, and the next
        // frame holds Late alone.
        Assert.Equal(["Child.frame", "Late.frame", "Child.after", "Late.after", "Child.disable", "Child.destroyed",
                      "Late.frame", "Late.after"], Journal);
        Assert.False(target.Exists());
        // The C# objects can still be reached through old references after destruction, children
        // included, so Exists is what tells whether they are still alive.
        Assert.False(target.Transform.Child(0).SceneObject.Exists());
        Assert.Null(SceneObject.Find("Child"));
    }

    private sealed class Busy : Probe
    {
        protected internal override void OnStart()
        {
            InvokeRepeating(nameof(Ping), 0.1f, 0.1f);
            StartSequence(Ticks());
        }

        private IEnumerator Ticks()
        {
            while (true)
            {
                yield return null;
                Note("tick");
            }
        }

        /// <summary>
        /// Left empty, as is the next one, so that the probe's notes from each frame do not mix
        /// with the pings and ticks.
        /// </summary>
        protected internal override void OnFrame() { }
        protected internal override void OnAfterFrame() { }
    }

    [Fact]
    public void A_destroyed_object_calls_and_sequences_stop()
    {
        var busy = Create<Busy>("A");
        Frames(12);
        Assert.Contains("A.ping", Journal);
        Assert.Contains("A.tick", Journal);

        SceneObject.Destroy(busy.SceneObject);
        // Lets the destruction take effect. Its own notes are then cleared, so that anything in
        // the journal after the next 30 frames would come from a call or sequence that outlived
        // the object.
        Frames();
        Journal.Clear();
        Frames(30);

        Assert.Empty(Journal);
        Assert.False(busy.IsInvoking(nameof(Probe.Ping)));
    }

    [Fact]
    public void A_delayed_destruction_waits_its_game_time()
    {
        var obj = Create("A");
        SceneObject.Destroy(obj, 0.5f);

        // Four frames make 0.4 seconds, short of the 0.5 asked for; the fifth reaches it and the
        // object is gone when that frame ends.
        Frames(4, 0.1f);
        Assert.True(obj.Exists());
        Frames(1, 0.1f);
        Assert.False(obj.Exists());
    }
}
