using System.Numerics;
using Quor.Platform;

namespace Quor.Tests;

/// <summary>Where a continued player may be put back: plain, free ground with nothing harmful on it or around it.</summary>
public sealed class SafeGroundTests
{
    /// <summary>A 3 × 3 square of shipped ground round (0, 0), with <paramref name="template"/> at (x, z) instead.</summary>
    private static HazardBoard Square(string? template = null, int x = 1, int z = 0) =>
        HazardBoard.Build(h =>
        {
            for (int i = -1; i <= 1; i++)
                for (int j = -1; j <= 1; j++)
                    h.Place<LevelTiles>(template != null && (i, j) == (x, z) ? template : "Tiles/Ground", i, j);
        }, sounds: false).hazards;

    private static GroundCollider? CellAt(int x, int z) =>
        Physics.LineCast(CharacterBoard.At(x, z) + Vector3.UnitY, CharacterBoard.At(x, z) - Vector3.UnitY, Layers.GroundMask, out var hit)
            ? hit.SceneObject.Get<GroundCollider>() : null;

    [Theory]
    [InlineData(null, true)]
    [InlineData("Tiles/Wall", true)]
    [InlineData("Tiles/Gap", true)]
    [InlineData("Tiles/ChangeDirection", true)] // a bumper beside the cell harms no one standing there
    [InlineData("Tiles/Spikes", false)]
    [InlineData("Tiles/Fire", false)]
    [InlineData("Tiles/ChoppingBlock", false)]
    [InlineData("Tiles/Shooter", false)]
    [InlineData("Tiles/EnemySpawn", false)]
    public void A_cell_is_safe_unless_something_next_to_it_can_harm(string? neighbour, bool safe)
    {
        Square(neighbour, 1, 1); // diagonal neighbours count too
        Assert.Equal(safe, SafeGround.IsSafe(CellAt(0, 0)));
    }

    [Theory]
    [InlineData("Tiles/ChangeDirection")]
    [InlineData("Tiles/SlidingStraight")]
    [InlineData("Tiles/Button")]
    [InlineData("Tiles/MovingPlatform")]
    public void A_cell_that_moves_or_switches_whoever_stands_on_it_is_not_safe(string template)
    {
        Square(template, 0, 0);
        Assert.False(SafeGround.IsSafe(CellAt(0, 0)));
    }

    [Fact]
    public void A_cell_held_by_another_or_next_to_an_enemy_is_not_safe_but_ones_own_is()
    {
        var hazards = Square();
        var player = hazards.Player(0, 0);
        var enemy = hazards.Board.Character<QuorAIController>(-1, -1, name: "Enemy");
        Assert.False(SafeGround.IsSafe(CellAt(0, 0))); // held by the player
        Assert.False(SafeGround.IsSafe(CellAt(0, 0), player)); // the enemy stands next to it
        Assert.False(SafeGround.IsSafe(CellAt(1, 1))); // any character next to a cell counts...
        Assert.True(SafeGround.IsSafe(CellAt(1, 1), player)); // ...but the one asking for itself
        Assert.False(SafeGround.IsSafe(CellAt(-1, 0), player));
    }

    [Fact]
    public void Without_a_safe_preferred_cell_the_search_takes_the_nearest_safe_row_ahead()
    {
        // Spikes across the row at z = 0: from (1, 1) the nearest safe cell ahead (−z) is two rows on, in the same lane.
        HazardBoard.Build(h =>
        {
            for (int i = -3; i <= 3; i++)
                for (int j = -4; j <= 1; j++)
                    h.Place<LevelTiles>(j == 0 ? "Tiles/Spikes" : "Tiles/Ground", i, j);
        }, sounds: false);
        var preferred = CellAt(1, 1)!;
        Assert.False(SafeGround.IsSafe(preferred));
        var found = SafeGround.Find(preferred, preferred.Transform.Position, -Vector3.UnitZ);
        Assert.Same(CellAt(1, -2), found);
        Assert.Same(CellAt(1, -4), SafeGround.Find(null, CharacterBoard.At(1, -4), -Vector3.UnitZ));
        Assert.Null(SafeGround.Find(null, CharacterBoard.At(1, 0), Vector3.UnitZ, rows: 1));
    }
}
