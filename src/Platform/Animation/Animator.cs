namespace Quor.Platform;

/// <summary>
/// A procedural clip: poses the animated object's descendants for a normalised time (0 to 1 over the
/// clip, growing past 1 for a looping clip).
/// </summary>
public delegate void Pose(Animator animator, float normalizedTime);

/// <summary>One state of a state machine: a clip with its length in seconds.</summary>
public sealed class AnimationState
{
    public AnimationState(string name, float length, bool loop, Pose? pose = null, string? next = null)
    {
        Name = name;
        Length = length;
        Loop = loop;
        this.pose = pose;
        Next = next;
    }

    public string Name { get; }
    public float Length { get; }
    public bool Loop { get; }
    /// <summary>State entered when a clip that does not loop ends (null: stay on the last pose).</summary>
    public string? Next { get; }
    internal readonly Pose? pose;
}

/// <summary>
/// A state machine shared by every animator that uses it: named states and the triggers that lead to
/// them. A trigger leads to its state from any state; a trigger without a transition is ignored.
/// </summary>
public sealed class AnimationMachine
{
    private readonly Dictionary<string, AnimationState> states = new();
    private readonly Dictionary<string, string> triggers = new();

    public AnimationMachine(string name, string defaultState)
    {
        Name = name;
        DefaultState = defaultState;
    }

    public string Name { get; }
    public string DefaultState { get; }

    public AnimationMachine State(AnimationState state)
    {
        states[state.Name] = state;
        return this;
    }

    public AnimationMachine Trigger(string trigger, string toState)
    {
        triggers[trigger] = toState;
        return this;
    }

    internal AnimationState? Get(string name) => states.GetValueOrDefault(name);
    internal string? Target(string trigger) => triggers.GetValueOrDefault(trigger);
}

/// <summary>Plays a state machine on its object: triggers, playback speed, the current state and clip length.</summary>
public sealed class Animator : Behaviour
{
    public AnimationMachine? machine;
    public float speed = 1f;

    private AnimationState? current;
    private float time;
    // Room for a figure's limbs from the start: the first pose of a character made ahead makes nothing.
    private readonly Dictionary<string, Transform?> bones = new(8);

    /// <summary>Seconds spent in the current state, scaled by the playback speed.</summary>
    public float StateTime => time;

    /// <summary>Normalised time of the current state.</summary>
    public float NormalizedTime => current == null || current.Length <= 0 ? 0 : time / current.Length;

    public string CurrentStateName(int layer = 0) => Current?.Name ?? "";

    public bool IsInState(string name, int layer = 0) => Current?.Name == name;

    public float CurrentClipLength(int layer = 0) => Current?.Length ?? 0f;

    private AnimationState? Current => current ??= machine?.Get(machine.DefaultState);

    public void SetTrigger(string trigger)
    {
        var target = machine?.Target(trigger);
        if (target == null) return;
        Enter(target);
    }

    public void Play(string state) => Enter(state);

    /// <summary>Back to the machine's default state at its start, as a new animator stands (a character reused from a pool).</summary>
    public void Rewind()
    {
        current = null;
        time = 0f;
    }

    /// <summary>A descendant found by name (cached), for poses.</summary>
    public Transform? Bone(string name)
    {
        if (!bones.TryGetValue(name, out var t) || (t != null && !t.SceneObject.Exists()))
            bones[name] = t = Transform.FindDescendant(name);
        return t;
    }

    private void Enter(string stateName)
    {
        var state = machine?.Get(stateName);
        if (state == null) return;
        current = state;
        time = 0f;
        current.pose?.Invoke(this, 0f);
    }

    protected internal override void OnFrame()
    {
        var state = Current;
        if (state == null) return;
        time += Time.Delta * speed;
        if (!state.Loop && state.Length > 0 && time >= state.Length)
        {
            state.pose?.Invoke(this, 1f);
            if (state.Next != null) Enter(state.Next);
            return;
        }
        state.pose?.Invoke(this, state.Length > 0 ? time / state.Length : 0f);
    }
}
