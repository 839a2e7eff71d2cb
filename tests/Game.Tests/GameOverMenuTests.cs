/*
 * Plays runs to their end and checks the game-over menu: which keys work, what cause, score and
 * gold it shows, and what a restart or a continue carries over. A test starts a run, brings about
 * a loss by standing still, a strike, a fall or destroying the character, then waits for the menu
 * to slide in. A restart replaces the game object, so tests look it up again, whereas a continue
 * keeps the same one. Saved values in host.Prefs outlive both.
 */
using System.Numerics;
using Quor.Platform;
using static Quor.Tests.EndlessRunTests;

namespace Quor.Tests;

/// <summary>The end of a run as the player meets it: the menu, its keys, what it says, and what follows.</summary>
public sealed class GameOverMenuTests
{
    /// <summary>
    /// Holds the key for one frame and releases it for another, so that a following call counts as
    /// a new press. Because this method shares its name with the key enum, callers have to write
    /// the enum's values with their namespace.
    /// </summary>
    private static void Key(HeadlessHost host, Key key)
    {
        host.Key(key, true);
        host.RunFrames(1);
        host.Key(key, false);
        host.RunFrames(1);
    }

    /// <summary>
    /// The menu slides horizontally and rests at 0, so any other value means it is still on its way
    /// or was stopped.
    /// </summary>
    private static float MenuX(Game game) => game.gameOverMenu!.Get<UiRect>()!.anchoredPosition.X;

    [Fact]
    public void Pause_is_refused_under_the_game_over_menu_and_Escape_asks_to_go_home_instead()
    {
        var (host, game) = Run();
        host.Click("StartButton");
        host.RunFrames(2);
        // Destroying the character is the shortest way to end a run without involving a weapon or
        // a fall.
        SceneObject.Destroy(game.activeCharacter);
        host.RunSeconds(1.1f); // the menu is on its way in
        Key(host, Quor.Platform.Key.Escape);
        Key(host, Quor.Platform.Key.P);
        // Calls the method directly, since the hidden button can't be clicked. The refusal must
        // therefore sit in Pause itself and not only in the controls that lead to it.
        game.Pause(); // as the pause button would, were it still there
        Assert.Equal(1f, Time.Scale);
        Assert.False(host.Find("PausePanel")!.ActiveSelf);
        Assert.False(host.Find("PauseButton")!.ActiveInHierarchy);
        Assert.True(host.Find("ReturnPanel")!.ActiveSelf);
        host.RunSeconds(1f);
        Assert.Equal(0f, MenuX(game), 2); // the slide was not frozen half-way

        // Under the "leave the run?" panel there is no pause either; Escape closes it, Enter restarts.
        game.Pause();
        Assert.Equal(1f, Time.Scale);
        Key(host, Quor.Platform.Key.Escape);
        Assert.False(host.Find("ReturnPanel")!.ActiveSelf);
        Assert.Equal("Game1", Scenes.Current);
        Key(host, Quor.Platform.Key.Enter);
        host.RunFrames(1);
        var again = host.Find("Game1")!.Get<Game1>()!;
        // Enter reloads the scene, so a different Game1 object proves the restart, where the
        // scene's name alone would stay the same.
        Assert.NotSame(game, again);
        Assert.False(GameManager.instance!.gameOver);
    }

    [Fact]
    public void While_the_run_goes_on_the_menu_keys_do_nothing_and_Escape_pauses()
    {
        var (host, game) = Run();
        host.Click("StartButton");
        host.RunFrames(2);
        Key(host, Quor.Platform.Key.R);
        Key(host, Quor.Platform.Key.Enter);
        // Being the same object shows that neither R nor Enter restarted the scene during play.
        Assert.Same(game, host.Find("Game1")!.Get<Game1>());
        Assert.False(game.gameOverMenu!.ActiveSelf);
        Key(host, Quor.Platform.Key.Escape);
        Assert.Equal(0f, Time.Scale);
        Assert.True(host.Find("PausePanel")!.ActiveSelf);
        Key(host, Quor.Platform.Key.Escape);
        Assert.Equal(1f, Time.Scale);
    }

    [Fact]
    public void A_restart_from_a_paused_run_starts_with_the_clock_running()
    {
        var (host, game) = Run();
        host.Click("StartButton");
        host.RunFrames(2);
        host.Click("PauseButton");
        host.RunFrames(1);
        Assert.Equal(0f, Time.Scale);
        // Time.Scale is static and is not tied to one scene, so a restart from a pause has to set
        // it back to 1 or the new run would stand still. The walk further down confirms that the
        // character really moves again.
        game.RestartGame();
        host.RunFrames(2);

        var again = host.Find("Game1")!.Get<Game1>()!;
        Assert.NotSame(game, again);
        Assert.Equal(1f, Time.Scale);
        host.Click("StartButton");
        host.RunFrames(2);
        var start = again.activeCharacter!.Transform.Position;
        host.Press("LeftButton");
        host.RunSeconds(0.6f);
        host.Release("LeftButton");
        Assert.NotEqual(start, again.activeCharacter!.Transform.Position);
    }

    /// <summary>A harmful volume that says what it is, put on the character.</summary>
    private static void Strike(HeadlessHost host, Game1 game, HarmKind kind)
    {
        // The kind is set before the strike lands, because the hit is what ends the run and fixes
        // the cause that the menu reports.
        var weapon = CharacterBoard.Weapon();
        weapon.Add<Weapon>().kind = kind;
        host.Strike(weapon, Controller(game));
    }

    [Theory]
    [InlineData(HarmKind.Spikes, "被尖刺刺中")]
    [InlineData(HarmKind.Fire, "被火烧到")]
    [InlineData(HarmKind.Axe, "被斧头砍中")]
    [InlineData(HarmKind.Bullet, "被子弹击中")]
    [InlineData(HarmKind.Enemy, "被敌人抓住")]
    public void The_menu_says_what_struck_the_character_down(HarmKind kind, string said)
    {
        var (host, game) = Run();
        host.Click("StartButton");
        host.RunFrames(2);
        Strike(host, game, kind);
        host.RunSeconds(1.5f);
        Assert.True(GameManager.instance!.gameOver);
        Assert.Equal(said, game.causeText!.text);
    }

    [Fact]
    public void A_fall_into_the_void_is_told_as_such_and_ends_the_run_soon()
    {
        var (host, game) = Run();
        host.Click("StartButton");
        host.RunFrames(2);
        // Off the board: three cells ahead to the courtyard's far row, whose outer cells are void, then three across.
        host.Press("LeftButton");
        host.RunSeconds(1f);
        host.Release("LeftButton");
        host.RunSeconds(0.5f);
        host.Press("UpButton");
        host.RunSeconds(1f);
        host.Release("UpButton");
        // Waits up to 360 frames but accepts fewer than 180. The wider limit lets a slow fall
        // finish, so that the failure message can give its real length.
        int frames = host.RunUntil(() => GameManager.instance!.gameOver, 60 * 6);
        Assert.True(frames < 60 * 3, $"the fall took {frames} frames to end the run");
        host.RunSeconds(1f);
        Assert.Equal("掉下去了", game.causeText!.text);
    }

    [Fact]
    public void An_english_player_reads_the_run_and_its_end_in_english()
    {
        var (host, game) = Run();
        // The forced language lasts until the method ends and is released even when an assertion
        // fails, which keeps it from reaching other tests.
        using var english = Language.Forced(Config.LOCALE_EN);
        host.Click("StartButton");
        host.Press("LeftButton");
        host.RunSeconds(1.3f);
        host.Release("LeftButton");
        StandUntilLost(host, game);
        Assert.Equal($"{game.score} m", game.scoreText!.text);
        Assert.Equal($"Score: {game.score}", game.currentScoreText!.text);
        Assert.Equal($"Best: {game.score}", game.bestScoreText!.text);
        Assert.Equal("You fell behind", game.causeText!.text);
    }

    [Fact]
    public void A_new_best_gets_its_mark_and_a_lesser_run_does_not()
    {
        var (host, game) = Run();
        // A saved best of 1 is low enough for a short walk to beat. The mark needs an earlier best
        // to surpass, which is why a first run does not get it.
        host.Prefs.SetInt(SaveKeys.Game1Highscore, 1);
        host.Click("StartButton");
        host.Press("LeftButton");
        host.RunSeconds(1.3f);
        host.Release("LeftButton");
        StandUntilLost(host, game);
        Assert.True(game.score > 1);
        Assert.True(game.newRecordMark!.ActiveSelf);
        Assert.Equal("落后了", game.causeText!.text);

        game.RestartGame();
        host.RunFrames(2);
        var again = host.Find("Game1")!.Get<Game1>()!;
        // The second run never walks, so it falls short of the first. The menu must still show the
        // first run's score, read here from the replaced game object, whose fields remain
        // readable.
        StandUntilLost(host, again);
        Assert.False(again.newRecordMark!.ActiveSelf);
        Assert.Equal("最高: " + game.score, again.bestScoreText!.text);
    }

    [Fact]
    public void A_first_run_sets_the_best_without_the_new_best_mark()
    {
        var (host, game) = Run();
        host.Click("StartButton");
        host.Press("LeftButton");
        host.RunSeconds(1.3f);
        host.Release("LeftButton");
        StandUntilLost(host, game);
        Assert.True(game.score > 0);
        Assert.Equal(game.score, host.Prefs.GetInt(SaveKeys.Game1Highscore));
        Assert.False(game.newRecordMark!.ActiveSelf);
    }

    private static (string total, string earned) GoldLine(Game game) => (game.goldTotalText!.text, game.runGoldText!.text);

    /// <summary>A coin and a pot picked up, as the hub reports them.</summary>
    private static void CoinAndPot()
    {
        // Together the two pickups are worth 11 gold: 40 held becomes 51.
        QuorManager.instance!.PickupCoin(Vector3.Zero);
        QuorManager.instance.SmashPot(Vector3.Zero);
    }

    [Theory]
    [InlineData("Game1")]
    [InlineData("Game2")]
    [InlineData("Game3")]
    public void Every_mode_s_menu_shows_the_gold_held_and_beside_it_what_the_run_picked_up(string mode)
    {
        Game game;
        HeadlessHost host;
        if (mode == "Game3")
        {
            // Each mode needs its 40 gold saved before its scene is loaded, so here it goes in
            // through the callback that Climb runs beforehand. The modes also lose differently:
            // this one is told of the death explicitly, the second only has its character
            // destroyed, and the endless one is left to fall behind.
            var (climb, floors) = FloorsFixture.Climb(before: h => h.Prefs.SetInt(SaveKeys.Gold, 40));
            (host, game) = (climb, floors);
            CoinAndPot();
            SceneObject.Destroy(floors.activeCharacter);
            floors.PlayerDead();
        }
        else if (mode == "Game2")
        {
            host = Fixture.Host();
            host.Prefs.SetInt(SaveKeys.Gold, 40);
            host.LoadScene("Game2");
            host.RunSeconds(1.1f);
            var chapter = Game2.instance!;
            game = chapter;
            CoinAndPot();
            SceneObject.Destroy(chapter.boardScript!.activeCharacter!);
        }
        else
        {
            var (run, endless) = Run(gold: 40);
            (host, game) = (run, endless);
            host.Click("StartButton");
            host.RunFrames(2);
            CoinAndPot();
            StandUntilLost(host, endless);
        }
        host.RunSeconds(1f);
        Assert.True(GameManager.instance!.gameOver);
        Assert.Equal(("51", "+11"), GoldLine(game));
    }

    [Fact]
    public void A_run_s_gold_counts_through_its_continues_whose_price_is_spent_not_unearned_and_a_restart_counts_anew()
    {
        var (host, game) = Run(gold: 150);
        host.Click("StartButton");
        host.RunFrames(2);
        CoinAndPot();
        StandUntilLost(host, game);
        Assert.Equal(("161", "+11"), GoldLine(game));

        host.Click("ResumeButton");
        host.RunFrames(2);
        host.Press("LeftButton"); // after a continue the run waits for an arrow
        host.RunFrames(1);
        host.Release("LeftButton");
        QuorManager.instance!.PickupCoin(Vector3.Zero);
        StandUntilLost(host, game);
        // Whatever the step ahead picked up too: all the run earned, the continue's 100 not taken off it.
        int held = host.Prefs.GetInt(SaveKeys.Gold);
        Assert.True(held >= 64);
        // The continue costs 100, which comes off the gold held but not off the gold earned. From
        // 150, the first pickups give 161, the price leaves 61 and the later coin brings it to at
        // least 64; 64 - 150 + 100 shows as +14.
        Assert.Equal((held.ToString(), "+" + (held - 150 + 100)), GoldLine(game));

        host.Click("RestartButton");
        host.RunFrames(2);
        game = host.Find("Game1")!.Get<Game1>()!;
        StandUntilLost(host, game);
        // The restart leaves the gold held as it was and sets only the run's own count back to
        // zero.
        Assert.Equal((held.ToString(), "+0"), GoldLine(game));
    }

    [Fact]
    public void The_controls_and_countdowns_of_play_are_put_away_behind_the_menu_and_come_back_with_a_continue()
    {
        // The 100 gold pays for the continue at the end, and the single saved item is what the
        // speed-up button uses.
        var (host, game) = Run(gold: 100);
        host.Prefs.SetInt(SaveKeys.SpeedUpItems, 1);
        host.Click("StartButton");
        host.RunFrames(2);
        host.Click("SpeedUpButton");
        host.RunFrames(2);
        Assert.True(game.SpeedUP_button_TimeText!.SceneObject.ActiveInHierarchy);
        SceneObject.Destroy(game.activeCharacter);
        host.RunSeconds(1.6f);

        // Hiding is checked through the hierarchy, because a control can keep its own active flag
        // while a parent is switched off. The countdown relies on this: its flag stays on behind
        // the menu, so it reappears after the continue.
        foreach (var name in new[] { "ArrowPad", "SpeedUpButton", "InvincibleButton", "PauseButton", "TimeText" })
            Assert.False(host.Find(name)!.ActiveInHierarchy, $"{name} shows over the game-over menu");
        Assert.True(game.SpeedUP_button_TimeText.SceneObject.ActiveSelf); // the item still runs meanwhile

        host.Click("ResumeButton");
        host.RunFrames(2);
        Assert.True(host.Find("ArrowPad")!.ActiveInHierarchy);
        Assert.True(game.SpeedUP_button_TimeText.SceneObject.ActiveInHierarchy);
    }
}
