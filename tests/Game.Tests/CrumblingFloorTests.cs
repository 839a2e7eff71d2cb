using System.Numerics;
using Quor.Platform;

namespace Quor.Tests;

/// <summary>The crumbling floor: it holds a character that walks on, drops one that lingers, and comes back.</summary>
public sealed class CrumblingFloorTests
{
    /// <summary>Ground at x = 0 and 2, the shipped crumbling floor between them, and the player on x = 0.</summary>
    private static (HeadlessHost host, HazardBoard hazards, CrumblingFloor floor, QuorPlayerController player) Lay()
    {
        CrumblingFloor? floor = null;
        QuorPlayerController? player = null;
        var (host, hazards) = HazardBoard.Build(h =>
        {
            h.Place<LevelTiles>("Tiles/Ground", 0, 0);
            floor = h.Place<CrumblingFloor>("Tiles/CrumblingFloor", 1, 0);
            h.Place<LevelTiles>("Tiles/Ground", 2, 0);
            player = h.Player(0, 0, lives: 3);
        }, sounds: false);
        return (host, hazards, floor!, player!);
    }

    private static void Step(QuorCharacterController c, int h)
    {
        c.horizontal = h;
        c.vertical = 0;
        c.AttemptMove();
    }

    private static bool GroundAt(int x) =>
        Physics.LineCast(CharacterBoard.At(x, 0) + Vector3.UnitY, CharacterBoard.At(x, 0) - Vector3.UnitY, Layers.GroundMask, out _);

    [Fact]
    public void A_character_that_lingers_falls_with_the_floor_a_second_after_landing_whatever_its_lives_and_the_floor_comes_back()
    {
        var (host, _, floor, player) = Lay();
        int falls = 0;
        QuorManager.instance!.playerFallingEvents.AddListener(() => falls++);
        var cell = floor.myPrefab!.FindInSubtree<GroundCollider>()!;
        Step(player, 1);
        host.RunUntil(() => player.idle && player.parentGroundCollider == cell);
        Assert.True(floor.IsShaking);

        host.RunSeconds(0.9f); // just short of a second on it: it still holds
        Assert.True(floor.IsWhole && player.idle && cell.occupied);
        Assert.DoesNotContain("audio/SoundFXs/door", host.Audio.Played);

        host.RunSeconds(0.15f);
        Assert.False(floor.IsWhole);
        Assert.False(GroundAt(1));
        Assert.False(player.idle);
        Assert.False(cell.occupied); // the fallen floor holds nobody
        Assert.Equal(HarmKind.Fall, player.causeOfDeath);
        Assert.Equal(1, falls);
        Assert.Single(host.Audio.Played, p => p == "audio/SoundFXs/door");

        // A fall ends in death whatever the lives; the floor is back well before that.
        float x = player.Transform.Position.X;
        Step(player, 1); // nobody steps a falling character on
        host.RunSeconds(0.5f);
        Assert.Equal(x, player.Transform.Position.X, 3);
        Assert.True(player.Transform.Position.Y < -1f);
        host.RunSeconds(3f);
        Assert.True(floor.IsWhole && GroundAt(1));
        Assert.True(player.Exists());
        host.RunSeconds(1.6f);
        Assert.False(player.Exists());
    }

    [Fact]
    public void Walked_over_without_a_pause_the_floor_holds_and_gives_way_behind_the_character()
    {
        var (host, _, floor, player) = Lay();
        Step(player, 1);
        host.RunUntil(() => player.idle && player.Transform.Parent != null && floor.IsShaking);
        Step(player, 1);
        host.RunSeconds(1.2f);
        Assert.False(floor.IsWhole);
        Assert.True(player.idle);
        Assert.Equal(4f, player.Transform.Position.X, 3);
        Assert.Equal(HarmKind.None, player.causeOfDeath);
    }

    [Fact]
    public void A_floor_laid_again_from_the_pool_is_whole()
    {
        var (host, _, floor, player) = Lay();
        Step(player, 1);
        host.RunSeconds(1.6f);
        Assert.False(floor.IsWhole);
        floor.SceneObject.SetActive(false);
        floor.SceneObject.SetActive(true);
        Assert.True(floor.IsWhole && GroundAt(1));
        Assert.True(HazardBoard.Part(floor, "Slab").ActiveSelf);
        host.RunSeconds(3.5f); // the restore it had planned was called off with it
        Assert.True(floor.IsWhole && !floor.IsShaking);
    }
}
