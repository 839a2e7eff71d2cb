using System.Numerics;

namespace Quor.Platform.Tests;

public class SoundMixTests : EngineTest
{
    private static readonly SoundClip Flame = new("audio/test/flame", 0.9f);

    private static SoundEmitter Emitter(string name, Vector3 position, bool spatial = true, bool loop = false)
    {
        var emitter = Create<SoundEmitter>(name);
        emitter.Transform.Position = position;
        emitter.clip = Flame;
        emitter.loop = loop;
        emitter.spatial = spatial;
        return emitter;
    }

    private int FlamesHeard => Host.Audio.Played.Count(p => p == Flame.Path);

    [Fact]
    public void Twelve_flames_lighting_together_are_heard_as_one_and_never_more_than_three_overlap()
    {
        // A row of flames leading away from the hero, lit from the far end: heard as loud as the nearest.
        Audio.Focus = Create("Hero").Transform;
        var flames = Enumerable.Range(0, 12).Select(i => Emitter("Flame" + i, new(44 - i * 4, 0, 0))).ToList();
        foreach (var f in flames) f.Play();
        Assert.Equal(1, FlamesHeard);
        Assert.Equal(1f, Host.Audio.Volumes.Single(), 3);
        Assert.All(flames, f => Assert.True(f.IsPlaying)); // the game still sees every flame's sound

        // One more every 0.1 s: the second and third join the first, the rest wait for it to end.
        for (int i = 1; i <= 6; i++)
        {
            Frames(6);
            flames[i].Play();
        }
        Assert.Equal(3, FlamesHeard);
        Frames(18); // 0.9 s after the first: it has ended and frees its place
        flames[7].Play();
        Assert.Equal(4, FlamesHeard);
    }

    [Fact]
    public void A_stopped_loop_gives_its_place_to_the_next_copy()
    {
        var loops = Enumerable.Range(0, 4).Select(i => Emitter("Loop" + i, Vector3.Zero, loop: true)).ToList();
        foreach (var l in loops.Take(3))
        {
            l.Play();
            Frames(6);
        }
        loops[3].Play();
        Assert.Equal(3, FlamesHeard);

        loops[0].Stop();
        loops[3].Play();
        Assert.Equal(4, FlamesHeard);
    }

    [Theory]
    [InlineData(0f, 0f, true, 1f)]      // beside the hero, on screen
    [InlineData(6f, 0f, true, 1f)]      // three cells away: still full
    [InlineData(13f, 0f, true, 0.6f)]   // half way to far
    [InlineData(40f, 0f, true, 0.2f)]   // far away
    [InlineData(0f, 60f, true, 0.08f)]  // far and behind the camera
    [InlineData(40f, 0f, false, 1f)]    // the menu's and the music's sounds are not the board's
    public void Board_sounds_are_quieter_far_from_the_hero_and_out_of_view(float x, float z, bool spatial, float heard)
    {
        var eye = Create("Eye");
        eye.Tag = "MainCamera";
        eye.Transform.Position = new(0, 0, 30);
        eye.Transform.Euler = new(0, 180, 0); // looking back along -z at the hero
        eye.Add<Camera>().fieldOfView = 90f;
        Audio.Focus = Create("Hero").Transform;
        var emitter = Emitter("Sound", new(x, 0, z), spatial);
        emitter.Volume = 0.5f;

        emitter.Play();

        Assert.Equal(0.5f * heard, Host.Audio.Volumes.Single(), 3);
    }
}
