namespace Quor.Platform;

/// <summary>The frame clock. Inside a physics-step call <see cref="Delta"/> is the physics step.</summary>
public static class Time
{
    /// <summary>Fixed duration of one physics step, in seconds.</summary>
    public const float PhysicsStep = 0.02f;

    private static Clock? C => Engine.Current?.Clock;

    /// <summary>Scaled duration of the current frame (or of the physics step inside a physics call).</summary>
    public static float Delta => C?.delta ?? 0f;

    /// <summary>Real duration of the current frame, whatever the time scale.</summary>
    public static float UnscaledDelta => C?.unscaledDelta ?? 0f;

    /// <summary>Scaled seconds since the engine started.</summary>
    public static float Now => (float)(C?.now ?? 0.0);

    /// <summary>Real seconds since the engine started.</summary>
    public static float UnscaledNow => (float)(C?.unscaledNow ?? 0.0);

    public static long FrameCount => C?.frameCount ?? 0;

    /// <summary>0 pauses: frame time becomes 0 and no physics steps run.</summary>
    public static float Scale
    {
        get => C?.scale ?? 1f;
        set { if (C != null) C.scale = MathF.Max(0f, value); }
    }
}

/// <summary>Yielded by a timed sequence to wait seconds of game time (or of real time). Immutable: keep and reuse.</summary>
public sealed class Wait
{
    public Wait(float seconds, bool realTime = false)
    {
        Seconds = seconds;
        RealTime = realTime;
    }

    public float Seconds { get; }
    public bool RealTime { get; }

    public static Wait For(float seconds) => new(seconds);
}

/// <summary>Handle of a running timed sequence.</summary>
public readonly struct Sequence : IEquatable<Sequence>
{
    internal readonly Clock.SequenceEntry? entry;
    internal readonly int id;

    internal Sequence(Clock.SequenceEntry entry)
    {
        this.entry = entry;
        id = entry.id;
    }

    public bool IsRunning => entry != null && entry.id == id && entry.routine != null;

    public bool Equals(Sequence other) => entry == other.entry && id == other.id;
    public override bool Equals(object? obj) => obj is Sequence s && Equals(s);
    public override int GetHashCode() => HashCode.Combine(entry, id);
    public static bool operator ==(Sequence a, Sequence b) => a.Equals(b);
    public static bool operator !=(Sequence a, Sequence b) => !a.Equals(b);
}
