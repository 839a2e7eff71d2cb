/*
 * Plays the daily run on separate headless installs and checks that the date alone decides the
 * board, and that attempts and bests are kept per day and apart from the endless run. EnterDaily
 * sets the clock, opens the menu and starts the mode; FirstPieces then reads the board as a list
 * of piece names that two installs can compare. Other tests set a score by hand, stand until the
 * run is lost and read the results from DailyRun, the saves and the labels. The clock override is
 * static, so each test sets what it needs and Dispose clears it.
 */
using System.Globalization;
using Quor.Platform;
using static Quor.Tests.EndlessRunTests;

namespace Quor.Tests;

/// <summary>The daily run: one board a day for everyone, its own attempts and bests, apart from the endless run's.</summary>
public sealed class DailyRunTests : IDisposable
{
    private static readonly DateTime Morning = new(2026, 12, 26, 9, 30, 0);
    /// <summary>
    /// A day is an int made of the digits of year, month and day, so Day + 1 is the next day as
    /// long as Morning is not the last of its month.
    /// </summary>
    private static readonly int Day = DailyRun.DayOf(Morning);

    public void Dispose() => SystemInfo.NowOverride = null;

    /// <summary>
    /// A fresh folder for each call keeps installs apart; handing the same path to a second host
    /// stands for a relaunch with the old saves.
    /// </summary>
    private static string NewPrefs() => Path.Combine(Path.GetTempPath(), "quor-tests", Guid.NewGuid().ToString("N"), "prefs.json");

    /// <summary>An install (its own saves, its own seed) that opens the menu at <paramref name="now"/> and picks the daily run.</summary>
    private static (HeadlessHost host, Game1 game) EnterDaily(DateTime now, int seed, string? prefs = null, int gold = 0)
    {
        // The clock is set before the menu opens, as the day of the run is taken from it.
        SystemInfo.NowOverride = now;
        var host = new HeadlessHost(prefs ?? NewPrefs(), seed);
        Config.ForceLocale(Config.LOCALE_CN);
        if (gold > 0) host.Prefs.SetInt(SaveKeys.Gold, gold);
        host.LoadScene("Main");
        host.RunFrames(1);
        host.Click("DailyButton");
        host.RunFrames(1);
        Assert.Equal("Game1", Scenes.Current);
        return (host, host.Find("Game1")!.Get<Game1>()!);
    }

    /// <summary>The first <paramref name="count"/> pieces the run lays, in order, laid ahead without walking; <paramref name="meddle"/> runs every frame.</summary>
    private static string[] FirstPieces(HeadlessHost host, Game1 game, int count, Action? meddle = null)
    {
        // With so great a spawn distance the run keeps laying pieces although nobody walks. Each
        // frame adds the pieces not seen before, compared as objects, since two pieces may share a
        // name. The loop gives up after 200 frames, so the result can be shorter than asked.
        game.patternSpawnDistance = 100_000f;
        var laid = new List<SceneObject>();
        for (int frame = 0; laid.Count < count && frame < 200; frame++)
        {
            meddle?.Invoke();
            host.RunFrames(1);
            laid.AddRange(game.onScreenPatterns.Where(p => !laid.Contains(p)));
        }
        // One frame can lay several pieces, so the surplus is cut off to make the lists
        // comparable.
        return laid.Take(count).Select(p => p.Name).ToArray();
    }

    [Fact]
    public void The_same_date_lays_the_same_first_20_pieces_on_two_installs_and_the_next_day_lays_others()
    {
        var (first, firstGame) = EnterDaily(Morning, seed: 3);
        var today = FirstPieces(first, firstGame, 20);
        Assert.Equal(20, today.Length);

        // Another install, seeded otherwise, late that evening, whose player starts at once, and
        // whose enemies and effects draw from the shared generator all along.
        var (second, secondGame) = EnterDaily(Morning.Date.AddHours(23.9), seed: 9181);
        second.Click("StartButton");
        Assert.Equal(today, FirstPieces(second, secondGame, 20, () => Rng.Range(0, 100)));

        var (next, nextGame) = EnterDaily(Morning.AddDays(1), seed: 3);
        var tomorrow = FirstPieces(next, nextGame, 20);
        Assert.NotEqual(today, tomorrow);
        // Pieces are compared place by place, and at least 5 of the 20 must differ, because a
        // single changed piece would already satisfy the check above.
        Assert.True(today.Zip(tomorrow).Count(p => p.First != p.Second) >= 5, "the next day's board is nearly the same");
    }

    [Fact]
    public void Each_start_is_one_attempt_a_continue_stays_in_it_and_the_days_best_never_reaches_the_endless_board()
    {
        var prefs = NewPrefs();
        var (host, game) = EnterDaily(Morning, seed: 3, prefs, gold: 1000);
        host.RunFrames(1);
        // The label names the attempt about to be made, so it reads 1 before the start button has
        // been pressed.
        Assert.Equal("今日挑战 · 第1次", host.Find("DailyText")!.Get<Label>()!.text);
        host.Click("StartButton");
        game.score = 120;
        StandUntilLost(host, game);
        Assert.Equal((1, 120), (DailyRun.AttemptsOn(Day), DailyRun.BestOn(Day)));
        Assert.Equal("今日最高: 120", host.Find("BestScoreText")!.Get<Label>()!.text);

        host.Click("ResumeButton"); // the same attempt goes on
        host.RunFrames(2);
        // After a continue the view waits for the first step, so without this press the character
        // could stand there and not be lost.
        host.Press("LeftButton");
        host.RunFrames(1);
        host.Release("LeftButton");
        game.score = 150;
        StandUntilLost(host, game);
        Assert.Equal((1, 150), (DailyRun.AttemptsOn(Day), DailyRun.BestOn(Day)));
        Assert.True(host.Find("NewRecord")!.ActiveSelf, "beating the day's best is a new record");

        host.Click("RestartButton"); // a new start on the same board
        host.RunFrames(2);
        // The restart loads the scene anew, so the run has to be looked up again before its score
        // is set.
        game = host.Find("Game1")!.Get<Game1>()!;
        host.Click("StartButton");
        host.RunFrames(1);
        Assert.Equal("今日挑战 · 第2次", host.Find("DailyText")!.Get<Label>()!.text);
        game.score = 80;
        StandUntilLost(host, game);
        // The lower result of 80 adds an attempt but leaves the best at 150.
        Assert.Equal((2, 150), (DailyRun.AttemptsOn(Day), DailyRun.BestOn(Day)));
        Assert.False(host.Find("NewRecord")!.ActiveSelf);

        // Nothing of it is the endless run's: not its best, not its leaderboard, not its label.
        Assert.Equal(0, host.Prefs.GetInt(SaveKeys.Game1Highscore));
        Assert.All(Enumerable.Range(0, 5), i => Assert.Equal(0, host.Prefs.GetInt(SaveKeys.EndlessBoard + i.ToString(CultureInfo.InvariantCulture))));

        // The next day starts with no attempt, and the list keeps both days, newest first, after a relaunch.
        host.Click("HomeButton");
        host.RunFrames(2);
        var (later, laterGame) = EnterDaily(Morning.AddDays(1), seed: 5, prefs);
        later.RunFrames(1);
        Assert.Equal("今日挑战 · 第1次", later.Find("DailyText")!.Get<Label>()!.text);
        later.Click("StartButton");
        laterGame.score = 60;
        StandUntilLost(later, laterGame);
        Assert.Equal([(Day + 1, 60), (Day, 150)], DailyRun.Days());
        // Attempts are kept for the latest day alone: the earlier day reads 0 although two were
        // made, while its best is still listed.
        Assert.Equal((1, 0), (DailyRun.AttemptsOn(Day + 1), DailyRun.AttemptsOn(Day)));
    }

    [Fact]
    public void The_keyboard_ring_reaches_the_daily_button_and_Enter_there_opens_the_days_board()
    {
        SystemInfo.NowOverride = Morning;
        var host = Fixture.Host();
        host.LoadScene("Main");
        host.RunFrames(1);
        // The limit of 30 presses ends the search if the ring does not reach the button, and the
        // next check then fails.
        for (int i = 0; i < 30 && Focus.Current?.Name != "DailyButton"; i++) host.Tap(Key.Tab);
        Assert.Equal("DailyButton", Focus.Current?.Name);
        host.Tap(Key.Enter);
        host.RunFrames(1);
        Assert.Equal("Game1", Scenes.Current);
        Assert.Equal(Day, host.Find("Game1")!.Get<Game1>()!.dailyDay);
    }

    [Fact]
    public void The_ordinary_endless_run_keeps_its_own_best_and_shows_no_daily_label()
    {
        var (host, game) = Run(gold: 0);
        Assert.False(host.Find("DailyText")!.ActiveSelf);
        host.Click("StartButton");
        game.score = 42;
        StandUntilLost(host, game);
        Assert.Equal(42, host.Prefs.GetInt(SaveKeys.Game1Highscore));
        Assert.Empty(DailyRun.Days());
    }

    [Fact]
    public void The_scores_panels_daily_tab_shows_each_days_best_by_its_date_today_first_and_todays_attempts()
    {
        SystemInfo.NowOverride = Morning;
        var host = Fixture.Host();
        // Results and attempts are entered before the menu loads, in place of playing them. Two
        // days fill two rows, so the third shows the empty mark and no date.
        DailyRun.Enter(Day, 150);
        DailyRun.Enter(20261220, 75);
        DailyRun.CountAttempt(Day);
        DailyRun.CountAttempt(Day);
        host.LoadScene("Main");
        host.RunFrames(1);
        string Text(string row, string part) => host.Find(row)!.Transform.FindChild(part)!.SceneObject.Get<Label>()!.text;

        host.Click("ScoresButton");
        host.RunFrames(1);
        host.Click("DailyTab");
        host.RunFrames(1);
        Assert.Equal([("今天", "150  米"), ("2026-12-20", "75  米"), ("", shopGlod.EmptyRank)],
            new[] { "Rank1", "Rank2", "Rank3" }.Select(r => (Text(r, "Day"), Text(r, "Value"))));
        Assert.Equal("今日已挑战 2 次", host.Find("DailyAttempts")!.Get<Label>()!.text);
        Assert.True(host.Find("DailyAttempts")!.ActiveInHierarchy);

        // The endless tab is the endless run's alone: no days, no attempts, none of the daily results.
        host.Click("EndlessTab");
        host.RunFrames(1);
        Assert.Equal(("", shopGlod.EmptyRank), (Text("Rank1", "Day"), Text("Rank1", "Value")));
        Assert.False(host.Find("DailyAttempts")!.ActiveInHierarchy);
    }

    [Fact]
    public void The_list_keeps_the_five_newest_days_each_at_its_best_and_leaves_out_damaged_entries()
    {
        var host = Fixture.Host();
        // A day and its best are stored under the same index, so each damaged entry is planted as
        // a pair before the list is first used.
        host.Prefs.SetInt(SaveKeys.DailyDays + "0", 20261399); // no such date
        host.Prefs.SetInt(SaveKeys.DailyBests + "0", 500);
        host.Prefs.SetInt(SaveKeys.DailyDays + "1", 20261201);
        host.Prefs.SetInt(SaveKeys.DailyBests + "1", 2_000_000); // no run reaches that
        // The first five days fill the list. The day ending in 19 is older than all of them and is
        // dropped despite its 99, the second result for 22 does not lower the 90, and 25 pushes
        // out 20, now the oldest.
        foreach (var (day, result) in new[] { (20261220, 30), (20261224, 70), (20261221, 10), (20261222, 90), (20261223, 40), (20261219, 99), (20261222, 50), (20261225, 5) })
            DailyRun.Enter(day, result);
        Assert.Equal([(20261225, 5), (20261224, 70), (20261223, 40), (20261222, 90), (20261221, 10)], DailyRun.Days());
    }
}
