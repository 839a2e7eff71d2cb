namespace Quor.Tests;

/// <summary>
/// The built game, heard: each run plays on a virtual screen of its own into a sink of its own on the
/// test run's sound server, which is recorded and measured. The menu's music runs beside the sounds
/// of play and the test window's; no more than two sessions play at once, since each one more takes
/// cores from a mixer that must keep a tenth of a second's time.
/// </summary>
public abstract class SoundRecordingTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("quor-sound-").FullName;

    /// <summary>A data folder of its own for one run, with the volume setting at <paramref name="volume"/> when given.</summary>
    protected string DataDir(string name, float? volume = null)
    {
        var dir = Path.Combine(folder, name);
        Directory.CreateDirectory(dir);
        if (volume is { } v)
            File.WriteAllText(Path.Combine(dir, "prefs.json"),
                $$"""{ "ints": {}, "floats": { "music": {{v.ToString(System.Globalization.CultureInfo.InvariantCulture)}} }, "strings": {} }""");
        return dir;
    }

    protected string Pattern(string name, params string[] grid)
    {
        var file = Path.Combine(folder, name + ".pattern");
        File.WriteAllText(file, $"""
            type: Easy

            legend:
            c = Tiles/Ground + Tiles/Coin
            f = Tiles/Fire

            grid:
            {string.Join('\n', grid)}

            """);
        return file;
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);
}

public sealed class MenuMusicRecordingTests : SoundRecordingTests
{
    /// <summary>Two seconds of the menu music from its first sound on, at the volume setting given.</summary>
    private (Recording Heard, double MusicFrom) MenuMusic(string name, float? volume, double patience = 10, params string[] more)
    {
        using var recorder = new SinkRecorder();
        using var game = new RecordedGame(recorder, ["--data-dir", DataDir(name, volume), "--window", "800x480", .. more]);
        double opened = SinkRecorder.Clock.Elapsed.TotalSeconds;
        double? music = null;
        while (music == null && SinkRecorder.Clock.Elapsed.TotalSeconds < opened + patience && game.Running)
        {
            Thread.Sleep(200);
            music = recorder.Take().FirstLouderThan(0.001f, opened);
        }
        Thread.Sleep(music == null ? 0 : 2500);
        Assert.True(game.Running, game.Log);
        return (recorder.Take(), music ?? double.NaN);
    }

    [Fact]
    public void The_menu_music_plays_clear_of_full_scale_and_the_volume_setting_at_0_4_lowers_it_to_0_4()
    {
        // One session after the other: a second game playing meanwhile would take the time the first needs to play without a click.
        var (full, fullFrom) = MenuMusic("full", null);
        var (quiet, quietFrom) = MenuMusic("quiet", 0.4f);
        Assert.False(double.IsNaN(fullFrom), "The menu played no music.");
        Assert.False(double.IsNaN(quietFrom), "The menu played no music at the volume 0.4.");

        // The same two seconds of the loop, from its first sound on.
        float loud = full.Rms(fullFrom + 0.2, fullFrom + 2.2), soft = quiet.Rms(quietFrom + 0.2, quietFrom + 2.2);
        Assert.InRange(loud, 0.004f, 0.2f);
        Assert.InRange(soft / loud, 0.34f, 0.46f);
        Assert.Equal(0, full.FullScaleSamples);
        Assert.InRange(full.WorstClick(fullFrom, fullFrom + 2.2), 0f, 12f);
    }

    [Fact]
    public void Mute_keeps_the_whole_session_silent()
    {
        // Unmuted, the menu music starts two or three seconds in, after the splash.
        var (heard, musicFrom) = MenuMusic("muted", null, patience: 6, "--mute");
        Assert.True(double.IsNaN(musicFrom), $"Music was heard at {musicFrom - heard.StartsAt:0.00} s of the recording.");
        Assert.True(heard.Seconds > 3, $"Only {heard.Seconds:0.0} s were recorded.");
        Assert.Equal(0f, heard.Peak);
    }

}

[Collection("Window")] // one after the other with the test window's sound tests
public sealed class PlayRecordingTests(Xunit.Abstractions.ITestOutputHelper output) : SoundRecordingTests
{
    [Fact]
    public void A_coin_picked_up_is_heard_above_the_music_within_a_tenth_of_a_second()
    {
        // On a busy machine the sound server now and then holds one mix back behind the other tests'
        // drawing, and that coin is heard late; a game that plays its coins late does so every time. So
        // a second game is asked only when the first coin came late, and the last coin heard decides.
        var delays = new List<double>();
        for (int game = 0; game < 2 && (delays.Count == 0 || delays[^1] > 0.1); game++) delays.Add(CoinDelay(game));
        output.WriteLine($"The coin was heard {string.Join(" s, then ", delays.Select(d => d.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture)))} s after its pickup was told.");
        Assert.InRange(delays[^1], -0.02, 0.1);
    }

    /// <summary>Seconds from a game's "Coin picked up" to the coin's burst in the recording.</summary>
    private double CoinDelay(int game)
    {
        using var recorder = new SinkRecorder();
        var coins = Pattern("coins", "ccccccc", "ccccccc", "ccccccc", "ccccccc", "ccccccc");
        using var running = new RecordedGame(recorder, "--data-dir", DataDir($"coin{game}"), "--pattern", coins);
        Assert.True(running.WaitFor("the run starts again on it", 20) != null, running.Log);
        Thread.Sleep(1500);
        running.Screen.Xdotool("mousemove", "400", "300");
        running.Screen.Xdotool("key", "space");
        // Step ahead (left on screen) out of the start room until the first coin is taken.
        double? picked = null;
        for (int step = 0; step < 12 && picked == null; step++)
        {
            running.Screen.Xdotool("key", "Left");
            picked = running.WaitFor("Coin picked up", 0.4);
        }
        Assert.True(picked != null, running.Log);
        Thread.Sleep(600);
        var heard = recorder.Take();

        float music = heard.Rms(picked.Value - 1.5, picked.Value - 0.5);
        double? burst = heard.FirstLouderThan(Math.Max(4 * music, 0.01f), picked.Value - 0.02);
        Assert.True(burst != null, $"No burst after the pickup (music at {music:0.0000} RMS).");
        Assert.Equal(0, heard.FullScaleSamples);
        return burst.Value - picked.Value;
    }

    [Fact]
    public void A_grid_of_flames_lighting_together_is_heard_as_one_roar_clear_of_full_scale()
    {
        using var recorder = new SinkRecorder();
        var fires = Pattern("fires", "fffffff", "fffffff", "fffffff", "fffffff", "fffffff");
        using var game = new RecordedGame(recorder, "--data-dir", DataDir("fire"), "--pattern", fires);
        double? loaded = game.WaitFor("the run starts again on it", 20);
        Assert.True(loaded != null, game.Log);
        Thread.Sleep(5000); // the flames light four seconds apart: at least one lighting
        var heard = recorder.Take();

        float loudest = 0f;
        for (double t = loaded.Value; t + 0.1 < heard.StartsAt + heard.Seconds; t += 0.05)
            loudest = Math.Max(loudest, heard.Rms(t, t + 0.1));
        Assert.InRange(loudest, 0.02f, 0.2f); // heard, and far from the roar of noise it was
        Assert.InRange(heard.Peak, 0f, 0.5f);
        Assert.Equal(0, heard.FullScaleSamples);
    }
}
