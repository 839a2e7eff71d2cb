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
    public void One_manager_lives_and_each_effect_plays_on_its_own_copy_that_goes_a_second_after_the_clip()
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

        host.RunSeconds(Resources.LoadClip("audio/SoundFXs/coin")!.Length + 1.1f);
        Assert.Equal(1, audio.Transform.ChildCount);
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
