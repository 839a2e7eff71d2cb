using Quor.Desktop;
using Quor.Platform;

namespace Quor.Tests;

[Collection("Window")]
public sealed class SoundTests(WindowFixture window)
{
    private const float ClipLength = 0.1f;
    private DesktopHost Host => window.Host;

    [Fact]
    public void Emitters_play_through_the_device_or_the_game_stays_silent_and_says_so_once()
    {
        Host.LoadScene(TestBoard.Name);
        var clip = Tone(ClipLength);
        var looping = Emitter("Looping", clip, loop: true);
        var once = Emitter("Once", clip, loop: false);
        looping.Play();
        once.Play();
        looping.PlayOnce(clip);
        looping.Volume = 0.5f;
        Audio.MasterVolume = 0.8f;
        // Several lengths of the clip in real time: the loop must have been restarted on the way.
        for (int i = 0; i < 10; i++)
        {
            Thread.Sleep(40);
            Host.RunFrames(1, 1f / 60f);
        }

        var audio = Host.Audio;
        if (!audio.IsReady)
        {
            Assert.Single(Log.Entries, e => e.Message.Contains("no sound device", StringComparison.OrdinalIgnoreCase));
            // Other tests log errors of their own on purpose (a damaged file); none may be about sound.
            Assert.DoesNotContain(Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("sound", StringComparison.OrdinalIgnoreCase));
            return;
        }
        Assert.True(audio.LoopsOf(looping) > 0, "The looping sound was not started again when its clip ended.");
        Assert.False(audio.IsSounding(once), "A sound without a loop went on past its end.");
        looping.Stop();
        Assert.False(audio.IsSounding(looping));

        // A new scene destroys the emitters; their voices are let go.
        Host.LoadScene(TestBoard.Name);
        Host.RunFrames(1, 1f / 60f);
        Assert.Equal(0, audio.VoiceCount);
    }

    /// <summary>Runs the window's frames in real time for <paramref name="seconds"/>.</summary>
    private void Play(double seconds)
    {
        var until = SinkRecorder.Clock.Elapsed.TotalSeconds + seconds;
        while (SinkRecorder.Clock.Elapsed.TotalSeconds < until)
        {
            Host.RunFrames(1);
            Thread.Sleep(10);
        }
    }

    private void Click(string button)
    {
        Host.Engine.Enqueue(new InputEvent(InputKind.ClickNamed, Target: button));
        Host.RunFrames(1);
    }

    /// <summary>A recording of what the test window plays from now on.</summary>
    private static SinkRecorder Record()
    {
        var recorder = new SinkRecorder();
        recorder.TakeThisProcess();
        return recorder;
    }

    [Fact]
    public void A_looping_sound_goes_round_without_a_gap()
    {
        using var recorder = Record();
        Host.LoadScene(TestBoard.Name);
        var looping = Emitter("Looping", Tone(ClipLength), loop: true);
        looping.Play();
        double from = SinkRecorder.Clock.Elapsed.TotalSeconds;
        Play(1.2); // a dozen times round
        looping.Stop();
        Host.RunFrames(1);
        // A restart that waited for the next frame would leave a gap.
        AssertUnbroken(recorder.Take(), from, from + 0.3, from + 1.1);
    }

    [Fact]
    public void A_looping_sound_goes_on_without_a_gap_while_no_frame_comes_for_longer_than_its_stream_holds()
    {
        using var recorder = Record();
        Host.LoadScene(TestBoard.Name);
        SceneObject.Create("Ears").Add<AudioListener>(); // heard whatever the tests before left the volume at
        var looping = Emitter("Looping", Tone(ClipLength), loop: true);
        looping.Play();
        Play(1.5);
        double from = SinkRecorder.Clock.Elapsed.TotalSeconds;
        // Two and a half seconds without a frame, where the tone's stream holds a second and a half
        // (two buffers of 16384 samples at 22 kHz): only a feeder of the sound's own keeps it going.
        Thread.Sleep(2500);
        Host.RunFrames(1);
        looping.Stop();
        Host.RunFrames(1);
        AssertUnbroken(recorder.Take(), from, from, from + 2.4);
    }

    /// <summary>Every 5 ms from <paramref name="start"/> to <paramref name="end"/> carries the tone, without a click.</summary>
    private static void AssertUnbroken(Recording heard, double from, double start, double end)
    {
        float tone = heard.Rms(start, end);
        Assert.True(tone > 0.02f, $"The loop was not heard (RMS {tone:0.000}).");
        for (double t = start; t < end; t += 0.005)
            Assert.True(heard.Rms(t, t + 0.005) > tone / 3, $"A gap at {t - from:0.000} s into the loop.");
        Assert.InRange(heard.WorstClick(start, end), 0f, 10f);
    }

    [Fact]
    public void The_sound_switch_silences_everything_and_the_music_switch_only_the_music()
    {
        using var recorder = Record();
        Host.LoadScene("Main");
        Click("SettingsButton");
        Play(1.5); // opening the settings fades the volume in over a second
        double now() => SinkRecorder.Clock.Elapsed.TotalSeconds;

        double musicOn = now();
        Play(1);
        Click("MusicOn"); // the music switch off
        Play(0.3);
        double musicOff = now();
        Play(0.4);
        AudioManager.PlayEffect("SoundFXs/coin");
        double coinWithoutMusic = now();
        Play(0.6);
        Click("MusicOff"); // the music back on
        Click("SoundOn"); // the sound switch off
        Play(0.3);
        double soundOff = now();
        AudioManager.PlayEffect("SoundFXs/coin");
        Play(0.8);
        double soundOffEnd = now();
        Click("SoundOff"); // the sound back on
        Play(0.8);
        var heard = recorder.Take();

        float music = heard.Rms(musicOn, musicOn + 1);
        Assert.True(music > 0.004f, $"No menu music (RMS {music:0.0000}).");
        Assert.True(heard.Rms(musicOff, musicOff + 0.35) < music / 20, "The music went on with its switch off.");
        Assert.True(heard.Rms(coinWithoutMusic - 0.05, coinWithoutMusic + 0.3) > music, "The coin was not heard with the music off.");
        Assert.Equal(0f, heard.Rms(soundOff, soundOffEnd));
        Assert.True(heard.Rms(soundOffEnd + 0.3, soundOffEnd + 0.8) > music / 2, "The music did not come back with the sound.");
    }

    private static SoundEmitter Emitter(string name, SoundClip clip, bool loop)
    {
        var emitter = SceneObject.Create(name).Add<SoundEmitter>();
        emitter.clip = clip;
        emitter.loop = loop;
        return emitter;
    }

    /// <summary>A short 16-bit mono sine tone written to a temporary WAV file.</summary>
    private static SoundClip Tone(float seconds)
    {
        const int rate = 22050;
        int samples = (int)(rate * seconds);
        var file = Path.Combine(Path.GetTempPath(), $"quor-tone-{Environment.ProcessId}.wav");
        using (var w = new BinaryWriter(File.Create(file)))
        {
            w.Write("RIFF"u8);
            w.Write(36 + samples * 2);
            w.Write("WAVEfmt "u8);
            w.Write(16);
            w.Write((short)1);
            w.Write((short)1);
            w.Write(rate);
            w.Write(rate * 2);
            w.Write((short)2);
            w.Write((short)16);
            w.Write("data"u8);
            w.Write(samples * 2);
            for (int i = 0; i < samples; i++) w.Write((short)(MathF.Sin(i * 2f * MathF.PI * 440f / rate) * 8000f));
        }
        return new SoundClip("test/tone", seconds, file, rate, 1);
    }
}
