using static Quor.SoundGen.Dsp;

namespace Quor.SoundGen;

/// <summary>Renders one note (frequency, held seconds, loudness) including its release tail.</summary>
internal delegate float[] Instrument(double hz, double held, double level);

/// <summary>
/// A looping piece of music. Notes are placed in beats; whatever rings past the end wraps round to the
/// start, and the echo runs round the loop until it settles, so the last sample leads into the first
/// exactly as any other pair of neighbours would: the file loops without a seam.
/// </summary>
internal sealed class Loop
{
    private readonly double beat;
    public float[] Samples { get; }

    public Loop(double bpm, int bars)
    {
        beat = 60 / bpm;
        Samples = new float[Dsp.Samples(bars * 4 * beat)];
    }

    public void Play(Instrument instrument, double atBeat, double beats, string note, double level) =>
        Play(instrument, atBeat, beats, Note(note), level);

    public void Play(Instrument instrument, double atBeat, double beats, double hz, double level)
    {
        var sound = instrument(hz, beats * beat, level);
        int start = Dsp.Samples(atBeat * beat);
        for (int n = 0; n < sound.Length; n++) Samples[(start + n) % Samples.Length] += sound[n];
    }

    /// <summary>
    /// Plays a phrase written as "note/beats" words ("r" rests), for example "C5/1 A4/.5 r/.5",
    /// from a starting beat; returns the beat after its last note.
    /// </summary>
    public double Phrase(Instrument instrument, double atBeat, string phrase, double level, double legato = 1)
    {
        foreach (var word in phrase.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = word.Split('/');
            double beats = double.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture);
            if (parts[0] != "r") Play(instrument, atBeat, beats * legato, parts[0], level);
            atBeat += beats;
        }
        return atBeat;
    }

    /// <summary>A soft echo in beats, each repeat darker than the last, wrapping round the loop.</summary>
    public void Echo(double delayBeats, double feedback, double mix)
    {
        int delay = Dsp.Samples(delayBeats * beat), length = Samples.Length;
        var dry = (float[])Samples.Clone();
        var line = new float[length];
        double dark = 0;
        // Going round the loop several times lets the echo reach its steady state, tail wrapped into head.
        for (int n = 0; n < 6 * length; n++)
        {
            int i = n % length, from = ((n - delay) % length + length) % length;
            dark += 0.35 * (line[from] - dark);
            line[i] = (float)(dry[from] + feedback * dark);
        }
        for (int i = 0; i < length; i++) Samples[i] = dry[i] + (float)mix * line[i];
    }
}

/// <summary>The two pieces of music and the instruments they are played on.</summary>
internal static class Music
{
    /// <summary>Menu music: an unhurried tune in F over warm keys, a pad and a round bass.</summary>
    public static float[] Menu()
    {
        var loop = new Loop(bpm: 90, bars: 8);
        string[][] chords =
        [
            ["F3", "A3", "C4"], ["D3", "F3", "A3"], ["Bb2", "D3", "F3"], ["C3", "E3", "G3"],
            ["F3", "A3", "C4"], ["A2", "C3", "E3"], ["Bb2", "D3", "F3"], ["C3", "E3", "G3"],
        ];
        string[] roots = ["F2", "D2", "Bb1", "C2", "F2", "A1", "Bb1", "C2"];
        for (int bar = 0; bar < 8; bar++)
        {
            double at = 4 * bar;
            bool last = bar == 7; // the last bar thins out, so the loop point falls in a breath
            foreach (var note in chords[bar])
            {
                loop.Play(Pad, at, last ? 2.5 : 4, note, 0.12);
                loop.Play(Keys, at, 1.8, Octave(note), 0.16);
                if (!last) loop.Play(Keys, at + 2.5, 1.3, Octave(note), 0.11);
            }
            var root = roots[bar];
            loop.Phrase(Bass, at, last ? $"{root}/1.5 {Fifth(root)}/1" : $"{root}/1.5 {Fifth(root)}/1 {root}/1.5", 0.45,
                legato: 0.9);
            for (int eighth = 1; eighth < (last ? 5 : 8); eighth += 2) loop.Play(Shaker, at + eighth / 2.0, 0.1, 0, 0.05);
        }
        loop.Phrase(Mallet, 0,
            "C5/1 A4/.5 C5/.5 F5/1.5 E5/.5 " +
            "D5/1 A4/1 F5/1 E5/.5 D5/.5 " +
            "D5/1.5 C5/.5 Bb4/1 D5/1 " +
            "C5/2 r/1 G4/.5 A4/.5 " +
            "C5/1 A4/.5 C5/.5 F5/1 G5/1 " +
            "A5/1.5 G5/.5 E5/1 C5/1 " +
            "D5/1 F5/1 E5/.5 D5/.5 C5/1 " +
            "G5/1.5 F5/.5 E5/1 r/1", 0.34);
        loop.Echo(delayBeats: 0.75, feedback: 0.35, mix: 0.3);
        return loop.Samples;
    }

    /// <summary>In-game music: a light, bouncing loop in C that stays out of the way.</summary>
    public static float[] Game()
    {
        var loop = new Loop(bpm: 112, bars: 8);
        string[][] chords =
        [
            ["C4", "E4", "G4", "C5"], ["G3", "B3", "D4", "G4"], ["A3", "C4", "E4", "A4"], ["F3", "A3", "C4", "F4"],
            ["C4", "E4", "G4", "C5"], ["G3", "B3", "D4", "G4"], ["F3", "A3", "C4", "F4"], ["G3", "B3", "D4", "G4"],
        ];
        string[] roots = ["C2", "G1", "A1", "F1", "C2", "G1", "F1", "G1"];
        int[] arpeggio = [0, 1, 2, 1, 3, 1, 2, 1];
        for (int bar = 0; bar < 8; bar++)
        {
            double at = 4 * bar;
            int eighths = bar == 7 ? 6 : 8; // the last beat rests, so the loop point falls in a breath
            for (int eighth = 0; eighth < eighths; eighth++)
            {
                loop.Play(Mallet, at + eighth / 2.0, 0.4, chords[bar][arpeggio[eighth]], eighth % 2 == 0 ? 0.2 : 0.14);
                if (eighth % 2 == 1) loop.Play(Shaker, at + eighth / 2.0, 0.1, 0, 0.06);
            }
            loop.Phrase(Bass, at, $"{roots[bar]}/1 r/1 {roots[bar]}/.5 {Fifth(roots[bar])}/.5 r/1", 0.5, legato: 0.6);
            loop.Play(Kick, at, 0.3, 0, 0.35);
            loop.Play(Kick, at + 2, 0.3, 0, 0.25);
        }
        // A short bell tune only in the second half, so the piece has a first and a second half.
        loop.Phrase(Bells, 16,
            "E5/1 G5/1 C6/1.5 B5/.5 " +
            "A5/1 G5/1 D5/2 " +
            "C5/1 E5/1 A5/1 G5/1 " +
            "F5/1 E5/.5 D5/1.5 r/1", 0.16);
        loop.Echo(delayBeats: 0.75, feedback: 0.3, mix: 0.25);
        return loop.Samples;
    }

    /// <summary>The same note one octave up ("Bb2" → "Bb3").</summary>
    private static string Octave(string note) => note[..^1] + (char)(note[^1] + 1);

    /// <summary>The note a fifth above, spelled for the bass lines here.</summary>
    private static string Fifth(string root) => root switch
    {
        "F2" => "C3", "D2" => "A2", "Bb1" => "F2", "C2" => "G2", "A1" => "E2", "G1" => "D2", "F1" => "C2",
        _ => throw new ArgumentException($"No fifth written for {root}."),
    };

    // ---- instruments -------------------------------------------------------------------------------

    /// <summary>Electric-piano keys: two-operator FM whose brightness fades after the strike.</summary>
    private static float[] Keys(double hz, double held, double level)
    {
        const double release = 0.35;
        var s = Silence(held + release);
        for (int n = 0; n < s.Length; n++)
        {
            double t = n / (double)Rate;
            double index = 1.1 * Math.Exp(-t / 0.3) + 0.15;
            double amp = level * Math.Min(t / 0.004, 1) * Math.Exp(-t / 1.4) * ReleaseAt(t, held, release);
            double phase = 2 * Math.PI * hz * t;
            s[n] = (float)(amp * Math.Sin(phase + index * Math.Sin(phase)));
        }
        return s;
    }

    /// <summary>
    /// A marimba-like mallet: the fundamental with the bar's quick, higher overtones. Short notes are
    /// struck drier, so fast figures stay crisp; every note rings out fully before it ends.
    /// </summary>
    private static float[] Mallet(double hz, double held, double level)
    {
        double decay = Math.Clamp(held, 0.2, 0.45);
        var s = Silence(5 * decay);
        Tone(s, 0, s.Length / (double)Rate, hz, Strike(level, 0.002, decay), Partials.Sine);
        Tone(s, 0, 0.35, hz * 3.9, Strike(level * 0.25, 0.001, 0.06), Partials.Sine);
        return s;
    }

    /// <summary>Glockenspiel bells for the game tune.</summary>
    private static float[] Bells(double hz, double held, double level)
    {
        var s = Silence(2.5); // five decay times: rings out fully
        Tone(s, 0, s.Length / (double)Rate, hz, Strike(level, 0.001, 0.5), Partials.Sine);
        Tone(s, 0, 0.6, hz * 2.76, Strike(level * 0.3, 0.001, 0.12), Partials.Sine);
        return s;
    }

    /// <summary>A soft pad: three slightly detuned hollow voices that fade in and out slowly.</summary>
    private static float[] Pad(double hz, double held, double level)
    {
        const double release = 0.6;
        var s = Silence(held + release);
        double length = s.Length / (double)Rate;
        foreach (var cents in new[] { -6.0, 0, 6 })
            Tone(s, 0, length, hz * Math.Pow(2, cents / 1200), t => level / 3 * Math.Min(t / 0.4, 1) * ReleaseAt(t, held, release),
                Partials.Triangle);
        return s;
    }

    /// <summary>A round bass: sine with a little of its second and third harmonics.</summary>
    private static float[] Bass(double hz, double held, double level)
    {
        const double release = 0.08;
        var s = Silence(held + release);
        Tone(s, 0, s.Length / (double)Rate, hz,
            t => level * Math.Min(t / 0.01, 1) * Math.Exp(-t / 1.5) * ReleaseAt(t, held, release),
            new Partials([1, 2, 3], [1, 0.35, 0.12]));
        return s;
    }

    /// <summary>A short hiss of high noise on the off-beats.</summary>
    private static float[] Shaker(double hz, double held, double level)
    {
        var s = Silence(0.09);
        Noise(s, 0, 0.09, 7, _ => 6000, 0.8, Strike(level, 0.008, 0.025), Pass.High);
        return s;
    }

    /// <summary>A soft, round kick drum.</summary>
    private static float[] Kick(double hz, double held, double level)
    {
        var s = Silence(0.3);
        Tone(s, 0, 0.3, Glide(110, 45, 0.12), Strike(level, 0.003, 0.09), Partials.Sine);
        return s;
    }

    /// <summary>1 while a note is held, then a smooth fall to 0 over the release time.</summary>
    private static double ReleaseAt(double t, double held, double release) =>
        t <= held ? 1 : Math.Max(0, 0.5 + 0.5 * Math.Cos(Math.PI * Math.Min((t - held) / release, 1)));
}
