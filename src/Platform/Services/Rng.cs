using System.Numerics;

namespace Quor.Platform;

/// <summary>
/// The one shared random generator, seedable so that runs can be replayed. Draws that must replay
/// whatever else happens (the pieces of a board) take a named <see cref="Stream"/> of their own: one
/// seed starts every stream, and no draw on one stream moves another.
/// </summary>
public static class Rng
{
    private static readonly RandomStream shared = new(0);
    private static readonly Dictionary<string, RandomStream> streams = new(StringComparer.Ordinal);
    private static int seed;

    static Rng() => Seed(Environment.TickCount);

    /// <summary>Starts the shared generator and every named stream afresh from <paramref name="value"/>.</summary>
    public static void Seed(int value)
    {
        seed = value;
        shared.Seed(value);
        foreach (var (name, stream) in streams) stream.Seed(StreamSeed(value, name));
    }

    /// <summary>The generator named <paramref name="name"/>, made on first use from the current seed.</summary>
    public static RandomStream Stream(string name)
    {
        if (!streams.TryGetValue(name, out var stream))
        {
            stream = new RandomStream(StreamSeed(seed, name));
            streams[name] = stream;
        }
        return stream;
    }

    // FNV-1a of the name mixed into the seed: each stream starts somewhere of its own.
    private static int StreamSeed(int value, string name)
    {
        uint h = 2166136261u;
        foreach (char c in name) h = (h ^ c) * 16777619u;
        return (int)(h ^ (uint)value);
    }

    /// <summary>
    /// Where every generator stands now, the shared one first and then the named streams by name: a
    /// replay puts them back (<see cref="Restore"/>) and draws exactly what the recorded run drew.
    /// </summary>
    public static List<(string name, uint[] state)> Capture()
    {
        var list = new List<(string, uint[])> { ("", shared.State) };
        foreach (var name in streams.Keys.Order(StringComparer.Ordinal)) list.Add((name, streams[name].State));
        return list;
    }

    /// <summary>Puts the generators back where <see cref="Capture"/> found them; a stream not named keeps its place.</summary>
    public static void Restore(IEnumerable<(string name, uint[] state)> states)
    {
        foreach (var (name, state) in states)
        {
            if (name.Length == 0) shared.State = state;
            else Stream(name).State = state;
        }
    }

    /// <summary>An integer in [min, max); min when the range is empty.</summary>
    public static int Range(int min, int max) => shared.Range(min, max);

    /// <summary>A float in [min, max].</summary>
    public static float Range(float min, float max) => shared.Range(min, max);

    /// <summary>A float in [0, 1].</summary>
    public static float Value => shared.Value;

    /// <summary>A point inside the unit disc, uniformly.</summary>
    public static Vector2 InsideUnitCircle() => shared.InsideUnitCircle();
}

/// <summary>One sequence of random draws (xoshiro128**).</summary>
public sealed class RandomStream
{
    private uint s0, s1, s2, s3;

    public RandomStream(int seed) => Seed(seed);

    public void Seed(int seed)
    {
        // SplitMix32 spreads one seed over the four words of state.
        uint x = (uint)seed;
        s0 = Mix(ref x); s1 = Mix(ref x); s2 = Mix(ref x); s3 = Mix(ref x);
        if ((s0 | s1 | s2 | s3) == 0) s0 = 1;
    }

    /// <summary>The four words of state (a copy); an all-zero state, which would draw only zeros, is refused.</summary>
    public uint[] State
    {
        get => [s0, s1, s2, s3];
        set
        {
            if (value.Length != 4 || (value[0] | value[1] | value[2] | value[3]) == 0)
                throw new ArgumentException("A random stream's state is four words, not all zero.", nameof(value));
            (s0, s1, s2, s3) = (value[0], value[1], value[2], value[3]);
        }
    }

    private static uint Mix(ref uint x)
    {
        uint z = x += 0x9E3779B9u;
        z = (z ^ (z >> 16)) * 0x85EBCA6Bu;
        z = (z ^ (z >> 13)) * 0xC2B2AE35u;
        return z ^ (z >> 16);
    }

    private uint Next()
    {
        uint result = BitOperations.RotateLeft(s1 * 5, 7) * 9;
        uint t = s1 << 9;
        s2 ^= s0; s3 ^= s1; s1 ^= s2; s0 ^= s3;
        s2 ^= t;
        s3 = BitOperations.RotateLeft(s3, 11);
        return result;
    }

    /// <summary>An integer in [min, max); min when the range is empty.</summary>
    public int Range(int min, int max)
    {
        if (max <= min) return min;
        ulong span = (ulong)((long)max - min);
        return (int)(min + (long)(((ulong)Next() * span) >> 32));
    }

    /// <summary>A float in [min, max].</summary>
    public float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>A float in [0, 1].</summary>
    public float Value => (Next() >> 8) / (float)((1 << 24) - 1);

    /// <summary>A point inside the unit disc, uniformly.</summary>
    public Vector2 InsideUnitCircle()
    {
        while (true)
        {
            var p = new Vector2(Value * 2 - 1, Value * 2 - 1);
            if (p.LengthSquared() <= 1f) return p;
        }
    }
}
