using static Quor.SoundGen.Dsp;

namespace Quor.SoundGen;

/// <summary>
/// The game's sound effects. Each one is built from a few layers (a tone, a noise burst, a thump), then
/// finished by <see cref="Program"/>: offset removed, faded in and out, scaled to −3 dBFS.
/// Times are in seconds; the seeds only fix which noise each layer gets.
/// </summary>
internal static class Effects
{
    public static readonly (string name, Func<float[]> make)[] All =
    [
        ("StartButtonClick", Click), ("lose", Lose), ("coin", Coin), ("pot", Pot), ("step", Step),
        ("jump", Jump), ("hit", Hit), ("death", Death), ("spikes", Spikes), ("fire", Fire), ("axe", Axe),
        ("shoot", Shoot), ("door", Door), ("button", PlateButton), ("lift", Lift), ("powerup", Powerup),
        ("tick", Tick), ("levelup", LevelUp), ("buy", Buy), ("error", Error), ("heart", Heart),
    ];

    private static readonly Partials Warm = new([1, 2, 3], [1, 0.3, 0.12]);
    private static readonly Partials Horn = new([1, 2, 3, 4, 5], [1, 0.5, 0.3, 0.15, 0.08]);
    private static readonly Partials Bright = new([1, 2, 3, 4], [1, 0.35, 0.2, 0.08]);
    /// <summary>The first modes of a struck metal bar: inharmonic, so it rings like metal, not like a note.</summary>
    private static readonly Partials Metal = new([1, 2.76, 5.40], [1, 0.5, 0.25]);
    private static readonly Partials Bell = new([1, 2, 3, 4.2], [1, 0.45, 0.3, 0.15]);
    private static readonly Partials Wood = new([1, 2.7], [1, 0.3]);

    /// <summary>Menu button: a round, quick "pop" falling in pitch over a tiny tick.</summary>
    private static float[] Click()
    {
        var s = Silence(0.14);
        Tone(s, 0, 0.14, Glide(1250, 720, 0.05), Strike(1, 0.002, 0.035), Warm);
        Tone(s, 0, 0.12, 520, Strike(0.4, 0.002, 0.04), Partials.Sine);
        Noise(s, 0, 0.02, 11, _ => 3000, 1.5, Strike(0.5, 0.0005, 0.006));
        return s;
    }

    /// <summary>Game over: a mellow horn in three falling steps and a long, wavering last note.</summary>
    private static float[] Lose()
    {
        var s = Silence(1.75);
        string[] steps = ["G4", "F#4", "F4"];
        for (int i = 0; i < steps.Length; i++)
            Tone(s, 0.3 * i, 0.28, Note(steps[i]), Swell(0.6, 0.02, 0.28, 0.08), Horn);
        Tone(s, 0.9, 0.85, Vibrato(Glide(Note("E4"), Note("D#4"), 0.85), 5.5, 0.3), Swell(0.7, 0.03, 0.85, 0.35), Horn);
        return s;
    }

    /// <summary>Gold: the classic two bright notes, the second one ringing.</summary>
    private static float[] Coin()
    {
        var s = Silence(0.5);
        Tone(s, 0, 0.09, Note("B5"), Strike(0.8, 0.002, 0.06), Bright);
        Tone(s, 0.075, 0.425, Note("E6"), Strike(1, 0.002, 0.14), Bright);
        return s;
    }

    /// <summary>Clay pot: a dull crack, a thump, and shards pinging as they scatter.</summary>
    private static float[] Pot()
    {
        var s = Silence(0.55);
        Noise(s, 0, 0.4, 21, Glide(1800, 700, 0.3), 0.9, Strike(1, 0.002, 0.07));
        Tone(s, 0, 0.2, Glide(180, 70, 0.12), Strike(0.8, 0.002, 0.06), Partials.Sine);
        var scatter = new NoiseSource(22);
        for (int i = 0; i < 7; i++)
        {
            double at = 0.02 + 0.12 * (scatter.Next() + 1), hz = 2600 + 700 * scatter.Next();
            Tone(s, at, 0.06, hz, Strike(0.18, 0.001, 0.018), new Partials([1, 2.3], [1, 0.4]));
        }
        return s;
    }

    /// <summary>Footstep: a soft scuff on stone with a low heel thump; the rest is silence so it loops.</summary>
    private static float[] Step()
    {
        var s = Silence(0.4);
        Noise(s, 0, 0.12, 31, _ => 600, 0.7, Strike(1, 0.003, 0.025), Pass.Low);
        Tone(s, 0, 0.12, Glide(110, 70, 0.05), Strike(0.9, 0.003, 0.03), Partials.Sine);
        return s;
    }

    /// <summary>Hop: a quick rising blip.</summary>
    private static float[] Jump()
    {
        var s = Silence(0.24);
        Tone(s, 0, 0.24, Glide(320, 900, 0.14), Strike(1, 0.004, 0.08), Warm);
        return s;
    }

    /// <summary>Taking damage: a dense low thud with a short smack on top.</summary>
    private static float[] Hit()
    {
        var s = Silence(0.4);
        Tone(s, 0, 0.4, Glide(150, 48, 0.15), Strike(1, 0.002, 0.09), Partials.Sine);
        Noise(s, 0, 0.15, 41, Glide(1500, 300, 0.08), 0.8, Strike(0.7, 0.001, 0.03), Pass.Low);
        Saturate(s, 2);
        return s;
    }

    /// <summary>The character falls: a wobbling slide down to a low thump.</summary>
    private static float[] Death()
    {
        var s = Silence(1.35);
        Tone(s, 0, 1.2, Vibrato(Glide(700, 110, 1.0), 9, 0.6), Swell(0.8, 0.01, 1.2, 0.4), Partials.Triangle);
        Tone(s, 1.0, 0.35, Glide(120, 45, 0.2), Strike(0.9, 0.003, 0.1), Partials.Sine);
        Noise(s, 1.0, 0.3, 51, _ => 400, 0.7, Strike(0.6, 0.002, 0.06), Pass.Low);
        return s;
    }

    /// <summary>Spikes: a short metal scrape, then two clinks.</summary>
    private static float[] Spikes()
    {
        var s = Silence(0.55);
        Noise(s, 0, 0.16, 61, Ramp(2500, 3400, 0.15), 4, Swell(0.6, 0.01, 0.16, 0.06));
        Tone(s, 0.12, 0.43, 1650, Strike(0.8, 0.001, 0.12), Metal);
        Tone(s, 0.2, 0.35, 2100, Strike(0.35, 0.001, 0.08), Metal);
        return s;
    }

    /// <summary>Flames: a swelling whoosh over a low roar, with a few crackles.</summary>
    private static float[] Fire()
    {
        const double length = 0.9;
        var s = Silence(length);
        Curve arc = t => Math.Sin(Math.PI * Math.Clamp(t / length, 0, 1));
        Noise(s, 0, length, 71, t => 300 + 1400 * arc(t), 1.5, t => Math.Pow(arc(t), 1.5));
        Noise(s, 0, length, 72, _ => 250, 0.7, t => 0.5 * arc(t), Pass.Low);
        var crackles = new NoiseSource(73);
        for (int i = 0; i < 6; i++)
        {
            double at = 0.1 + 0.35 * (crackles.Next() + 1);
            Noise(s, at, 0.01, 74 + i, _ => 3500, 1, Strike(0.35, 0.0005, 0.002), Pass.High);
        }
        return s;
    }

    /// <summary>Axe: the swing through the air, then the chop into wood.</summary>
    private static float[] Axe()
    {
        const double swing = 0.28;
        var s = Silence(0.7);
        Curve arc = t => Math.Sin(Math.PI * Math.Clamp(t / swing, 0, 1));
        Noise(s, 0, swing, 81, t => 500 + 2000 * arc(t), 2, t => 0.5 * arc(t) * arc(t));
        Tone(s, 0.26, 0.3, Glide(160, 60, 0.1), Strike(1, 0.001, 0.07), Partials.Sine);
        Noise(s, 0.26, 0.2, 82, _ => 420, 6, Strike(1.2, 0.001, 0.05));
        Tone(s, 0.26, 0.2, 380, Strike(0.4, 0.001, 0.04), new Partials([1, 2.6], [1, 0.5]));
        return s;
    }

    /// <summary>An arrow or a bolt: a falling "pew".</summary>
    private static float[] Shoot()
    {
        var s = Silence(0.25);
        Tone(s, 0, 0.25, Glide(1500, 260, 0.16), Strike(0.9, 0.002, 0.07), Warm);
        return s;
    }

    /// <summary>Stone door: a grinding slide that ends in a thud.</summary>
    private static float[] Door()
    {
        var s = Silence(1.35);
        var slide = Swell(0.9, 0.15, 1.1, 0.2);
        Noise(s, 0, 1.1, 91, _ => 320, 0.9, t => slide(t) * (0.75 + 0.25 * Math.Sin(2 * Math.PI * 7 * t)), Pass.Low);
        Noise(s, 0, 1.1, 92, _ => 900, 3, t => 0.35 * slide(t) * (0.6 + 0.4 * Math.Sin(2 * Math.PI * 13.7 * t)));
        Tone(s, 1.05, 0.3, Glide(90, 50, 0.1), Strike(1, 0.002, 0.08), Partials.Sine);
        return s;
    }

    /// <summary>Pressure plate: the plate gives with a clack, then its latch clicks.</summary>
    private static float[] PlateButton()
    {
        var s = Silence(0.22);
        Noise(s, 0, 0.03, 101, _ => 1800, 3, Strike(0.8, 0.0005, 0.008));
        Tone(s, 0, 0.15, Glide(260, 180, 0.04), Strike(0.8, 0.001, 0.035), Partials.Sine);
        Noise(s, 0.05, 0.02, 102, _ => 2600, 4, Strike(0.45, 0.0005, 0.005));
        return s;
    }

    /// <summary>Moving platform: a motor hum climbing in pitch, with a soft rattle.</summary>
    private static float[] Lift()
    {
        const double length = 1.5;
        var s = Silence(length);
        var hum = Swell(0.5, 0.15, length, 0.25);
        Tone(s, 0, length, Ramp(85, 140, length), t => hum(t) * (0.85 + 0.15 * Math.Sin(2 * Math.PI * 11 * t)), Partials.Saw);
        Tone(s, 0, length, Ramp(170, 280, length), t => 0.3 * hum(t), Partials.Sine);
        Noise(s, 0, length, 111, _ => 500, 0.7, t => 0.3 * hum(t), Pass.Low);
        return s;
    }

    /// <summary>Item used: a quick rising arpeggio whose top note shimmers.</summary>
    private static float[] Powerup()
    {
        var s = Silence(0.8);
        string[] notes = ["C5", "E5", "G5", "C6"];
        for (int i = 0; i < notes.Length; i++)
            Tone(s, 0.07 * i, 0.35, Note(notes[i]), Strike(0.7, 0.003, 0.12), Warm);
        Tone(s, 0.28, 0.52, Vibrato(_ => Note("E6"), 7, 0.15), Strike(0.9, 0.003, 0.2), Warm);
        return s;
    }

    /// <summary>Countdown: a small woodblock tick.</summary>
    private static float[] Tick()
    {
        var s = Silence(0.09);
        Tone(s, 0, 0.09, 1400, Strike(1, 0.0008, 0.018), Wood);
        Noise(s, 0, 0.01, 121, _ => 3000, 2, Strike(0.2, 0.0005, 0.004));
        return s;
    }

    /// <summary>Goal reached: a brassy run up to a held major chord, with a bell on top.</summary>
    private static float[] LevelUp()
    {
        var s = Silence(1.6);
        string[] run = ["G4", "C5", "E5"];
        for (int i = 0; i < run.Length; i++)
            Tone(s, 0.13 * i, 0.13, Note(run[i]), Swell(0.6, 0.012, 0.13, 0.04), Partials.Saw);
        foreach (var (note, level) in new[] { ("G5", 0.6), ("E5", 0.4), ("C5", 0.4) })
            Tone(s, 0.39, 1.15, Vibrato(_ => Note(note), 5, 0.08), Swell(level, 0.02, 1.15, 0.5), Partials.Saw);
        Tone(s, 0.39, 1.0, Note("C7"), Strike(0.25, 0.002, 0.3), Bell);
        return s;
    }

    /// <summary>Purchase: the drawer's clack, then a bright "ching" and a few coins.</summary>
    private static float[] Buy()
    {
        var s = Silence(0.9);
        Noise(s, 0, 0.05, 131, _ => 2200, 2, Strike(0.7, 0.0005, 0.015));
        Tone(s, 0, 0.05, 300, Strike(0.5, 0.001, 0.02), Partials.Sine);
        Tone(s, 0.07, 0.8, Note("E6"), Strike(0.9, 0.001, 0.25), Bell);
        Tone(s, 0.09, 0.75, Note("G6"), Strike(0.6, 0.001, 0.22), Bell);
        var coins = new NoiseSource(132);
        for (int i = 0; i < 3; i++)
            Tone(s, 0.12 + 0.06 * i, 0.08, 3600 + 600 * coins.Next(), Strike(0.2, 0.001, 0.02), Metal);
        return s;
    }

    /// <summary>Refused: two short low buzzes, the second lower.</summary>
    private static float[] Error()
    {
        var s = Silence(0.4);
        Tone(s, 0, 0.13, Note("Bb3"), Swell(0.6, 0.012, 0.13, 0.03), Partials.Square);
        Tone(s, 0.16, 0.2, Note("Ab3"), Swell(0.6, 0.012, 0.2, 0.06), Partials.Square);
        return s;
    }

    /// <summary>A life lost: a heartbeat thump under a soft falling sigh.</summary>
    private static float[] Heart()
    {
        var s = Silence(0.7);
        Tone(s, 0, 0.2, Glide(90, 55, 0.08), Strike(0.9, 0.003, 0.05), Partials.Sine);
        Tone(s, 0.18, 0.2, Glide(80, 50, 0.08), Strike(0.6, 0.003, 0.05), Partials.Sine);
        Tone(s, 0, 0.16, Note("E5"), Swell(0.5, 0.01, 0.16, 0.04), Partials.Triangle);
        Tone(s, 0.16, 0.5, Glide(Note("B4"), Note("A4"), 0.3), Swell(0.5, 0.01, 0.5, 0.3), Partials.Triangle);
        return s;
    }
}
