using Quor.Platform;

namespace Quor.Tests;

/// <summary>How play picks up again in every mode: after a pause, after a continue, on the next floor.</summary>
public sealed class PlayResumeTests
{
    /// <summary>A mode in play with its hero on the board, and the hero as it is now (a continue makes a new one).</summary>
    private static (HeadlessHost host, Func<QuorCharacterController> hero) Playing(string mode, int gold = 0)
    {
        switch (mode)
        {
            case "Game1":
            {
                var (host, game) = EndlessRunTests.Run(gold: gold);
                host.Click("StartButton");
                host.RunFrames(2);
                return (host, () => EndlessRunTests.Controller(game));
            }
            case "Game2":
            {
                var host = Fixture.Host();
                host.Prefs.SetInt(SaveKeys.Gold, gold);
                host.LoadScene("Game2");
                host.RunFrames(1);
                host.RunSeconds(1.05f);
                return (host, () => Game2.instance!.boardScript!.activeCharacter!.Get<QuorCharacterController>()!);
            }
            default:
            {
                var (host, game) = FloorsFixture.Climb(before: h => h.Prefs.SetInt(SaveKeys.Gold, gold));
                return (host, () => game.Hero());
            }
        }
    }

    [Theory]
    [InlineData("Game1")]
    [InlineData("Game2")]
    [InlineData("Game3")]
    public void The_pause_key_pressed_again_resumes_play_and_the_home_key_asks_before_leaving_in_every_mode(string mode)
    {
        var (host, _) = Playing(mode);
        host.Tap(Key.P);
        Assert.Equal(0f, Time.Scale);
        Assert.True(host.Find("PausePanel")!.ActiveSelf);
        host.Tap(Key.P);
        Assert.Equal(1f, Time.Scale);
        Assert.False(host.Find("PausePanel")!.ActiveSelf);

        // From the pause panel the home key asks before leaving, as the game-over menu's does.
        host.Tap(Key.P);
        host.Tap(Key.H);
        Assert.True(host.Find("ReturnPanel")!.ActiveSelf);
    }

    [Theory]
    [InlineData("Game1")]
    [InlineData("Game2")]
    [InlineData("Game3")]
    public void A_continue_waits_protected_with_a_hint_until_the_first_arrow_in_every_mode(string mode)
    {
        var (host, hero) = Playing(mode, gold: 100);
        var lost = hero();
        lost.lives = 1;
        var spikes = CharacterBoard.Weapon();
        spikes.Add<Weapon>().kind = HarmKind.Spikes;
        host.Strike(spikes, lost);
        host.RunSeconds(1.6f); // the game-over menu slides in
        Assert.True(GameManager.instance!.gameOver);
        host.Click("ResumeButton");
        host.RunFrames(2);

        var back = hero();
        var at = back.Transform.Position;
        var hint = host.Find("GoOnHint")!;
        host.RunSeconds(4f); // long past the protection after a hit
        Assert.True(back.IsProtected);
        Assert.True(hint.ActiveSelf);
        Assert.Equal(at, back.Transform.Position);
        host.Strike(spikes, back);
        Assert.True(back.Exists());
        host.Tap(Key.P); // paused, the hint makes way for the pause panel, and comes back after
        Assert.False(host.Find("GoOnPanel")!.ActiveInHierarchy);
        host.Tap(Key.P);
        Assert.True(host.Find("GoOnPanel")!.ActiveInHierarchy);

        // The mouse's arrows go on as well as the keys: the way ahead is open on every mode's board here.
        string ahead = mode == "Game1" ? "LeftButton" : "RightButton";
        host.Press(ahead);
        host.RunFrames(2);
        host.Release(ahead);
        Assert.False(back.idle);
        host.RunFrames(1);
        Assert.False(hint.ActiveSelf);
        host.RunSeconds(1.7f); // then the protection runs out as after a hit
        Assert.False(back.IsProtected);
    }

    [Fact]
    public void Arrows_held_or_pressed_while_the_next_floor_slides_in_do_not_walk_the_hero_on_the_new_floor()
    {
        var (host, game) = FloorsFixture.Climb();
        host.Press("RightButton"); // held all the way onto the goal, and beyond
        for (int i = 0; i < 900 && !game.interFloorTransition; i++) host.RunFrames(1);
        Assert.True(game.interFloorTransition);
        host.RunSeconds(0.2f);
        host.Press("UpButton"); // pressed while the floor slides in, and held too
        host.RunUntil(() => !game.interFloorTransition);
        var start = game.Hero().parentGroundCollider;
        host.RunSeconds(1f);
        Assert.True(game.Hero().idle);
        Assert.Same(start, game.Hero().parentGroundCollider);

        // A fresh press moves the hero.
        host.Release("UpButton");
        host.Release("RightButton");
        host.RunFrames(1);
        host.Press("RightButton");
        host.RunFrames(2);
        Assert.False(game.Hero().idle);
    }
}
