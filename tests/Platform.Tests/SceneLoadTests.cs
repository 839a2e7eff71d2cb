/*
 * Drives scene loading through the test engine: when the swap happens, what outlives it and in
 * which order the callbacks run. The constructor registers two scenes with one Probe each and
 * loads the first, so a test begins with "Resident" in place. Tests then act, step frames by hand
 * and compare Journal, where probes log their callbacks, with the expected order, clearing it
 * first to leave out the set-up.
 */
namespace Quor.Platform.Tests;

public class SceneLoadTests : EngineTest
{
    public SceneLoadTests()
    {
        Scenes.Register("Tests/First", () => Create<Probe>("Resident"));
        Scenes.Register("Tests/Second", () => Create<Probe>("Newcomer"));
        Host.LoadScene("Tests/First");
    }

    /// <summary>Counts its frames and repeating calls, and asks for a scene load when told to.</summary>
    private sealed class Traveller : Behaviour
    {
        public int frames, calls;
        public string? loadNext;

        /// <summary>
        /// No delay and a 0.1 s interval: with frames of 0.1 s this gives one call per frame, which
        /// the counts below rely on.
        /// </summary>
        protected internal override void OnStart() => InvokeRepeating(nameof(Call), 0f, 0.1f);
        public void Call() => calls++;

        protected internal override void OnFrame()
        {
            frames++;
            if (loadNext == null) return;
            Scenes.Load(loadNext);
            // Cleared after asking, because a traveller that survives the load would otherwise ask
            // again every frame.
            loadNext = null;
            // Read straight after the request, to show that Load only notes it and the old scene
            // stays current until the frame ends.
            sceneAfterAsking = Scenes.Current;
        }

        public string? sceneAfterAsking;
    }

    [Fact]
    public void A_load_replaces_the_scene_at_the_end_of_the_frame_and_survivors_keep_working()
    {
        var resident = Host.Find("Resident")!;
        var traveller = Create<Traveller>("Traveller");
        traveller.SceneObject.SurviveSceneLoads();
        // The luggage is not marked as a survivor itself; it must come along because its parent
        // is.
        Create<BoxVolume>("Luggage", traveller.Transform);
        Frames(3, 0.1f);
        Journal.Clear();

        traveller.loadNext = "Tests/Second";
        Frames(1, 0.1f);

        Assert.Equal("Tests/First", traveller.sceneAfterAsking);
        Assert.Equal("Tests/Second", Scenes.Current);
        // Resident still gets its whole frame, then is disabled and destroyed before anything of
        // the new scene is created. Newcomer has no start entry yet, as that waits for the next
        // frame.
        Assert.Equal(["Resident.frame", "Resident.after", "Resident.disable", "Resident.destroyed",
                      "Newcomer.create", "Newcomer.enable"], Journal);
        Assert.False(resident.Exists());
        Assert.Null(Host.Find("Resident"));

        (int frames, int calls) = (traveller.frames, traveller.calls);
        Frames(3, 0.1f);
        Assert.True(traveller.SceneObject.Exists());
        Assert.Same(traveller.SceneObject, Host.Find("Traveller"));
        // Three frames of 0.1 s add three to both counters, so the repeating call kept its
        // schedule across the load.
        Assert.Equal((frames + 3, calls + 3), (traveller.frames, traveller.calls));
        // A line straight down through the origin must still hit the luggage, so its volume stayed
        // registered with the physics.
        Assert.True(Physics.LineCast(new(0, 5, 0), new(0, -5, 0), LayerMask.Everything, out var hit));
        Assert.Equal("Luggage", hit.SceneObject.Name);
    }

    [Fact]
    public void A_scene_started_ahead_of_its_first_frame_starts_once_and_what_its_starts_make_starts_too()
    {
        Scenes.Register("Tests/Builder", () =>
        {
            var maker = Create<Probe>("Maker");
            // Probe was added before Caller, so "Maker.start" is logged before "Made" is created.
            maker.SceneObject.Add<Caller>().onStart = () => Create<Probe>("Made");
        });
        Host.Engine.LoadSceneNow("Tests/Builder");
        Journal.Clear();

        // Made is created while the starts are running, and the same call must start it too.
        Host.Engine.StartNow();
        Assert.Equal(["Maker.start", "Made.create", "Made.enable", "Made.start"], Journal);

        Journal.Clear();
        // A start that had not been marked as done would show up again here, ahead of the frame
        // entries.
        Frames();
        Assert.Equal(["Maker.frame", "Made.frame", "Maker.after", "Made.after"], Journal);
    }

    /// <summary>Runs what it is given when it starts.</summary>
    private sealed class Caller : Behaviour
    {
        public Action? onStart;
        protected internal override void OnStart() => onStart?.Invoke();
    }

    [Fact]
    public void An_unknown_scene_is_logged_and_the_current_one_stays()
    {
        Scenes.Load("Tests/Nowhere");
        Frames();
        Host.LoadScene("Tests/Nowhere");
        Frames();

        Assert.Equal("Tests/First", Scenes.Current);
        Assert.True(Host.Find("Resident")!.Exists());
        // One error for each way of asking, Scenes.Load and Host.LoadScene.
        Assert.Equal(2, Errors.Count(e => e.Contains("Tests/Nowhere", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_destruction_asked_for_before_a_load_between_frames_still_happens()
    {
        var traveller = Create<Traveller>("Traveller");
        traveller.SceneObject.SurviveSceneLoads();
        // No frame runs between this request and the load, so the load itself has to carry out the
        // destruction, even for an object marked to survive.
        SceneObject.Destroy(traveller.SceneObject);
        Host.LoadScene("Tests/Second");
        Assert.False(traveller.SceneObject.Exists());
        Assert.Null(Host.Find("Traveller"));
    }

    [Fact]
    public void Objects_are_found_by_tag_active_ones_only_in_hierarchy_order()
    {
        var first = Create<Probe>("First");
        var hidden = Create<Probe>("Hidden");
        var nested = Create<Probe>("Nested", first.Transform);
        foreach (var p in new[] { first, hidden, nested }) p.SceneObject.Tag = "Shooter";
        hidden.SceneObject.SetActive(false);
        // Hidden has the tag too but is switched off, so it drops out; a parent comes before its
        // child.
        Assert.Equal(["First", "Nested"], SceneObject.FindAllWithTag("Shooter").Select(o => o.Name));
        Assert.Same(first.SceneObject, SceneObject.FindWithTag("Shooter"));
    }

    /// <summary>Waits a long time for its next call.</summary>
    private sealed class Sleeper : Behaviour
    {
        /// <summary>
        /// The first call is due after 100 s, so it is still pending when the scene goes.
        /// </summary>
        protected internal override void OnStart() => InvokeRepeating(nameof(Wake), 100f, 100f);
        public void Wake() { }
    }

    [Fact]
    public void Nothing_of_an_unloaded_scene_is_kept_alive_by_its_pending_calls()
    {
        var sleeper = Weak();
        Host.LoadScene("Tests/Second");
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // The first collection may leave objects waiting for their finalizers; once those have
        // run, the second can reclaim them.
        GC.Collect();
        Assert.False(sleeper.IsAlive);
    }

    // Kept out of line so that no local holds the object.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private WeakReference Weak()
    {
        var sleeper = Create<Sleeper>("Sleeper");
        // Lets OnStart run, so that the repeating call is really scheduled before the scene is
        // unloaded.
        Frames(2);
        return new WeakReference(sleeper.SceneObject);
    }
}
