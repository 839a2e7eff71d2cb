/*
 * Drives the Game3 scene headless and checks its labels, hearts, sounds and saved values from the
 * title through play to the game over, the continue and the restart. Tests of play enter through
 * Climb, which saves the wanted values, starts the game and returns once the first floor is laid;
 * tests of the title load the scene themselves and choose when, or whether, to start. Values the
 * game reads at its start are saved before the scene loads. The perk flags, the master volume and
 * the language are static, so tests that change them have to mind what is left for others.
 */
using System.Numerics;
using Quor.Platform;

namespace Quor.Tests;

/// <summary>The climb's flow played headless: the title, the hearts, the game over, the continue, the restart and the settings.</summary>
public class FloorsModeTests
{
    private static (HeadlessHost host, Game3 game) Climb(string character = "RED", int gold = 0, int best = 0,
        int width = 1280, int height = 720) =>
        FloorsFixture.Climb(width: width, height: height, before: host =>
        {
            // These run after the host is made and before Game3 is loaded, so the scene finds the
            // character, the gold and the best floor already saved when it starts.
            host.Prefs.SetString(SaveKeys.CharacterType, character);
            host.Prefs.SetInt(SaveKeys.Gold, gold);
            host.Prefs.SetInt(SaveKeys.Game3Highscore, best);
        });

    // Shown within the row of hearts, which itself comes in once the title has flown clear of it.
    private static bool Lit(Image? heart)
    {
        // Walks from the heart up to, but not including, the object named Hearts. A heart under an
        // inactive holder therefore counts as out even when its own switch is on, while a row that
        // is still hidden as a whole does not matter.
        for (var t = heart?.Transform; t != null && t.SceneObject.Name != "Hearts"; t = t.Parent)
            if (!t.SceneObject.ActiveSelf) return false;
        // A null heart skips the loop and comes out here as not lit.
        return heart != null;
    }

    /// <summary>
    /// Draws the row as five characters, one a slot: ♥ where the individualHearts image is lit, ♡
    /// where only the individualHeartsYY one is, - where neither is. A row of three with its last
    /// heart out reads ♥♥♡--.
    /// </summary>
    private static string Hearts(Game3 game) =>
        string.Concat(Enumerable.Range(0, 5).Select(i => Lit(game.individualHearts[i]) ? '♥' : Lit(game.individualHeartsYY[i]) ? '♡' : '-'));

    [Fact]
    public void The_title_gives_way_once_started_and_the_library_is_ready_then_the_climb_begins_on_floor_1()
    {
        var host = Fixture.Host();
        host.LoadScene("Game3");
        // The folder is set once the scene has brought its loader and before StartGame, because
        // the patterns are read only after the start.
        PatternLoader.instance!.patternLocation = FloorsFixture.Library();
        var game = host.Find("Game3")!.Get<Game3>()!;
        // Takes the title's minimum time out of the test, so that a single frame after StartGame
        // is enough to load the library and lay the first floor.
        game.minGameTitleDisplayTime = 0f;
        host.RunFrames(1); // the first frame only counts the time below 0
        Assert.False(game.patternsLoaded);
        Assert.Empty(game.spawnedPatterns);
        Assert.True(host.Find("TapToStartButton")!.ActiveSelf);
        Assert.Equal("", game.textBestFloorMainMenu!.text); // no best floor before any climb
        Assert.False(host.Find("ArrowPad")!.ActiveInHierarchy || host.Find("InvincibleButton")!.ActiveInHierarchy,
            "the controls of play wait for play");

        game.StartGame();
        host.RunFrames(1);
        Assert.True(game.patternsLoaded);
        Assert.Equal(Pattern.Type.Introductory, game.spawnedPatterns.Single().Get<Pattern>()!.type);
        Assert.True(game.Hero().activate);
        Assert.Equal(3, game.Hero().lives);
        Assert.Equal("第1层", game.floorText!.text);
        Assert.False(host.Find("TapToStartButton")!.ActiveSelf);
        Assert.False(game.settingsButton!.ActiveSelf);
        Assert.True(host.Find("ArrowPad")!.ActiveInHierarchy && host.Find("InvincibleButton")!.ActiveInHierarchy);
        host.RunSeconds(1f);
        Assert.True(game.textFloor!.ActiveSelf && game.hearts!.ActiveSelf);
        Assert.Equal(500f, game.gameTitle!.Get<UiRect>()!.anchoredPosition.Y, 1);
        Assert.Empty(host.Errors());
    }

    [Fact]
    public void Without_a_pattern_path_the_title_never_gives_way_and_the_debug_label_shows_the_path()
    {
        var host = Fixture.Host();
        // Set only after the host is made, because Fixture.Host loads the shipped pattern settings
        // and would undo an earlier change.
        PatternSettings.patternPath = "";
        host.LoadScene("Game3");
        var game = host.Find("Game3")!.Get<Game3>()!;
        game.debugText = SceneObject.Create("Debug").Add<Label>();
        game.debugText.text = "Patterns";
        host.RunSeconds(5f);
        Assert.False(game.patternsLoaded);
        Assert.Null(game.activeCharacter);
        Assert.Equal("", game.debugText.text);
    }

    [Fact]
    public void Tapping_to_start_on_the_title_cuts_its_wait_short()
    {
        var host = Fixture.Host();
        host.LoadScene("Game3");
        var game = host.Find("Game3")!.Get<Game3>()!;
        // The minimum is 30 seconds and the test runs for little more than two, so patterns loaded
        // within three frames of the click cannot come from the wait running out.
        game.minGameTitleDisplayTime = 30f;
        host.RunSeconds(2f); // the opening fade is over
        host.Click("TapToStartButton");
        host.RunFrames(3);
        Assert.True(game.patternsLoaded);
        Assert.True(game.Hero().activate);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    public void The_titles_gear_can_be_clicked_until_the_player_starts_the_climb_however_long_that_takes(int width, int height)
    {
        var host = Fixture.Host();
        host.ScreenSize = (width, height);
        host.LoadScene("Game3");
        var game = host.Find("Game3")!.Get<Game3>()!;
        // A player who takes a couple of seconds to find the gear once the opening fade lets the pointer through.
        while (!game.screenFader!.sceneStarted) host.RunFrames(1);
        host.RunSeconds(2f);

        // Sends a pointer press and release at the middle of the gear's box on screen, so the gear
        // has to be reachable where it is shown and not merely active.
        host.ClickOnScreen(game.settingsButton!);
        host.RunSeconds(5f);
        Assert.True(game.gameSettingsMenu!.ActiveSelf);
        Assert.Equal(0f, game.gameSettingsMenu.Get<UiRect>()!.anchoredPosition.X, 1);
        Assert.False(game.patternsLoaded);
        Assert.Null(game.activeCharacter);
        Assert.False(host.Find("ArrowPad")!.ActiveInHierarchy, "the arrows stay away while the title's settings are open");
        Assert.False(game.settingsButton!.ActiveSelf);

        // Closed long after the title's time ran out: the title and its gear still wait for the start.
        host.ClickOnScreen(host.Find("SettingsCloseButton")!);
        host.RunSeconds(20f);
        Assert.False(game.patternsLoaded);
        Assert.True(game.settingsButton.ActiveInHierarchy && game.tapToStartButton!.ActiveInHierarchy);
        host.ClickOnScreen(game.settingsButton);
        host.RunSeconds(1f);
        Assert.True(game.gameSettingsMenu.ActiveSelf, "a late click on the gear opens the settings");
        host.ClickOnScreen(host.Find("SettingsCloseButton")!);
        host.RunSeconds(1.5f); // the menu slides away and the veil fades

        host.ClickOnScreen(game.tapToStartButton);
        host.RunFrames(2);
        Assert.True(game.patternsLoaded);
        Assert.True(host.Find("ArrowPad")!.ActiveInHierarchy);
        Assert.False(game.settingsButton.ActiveSelf);
        Assert.Empty(host.Errors());
    }

    [Theory]
    [InlineData("RED", 3, "♥♥♥--")]
    [InlineData("INVINCIBLE_10", 3, "♥♥♥--")]
    [InlineData("INCREASE_LIFE", 5, "♥♥♥♥♥")]
    public void The_hearts_and_lives_follow_the_character(string character, int lives, string hearts)
    {
        // The number of lives is held by the game and by the hero, and the row of hearts shows it
        // a third time; all three must agree for each character.
        var (_, game) = Climb(character);
        Assert.Equal(lives, game.playerLives);
        Assert.Equal(lives, game.Hero().lives);
        Assert.Equal(hearts, Hearts(game));
    }

    /// <summary>
    /// The number of lives left is also the index of the slot that goes out: 2 puts out the third
    /// heart, 1 the second. From a row of three, 0 changes nothing here, as the last hearts are
    /// broken by the game over instead.
    /// </summary>
    [Theory]
    [InlineData(2, "♥♥♡--")]
    [InlineData(1, "♥♡♥--")] // only the heart of the life named goes out
    [InlineData(0, "♥♥♥--")]
    [InlineData(5, "♥♥♥--")]
    [InlineData(-1, "♥♥♥--")]
    public void A_lost_life_puts_out_the_heart_of_the_lives_left_and_other_counts_change_nothing(int livesLeft, string hearts)
    {
        var (_, game) = Climb();
        game.PlayerLifeLost(livesLeft);
        Assert.Equal(hearts, Hearts(game));
    }

    [Fact]
    public void Hits_on_the_hero_put_out_its_hearts_until_the_game_ends_with_the_floor_reached()
    {
        var (host, game) = Climb();
        var hero = game.activeCharacter!;
        // Three lives take three hits. The first two leave 2 and 1 lives and put out one heart
        // each with a thump; the third ends the game, which destroys the hero and breaks what is
        // left of the row.
        for (int hit = 0; hit < 3; hit++)
        {
            Strike(host, hero);
            host.RunSeconds(1.7f); // past the short protection
        }
        Assert.False(hero.Exists());
        Assert.Equal("♡♡♡--", Hearts(game));
        Assert.Equal(2, host.Audio.Played.Count(p => p == "audio/SoundFXs/heart")); // one thump per heart put out by a hit
        Assert.True(GameManager.instance!.gameOver);
        Assert.Equal("第1层", game.textCurrentFloor!.text);
        Assert.Equal("最高: 1", game.textBestFloor!.text);
        // This key holds the floor just reached and not the best one: the test of a game over
        // below the best finds 7 here while the best stays at 9.
        Assert.Equal(1, host.Prefs.GetInt("s_score0"));
    }

    /// <summary>A weapon's volume appears on the hero for a physics step, as a hazard's does.</summary>
    private static void Strike(HeadlessHost host, SceneObject hero)
    {
        // The hero must still exist, since its position is where the blade is put.
        var blade = SceneObject.Create("Blade");
        blade.Tag = "DungeonWeapon";
        blade.Layer = Layers.Weapon;
        blade.Transform.Position = hero.Transform.Position;
        var volume = blade.Add<BoxVolume>();
        volume.Size = Vector3.One;
        volume.IsTrigger = true;
        // Three frames with the blade in place leave room for a physics step to notice the
        // overlap. The frame after Destroy lets the removal settle before the caller goes on.
        host.RunFrames(3);
        SceneObject.Destroy(blade);
        host.RunFrames(1);
    }

    [Fact]
    public void A_game_over_below_the_best_keeps_the_best_and_a_continue_lights_every_heart_again()
    {
        var (host, game) = Climb("INCREASE_LIFE", gold: 150, best: 9);
        // The floor is set by hand to 7, below the saved best of 9, so that the two numbers can be
        // told apart in the menu and in the saved values.
        game.floor = 7;
        // Slots 4 and 2 go out and leave a mixed row, ♥♥♡♥♡, so the fully broken row checked later
        // shows that the game over puts out whatever is still lit.
        game.PlayerLifeLost(4);
        game.PlayerLifeLost(2);
        // With the hero destroyed, the continue has to supply another one; the checks after it
        // expect that hero to be active and to have five lives.
        SceneObject.Destroy(game.activeCharacter);
        game.PlayerDead();
        host.RunSeconds(1f);
        Assert.Equal("♡♡♡♡♡", Hearts(game));
        Assert.Equal("第7层", game.textCurrentFloor!.text);
        Assert.Equal("最高: 9", game.textBestFloor!.text);
        Assert.Equal(9, host.Prefs.GetInt(SaveKeys.Game3Highscore));
        Assert.Equal(7, host.Prefs.GetInt("s_score0"));
        Assert.Equal(0f, game.gameOverMenu!.Get<UiRect>()!.anchoredPosition.X, 1);

        host.Click("ResumeButton");
        host.RunFrames(2);
        Assert.False(GameManager.instance!.gameOver);
        // A continue costs 100 gold, so 150 becomes 50.
        Assert.Equal(50, host.Prefs.GetInt(SaveKeys.Gold));
        Assert.Equal("♥♥♥♥♥", Hearts(game));
        Assert.Equal(5, game.Hero().lives);
        Assert.True(game.Hero().activate);
        Assert.Equal(7, game.floor);
        host.RunSeconds(1f);
        Assert.Equal(-2000f, game.gameOverMenu.Get<UiRect>()!.anchoredPosition.X, 1);
    }

    [Fact]
    public void The_floor_label_and_the_hearts_come_in_once_the_title_and_its_star_have_flown_clear_of_them()
    {
        var (host, game) = Climb(); // the title stood its full time, and now flies out
        var star = host.Find("TitleStar")!.Get<UiRect>()!;
        // Looks at every frame of about a second, since an overlap could last only a few of them.
        // Nothing is compared until the hearts are active, and the check after the loop makes sure
        // that they did come in.
        for (int i = 0; i < 60; i++)
        {
            if (game.hearts!.ActiveSelf)
                foreach (var shown in new[] { "Hearts", "FloorText" })
                {
                    UiBox a = star.ScreenBox, b = host.Find(shown)!.Get<UiRect>()!.ScreenBox;
                    // Two boxes overlap only if they do so on both axes. The comparisons are
                    // strict, so touching edges pass: a star ending at X 10 is clear of a row that
                    // begins at 10.
                    Assert.False(a.X < b.Right && b.X < a.Right && a.Y < b.Top && b.Y < a.Top, $"the title's star lies over {shown}");
                }
            host.RunFrames(1);
        }
        Assert.True(game.textFloor!.ActiveSelf && game.hearts!.ActiveSelf);
    }

    [Theory]
    [InlineData("RED", "♡♡♡--")]
    [InlineData("INCREASE_LIFE", "♡♡♡♡♡")]
    public void A_fall_with_hearts_left_breaks_them_all_at_once_as_it_begins_and_names_the_fall(string character, string broken)
    {
        // The gold pays for the continue at the end of the test, which costs 100.
        var (host, game) = Climb(character, gold: 150);
        var hero = game.Hero();
        // The fixture's floor is seven cells wide, the start mark in its middle: a few steps across leave it.
        host.Press("UpButton");
        host.RunUntil(() => hero.causeOfDeath == HarmKind.Fall, 300);
        // The wait stopped as soon as the fall was recorded as the cause, well before the game
        // over, so the hearts are checked while the hero still has lives.
        host.Release("UpButton");
        host.RunFrames(1);
        Assert.True(hero.lives > 1, "the fall came with lives left");
        Assert.Equal(broken, Hearts(game));
        Assert.True(game.heartsCauseText!.SceneObject.ActiveInHierarchy);
        Assert.Equal("掉下去了", game.heartsCauseText.text);
        Assert.Contains("audio/SoundFXs/heart", host.Audio.Played);

        host.RunUntil(() => GameManager.instance!.gameOver, 300);
        Assert.Equal("掉下去了", game.causeText!.text);
        host.RunSeconds(1f);
        host.Click("ResumeButton");
        host.RunFrames(2);
        Assert.False(game.heartsCauseText.SceneObject.ActiveInHierarchy, "a continue takes the cause away with the broken hearts");
    }

    [Fact]
    public void Restart_fades_to_black_before_the_floors_begin_again()
    {
        var (host, game) = Climb();
        host.RunSeconds(2f); // the opening fade is over
        game.PlayerDead();
        host.Click("RestartButton");
        host.RunFrames(2);
        var veil = game.screenFader!.FadeImage!;
        Assert.True(veil.SceneObject.ActiveSelf);
        // Two frames after the click the veil is up but the scene is still the old one. The object
        // found 1.6 seconds later must be a different one, which shows that the scene was loaded
        // again behind the veil.
        Assert.Same(game, host.Find("Game3")!.Get<Game3>());
        Assert.Contains("audio/SoundFXs/StartButtonClick", host.Audio.Played);
        host.RunSeconds(1.6f);
        var again = host.Find("Game3")!.Get<Game3>()!;
        Assert.NotSame(game, again);
        Assert.Equal(1, again.floor);
    }

    [Fact]
    public void The_settings_hold_the_title_set_the_volume_and_reset_the_best_floor()
    {
        var host = Fixture.Host();
        host.Prefs.SetInt(SaveKeys.Game3Highscore, 12);
        host.LoadScene("Game3");
        var game = host.Find("Game3")!.Get<Game3>()!;
        host.RunSeconds(1.6f); // the opening fade is over
        Assert.Equal("最高 12", game.textBestFloorMainMenu!.text);

        host.Click("SettingsButton");
        host.RunSeconds(3f);
        Assert.False(game.patternsLoaded); // the climb waits for the settings to close
        Assert.False(game.gameTitle!.ActiveSelf);
        Assert.False(game.tapToStartButton!.ActiveSelf);
        Assert.Equal(0f, game.gameSettingsMenu!.Get<UiRect>()!.anchoredPosition.X, 1);

        // Moving the slider must reach the master volume at once, without waiting for the settings
        // to close.
        game.gameSettingsMenu.Transform.FindDescendant("VolumeSlider")!.SceneObject.Get<Slider>()!.Value = 0.4f;
        Assert.Equal(0.4f, Audio.MasterVolume, 3);
        // The best floor is cleared only once the question is answered yes; Escape, or Enter where the keyboard starts, keeps it.
        host.Click("ResetBestButton");
        host.RunFrames(1);
        Assert.True(game.resetQuestion!.ActiveSelf);
        host.Tap(Key.Escape);
        Assert.False(game.resetQuestion.ActiveSelf);
        Assert.True(game.gameSettingsMenu.ActiveSelf, "Escape answered the question and left the settings open");
        Assert.Equal("最高 12", game.textBestFloorMainMenu.text);
        host.Click("ResetBestButton");
        host.RunFrames(1);
        host.Tap(Key.Enter);
        Assert.Equal(12, host.Prefs.GetInt(SaveKeys.Game3Highscore));
        host.Click("ResetBestButton");
        host.RunFrames(1);
        host.Click("ResetYes");
        host.RunFrames(1);
        Assert.False(game.resetQuestion.ActiveSelf);
        Assert.Equal("", game.textBestFloorMainMenu.text);
        // The reset has to clear the saved value as well as the label, or the old best would
        // return with the next load of the scene.
        Assert.Equal(0, host.Prefs.GetInt(SaveKeys.Game3Highscore));

        host.Key(Key.Escape, true);
        host.Key(Key.Escape, false);
        host.RunFrames(2);
        Assert.True(game.gameTitle.ActiveSelf);
        // The 1 is what is returned when nothing is saved, so reading 0.4 proves that the volume
        // was written.
        Assert.Equal(0.4f, host.Prefs.GetFloat(SaveKeys.Music, 1f), 3);
        Assert.False(host.Find("PausePanel")!.ActiveSelf); // Escape closed the settings and paused nothing
        host.RunSeconds(1f);
        Assert.False(game.gameSettingsMenu.ActiveSelf); // put away, so that its keys rest
        Assert.False(game.patternsLoaded); // the title waits for the start
        // The master volume is static and would carry over into later tests, so it is put back to
        // full.
        Audio.MasterVolume = 1f;

        // Loading the scene anew on the same preferences shows that the reset was kept and did not
        // just empty the label.
        host.LoadScene("Game3");
        host.RunFrames(1);
        Assert.Equal("", host.Find("Game3")!.Get<Game3>()!.textBestFloorMainMenu!.text);
    }

    [Fact]
    public void In_English_the_title_names_the_mode_as_the_menu_does_and_its_best_reads_as_a_floor()
    {
        var host = Fixture.Host();
        host.Prefs.SetInt(SaveKeys.Game3Highscore, 12);
        // Fixture.Host forces Chinese, so English is forced after it and before the scenes load.
        // Leaving the method disposes of this and sets Chinese back.
        using var english = Language.Forced(Config.LOCALE_EN);
        host.LoadScene("Main");
        host.RunFrames(1);
        var menuName = host.Find("FloorsButton")!.Transform.FindChild("Label")!.SceneObject.Get<Label>()!.text;
        host.LoadScene("Game3");
        host.RunFrames(1);
        var game = host.Find("Game3")!.Get<Game3>()!;
        Assert.Equal(("Tower", "Dungeon Tower"), (menuName, host.Find("TitleText")!.Get<Label>()!.text));
        Assert.Equal("Best: Floor 12", game.textBestFloorMainMenu!.text);
        // Called directly, this clears the best without the question that the settings button asks
        // first.
        game.ResetHighscore();
        Assert.Equal("", game.textBestFloorMainMenu.text);
    }

    [Theory]
    [InlineData("RED", false, false)]
    [InlineData("INCREASE_LIFE", false, false)]
    [InlineData("SPEED_UP", false, true)]
    [InlineData("INVINCIBLE_10", true, false)]
    public void Every_climb_starts_with_only_the_chosen_characters_perk_whatever_an_earlier_mode_left(string character,
        bool invincible, bool speed)
    {
        var host = Fixture.Host();
        host.Prefs.SetString(SaveKeys.CharacterType, character);
        // Both flags are static and survive a change of scene, so they are switched on here as an
        // earlier mode might leave them. Loading Game3 must then switch off what the character
        // does not bring: both for RED, only the speed for INVINCIBLE_10.
        QuorCharacterController.isInvincible = QuorCharacterController.b_isSpeed = true;
        host.LoadScene("Game3");
        host.RunFrames(1);
        Assert.Equal((invincible, speed), (QuorCharacterController.isInvincible, QuorCharacterController.b_isSpeed));
        var game = host.Find("Game3")!.Get<Game3>()!;
        Assert.Equal(invincible, game.invincibleText!.SceneObject.ActiveSelf);
        if (invincible) Assert.Equal("无敌时间：10秒", game.invincibleText.text);
    }

    [Fact]
    public void The_invincible_start_counts_its_seconds_from_the_first_floor_not_on_the_title()
    {
        var (host, game) = Climb("INVINCIBLE_10");
        Assert.Equal("无敌时间：10秒", game.invincibleText!.text);
        // After 3.5 seconds three whole ones have gone, so 10 reads 7. Stopping halfway between
        // two changes of the number keeps the check away from the frame on which it changes.
        host.RunSeconds(3.5f);
        Assert.Equal("无敌时间：7秒", game.invincibleText.text);
        Assert.True(QuorCharacterController.isInvincible);
    }

    [Theory]
    [InlineData(1, 1280, 720)]
    [InlineData(2, 1280, 720)]
    [InlineData(1, 960, 720)]
    [InlineData(2, 960, 720)]
    public void Each_arrow_moves_the_hero_the_way_it_points_on_floor_1_and_after_an_exchange(int onFloor, int width, int height)
    {
        var (host, game) = Climb(width: width, height: height);
        if (onFloor == 2)
        {
            // Goes straight to the next floor without walking to the goal. The 1.2 seconds outlast
            // the exchange, and the check after them makes sure the arrows are not tried in the
            // middle of it.
            game.NextLevel();
            host.RunSeconds(1.2f);
            Assert.False(game.interFloorTransition);
        }
        Assert.Equal(onFloor, game.floor);
        // Each button is paired with the way its arrow points on the screen, with Y counted
        // upwards, so down is (0, -1). The same hero is used for all four, and opposite arrows
        // follow each other so that it heads back the way it came.
        foreach (var (button, direction) in new[] { ("UpButton", Vector2.UnitY), ("DownButton", -Vector2.UnitY), ("LeftButton", -Vector2.UnitX), ("RightButton", Vector2.UnitX) })
            ScreenDirections.AssertArrowMoves(host, game.activeCharacter!, button, direction);
    }
}
