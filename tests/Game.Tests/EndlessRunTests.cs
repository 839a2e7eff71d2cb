using System.Numerics;
using Quor.Platform;

namespace Quor.Tests;

/// <summary>The endless run played headless through its own screen.</summary>
public class EndlessRunTests
{
    internal static (HeadlessHost host, Game1 game) Run(int seed = 3, int gold = 0, (int, int)? screen = null)
    {
        var host = Fixture.Host(seed);
        if (screen is { } size) host.ScreenSize = size;
        if (gold > 0) host.Prefs.SetInt(SaveKeys.Gold, gold);
        host.LoadScene("Game1");
        host.RunFrames(1);
        return (host, host.Find("Game1")!.Get<Game1>()!);
    }

    internal static QuorCharacterController Controller(Game1 game) => game.activeCharacter!.Get<QuorCharacterController>()!;

    /// <summary>Starts the run and stands still until the camera leaves the character behind and the menu is in.</summary>
    internal static void StandUntilLost(HeadlessHost host, Game1 game)
    {
        if (!game.gameStarted) host.Click("StartButton");
        host.RunUntil(() => GameManager.instance!.gameOver, 60 * 30);
        host.RunSeconds(1f);
    }

    [Fact]
    public void The_set_up_lays_the_start_pattern_and_the_character_in_its_first_frame()
    {
        var (host, game) = Run();
        Assert.Equal(Pattern.Type.Start, game.onScreenPatterns[0].Get<Pattern>()!.type);
        Assert.NotNull(game.activeCharacter);
        Assert.False(Controller(game).activate);
        Assert.False(game.gameStarted);
        Assert.Empty(host.Errors());

        host.RunFrames(30); // the sequence keeps laying board ahead, one pattern per frame
        Assert.True(game.onScreenPatterns.Count >= 6);
        for (int i = 4; i < game.onScreenPatterns.Count; i += 5)
            Assert.Equal(Pattern.Type.Connector, game.onScreenPatterns[i].Get<Pattern>()!.type);
        for (int i = 1; i < game.onScreenPatterns.Count; i++)
            Assert.True(Pattern.Joins(game.onScreenPatternEntrances[i - 1], game.onScreenPatterns[i].Get<Pattern>()!.bottomEntrances));
    }

    [Theory]
    [MemberData(nameof(ScreenDirections.Arrows), MemberType = typeof(ScreenDirections))]
    public void Each_arrow_moves_the_character_the_way_it_points_on_screen(string button, float x, float y, int width, int height)
    {
        var (host, game) = Run(screen: (width, height));
        host.Click("StartButton");
        host.RunFrames(2);
        // The start courtyard is open in every direction.
        ScreenDirections.AssertArrowMoves(host, game.activeCharacter!, button, new Vector2(x, y));
    }

    [Fact]
    public void Taps_faster_than_the_steps_are_kept_and_a_held_arrow_walks_on_after_another_is_tapped()
    {
        var (host, game) = Run();
        host.Click("StartButton");
        host.RunFrames(2);
        // Four taps of the way ahead 0.19 s apart: a step takes 0.4 s, and a tap during one is kept for its end (one at most).
        for (int i = 0; i < 4; i++)
        {
            host.Press("LeftButton");
            host.RunSeconds(0.05f);
            host.Release("LeftButton");
            host.RunSeconds(0.14f);
        }
        host.RunSeconds(1f);
        Assert.Equal(3, game.score);

        // The way ahead held, a tap aside is taken when the step under way ends, and the walk goes on ahead.
        float across = game.activeCharacter!.Transform.Position.X;
        host.Press("LeftButton");
        host.RunSeconds(0.2f);
        host.Press("UpButton");
        host.RunFrames(1);
        host.Release("UpButton");
        host.RunSeconds(1.4f);
        host.Release("LeftButton");
        Assert.NotEqual(across, game.activeCharacter.Transform.Position.X, 1);
        Assert.Equal(6, game.score);
    }

    [Fact]
    public void A_run_ends_when_the_character_falls_behind_and_a_continue_costs_gold()
    {
        var (host, game) = Run(gold: 150);
        host.Click("StartButton");
        host.RunFrames(1);
        // Walk ahead a few cells, then stand still until the camera leaves the character behind.
        host.Press("LeftButton");
        host.RunSeconds(1.3f);
        host.Release("LeftButton");
        host.RunFrames(30); // the step under way ends on its cell
        int walked = game.score;
        Assert.True(walked >= 2, $"score {walked}");
        Assert.Equal(walked + "米", game.scoreText!.text);
        host.RunSeconds(20f);

        Assert.True(GameManager.instance!.gameOver);
        Assert.Equal("得分: " + walked, game.currentScoreText!.text);
        Assert.Equal("最高: " + walked, game.bestScoreText!.text);
        Assert.Equal(walked, host.Prefs.GetInt(SaveKeys.Game1Highscore));
        Assert.Equal(walked, host.Prefs.GetInt("j_score0"));
        Assert.True(game.resumeButton!.interactable);
        host.RunSeconds(1f);
        Assert.Equal(0f, game.gameOverMenu!.Get<UiRect>()!.anchoredPosition.X, 2);
        Assert.Contains("audio/SoundFXs/lose", host.Audio.Played);

        var lost = game.activeCharacter;
        var lostCell = lost!.Get<QuorCharacterController>()!.parentGroundCollider!;
        Assert.True(lostCell.occupied);
        int purse = host.Prefs.GetInt(SaveKeys.Gold); // 150, and whatever coins lay on the way
        Assert.InRange(purse, 150, 2 * game.resumeCostGold - 1); // enough for one continue, not for two
        host.Click("ResumeButton");
        host.RunFrames(2);
        Assert.False(GameManager.instance.gameOver);
        Assert.Equal(purse - game.resumeCostGold, host.Prefs.GetInt(SaveKeys.Gold));
        Assert.NotSame(lost, game.activeCharacter);
        Assert.False(lost.Exists());
        Assert.True(lostCell.occupied == (game.activeCharacter!.Get<QuorCharacterController>()!.parentGroundCollider == lostCell));
        Assert.True(Controller(game).activate);
        Assert.Equal(game.activeCharacter.Transform.Position.Z, game.characterInitialPosition, 2);
        host.RunSeconds(1f);
        Assert.Equal(-2000f, game.gameOverMenu.Get<UiRect>()!.anchoredPosition.X, 2);
        Assert.Equal(walked, game.score); // measured again from the continue point

        // The second loss finds too little gold for another continue: the run goes on with a step, then
        // the character stands until the view leaves it behind.
        host.Press("LeftButton");
        host.RunFrames(2);
        host.Release("LeftButton");
        host.RunSeconds(20f);
        Assert.True(GameManager.instance.gameOver);
        Assert.False(game.resumeButton.interactable);
        int left = host.Prefs.GetInt(SaveKeys.Gold); // the step may have found a coin
        host.Click("ResumeButton");
        host.RunFrames(2);
        Assert.True(GameManager.instance.gameOver);
        Assert.Equal(left, host.Prefs.GetInt(SaveKeys.Gold));
        Assert.Empty(host.Errors());
    }

    [Fact]
    public void A_character_that_dies_brings_the_menu_a_moment_later_and_restart_reloads_the_scene()
    {
        var (host, game) = Run();
        host.Click("StartButton");
        host.RunFrames(1);
        SceneObject.Destroy(game.activeCharacter); // as the controller does when the last life goes
        host.RunFrames(2);
        Assert.True(GameManager.instance!.gameOver);
        Assert.Equal(-2000f, game.gameOverMenu!.Get<UiRect>()!.anchoredPosition.X);
        host.RunSeconds(1.6f);
        Assert.Equal(0f, game.gameOverMenu.Get<UiRect>()!.anchoredPosition.X, 2);

        host.Click("RestartButton");
        host.RunFrames(2);
        var again = host.Find("Game1")!.Get<Game1>()!;
        Assert.NotSame(game, again);
        Assert.False(again.gameStarted);
        Assert.False(GameManager.instance.gameOver);
    }

    [Fact]
    public void Pausing_stops_the_camera_target_and_the_board()
    {
        var (host, game) = Run();
        host.Click("StartButton");
        host.RunFrames(5);
        host.Click("PauseButton");
        host.RunFrames(1);
        var target = game.cameraTarget!.Transform.Position;
        host.RunSeconds(2f);
        Assert.Equal(target, game.cameraTarget.Transform.Position);
        Assert.True(host.Find("PausePanel")!.ActiveSelf);
        host.Click("ContinueButton");
        host.RunFrames(10);
        Assert.NotEqual(target, game.cameraTarget.Transform.Position);
        Assert.False(host.Find("PausePanel")!.ActiveSelf);
    }

    [Fact]
    public void The_pause_panel_keeps_the_keyboard_until_it_closes()
    {
        var (host, game) = Run();
        host.Click("StartButton");
        host.RunFrames(5);
        var hero = game.activeCharacter!.Transform.Position;
        host.Tap(Key.P);
        host.Tap(Key.Right); // the first key shows where the focus is: on going on
        Assert.Same(host.Find("ContinueButton")!.Get<Button>(), Focus.Current);
        host.Tap(Key.Right); // then the arrows move it, not the hero
        Assert.Same(host.Find("PauseHomeButton")!.Get<Button>(), Focus.Current);
        Assert.Equal(hero, game.activeCharacter.Transform.Position);
        host.Tap(Key.Left);
        host.Tap(Key.Enter);
        Assert.False(host.Find("PausePanel")!.ActiveSelf);
        Assert.Equal(1f, Time.Scale);
    }

    [Fact]
    public void No_focus_ring_is_left_in_play_after_the_pause_panel_and_none_comes_to_the_controls_of_play()
    {
        var (host, _) = Run();
        host.Prefs.SetInt(SaveKeys.InvincibleItems, 2);
        host.Prefs.SetInt(SaveKeys.SpeedUpItems, 2);
        host.Tap(Key.Space);
        host.RunSeconds(0.5f);
        host.Tap(Key.Escape);
        host.Tap(Key.Down); // shows the ring in the pause panel
        Assert.True(Focus.Visible);
        host.Tap(Key.Escape);
        host.RunFrames(2);
        Assert.False(Focus.Visible);

        // The arrows, the items and the pause all have keys of their own: the ring has nowhere to go in
        // play, and Space (which started the run) presses nothing.
        foreach (var key in new[] { Key.Tab, Key.Tab, Key.Space, Key.Space, Key.Enter })
        {
            host.Tap(key);
            Assert.False(Focus.Visible, $"{key} showed the ring on {Focus.Current?.Name}");
        }
        Assert.Equal(1f, Time.Scale);
        Assert.Equal(2, host.Prefs.GetInt(SaveKeys.InvincibleItems));
        Assert.Equal(2, host.Prefs.GetInt(SaveKeys.SpeedUpItems));
    }

    [Fact]
    public void Far_from_the_origin_the_world_moves_back_and_the_run_goes_on()
    {
        var (host, game) = Run();
        host.Click("StartButton");
        host.RunFrames(2);
        var character = game.activeCharacter!;
        float shift = 2000.5f + character.Transform.Position.Z;
        // Carry the whole run down the board as if it had been walked.
        foreach (var p in game.onScreenPatterns) p.Transform.Position -= new Vector3(0, 0, shift); // the character stands on one
        game.cameraTarget!.Transform.Position -= new Vector3(0, 0, shift);
        Camera.Main!.Transform.Position -= new Vector3(0, 0, shift);
        game.stream!.newPatternStartZ -= shift / PatternSettings.tiledSize;
        game.characterInitialPosition -= shift;
        var onBoard = character.Transform.Position - game.onScreenPatterns[0].Transform.Position;
        int score = game.score;
        host.RunFrames(2);
        Assert.InRange(character.Transform.Position.Z, -5f, 5f);
        Assert.Equal(onBoard, character.Transform.Position - game.onScreenPatterns[0].Transform.Position);
        Assert.Equal(score, game.score);
        var seen = Camera.Main.WorldToViewport(character.Transform.Position);
        Assert.InRange(seen.X, 0f, 1f);
        Assert.InRange(seen.Y, 0f, 1f);
        host.RunSeconds(1f);
        Assert.False(GameManager.instance!.gameOver);
    }

    [Fact]
    public void Going_home_from_the_pause_panel_leaves_nothing_frozen()
    {
        var (host, game) = Run();
        host.Click("StartButton");
        host.RunFrames(2);
        host.Click("PauseButton");
        host.RunFrames(1);
        host.Click("PauseHomeButton");
        host.RunFrames(1);
        Assert.True(host.Find("ReturnPanel")!.ActiveSelf);
        host.Click("ReturnYes");
        host.RunFrames(2);
        Assert.Equal("Main", Scenes.Current);
        Assert.Equal(1f, Time.Scale);
        Assert.False(GameManager.instance!.gameOver);
    }
}
