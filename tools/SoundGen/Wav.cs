/*
 * Writes the header and then the samples in one forward pass, so both size fields are computed
 * from the sample count up front.
 */
namespace Quor.SoundGen;

/// <summary>Writes 16-bit mono PCM RIFF/WAVE files.</summary>
internal static class Wav
{
    public static void Write(string file, float[] samples, int rate)
    {
        using var w = new BinaryWriter(File.Create(file));
        int dataBytes = samples.Length * 2;
        w.Write("RIFF"u8);
        // Counts what follows this field: 4 + 24 + 8 header bytes, then the samples.
        w.Write(36 + dataBytes);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1); // PCM
        w.Write((short)1); // mono
        w.Write(rate);
        w.Write(rate * 2); // bytes per second
        w.Write((short)2); // bytes per frame
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(dataBytes);
        // Clamping stops values beyond ±1 from overflowing the cast; -1 gives -32767.
        foreach (var v in samples) w.Write((short)Math.Round(Math.Clamp(v, -1f, 1f) * short.MaxValue));
    }
}
