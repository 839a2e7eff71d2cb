namespace Quor.Platform;

/// <summary>
/// The frame loop shared by the headless and the desktop host. One frame, in order: input, start
/// steps, physics steps with their contacts, frame calls, timed sequences and delayed calls, tweens,
/// after-frame calls, drawing, then destructions and a requested scene load.
/// </summary>
public sealed class Engine
{
    private const int MaxPhysicsStepsPerFrame = 8;

    internal Clock Clock = new();
    internal PhysicsWorld Physics = new();
    internal readonly TweenRunner Tweens = new();
    internal readonly InterfaceInput Input = new();
    private readonly List<SceneObject> destroyQueue = new();
    private string? pendingLoad;
    private float physicsDebt;

    public Engine(string prefsPath, IAudioBackend audio)
    {
        // One engine runs at a time: the one it replaces is shut down, so that nothing of its scene lingers.
        Current?.Shutdown();
        Current = this;
        AudioBackend = audio;
        StartupHooks.RunOnce(); // the content first, all of it, even where the desktop still reads it on a worker
        // What the saves have to tell the player (a second copy, a restored save) waits until the
        // engine holds the store: the notice is worded in the language the saves hold.
        Prefs = new PreferenceStore(prefsPath, PreferenceStore.Backups, tellLater: true);
        Prefs.TellPlayer();
        Scene = new Scene("");
    }

    /// <summary>The engine that game code talks to. One runs at a time.</summary>
    public static Engine? Current { get; private set; }

    public Scene Scene { get; private set; }
    public PreferenceStore Prefs { get; }

    /// <summary>The player's keys, read from the saves when first asked for.</summary>
    public KeyBindings Bindings => bindings ??= KeyBindings.Load(Prefs);
    private KeyBindings? bindings;
    public IAudioBackend AudioBackend { get; }
    internal SoundMix Mix { get; } = new();

    /// <summary>The player started this session without sound: silent until the game closes, whatever the settings say.</summary>
    public bool SoundMuted { get; set; }

    /// <summary>Drawing step of the frame (the desktop host draws the scene here).</summary>
    public Action? Draw { get; set; }

    /// <summary>Set once the game asked to close (<see cref="Application.Quit"/>); the host ends its loop.</summary>
    public bool QuitRequested { get; internal set; }

    internal event Action? Closing;

    /// <summary>The game closes: what waits for the close keeps itself (<see cref="Application.Closing"/>), then the saves are written.</summary>
    public void Close()
    {
        var closing = Closing;
        Closing = null;
        closing?.Invoke();
        Prefs.Flush();
    }

    /// <summary>Hands an input event to the interface; it is handled at the start of the next frame.</summary>
    public void Enqueue(InputEvent e) => Input.Enqueue(e);

    /// <summary>Loads a scene at once (between frames, for hosts and tests).</summary>
    public void LoadSceneNow(string name)
    {
        if (Scenes.Builder(name) == null)
        {
            Log.Error($"There is no scene named \"{name}\"; staying in \"{Scene.Name}\".");
            return;
        }
        pendingLoad = null;
        SwitchTo(name);
    }

    /// <summary>
    /// Runs the start steps the scene has waiting, ahead of its first frame: a host that builds its first
    /// scene while its window opens does the scene's setting up there too. The first frame then starts
    /// only what is new by then.
    /// </summary>
    public void StartNow() => RunStarts(Scene);

    internal void RequestLoad(string name) => pendingLoad = name;

    internal void QueueDestroy(SceneObject obj)
    {
        if (obj.destroyQueued || obj.destroyed) return;
        obj.destroyQueued = true;
        destroyQueue.Add(obj);
    }

    /// <summary>
    /// Decides the frames in place of the host while it is set (a replay): how many run per host frame,
    /// with what time step, what is pressed in each, and which of the host's own input gets through.
    /// </summary>
    public IFrameDriver? Driver { get; set; }

    /// <summary>Where the frame under way stands: its time steps and the physics time not yet stepped.</summary>
    public FrameState CurrentFrame => new(Clock.delta, Clock.unscaledDelta, physicsDebt);

    /// <summary>Carries the frame under way on from <paramref name="state"/>, as a recorded frame went on (a replay's first frame).</summary>
    public void ContinueFrame(FrameState state)
    {
        Clock.delta = state.Delta;
        Clock.unscaledDelta = state.UnscaledDelta;
        physicsDebt = state.PhysicsDebt;
    }

    /// <summary>Runs one frame of <paramref name="dt"/> real seconds (or, with a <see cref="Driver"/>, the frames it decides).</summary>
    public void Frame(float dt)
    {
        Current = this;
        if (Driver is not { } driver)
        {
            RunFrame(dt, null, draw: true);
            return;
        }
        int frames = Math.Max(1, driver.FramesPerHostFrame);
        int hostWidth = Screen.Width, hostHeight = Screen.Height;
        var scene = Scene;
        for (int i = 0; i < frames && Driver == driver && Scene == scene; i++)
        {
            // The game sees the screen it was recorded on, so that what is in view is what was in view.
            var (w, h) = driver.ScreenSize;
            Screen.SetSize(w, h);
            bool last = i == frames - 1;
            RunFrame(driver.NextDelta(dt), driver, draw: false);
            Screen.SetSize(hostWidth, hostHeight);
            if (last || Driver != driver || Scene != scene) { Draw?.Invoke(); EndFrame(); break; }
            EndFrame();
        }
    }

    private void RunFrame(float dt, IFrameDriver? driver, bool draw)
    {
        Clock.BeginFrame(dt);
        var scene = Scene;

        driver?.AtInput();
        Input.Dispatch(scene, driver);
        RunStarts(scene);
        RunPhysics(scene);

        var frame = scene.frame;
        for (int i = 0; i < frame.Count; i++)
        {
            var b = frame[i];
            if (!b.started || !b.IsActiveAndEnabled) continue;
            try { b.OnFrame(); }
            catch (Exception e) when (e is not OutOfMemoryException) { Fault(b, "frame", e); }
        }

        Clock.RunSequences();
        Clock.RunInvokes();
        Clock.RunDestroyTimers(this);
        Tweens.Run(Clock.delta, Clock.unscaledDelta);

        var after = scene.afterFrame;
        for (int i = 0; i < after.Count; i++)
        {
            var b = after[i];
            if (!b.started || !b.IsActiveAndEnabled) continue;
            try { b.OnAfterFrame(); }
            catch (Exception e) when (e is not OutOfMemoryException) { Fault(b, "after-frame", e); }
        }

        if (!draw) return;
        Draw?.Invoke();
        EndFrame();
    }

    private static void RunStarts(Scene scene)
    {
        // Starts may create objects whose starts also belong before this frame's calls: each round starts
        // what the round before queued. The queue is walked in place, with the room the scene made for it.
        var queue = scene.startQueue;
        int started = 0;
        for (int round = 0; round < 16 && started < queue.Count; round++)
            for (int end = queue.Count; started < end; started++) Lifecycle.Start(queue[started]);
        queue.RemoveRange(0, started);
    }

    private void RunPhysics(Scene scene)
    {
        physicsDebt += Clock.delta;
        int steps = 0;
        float frameDelta = Clock.delta;
        while (physicsDebt >= Time.PhysicsStep - 1e-6f)
        {
            if (steps == MaxPhysicsStepsPerFrame) { physicsDebt = 0f; break; }
            physicsDebt -= Time.PhysicsStep;
            steps++;
            Clock.delta = Time.PhysicsStep;
            var list = scene.physics;
            for (int i = 0; i < list.Count; i++)
            {
                var b = list[i];
                if (!b.started || !b.IsActiveAndEnabled) continue;
                try { b.OnPhysicsStep(); }
                catch (Exception e) when (e is not OutOfMemoryException) { Fault(b, "physics", e); }
            }
            Physics.RunContacts();
        }
        Clock.delta = frameDelta;
    }

    private void EndFrame()
    {
        for (int i = 0; i < destroyQueue.Count; i++) Lifecycle.DestroyNow(destroyQueue[i]);
        destroyQueue.Clear();
        Scene.Compact();
        if (pendingLoad != null)
        {
            var name = pendingLoad;
            pendingLoad = null;
            SwitchTo(name);
        }
    }

    private void SwitchTo(string name)
    {
        var old = Scene;
        // Destructions asked for before the load still happen, survivors included.
        foreach (var queued in destroyQueue.ToArray()) Lifecycle.DestroyNow(queued);
        destroyQueue.Clear();
        var survivors = new List<SceneObject>();
        foreach (var root in old.roots.ToArray())
        {
            if (root.survivesLoads && !root.destroyed) survivors.Add(root);
            else Lifecycle.DestroyNow(root);
        }
        destroyQueue.Clear();
        Clock.DropGoneOwners();
        Input.Reset();
        Physics = new PhysicsWorld();

        Scene = new Scene(name);
        foreach (var s in survivors) Lifecycle.Relocate(s, Scene);
        try { Scenes.Builder(name)!.Invoke(); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error($"Building the scene \"{name}\" failed: {e}");
        }
    }

    /// <summary>Destroys every object of the scene, survivors included, and lets go of the saves (the host is closing).</summary>
    public void Shutdown()
    {
        foreach (var root in Scene.roots.ToArray()) Lifecycle.DestroyNow(root);
        destroyQueue.Clear();
        Tweens.Clear();
        Prefs.Dispose();
    }

    private static void Fault(Behaviour b, string step, Exception e) =>
        Log.Error($"{b.GetType().Name} on '{b.SceneObject.Name}' failed in its {step} step: {e}");
}

/// <summary>The time steps of the frame under way and the physics time carried into it.</summary>
public readonly record struct FrameState(float Delta, float UnscaledDelta, float PhysicsDebt);

/// <summary>Runs the frames in place of the host: a replay feeds the recorded ones.</summary>
public interface IFrameDriver
{
    /// <summary>How many frames run in each of the host's (two at double speed).</summary>
    int FramesPerHostFrame { get; }

    /// <summary>The screen the frames are run for (the window's own picture is drawn at its own size).</summary>
    (int Width, int Height) ScreenSize { get; }

    /// <summary>The time step of the next frame, given the host's.</summary>
    float NextDelta(float hostDelta);

    /// <summary>At each frame's input step, before the host's own events: the presses of that frame.</summary>
    void AtInput();

    /// <summary>Whether an event of the host's reaches the interface (true) or is the driver's alone.</summary>
    bool Admits(in InputEvent e);
}
