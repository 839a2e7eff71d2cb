using System.Numerics;
using Quor.Platform;

namespace Quor.Tests;

/// <summary>
/// A board of the shipped hazard tiles: the character fixture's frame with the object pool and the
/// scene's spike sounds, hazard cells made from their templates and ordinary ground around them.
/// </summary>
internal sealed class HazardBoard
{
    public static readonly SoundClip UpClip = new("audio/up", 0.2f);
    public static readonly SoundClip DownClip = new("audio/down", 0.2f);

    public CharacterBoard Board { get; }
    public AudioClipRepo? Sounds { get; private set; }

    private HazardBoard(CharacterBoard board) => Board = board;

    public static (HeadlessHost host, HazardBoard hazards) Build(Action<HazardBoard> lay, bool sounds = true)
    {
        HazardBoard? hazards = null;
        var (host, _) = CharacterBoard.Build(b =>
        {
            SceneObject.Create("Pool").Add<QuorObjectPool>();
            hazards = new HazardBoard(b);
            if (sounds)
            {
                hazards.Sounds = SceneObject.Create("AudioClipRepo").Add<AudioClipRepo>();
                hazards.Sounds.spikeUp = UpClip;
                hazards.Sounds.spikeDown = DownClip;
            }
            lay(hazards);
        });
        return (host, hazards!);
    }

    /// <summary>A hazard cell from its level tile template at (x, z), set up by <paramref name="author"/> before its first frame.</summary>
    public T Place<T>(string template, int x, int z, Action<T>? author = null, float yaw = 0f) where T : LevelTiles
    {
        var tile = Templates.Instantiate(Templates.Get(template)!, Board.Frame.Transform);
        tile.Transform.LocalPosition = CharacterBoard.At(x, z);
        tile.Transform.LocalEuler = new Vector3(0f, yaw, 0f);
        var cell = tile.Get<T>()!;
        author?.Invoke(cell);
        cell.Initialize(); // as the board builders do when they place a pattern
        return cell;
    }

    public QuorPlayerController Player(int x, int z, int lives = 3)
    {
        var player = Board.Character<QuorPlayerController>(x, z);
        player.lives = lives;
        return player;
    }

    /// <summary>A named part of a hazard cell's tile model.</summary>
    public static SceneObject Part(LevelTiles cell, string name) => cell.myPrefab!.Transform.FindDescendant(name)!.SceneObject;
}

public sealed class HazardTileTests
{
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void Spikes_switch_every_phase_from_their_authored_state_at_their_speeds_with_a_sound_each_way(bool authoredUp, bool withSounds)
    {
        Spikes? spikes = null;
        var (host, _) = HazardBoard.Build(h => spikes = h.Place<Spikes>("Tiles/Spikes", 0, 0, s => s.spikeUp = authoredUp), withSounds);
        var part = HazardBoard.Part(spikes!, "Spikes").Transform;
        float Height() => part.LocalPosition.Y;
        Assert.Equal(authoredUp ? 2f : 0f, Height());

        host.RunSeconds(1.45f);
        Assert.Equal(authoredUp ? 2f : 0f, Height());
        host.RunSeconds(0.5f); // lowered spikes peek out in the half second before they rise
        Assert.Equal(authoredUp ? 2f : spikes!.warningPeek, Height());
        Assert.Empty(host.Audio.Played);

        // The first switch at 2 s: a rise of 2 units at 15 per second (0.13 s), or a fall at 10 per second (0.2 s).
        host.RunSeconds(0.12f);
        Assert.InRange(Height(), 0.05f, 1.95f);
        Assert.Equal(!authoredUp, spikes!.spikeUp);
        host.RunSeconds(0.93f);
        Assert.Equal(authoredUp ? 0f : 2f, Height());

        host.RunSeconds(2f);
        Assert.Equal(authoredUp ? 2f : 0f, Height());
        string[] heard = authoredUp ? ["audio/down", "audio/up"] : ["audio/up", "audio/down"];
        Assert.Equal(withSounds ? heard : [], host.Audio.Played);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Fire_switches_every_phase_from_its_authored_state(bool authoredOn)
    {
        FireTile? fire = null;
        var (host, _) = HazardBoard.Build(h => fire = h.Place<FireTile>("Tiles/Fire", 0, 0, f => f.fireOn = authoredOn));
        var flames = HazardBoard.Part(fire!, "Fire");
        var seen = new List<bool>();
        for (int i = 0; i < 3; i++)
        {
            host.RunSeconds(i == 0 ? 1f : 2f); // half way through each phase
            seen.Add(flames.ActiveSelf);
        }
        Assert.Equal([authoredOn, !authoredOn, authoredOn], seen);
        Assert.Equal(authoredOn, fire!.fireOn);
    }

    [Theory]
    [InlineData("Tiles/Spikes", false)]
    [InlineData("Tiles/Spikes", true)]
    [InlineData("Tiles/Fire", false)]
    [InlineData("Tiles/Fire", true)]
    public void Spikes_and_fire_warn_for_half_a_second_before_they_harm_and_never_before_they_stop(string template, bool authoredOn)
    {
        LevelTiles? cell = null;
        QuorPlayerController? player = null;
        var (host, _) = HazardBoard.Build(h =>
        {
            cell = h.Place<LevelTiles>(template, 0, 0, t =>
            {
                if (t is Spikes s) s.spikeUp = authoredOn;
                if (t is FireTile f) f.fireOn = authoredOn;
            });
            player = h.Player(0, 0, lives: 9);
        });
        var warning = HazardBoard.Part(cell!, "Warning");
        var seen = new List<(bool warning, int lives)>();
        // Just before and inside the last half second of each of the first four phases.
        foreach (float at in new[] { 1.4f, 1.6f, 3.4f, 3.6f, 5.4f, 5.6f, 7.4f, 7.6f })
        {
            host.RunSeconds(at - Time.Now);
            seen.Add((warning.ActiveSelf, player!.lives));
        }
        // A harmless phase that ends in harm warns; the others do not. Harm takes a life at its start.
        int hurt = authoredOn ? 8 : 9;
        (bool, int)[] expected = authoredOn
            ? [(false, hurt), (false, hurt), (false, hurt), (true, hurt), (false, hurt - 1), (false, hurt - 1), (false, hurt - 1), (true, hurt - 1)]
            : [(false, 9), (true, 9), (false, 8), (false, 8), (false, 8), (true, 8), (false, 7), (false, 7)];
        Assert.Equal(expected, seen);
    }

    [Theory]
    [InlineData("Tiles/Spikes")]
    [InlineData("Tiles/Fire")]
    public void The_player_on_a_hazard_cell_is_safe_until_the_first_switch_and_loses_a_life_right_after(string template)
    {
        QuorPlayerController? player = null;
        var (host, _) = HazardBoard.Build(h =>
        {
            h.Place<LevelTiles>(template, 0, 0);
            player = h.Player(0, 0);
        });
        host.RunSeconds(1.9f);
        Assert.Equal(3, player!.lives);
        host.RunSeconds(0.3f);
        Assert.Equal(2, player.lives);
    }

    [Fact]
    public void Spike_cells_of_one_pattern_stay_in_step_and_a_second_sound_store_removes_itself()
    {
        var cells = new List<Spikes>();
        AudioClipRepo? second = null;
        var (host, hazards) = HazardBoard.Build(h =>
        {
            for (int x = 0; x < 3; x++) cells.Add(h.Place<Spikes>("Tiles/Spikes", x, 0));
            second = SceneObject.Create("Second store").Add<AudioClipRepo>();
        });
        Assert.False(second!.SceneObject.Exists());
        Assert.Same(hazards.Sounds, AudioClipRepo.instance);

        for (int step = 0; step < 40; step++)
        {
            host.RunSeconds(0.25f);
            var heights = cells.Select(c => HazardBoard.Part(c, "Spikes").Transform.LocalPosition.Y).Distinct();
            Assert.Single(heights);
        }
    }
}
