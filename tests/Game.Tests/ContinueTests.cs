using System.Numerics;
using Quor.Platform;
using static Quor.Tests.EndlessRunTests;

namespace Quor.Tests;

/// <summary>The continue: the character comes back on a safe cell well inside the view, protected for a moment.</summary>
public sealed class ContinueTests
{
    /// <summary>
    /// The continued character stands on a safe cell a third in from the trailing edge, is protected
    /// while the view waits for its first step, and lives 3 s without input.
    /// </summary>
    private static void AssertLandsSafely(HeadlessHost host, Game1 game)
    {
        host.Click("ResumeButton");
        host.RunFrames(2);
        var character = Controller(game);
        Assert.False(GameManager.instance!.gameOver);
        Assert.True(character.IsProtected);
        var cell = character.parentGroundCollider;
        Assert.True(SafeGround.IsSafe(cell, character), "the continue stands on a cell that is not safe");
        var seen = Camera.Main!.WorldToViewport(character.Transform.Position);
        Assert.InRange(seen.X, 0.62f, 0.7f);
        Assert.InRange(seen.Y, 0.1f, 0.9f);

        var target = game.cameraTarget!.Transform.Position;
        host.RunSeconds(3f);
        Assert.Equal(target, game.cameraTarget.Transform.Position); // the view waits for the player's first step
        Assert.False(GameManager.instance.gameOver);
        Assert.True(character.Exists());
        Assert.Same(cell, character.parentGroundCollider);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 1000)]
    public void A_continue_after_falling_behind_lands_on_a_safe_visible_cell_and_survives_3_s_without_input(int width, int height)
    {
        var (host, game) = Run(gold: 100, screen: (width, height));
        StandUntilLost(host, game);
        AssertLandsSafely(host, game);
    }

    [Fact]
    public void The_first_step_after_a_continue_sets_the_view_going_at_once()
    {
        var (host, game) = Run(gold: 100);
        StandUntilLost(host, game);
        host.Click("ResumeButton");
        host.RunFrames(2);
        var target = game.cameraTarget!.Transform.Position;
        host.Press("LeftButton");
        host.RunFrames(10);
        host.Release("LeftButton");
        Assert.True(Controller(game).IsProtected);
        Assert.True(game.cameraTarget.Transform.Position.Z < target.Z, "the view still waits after the first step");
    }

    [Fact]
    public void A_continue_after_a_hit_goes_back_to_the_last_safe_cell_rather_than_the_spot_of_the_hit()
    {
        var (host, game) = Run(gold: 100);
        host.Click("StartButton");
        host.Press("LeftButton");
        host.RunSeconds(0.9f);
        host.Release("LeftButton");
        host.RunSeconds(0.5f);
        var safe = Controller(game).parentGroundCollider!;
        Assert.Same(safe, GameManager.instance!.lastSafeCell);

        // A step on, struck down on the way.
        host.Press("UpButton");
        host.RunSeconds(0.25f);
        var weapon = CharacterBoard.Weapon();
        weapon.Add<Weapon>().kind = HarmKind.Spikes;
        host.Strike(weapon, Controller(game));
        host.RunSeconds(1.6f);
        host.Release("UpButton");
        AssertLandsSafely(host, game);
        Assert.Same(safe, Controller(game).parentGroundCollider);
    }

    [Fact]
    public void With_the_last_safe_cell_gone_a_continue_finds_the_nearest_safe_cell_ahead()
    {
        var (host, game) = Run(gold: 100);
        StandUntilLost(host, game);
        var manager = GameManager.instance!;
        var lost = manager.lastSafeCell!.Transform.Position;
        manager.lastSafeCell = null; // as when the piece it lay on has been taken off the board
        host.Click("ResumeButton");
        host.RunFrames(2);
        var at = Controller(game).Transform.Position;
        Assert.True(at.Z <= lost.Z + 0.01f, $"the continue went back to z {at.Z} from {lost.Z}");
        Assert.True(lost.Z - at.Z < 3 * PatternSettings.tiledSize, $"the continue went far ahead, to z {at.Z} from {lost.Z}");
        Assert.True(SafeGround.IsSafe(Controller(game).parentGroundCollider, Controller(game)));
    }
}
