// Synthesises the game's sounds into <assets>/audio: the two music loops and every sound effect.
// Everything is computed from fixed seeds, so running it again writes the same files.
using Quor.SoundGen;

if (args.Length != 1)
{
    Console.Error.WriteLine("usage: dotnet run --project tools/SoundGen -- <assets folder>");
    return 2;
}
var audio = Path.Combine(args[0], "audio");
Directory.CreateDirectory(Path.Combine(audio, "SoundFXs"));

Save(Path.Combine(audio, "bg.wav"), Music.Menu(), loops: true);
Save(Path.Combine(audio, "game.wav"), Music.Game(), loops: true);
foreach (var (name, make) in Effects.All)
    Save(Path.Combine(audio, "SoundFXs", name + ".wav"), make(), loops: false);
return 0;

static void Save(string file, float[] samples, bool loops)
{
    if (!loops)
    {
        // An effect starts and ends in silence; a loop must keep its ends as they are to join up.
        Dsp.RemoveOffset(samples);
        Dsp.Fade(samples, inSeconds: 0.0015, outSeconds: 0.012);
    }
    Dsp.Normalise(samples);
    Wav.Write(file, samples, Dsp.Rate);
    double rms = Math.Sqrt(samples.Average(v => (double)v * v));
    Console.WriteLine($"{Path.GetFileName(file),-22} {samples.Length / (double)Dsp.Rate,6:0.000} s   " +
        $"peak {20 * Math.Log10(samples.Max(Math.Abs)),5:0.0} dBFS   rms {20 * Math.Log10(rms),5:0.0} dBFS");
}
