namespace Quor.SoundGen;

/// <summary>Time-varying value: seconds since the sound (or note) began → value.</summary>
internal delegate double Curve(double t);

/// <summary>The small synthesis kit every sound is made of: tones, noise, filters, envelopes.</summary>
internal static class Dsp
{
    public const int Rate = 22050;

    /// <summary>−3 dBFS, the peak every file is scaled to.</summary>
    public static readonly double Peak = Math.Pow(10, -3 / 20.0);

    public static int Samples(double seconds) => (int)Math.Round(seconds * Rate);

    public static float[] Silence(double seconds) => new float[Samples(seconds)];

    /// <summary>Frequency of a note name such as "A4", "F#5" or "Bb3" (A4 = 440 Hz).</summary>
    public static double Note(string name) => 440 * Math.Pow(2, (Midi(name) - 69) / 12.0);

    public static int Midi(string name)
    {
        int step = "C D EF G A B".IndexOf(char.ToUpperInvariant(name[0]), StringComparison.Ordinal);
        int i = 1, accidental = 0;
        for (; name[i] is '#' or 'b'; i++) accidental += name[i] == '#' ? 1 : -1;
        return 12 * (int.Parse(name[i..], System.Globalization.CultureInfo.InvariantCulture) + 1) + step + accidental;
    }

    /// <summary>
    /// Adds a tone made of harmonic partials (ratio, level) that follows a pitch curve and an amplitude
    /// curve. Partials that would pass the Nyquist frequency are left out, so sweeps never alias.
    /// </summary>
    public static void Tone(float[] into, double start, double length, Curve pitch, Curve amp, Partials partials)
    {
        int first = Samples(start), count = Samples(length);
        double phase = 0;
        for (int n = 0; n < count && first + n < into.Length; n++)
        {
            double t = n / (double)Rate, f = pitch(t), a = amp(t) * LayerEnd(n, count);
            double v = 0;
            for (int k = 0; k < partials.Ratios.Length; k++)
            {
                if (partials.Ratios[k] * f > 0.45 * Rate) continue;
                v += partials.Levels[k] * Math.Sin(phase * partials.Ratios[k]);
            }
            into[first + n] += (float)(a * v);
            phase += 2 * Math.PI * f / Rate;
        }
    }

    /// <summary>A tone at a fixed pitch.</summary>
    public static void Tone(float[] into, double start, double length, double hz, Curve amp, Partials partials) =>
        Tone(into, start, length, _ => hz, amp, partials);

    /// <summary>
    /// Adds filtered white noise: a state-variable filter whose centre follows a curve, taking the
    /// low-pass, band-pass or high-pass output.
    /// </summary>
    public static void Noise(float[] into, double start, double length, int seed, Curve centre, double q, Curve amp,
        Pass pass = Pass.Band)
    {
        var noise = new NoiseSource(seed);
        var filter = new StateVariableFilter();
        int first = Samples(start), count = Samples(length);
        for (int n = 0; n < count && first + n < into.Length; n++)
        {
            double t = n / (double)Rate;
            double y = filter.Next(noise.Next(), centre(t), q, pass);
            into[first + n] += (float)(amp(t) * LayerEnd(n, count) * y);
        }
    }

    /// <summary>
    /// Gain that closes a layer smoothly over its last 10 ms (or last quarter, when shorter): a layer
    /// cut off while still sounding would click.
    /// </summary>
    private static double LayerEnd(int n, int count)
    {
        int taper = Math.Max(1, Math.Min(Samples(0.01), count / 4));
        int left = count - n;
        return left >= taper ? 1 : 0.5 - 0.5 * Math.Cos(Math.PI * left / taper);
    }

    /// <summary>Exponential approach from one value to another over a time (for pitch sweeps).</summary>
    public static Curve Glide(double from, double to, double time) =>
        t => t >= time ? to : from * Math.Pow(to / from, t / time);

    /// <summary>Straight line from one value to another over a time, then holding.</summary>
    public static Curve Ramp(double from, double to, double time) =>
        t => t >= time ? to : from + (to - from) * t / time;

    /// <summary>A struck sound: a short linear rise, then an exponential fall with the given time constant.</summary>
    public static Curve Strike(double level, double attack, double decay) =>
        t => t < attack ? level * t / attack : level * Math.Exp(-(t - attack) / decay);

    /// <summary>A held sound: rise, hold, then a smooth fall to silence by the end.</summary>
    public static Curve Swell(double level, double attack, double length, double release) =>
        t => level * Math.Clamp(Math.Min(t / attack, (length - t) / release), 0, 1);

    public static Curve Vibrato(Curve pitch, double rateHz, double depthSemitones) =>
        t => pitch(t) * Math.Pow(2, depthSemitones / 12 * Math.Sin(2 * Math.PI * rateHz * t));

    /// <summary>Soft saturation, for thuds that should feel dense rather than loud.</summary>
    public static void Saturate(float[] s, double drive)
    {
        for (int n = 0; n < s.Length; n++) s[n] = (float)(Math.Tanh(drive * s[n]) / Math.Tanh(drive));
    }

    /// <summary>Removes any offset from silence (a slow one-pole high-pass at about 20 Hz).</summary>
    public static void RemoveOffset(float[] s)
    {
        double a = Math.Exp(-2 * Math.PI * 20 / Rate), x1 = 0, y1 = 0;
        for (int n = 0; n < s.Length; n++)
        {
            double y = a * (y1 + s[n] - x1);
            x1 = s[n];
            s[n] = (float)(y1 = y);
        }
    }

    /// <summary>Raised-cosine fades, so a sound starts and ends at silence without a click.</summary>
    public static void Fade(float[] s, double inSeconds, double outSeconds)
    {
        int fadeIn = Math.Min(Samples(inSeconds), s.Length), fadeOut = Math.Min(Samples(outSeconds), s.Length);
        for (int n = 0; n < fadeIn; n++) s[n] *= (float)(0.5 - 0.5 * Math.Cos(Math.PI * n / fadeIn));
        for (int n = 0; n < fadeOut; n++) s[s.Length - 1 - n] *= (float)(0.5 - 0.5 * Math.Cos(Math.PI * n / fadeOut));
    }

    /// <summary>Scales the sound so its highest sample sits at −3 dBFS.</summary>
    public static void Normalise(float[] s)
    {
        float max = 0;
        foreach (var v in s) max = Math.Max(max, Math.Abs(v));
        if (max == 0) return;
        float gain = (float)(Peak / max);
        for (int n = 0; n < s.Length; n++) s[n] *= gain;
    }
}

/// <summary>Harmonic partials of a tone: frequency ratios to the fundamental and their levels.</summary>
internal sealed record Partials(double[] Ratios, double[] Levels)
{
    public static readonly Partials Sine = new([1], [1]);

    /// <summary>Odd harmonics falling with the square of their number: a soft, hollow tone.</summary>
    public static readonly Partials Triangle = Series(15, k => k % 2 == 1 ? 1.0 / (k * k) : 0);

    /// <summary>Odd harmonics at 1/k, gently rolled off so it buzzes without rasping.</summary>
    public static readonly Partials Square = Series(15, k => k % 2 == 1 ? 1.0 / k * Math.Exp(-k / 6.0) : 0);

    /// <summary>Every harmonic at 1/k with the same roll-off: bright and brassy.</summary>
    public static readonly Partials Saw = Series(20, k => 1.0 / k * Math.Exp(-k / 7.0));

    public static Partials Series(int count, Func<int, double> level)
    {
        var ratios = new List<double>();
        var levels = new List<double>();
        for (int k = 1; k <= count; k++)
        {
            if (level(k) == 0) continue;
            ratios.Add(k);
            levels.Add(level(k));
        }
        return new Partials([.. ratios], [.. levels]);
    }
}

internal enum Pass { Low, Band, High }

/// <summary>Uniform white noise in [−1, 1) from a fixed seed (xorshift), the same on every machine.</summary>
internal sealed class NoiseSource(int seed)
{
    private uint state = (uint)seed * 2654435761u | 1;

    public double Next()
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return state / 2147483648.0 - 1;
    }
}

/// <summary>Chamberlin state-variable filter, run twice per sample: that keeps it stable for centres
/// up to about a third of the sample rate, where the centre is clamped.</summary>
internal sealed class StateVariableFilter
{
    private double low, band, high;

    public double Next(double x, double centre, double q, Pass pass)
    {
        double f = 2 * Math.Sin(Math.PI * Math.Min(centre, Dsp.Rate / 3.0) / (2 * Dsp.Rate));
        double damping = 1 / q;
        for (int step = 0; step < 2; step++)
        {
            low += f * band;
            high = x - low - damping * band;
            band += f * high;
        }
        return pass switch { Pass.Low => low, Pass.High => high, _ => band * damping }; // band: unity gain at the centre
    }
}
