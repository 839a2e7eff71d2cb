using System.Numerics;

namespace Quor.Platform;

/// <summary>One live particle of an effect, in world space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Life;
    public float Size;
}

/// <summary>
/// A burst (and optionally a steady stream) of small pieces flung from the object's position, falling
/// under gravity and fading from <see cref="startColor"/> to <see cref="endColor"/> over their lifetime.
/// Simulated here so that headless runs and the window agree; the window only draws the pieces.
/// </summary>
public sealed class ParticleEffect : Behaviour
{
    public float startLifetime = 0.8f;
    public float startSpeed = 4f;
    public float startSize = 0.25f;
    public Color startColor = Color.White;
    public Color endColor = new(1f, 1f, 1f, 0f);
    public int burstCount = 24;
    public float emissionRate;
    public float duration = 1f;
    public float gravity = -12f;
    public float upwardBias = 0.6f;
    public bool playOnStart = true;
    public Mesh mesh = Mesh.Box;

    private Particle[] particles = [];
    private int alive;
    private float playing = -1f;
    private float emitCarry;
    private uint seed = 0x9E3779B9u;
    private bool listed;

    public int AliveCount => alive;
    public bool IsPlaying => playing >= 0f || alive > 0;
    public ReadOnlySpan<Particle> Alive => particles.AsSpan(0, alive);

    public void Play()
    {
        MakeRoom();
        seed ^= (uint)GetHashCode() * 2654435761u;
        playing = 0f;
        emitCarry = 0f;
        for (int i = 0; i < burstCount; i++) Emit();
    }

    public void Stop() => playing = -1f;

    // Room for every piece of a burst and of the stream that follows it.
    private void MakeRoom()
    {
        int capacity = burstCount + (int)MathF.Ceiling(emissionRate * startLifetime) + 4;
        if (particles.Length < capacity) particles = new Particle[capacity];
    }

    // Listed, and its pieces given room, as it is laid: an effect put away ahead makes nothing at its first burst.
    internal override void EnteredScene(Scene scene)
    {
        base.EnteredScene(scene);
        if (!listed) { listed = true; scene.particles.Add(this); }
        MakeRoom();
    }

    protected internal override void OnStart()
    {
        if (playOnStart) Play();
    }

    internal override void LeftScene()
    {
        base.LeftScene();
        if (listed) SceneObject.scene!.particles.Add(this);
    }

    internal override void Destroyed()
    {
        base.Destroyed();
        if (listed) SceneObject.scene?.particles.NoteRemoval();
    }

    protected internal override void OnFrame()
    {
        float dt = Time.Delta;
        if (playing >= 0f)
        {
            playing += dt;
            if (emissionRate > 0f)
            {
                emitCarry += emissionRate * dt;
                while (emitCarry >= 1f) { emitCarry -= 1f; Emit(); }
            }
            if (playing >= duration) playing = -1f;
        }
        var g = new Vector3(0f, gravity, 0f);
        for (int i = 0; i < alive;)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                particles[i] = particles[--alive];
                continue;
            }
            p.Velocity += g * dt;
            p.Position += p.Velocity * dt;
            i++;
        }
    }

    /// <summary>Colour of a particle at its current age.</summary>
    public Color ColorOf(in Particle p) => Color.Lerp(startColor, endColor, Math.Clamp(p.Age / p.Life, 0f, 1f));

    private void Emit()
    {
        if (alive >= particles.Length) return;
        var dir = new Vector3(Next() * 2f - 1f, Next() * 2f - 1f + upwardBias, Next() * 2f - 1f);
        if (dir.LengthSquared() < 1e-4f) dir = Vector3.UnitY;
        dir = Vector3.Normalize(dir);
        particles[alive++] = new Particle
        {
            Position = Transform.Position,
            Velocity = dir * startSpeed * (0.5f + Next() * 0.5f),
            Age = 0f,
            Life = startLifetime * (0.6f + Next() * 0.4f),
            Size = startSize * (0.6f + Next() * 0.6f),
        };
    }

    private float Next()
    {
        seed ^= seed << 13;
        seed ^= seed >> 17;
        seed ^= seed << 5;
        return (seed & 0xFFFFFF) / (float)0x1000000;
    }
}
