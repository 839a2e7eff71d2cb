/*
 * Runs generated sine waves through Limiter, which changes the samples in place, and compares
 * peaks or whole buffers afterwards.
 */
using Quor.Desktop;

namespace Quor.Tests;

public sealed class LimiterTests
{
    private const int Rate = 48000;

    /// <summary>Stereo frames of a 440 Hz sine at <paramref name="level"/>.</summary>
    private static float[] Sine(float level, float seconds)
    {
        // Left and right samples alternate, so the array holds two for each frame: 0.1 s is 4800
        // frames and 9600 samples.
        var s = new float[(int)(Rate * seconds) * 2];
        for (int f = 0; f < s.Length / 2; f++) s[2 * f] = s[2 * f + 1] = level * MathF.Sin(f * 2f * MathF.PI * 440f / Rate);
        return s;
    }

    /// <summary>
    /// Takes the absolute value, so troughs count as much as crests.
    /// </summary>
    private static float Peak(ReadOnlySpan<float> s)
    {
        float peak = 0f;
        foreach (var v in s) peak = MathF.Max(peak, MathF.Abs(v));
        return peak;
    }

    [Fact]
    public void A_mix_past_full_scale_is_held_under_the_ceiling_and_comes_back_to_its_level_after_it()
    {
        // A tone at twice full scale comes first, then a quiet one long enough for the gain to
        // recover. One limiter handles all the buffers of 960 samples, so its gain carries over
        // from each to the next.
        var mix = Sine(2f, 0.2f).Concat(Sine(0.5f, 0.6f)).ToArray();
        var limiter = new Limiter(Rate);
        // In the device's buffers of ten milliseconds.
        for (int at = 0; at < mix.Length; at += Rate / 100 * 2)
            limiter.Process(mix.AsSpan(at, Math.Min(Rate / 100 * 2, mix.Length - at)), 2);

        Assert.True(Peak(mix) <= Limiter.Ceiling, $"peak {Peak(mix)}");
        Assert.InRange(Peak(mix.AsSpan(mix.Length - Rate / 5)), 0.49f, 0.5f); // the last 0.1 s: back to full
    }

    [Fact]
    public void A_mix_under_the_ceiling_passes_unchanged()
    {
        var mix = Sine(0.85f, 0.1f);
        // Copied first, because Process overwrites the mix.
        var original = mix.ToArray();
        new Limiter(Rate).Process(mix, 2);
        Assert.Equal(original, mix);
    }
}
