/*
 * Plays the chapter scene through its buttons and keys, letting game time run in steps and then
 * reading labels, saves and live objects. Chapter writes the saves and loads the scene, one frame
 * in. A level shows its panel for about a second before its board is built, hence the many waits
 * of 1.05 seconds. A goal or a restart reloads the scene, so Game2.instance becomes a new object
 * that a test must fetch again, while GameManager carries game2Level over. Player and Pieces can
 * be called only while a board is up.
 */
using System.Numerics;
using Quor.Platform;

namespace Quor.Tests;

/// <summary>The chapter mode played headless through its own screen: levels, goals, the end of a game and what follows.</summary>
public class ChapterModeTests
{
    /// <summary>
    /// Saves and screen size go in before LoadScene, because the scene uses them as it starts: the
    /// character's countdown is on its label after the single frame run here. The board is not
    /// built yet on return.
    /// </summary>
    private static (HeadlessHost host, Game2 game) Chapter(int gold = 0, string character = "RED", int invincibles = 0,
        (int, int)? screen = null)
    {
        var host = Fixture.Host();
        if (screen is { } size) host.ScreenSize = size;
        host.Prefs.SetInt(SaveKeys.Gold, gold);
        host.Prefs.SetString(SaveKeys.CharacterType, character);
        host.Prefs.SetInt(SaveKeys.InvincibleItems, invincibles);
        host.LoadScene("Game2");
        host.RunFrames(1);
        return (host, Game2.instance!);
    }

    private static string Text(HeadlessHost host, string name) => host.Find(name)!.Get<Label>()!.text;

    /// <summary>
    /// Looked up anew at each call, since a continue puts a new character on the board and a reload
    /// brings a new board.
    /// </summary>
    private static SceneObject Player(Game2 game) => game.boardScript!.activeCharacter!;

    /// <summary>The goal is reached (the hub's next-level event) and the next level's board is up.</summary>
    private static Game2 NextLevel(HeadlessHost host, Game2 game)
    {
        // The event clears the board and reloads the scene about half a second later. The check
        // for a new instance guards against going on with the old one, and the last wait outlasts
        // the level panel. Callers must use the returned game from then on.
        QuorManager.instance!.EndLevel();
        host.RunSeconds(0.5f);
        host.RunFrames(1); // the reload
        var next = Game2.instance!;
        Assert.NotSame(game, next);
        host.RunSeconds(1.05f);
        return next;
    }

    [Fact]
    public void A_level_shows_its_number_for_a_second_then_its_board_with_the_player_on_the_start_mark()
    {
        var (host, game) = Chapter();
        Assert.True(host.Find("LevelPanel")!.ActiveSelf);
        Assert.Equal("第1关", Text(host, "Text_LevelNumber"));
        // gameStarted is already true while the panel is up; doingSetup tells that the board is
        // still to come.
        Assert.True(game.gameStarted);
        Assert.True(game.doingSetup);
        Assert.Empty(host.Find("BoardManager")!.Get<BoardManager>()!.spawnedPatterns);

        host.RunSeconds(1.02f);
        Assert.False(host.Find("LevelPanel")!.ActiveSelf);
        Assert.False(game.doingSetup);
        Assert.Equal("第1关", Text(host, "Text_Score"));
        var pieces = game.boardScript!.spawnedPatterns.Select(p => p.Get<Pattern>()!.type).ToList();
        Assert.Equal(Pattern.Type.Start, pieces[0]);
        Assert.Equal(Pattern.Type.End, pieces[^1]);
        Assert.DoesNotContain(Pattern.Type.Enemy, pieces); // level 1 buys no enemies
        var mark = game.boardScript.spawnedPatterns[0].Transform.FindDescendant("Start_Symbol")!;
        Assert.Equal(mark.Position + new Vector3(0, PatternSettings.playerYOffset, 0), Player(game).Transform.Position);
        Assert.True(Player(game).Get<QuorCharacterController>()!.activate);
        Assert.Empty(host.Errors());
    }

    [Fact]
    public void Three_goals_lead_to_the_fourth_board_and_a_game_lost_there_records_level_4()
    {
        var (host, game) = Chapter();
        host.RunSeconds(1.05f);
        for (int goal = 1; goal <= 3; goal++)
        {
            var board = game.boardScript!;
            // After a frame and 0.4 seconds the old scene is still there; 0.1 seconds later the
            // new one shows the next number, so goal 1 leads to level 2.
            QuorManager.instance!.EndLevel();
            host.RunFrames(1);
            // Between the goal and the reload: the panel, no board, and no game over for the missing player.
            Assert.True(host.Find("LevelPanel")!.ActiveSelf);
            Assert.True(host.Find("LevelCleared")!.ActiveSelf);
            Assert.Equal("", Text(host, "Text_LevelNumber"));
            Assert.Empty(board.spawnedPatterns);
            Assert.Null(game.boardScript);
            host.RunSeconds(0.4f);
            Assert.False(GameManager.instance!.gameOver);
            Assert.Equal("Game2", Scenes.Current);
            host.RunSeconds(0.1f);
            game = Game2.instance!;
            Assert.Equal("第" + (goal + 1) + "关", Text(host, "Text_LevelNumber"));
            host.RunSeconds(1.05f);
        }
        Assert.Equal(4, GameManager.instance!.game2Level);
        Assert.Equal("第4关", Text(host, "Text_Score"));

        SceneObject.Destroy(Player(game)); // as the controller does when the last life goes
        // A second is left for the loss to be noticed, the result to be stored and the menu to
        // reach its place.
        host.RunSeconds(1f);
        Assert.True(GameManager.instance.gameOver);
        Assert.Equal("第4关", game.currenLevelText!.text);
        Assert.Equal("最高: 4", game.bestLevelText!.text);
        Assert.Equal(4, host.Prefs.GetInt(SaveKeys.Game2Highscore));
        Assert.Equal(4, host.Prefs.GetInt(SaveKeys.ChapterBoard + "0"));
        Assert.Equal(0f, game.gameOverMenu!.Get<UiRect>()!.anchoredPosition.X, 2);
        Assert.Empty(host.Errors());
    }

    [Fact]
    public void A_continue_plays_on_the_same_board_from_the_last_safe_cell_and_a_restart_begins_at_level_1()
    {
        var (host, game) = Chapter(gold: 100);
        host.RunSeconds(1.05f);
        // A copy, so that the pieces can be compared after the continue and still be looked up
        // after the restart has cleared the board.
        var board = game.boardScript!.spawnedPatterns.ToList();
        host.Press("LeftButton"); // a step ahead
        // Held for a tenth of a second, then let go; the second that follows lets the step end.
        host.RunFrames(6);
        host.Release("LeftButton");
        host.RunSeconds(1f);
        var stood = GameManager.instance!.lastSafeCell; // the last plain cell with nothing harmful around it
        Assert.NotNull(stood);
        SceneObject.Destroy(Player(game));
        host.RunSeconds(1f);
        Assert.True(game.resumeButton!.interactable);

        host.Click("ResumeButton");
        host.RunFrames(2);
        Assert.False(GameManager.instance.gameOver);
        // The continue has cost all of the 100 gold.
        Assert.Equal(0, host.Prefs.GetInt(SaveKeys.Gold));
        Assert.Equal(board, game.boardScript!.spawnedPatterns);
        // On that cell, or beside it: the lost character was removed without freeing the cell it held.
        var cell = Player(game).Get<QuorCharacterController>()!.parentGroundCollider!;
        // The limit lets in the eight cells around the safe one: a diagonal neighbour is about
        // 1.41 cells away, while two cells in a row make 2.
        Assert.True(Vector3.Distance(stood!.Transform.Position, cell.Transform.Position) <= PatternSettings.tiledSize * 1.5f);
        Assert.True(Player(game).Get<QuorCharacterController>()!.activate);
        Assert.True(Player(game).Get<QuorCharacterController>()!.IsProtected);
        Assert.Equal(1, GameManager.instance.game2Level);

        // Lost again: the game is over again, and this time it starts again from level 1.
        GameManager.instance.game2Level = 4;
        // The level was raised to 4 by hand because the game had stayed on 1, where the reset by
        // the restart could not be seen.
        SceneObject.Destroy(Player(game));
        host.RunSeconds(1f);
        Assert.True(GameManager.instance.gameOver);
        Assert.False(game.resumeButton.interactable);
        host.Click("RestartButton");
        // One frame after the click the level is reset and the board is gone; the reload follows
        // within the next 0.15 seconds.
        host.RunFrames(1);
        Assert.Equal(1, GameManager.instance.game2Level);
        Assert.Null(game.boardScript);
        Assert.False(board[0].Exists()); // cleared at once, before the reload
        host.RunSeconds(0.15f);
        Assert.NotSame(game, Game2.instance);
        Assert.Equal("第1关", Text(host, "Text_LevelNumber"));
        host.RunSeconds(1.05f);
        Assert.False(GameManager.instance.gameOver);
        Assert.True(Player(Game2.instance!).Get<QuorCharacterController>()!.activate);
    }

    [Fact]
    public void Pausing_shows_why_the_game_stopped_and_pausing_again_restores_normal_speed()
    {
        var (host, game) = Chapter();
        host.RunSeconds(1.05f);
        host.Click("PauseButton");
        host.RunFrames(1);
        Assert.Equal(0f, Time.Scale);
        Assert.True(host.Find("PausePanel")!.ActiveSelf);
        var player = Player(game).Transform.Position;
        host.Press("LeftButton");
        // At time scale 0 no game time passes in this second, so the key held through it must not
        // move the character.
        host.RunSeconds(1f);
        host.Release("LeftButton");
        Assert.Equal(player, Player(game).Transform.Position);

        // Play goes on through the panel's own button, not through a second click on PauseButton.
        host.Click("ContinueButton");
        host.RunFrames(1);
        Assert.Equal(1f, Time.Scale);
        Assert.False(host.Find("PausePanel")!.ActiveSelf);
    }

    [Fact]
    public void Going_home_and_coming_back_starts_again_at_level_1()
    {
        var (host, game) = Chapter();
        host.RunSeconds(1.05f);
        // One level on first, so that the return to level 1 can be seen.
        game = NextLevel(host, game);
        Assert.Equal(2, GameManager.instance!.game2Level);
        // Leaving takes two steps: this call, then the ReturnYes button.
        game.gameColse();
        host.Click("ReturnYes");
        host.RunFrames(2);
        Assert.Equal("Main", Scenes.Current);
        host.LoadScene("Game2");
        host.RunFrames(1);
        Assert.Equal("第1关", Text(host, "Text_LevelNumber"));
    }

    /// <summary>
    /// Names in the order of the board: boards built by different hosts share no live objects, so
    /// they are compared by name.
    /// </summary>
    private static string[] Pieces(Game2 game) => game.boardScript!.spawnedPatterns.Select(p => p.Name).ToArray();

    private static string ButtonText(HeadlessHost host, string button) =>
        host.Find(button)!.Transform.FindChild("Label")!.SceneObject.Get<Label>()!.text;

    [Fact]
    public void The_highest_level_reached_outlasts_the_game_and_the_level_panel_goes_on_there_on_that_level_s_own_board()
    {
        var (host, game) = Chapter();
        host.RunSeconds(1.05f);
        game = NextLevel(host, game);
        game = NextLevel(host, game);
        // Entering level 3 is enough to save it; nothing has been won or lost there yet.
        Assert.Equal(3, host.Prefs.GetInt(SaveKeys.Game2Reached));
        // Read now, because loading the scene on the second host replaces Game2.instance.
        var level3 = Pieces(game);

        // The game started again on the same saves, with another seed: the chapters open on level 1 and wait.
        var again = new HeadlessHost(host.Prefs.FilePath, seed: 99);
        again.LoadScene("Game2");
        // Twice the panel's usual time, and still no board below: the level waits for an answer to
        // the offer.
        again.RunSeconds(2f);
        Assert.Equal("第1关", Text(again, "Text_LevelNumber"));
        Assert.True(again.Find("ContinueOffer")!.ActiveInHierarchy);
        Assert.Equal("从第3关继续", ButtonText(again, "ContinueLevelButton"));
        Assert.Null(Game2.instance!.boardScript);

        // From the keyboard: the first arrow shows the ring on "start over", the next moves it down, Enter takes it.
        again.Tap(Key.Down);
        again.Tap(Key.Down);
        again.Tap(Key.Enter);
        Assert.False(again.Find("ContinueOffer")!.ActiveInHierarchy);
        Assert.Equal("第3关", Text(again, "Text_LevelNumber"));
        // The panel's second counts from the answer, not from the load.
        again.RunSeconds(1.05f);
        Assert.Equal(3, GameManager.instance!.game2Level);
        Assert.Equal("第3关", Text(again, "Text_Score"));
        // The two hosts have different seeds, so equal pieces show that the board follows from the
        // level and not from the seed.
        Assert.Equal(level3, Pieces(Game2.instance!));
        Assert.Empty(again.Errors());
    }

    [Fact]
    public void With_a_later_level_reached_the_chapters_still_start_at_level_1_and_only_entering_them_offers_to_go_on()
    {
        var host = Fixture.Host();
        host.Prefs.SetInt(SaveKeys.Game2Reached, 5);
        host.LoadScene("Game2");
        host.RunFrames(1);
        host.Tap(Key.Escape); // the offer's way home
        host.RunFrames(1);
        Assert.Equal("Main", Scenes.Current);

        host.LoadScene("Game2");
        host.RunFrames(1);
        host.Tap(Key.Enter); // start over, the offer's main button
        host.RunSeconds(1.05f);
        var game = Game2.instance!;
        Assert.Equal(1, GameManager.instance!.game2Level);
        Assert.Equal("第1关", Text(host, "Text_Score"));
        Assert.NotEmpty(Pieces(game));

        // The next level and a restart go on at once; a level below the highest leaves it as it was.
        game = NextLevel(host, game);
        Assert.False(host.Find("ContinueOffer")!.ActiveInHierarchy);
        Assert.NotNull(game.boardScript);
        Assert.Equal(5, host.Prefs.GetInt(SaveKeys.Game2Reached));
        // A restart reloads the scene too, but it does not come from the main scene, so the offer
        // must stay away.
        game.RestartGame();
        host.RunSeconds(0.15f);
        Assert.False(host.Find("ContinueOffer")!.ActiveInHierarchy);
        host.RunSeconds(1.05f);
        Assert.NotNull(Game2.instance!.boardScript);
        Assert.Empty(host.Errors());
    }

    [Fact]
    public void The_invincible_character_s_seconds_count_from_the_level_s_start_not_while_the_offer_waits()
    {
        var host = Fixture.Host();
        host.Prefs.SetString(SaveKeys.CharacterType, "INVINCIBLE_10");
        host.Prefs.SetInt(SaveKeys.Game2Reached, 4);
        host.LoadScene("Game2");
        // The offer is left standing for six seconds, which must not be taken from the character's
        // ten.
        host.RunSeconds(6f);
        host.Click("ContinueLevelButton");
        // The second of the level panel is part of the count; without it the label would still
        // show 8.
        host.RunSeconds(3.05f);
        Assert.Equal("无敌时间：7 秒", Game2.instance!.InvincibleText!.text); // three seconds of ten gone, not nine
        Assert.True(QuorCharacterController.isInvincible);
    }

    [Theory]
    [InlineData(0, 4, "从第4关继续")] // a save from before the level reached was kept: its best was reached
    [InlineData(6, 4, "从第6关继续")]
    public void The_offer_goes_on_at_the_higher_of_the_level_reached_and_the_best(int reached, int best, string offer)
    {
        var host = Fixture.Host();
        host.Prefs.SetInt(SaveKeys.Game2Reached, reached);
        host.Prefs.SetInt(SaveKeys.Game2Highscore, best);
        host.LoadScene("Game2");
        host.RunFrames(1);
        Assert.Equal(offer, ButtonText(host, "ContinueLevelButton"));
    }

    [Theory]
    [InlineData(1)] // level 1 is where every visit starts anyway
    [InlineData(-3)]
    [InlineData(2_000_000)] // no chapter reaches that far: a save gone wrong
    public void A_highest_level_with_nothing_to_go_on_to_offers_nothing(int stored)
    {
        var host = Fixture.Host();
        host.Prefs.SetInt(SaveKeys.Game2Reached, stored);
        host.LoadScene("Game2");
        host.RunFrames(1);
        Assert.False(host.Find("ContinueOffer")!.ActiveInHierarchy);
        // With no offer nothing holds the level back, so the board comes after the usual second.
        host.RunSeconds(1.05f);
        Assert.NotNull(Game2.instance!.boardScript);
        Assert.Equal(1, GameManager.instance!.game2Level);
    }

    [Fact]
    public void A_chapter_run_s_gold_spans_its_levels_on_the_game_over_menu_beside_the_gold_held()
    {
        var (host, game) = Chapter(gold: 10);
        host.RunSeconds(1.05f);
        // The coin is taken on level 1 and the pot on level 2, with a reload between them, so the
        // run's gold has to outlast the scene. The 10 held at the start and the 11 of the run make
        // 21.
        QuorManager.instance!.PickupCoin(Vector3.Zero);
        game = NextLevel(host, game);
        QuorManager.instance!.SmashPot(Vector3.Zero);
        SceneObject.Destroy(Player(game));
        host.RunSeconds(1f);
        Assert.Equal(("21", "+11"), (game.goldTotalText!.text, game.runGoldText!.text));
    }

    [Theory]
    [MemberData(nameof(ScreenDirections.Arrows), MemberType = typeof(ScreenDirections))]
    public void Each_arrow_moves_the_character_the_way_it_points_on_screen(string button, float x, float y, int width, int height)
    {
        // The size is part of each case and is set before the board is built, so that the camera
        // is fitted to that screen.
        var (host, game) = Chapter(screen: (width, height));
        host.RunSeconds(1.05f);
        // Every start mark has plain ground on all four sides.
        ScreenDirections.AssertArrowMoves(host, Player(game), button, new Vector2(x, y));
    }

    [Fact]
    public void The_invincible_character_s_countdown_stays_on_screen_at_zero_and_the_item_waits_for_its_end()
    {
        var (host, game) = Chapter(character: "INVINCIBLE_10", invincibles: 2);
        Assert.Equal("无敌时间：10 秒", game.InvincibleText!.text);
        Assert.Equal("2", game.Invincible_button_numText!.text);
        host.RunSeconds(1.05f);
        host.Click("InvincibleButton");
        host.RunFrames(1);
        Assert.Equal(2, host.Prefs.GetInt(SaveKeys.InvincibleItems)); // refused while the character's own spell lasts

        // Together with the 1.05 seconds before, this goes past the ten that began with the level.
        host.RunSeconds(10.1f);
        Assert.False(QuorCharacterController.isInvincible);
        Assert.True(game.InvincibleText.SceneObject.ActiveSelf);
        Assert.Equal("无敌时间：0 秒", game.InvincibleText.text);
        // The click that was refused before now takes an item: the count falls from 2 to 1, and
        // the item's own ten seconds begin.
        host.Click("InvincibleButton");
        host.RunFrames(1);
        Assert.True(QuorCharacterController.isInvincible);
        Assert.Equal(("1", "10"), (game.Invincible_button_numText.text, game.Invincible_button_TimeText!.text));
    }

    [Fact]
    public void The_scripted_player_finishes_levels_1_to_5_from_a_fixed_seed()
    {
        var (host, _) = Chapter();
        var player = new Bench.ScriptedPlayer(host);
        // Held across the levels, since the manager outlives each reload, unlike Game2.instance.
        var manager = GameManager.instance!;
        int frames = 0;
        // The cap is 5 * 60 * 60 = 18000 frames, five minutes of play at 60 frames a second, so a
        // player that gets stuck fails the test instead of running forever. Finishing level 5
        // raises the number to 6 and ends the loop.
        while (manager.game2Level <= 5 && frames < 5 * 60 * 60)
        {
            player.ThinkChapter();
            host.RunFrames(1);
            frames++;
        }
        Assert.True(manager.game2Level == 6, $"stopped on level {manager.game2Level} after {frames / 60} s, {player.Continues} continues");
        Assert.Empty(host.Errors());
    }
}
