using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Quor.Desktop;

/// <summary>
/// The last guard of the mix: where the sounds of a moment still add up past <see cref="Ceiling"/>,
/// the whole mix is turned down at once for that sample and eases back over a tenth of a second, so
/// that the speakers never get a clipped sample. The mix's rules and headroom keep it idle in play.
/// </summary>
internal sealed class Limiter
{
    /// <summary>About -1 dB below full scale.</summary>
    public const float Ceiling = 0.89f;
    private const float ReleaseSeconds = 0.1f;

    private readonly float release;
    private float gain = 1f;

    public Limiter(int sampleRate) => release = 1f - MathF.Exp(-1f / (ReleaseSeconds * sampleRate));

    /// <summary>Limits interleaved frames of <paramref name="channels"/> samples each, in place.</summary>
    public void Process(Span<float> samples, int channels)
    {
        for (int f = 0; f + channels <= samples.Length; f += channels)
        {
            float peak = 0f;
            for (int c = 0; c < channels; c++) peak = MathF.Max(peak, MathF.Abs(samples[f + c]));
            gain += (1f - gain) * release;
            if (peak * gain > Ceiling) gain = Ceiling / peak;
            if (gain >= 1f) continue;
            for (int c = 0; c < channels; c++) samples[f + c] *= gain;
        }
    }

    // raylib's device mixes in 32-bit floats, two channels, at the sound server's rate, which it
    // does not tell: 44.1 or 48 kHz, a difference that only stretches the release a little.
    private const int DeviceChannels = 2;
    private const int DeviceRate = 48000;
    private static Limiter? device;

    /// <summary>Puts a limiter on the output of raylib's audio device.</summary>
    public static unsafe void AttachToDevice()
    {
        device = new Limiter(DeviceRate);
        Raylib.AttachAudioMixedProcessor(&OnMixed);
    }

    public static unsafe void DetachFromDevice()
    {
        Raylib.DetachAudioMixedProcessor(&OnMixed);
        device = null;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static unsafe void OnMixed(void* buffer, uint frames) =>
        device?.Process(new Span<float>(buffer, (int)frames * DeviceChannels), DeviceChannels);
}
