/*
 * Checks what runs write to the five-rank lists and the separate best scores when they are lost,
 * continued, left through the pause or cut off by closing the game. Most tests set the score,
 * level or floor directly instead of playing that far, end the run through the game's own buttons
 * or StandUntilLost, and compare the stored ranks. SetBoard fills a list beforehand where the
 * place of a new entry matters, and Board reads it back from the saves.
 */
using System.Globalization;
using Quor.Platform;
using static Quor.Tests.EndlessRunTests;

namespace Quor.Tests;

/// <summary>What a run leaves on the leaderboards and in the bests: once, its best, however it ends.</summary>
public sealed class RunRecordTests
{
    private static int[] Board(HeadlessHost host, string prefix) =>
        Enumerable.Range(0, 5).Select(i => host.Prefs.GetInt(prefix + i.ToString(CultureInfo.InvariantCulture))).ToArray();

    /// <summary>
    /// Ranks are written as given, so callers list them best first; passing fewer than five leaves
    /// the rest as they were.
    /// </summary>
    private static void SetBoard(HeadlessHost host, string prefix, params int[] ranks)
    {
        for (int i = 0; i < ranks.Length; i++) host.Prefs.SetInt(prefix + i.ToString(CultureInfo.InvariantCulture), ranks[i]);
    }

    /// <summary>The pause panel's way home, confirmed on the return panel.</summary>
    private static void LeaveThroughThePause(HeadlessHost host)
    {
        // Each panel gets a frame to open before its button is clicked. Callers read the saves
        // only after the menu is confirmed as the current scene.
        host.Click("PauseButton");
        host.RunFrames(1);
        host.Click("PauseHomeButton");
        host.RunFrames(1);
        host.Click("ReturnYes");
        host.RunFrames(2);
        Assert.Equal("Main", Scenes.Current);
    }

    /// <summary>Continues for gold, then one step ahead: after a continue the run waits for an arrow.</summary>
    private static void ContinueAndGoOn(HeadlessHost host)
    {
        host.Click("ResumeButton");
        host.RunFrames(2);
        // Until an arrow is pressed the hero stands protected and the run waits, so StandUntilLost
        // after a continue depends on this step.
        host.Press("LeftButton");
        host.RunFrames(1);
        host.Release("LeftButton");
    }

    [Fact]
    public void An_endless_run_continued_twice_is_one_entry_on_the_leaderboard_its_best_and_going_home_adds_none()
    {
        var (host, game) = Run(gold: 1000);
        // With the list full, the first loss at 327 takes second place and pushes the 50 out.
        SetBoard(host, SaveKeys.EndlessBoard, 500, 300, 200, 100, 50);
        host.Click("StartButton");
        game.score = 327;
        StandUntilLost(host, game);
        Assert.Equal([500, 327, 300, 200, 100], Board(host, SaveKeys.EndlessBoard));

        ContinueAndGoOn(host);
        StandUntilLost(host, game); // lost again at the same distance
        ContinueAndGoOn(host);
        // The longer distance must replace the run's own 327. Counted as a second entry it would
        // give 500, 400, 327, 300, 200 instead.
        game.score = 400;
        StandUntilLost(host, game);
        Assert.Equal([500, 400, 300, 200, 100], Board(host, SaveKeys.EndlessBoard));
        // The best is a key of its own that SetBoard does not touch, which is why it holds 400
        // while the list is headed by 500.
        Assert.Equal(400, host.Prefs.GetInt(SaveKeys.Game1Highscore));

        host.Click("HomeButton");
        host.RunFrames(1);
        host.Click("ReturnYes");
        host.RunFrames(2);
        Assert.Equal([500, 400, 300, 200, 100], Board(host, SaveKeys.EndlessBoard));
    }

    [Fact]
    public void Leaving_an_endless_run_through_the_pause_records_its_distance_once()
    {
        var (host, game) = Run();
        host.Click("StartButton");
        game.score = 42;
        LeaveThroughThePause(host);

        Assert.Equal([42, 0, 0, 0, 0], Board(host, SaveKeys.EndlessBoard));
        Assert.Equal(42, host.Prefs.GetInt(SaveKeys.Game1Highscore));
        // The pause had stopped time, and leaving from it must set time going again for the menu.
        Assert.Equal(1f, Time.Scale);
    }

    [Fact]
    public void Leaving_a_chapter_through_the_pause_records_the_level_reached()
    {
        var host = Fixture.Host();
        host.LoadScene("Game2");
        host.RunFrames(1);
        GameManager.instance!.game2Level = 3;
        host.RunSeconds(1.05f); // the level's board is built
        LeaveThroughThePause(host);

        Assert.Equal([3, 0, 0, 0, 0], Board(host, SaveKeys.ChapterBoard));
        Assert.Equal(3, host.Prefs.GetInt(SaveKeys.Game2Highscore));
    }

    [Fact]
    public void Leaving_the_climb_through_the_pause_records_the_floor_reached_and_a_new_climb_enters_again()
    {
        var (host, game) = FloorsFixture.Climb();
        game.floor = 4;
        LeaveThroughThePause(host);
        Assert.Equal([4, 0, 0, 0, 0], Board(host, SaveKeys.FloorsBoard));
        Assert.Equal(4, host.Prefs.GetInt(SaveKeys.Game3Highscore));

        // The next climb is a run of its own, not a continue of the last.
        host.LoadScene("Game3");
        // The scene is loaded on the same host, not through FloorsFixture.Climb, so the first
        // climb's 4 is still stored. The floor is set only once the patterns are loaded, and the 2
        // then has to appear as a second entry beside the 4.
        PatternLoader.instance!.patternLocation = FloorsFixture.Library();
        game = host.Find("Game3")!.Get<Game3>()!;
        game.StartGame(); // the title's start
        host.RunUntil(() => game.patternsLoaded);
        game.floor = 2;
        LeaveThroughThePause(host);
        Assert.Equal([4, 2, 0, 0, 0], Board(host, SaveKeys.FloorsBoard));
    }

    [Fact]
    public void Closing_the_game_mid_run_records_what_the_run_reached_and_closing_after_its_end_adds_nothing()
    {
        var (host, game) = Run(gold: 1000);
        host.Click("StartButton");
        host.RunFrames(2);
        game.score = 42;
        host.Close();
        Assert.Equal([42, 0, 0, 0, 0], Board(host, SaveKeys.EndlessBoard));
        // A second store opened on the same file shows that closing wrote the best to disk and did
        // not just hold it in memory.
        Assert.Equal(42, new PreferenceStore(host.Prefs.FilePath).GetInt(SaveKeys.Game1Highscore)); // on disk

        (host, game) = Run();
        // This run has a host and saves of its own, so the earlier 42 is absent. Its loss already
        // records the 30, and closing must leave that single entry.
        host.Click("StartButton");
        game.score = 30;
        StandUntilLost(host, game);
        host.Close();
        Assert.Equal([30, 0, 0, 0, 0], Board(host, SaveKeys.EndlessBoard));
    }

    /// <summary>
    /// One start is not finite; the other is finite but puts the distance far beyond the int range
    /// of about 2.1 billion. In both cases the list and the best stay at 0.
    /// </summary>
    [Theory]
    [InlineData(float.PositiveInfinity)]
    [InlineData(1e12f)]
    public void A_distance_measured_from_a_start_gone_wrong_is_never_stored(float start)
    {
        var (host, game) = Run();
        host.Click("StartButton");
        host.RunFrames(2);
        game.characterInitialPosition = start;
        StandUntilLost(host, game);

        Assert.Equal([0, 0, 0, 0, 0], Board(host, SaveKeys.EndlessBoard));
        Assert.Equal(0, host.Prefs.GetInt(SaveKeys.Game1Highscore));
    }

    [Fact]
    public void Ranks_no_run_can_reach_read_as_empty_and_give_way_to_real_runs()
    {
        var host = Fixture.Host();
        SetBoard(host, SaveKeys.EndlessBoard, int.MaxValue, int.MaxValue, int.MaxValue, int.MaxValue, int.MaxValue);

        // All five ranks count as empty, so 12 takes the first place, and an int.MaxValue offered
        // as a new distance is turned away. Board reads the stored values themselves, so the four
        // zeros show that the old ranks have left the saves too.
        shopGlod.J_addNum(12);
        shopGlod.J_addNum(int.MaxValue);

        Assert.Equal([12, 0, 0, 0, 0], Board(host, SaveKeys.EndlessBoard));
    }
}
