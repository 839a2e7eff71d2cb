using Quor.Platform;

namespace Quor.Tests;

/// <summary>The audio manager: one for the whole game, effects that overlap and tidy up, music switches that are safe at any time.</summary>
public class AudioManagerTests
{
    private static (HeadlessHost host, AudioManager audio) Scene()
    {
        var host = Fixture.Scene(() =>
        {
            foreach (var name in new[] { "First", "Second" })
            {
                var obj = SceneObject.Create(name);
                var manager = obj.Add<AudioManager>();
                var source = SceneObject.Create("Source", obj.Transform);
                manager.audioSource = source.Add<SoundEmitter>();
                source.SetActive(false);
            }
        });
        host.RunFrames(1);
        return (host, AudioManager.instance!);
    }

    [Fact]
    public void One_manager_lives_and_each_effect_plays_on_a_copy_of_its_own_that_plays_a_later_one_once_its_sound_has_ended()
    {
        var (host, audio) = Scene();
        Assert.Equal("First", audio.Name);
        Assert.False(host.Find("Second")?.Exists() ?? false);

        audio.Play("SoundFXs/coin", false);
        audio.Play("SoundFXs/coin", false);
        audio.Play("SoundFXs/nothing-of-that-name", false);
        // Two copies, but started at the same moment they are heard as one.
        Assert.Equal(1, host.Audio.Played.Count(p => p == "audio/SoundFXs/coin"));
        Assert.Equal(3, audio.Transform.ChildCount); // the template source and two copies
        Assert.DoesNotContain(host.Logs, l => l.Level != LogLevel.Info);

        // The next coins play on the copies that fell silent: nothing new is made.
        host.RunSeconds(Resources.LoadClip("audio/SoundFXs/coin")!.Length + 0.1f);
        audio.Play("SoundFXs/coin", false);
        Assert.Equal(2, host.Audio.Played.Count(p => p == "audio/SoundFXs/coin"));
        audio.Play("SoundFXs/coin", false);
        Assert.Equal(3, audio.Transform.ChildCount);
        audio.Play("SoundFXs/coin", false); // both copies sound again: a third one is made
        Assert.Equal(4, audio.Transform.ChildCount);
    }

    [Fact]
    public void The_music_switches_are_safe_before_the_music_exists_and_on_brings_it()
    {
        var (host, audio) = Scene();
        audio.guan();
        Assert.Null(audio.bg);
        audio.PlayBg(true);
        Assert.False(audio.bg!.IsPlaying); // switched off, the music waits
        audio.kai();
        Assert.True(audio.bg.IsPlaying);
        Assert.Equal("audio/bg", host.Audio.Played[^1]);
        Assert.Empty(host.Errors());
    }
}
