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
