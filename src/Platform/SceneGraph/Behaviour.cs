using System.Collections;

namespace Quor.Platform;

/// <summary>
/// A component with a lifecycle. The host calls the virtual steps in the frame order:
/// creation when the object first becomes active in a scene, start before its first frame,
/// then frame, after-frame and physics-step calls while it is active and enabled.
/// </summary>
public abstract class Behaviour : Component
{
    [Authored] private bool enabled = true;
    internal bool createdCalled;
    internal bool startQueued;
    internal bool started;
    internal bool enabledCalled;
    internal BehaviourKinds kinds;
    private bool awaited;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (IsLive) Lifecycle.EnabledChanged(this);
        }
    }

    // Laid switched off, a behaviour is created when it first comes on in play: the scene keeps room for it
    // from here, and the clock for what the board will run.
    internal override void EnteredScene(Scene scene)
    {
        if (createdCalled || awaited) return;
        awaited = true;
        kinds = Lifecycle.KindsOf(GetType());
        scene.Await(kinds, +1);
        Engine.Current?.Clock.KeepRoom();
    }

    /// <summary>The behaviour is created (and listed) or destroyed: it takes no more room ahead.</summary>
    internal void NoLongerAwaited(Scene scene)
    {
        if (!awaited) return;
        awaited = false;
        scene.Await(kinds, -1);
    }

    internal override void LeftScene() => awaited = false;

    internal override void Destroyed()
    {
        if (SceneObject.scene is { } scene) NoLongerAwaited(scene);
    }

    private bool IsLive => Exists() && SceneObject.InScene && SceneObject.ActiveInHierarchy && createdCalled;

    /// <summary>True while the behaviour is enabled and its object is active in a scene.</summary>
    public bool IsActiveAndEnabled => enabled && Exists() && SceneObject.ActiveInHierarchy && SceneObject.InScene;

    /// <summary>Creation step: when the object is instantiated active, or on its first activation.</summary>
    protected internal virtual void OnCreate() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnDisable() { }
    /// <summary>Start step: once, before the first frame in which the behaviour is active.</summary>
    protected internal virtual void OnStart() { }
    protected internal virtual void OnFrame() { }
    protected internal virtual void OnAfterFrame() { }
    protected internal virtual void OnPhysicsStep() { }
    /// <summary>An overlap with a trigger volume began (or this object's trigger touched another volume).</summary>
    protected internal virtual void OnTriggerContact(BoxVolume other) { }
    protected internal virtual void OnDestroyed() { }

    // ---- timed sequences -------------------------------------------------------------------

    /// <summary>
    /// Runs an iterator as a timed sequence: it runs at once up to its first yield, then resumes once per
    /// frame. Yield null for the next frame, a <see cref="Wait"/> for seconds of game time, or another
    /// sequence to wait for it. A sequence ends when its object becomes inactive or is destroyed.
    /// </summary>
    public Sequence StartSequence(IEnumerator routine) =>
        Engine.Current?.Clock.StartSequence(this, routine) ?? default;

    public void StopSequence(Sequence sequence) => Engine.Current?.Clock.StopSequence(sequence);

    public void StopAllSequences() => Engine.Current?.Clock.StopSequences(this);

    // ---- delayed and repeating calls by name -------------------------------------------------

    /// <summary>Calls the parameterless operation <paramref name="operation"/> after a delay of game time.</summary>
    public void Invoke(string operation, float delay) => Engine.Current?.Clock.Invoke(this, operation, delay, -1f);

    /// <summary>Calls <paramref name="operation"/> after <paramref name="delay"/>, then every <paramref name="period"/> seconds.</summary>
    public void InvokeRepeating(string operation, float delay, float period) =>
        Engine.Current?.Clock.Invoke(this, operation, delay, MathF.Max(period, 0.0001f));

    /// <summary>Cancels every pending call of this behaviour with that name.</summary>
    public void CancelInvoke(string operation) => Engine.Current?.Clock.CancelInvoke(this, operation);

    /// <summary>Cancels every pending call of this behaviour.</summary>
    public void CancelInvoke() => Engine.Current?.Clock.CancelInvoke(this, null);

    public bool IsInvoking(string operation) => Engine.Current?.Clock.IsInvoking(this, operation) ?? false;
}

[Flags]
internal enum BehaviourKinds
{
    None = 0,
    Frame = 1,
    AfterFrame = 2,
    Physics = 4,
    Trigger = 8,
}
