using Quor.Platform;

namespace Quor.Tests;

/// <summary>The best endless run, recorded as it is played and watched again from the scores.</summary>
public sealed class ReplayTests : IDisposable
{
    public void Dispose() => RunReplay.Current?.End();

    /// <summary>What a recorded run came to, read off the live game as it ended.</summary>
    private sealed record Played(string Prefs, int Score, int Gold, HarmKind Cause, int GoldHeld);

    // One run is recorded for all the tests; each plays on a copy of its saves.
    private static readonly Lazy<Played> recorded = new(RecordAScriptedRun);

    private static Played CopyOfTheRecordedRun()
    {
        var run = recorded.Value;
        var folder = Path.Combine(Path.GetTempPath(), "quor-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        foreach (var file in Directory.GetFiles(Path.GetDirectoryName(run.Prefs)!))
            if (!file.EndsWith(".lock", StringComparison.Ordinal)) File.Copy(file, Path.Combine(folder, Path.GetFileName(file)));
        return run with { Prefs = Path.Combine(folder, "prefs.json") };
    }

    /// <summary>
    /// An endless run played through its buttons by a fixed script — mostly ahead, now and then aside,
    /// the speed-up item once — continued once for gold and then played to its second end (here 18 m,
    /// 12 gold, left behind by the view), and left for the menu from the game-over menu.
    /// </summary>
    private static Played RecordAScriptedRun()
    {
        var host = Fixture.Host(seed: 2);
        host.Prefs.SetInt(SaveKeys.Gold, 1000);
        host.Prefs.SetInt(SaveKeys.SpeedUpItems, 1);
        host.LoadScene("Game1");
        host.RunFrames(1);
        var game = host.Find("Game1")!.Get<Game1>()!;
        host.Click("StartButton");
        host.RunFrames(1);
        var script = new Random(2);
        for (int life = 0; life < 2; life++)
        {
            for (int frame = 0; frame < 60 * 180 && !GameManager.instance!.gameOver; frame++)
            {
                if (frame == 90 && life == 0) host.Click("SpeedUpButton");
                if (frame % 12 == 0)
                {
                    int pick = script.Next(10);
                    var arrow = pick < 8 ? "LeftButton" : pick < 9 ? "UpButton" : "DownButton";
                    host.Press(arrow);
                    host.RunFrames(1);
                    host.Release(arrow);
                }
                host.RunFrames(1);
            }
            Assert.True(GameManager.instance!.gameOver);
            host.RunSeconds(3f);
            if (life == 0)
            {
                host.Click("ResumeButton");
                host.RunFrames(2);
            }
        }
        var (score, gold, cause) = (game.score, GameManager.instance!.runGold, game.endedBy);
        host.Click("HomeButton");
        host.RunFrames(1);
        host.Click("ReturnYes");
        host.RunFrames(2);
        Assert.Equal("Main", Scenes.Current);
        Assert.True(score > 0);
        return new Played(host.Prefs.FilePath, score, gold, cause, host.Prefs.GetInt(SaveKeys.Gold));
    }

    /// <summary>The game started again on the same saves, at its menu, with a seed of its own.</summary>
    private static HeadlessHost Menu(string prefs)
    {
        var host = new HeadlessHost(prefs, seed: 1234);
        Config.ForceLocale(Config.LOCALE_CN);
        host.LoadScene("Main");
        host.RunFrames(2);
        return host;
    }

    private static SceneObject WatchButton(HeadlessHost host)
    {
        host.Click("ScoresButton");
        host.RunFrames(2);
        return host.Find("WatchButton")!;
    }

    [Fact]
    public void The_best_run_watched_from_the_scores_plays_again_to_the_same_distance_gold_and_end_and_changes_no_save()
    {
        var run = CopyOfTheRecordedRun();
        var host = Menu(run.Prefs);
        var watch = WatchButton(host);
        Assert.True(watch.ActiveInHierarchy);
        var (saves, backup) = (File.ReadAllBytes(run.Prefs), File.ReadAllBytes(run.Prefs + ".1"));

        host.Click("WatchButton");
        host.RunFrames(2); // the endless scene, and its first frame
        Assert.Equal("Game1", Scenes.Current);
        var replay = RunReplay.Current!;
        var game = host.Find("Game1")!.Get<Game1>()!;
        host.RunUntil(() => replay.Finished, 60 * 60 * 8);
        Assert.True(replay.Finished);
        Assert.Equal(run.Score, game.score);
        Assert.Equal(run.Gold, GameManager.instance!.runGold);
        Assert.Equal(run.Cause, game.endedBy);

        host.Tap(Key.Escape);
        host.RunFrames(2);
        Assert.Equal("Main", Scenes.Current);
        Assert.Null(RunReplay.Current);
        // Neither the gold nor the item it used, the best, the list nor anything else was written.
        Assert.Equal(saves, File.ReadAllBytes(run.Prefs));
        Assert.Equal(backup, File.ReadAllBytes(run.Prefs + ".1"));
        Assert.Equal(run.GoldHeld, host.Prefs.GetInt(SaveKeys.Gold));
        Assert.Empty(host.Errors());
    }

    [Fact]
    public void A_run_recorded_on_other_boards_is_refused_with_its_notice_in_either_language()
    {
        var run = CopyOfTheRecordedRun();
        var path = Path.Combine(Path.GetDirectoryName(run.Prefs)!, "best-run.qrun");
        var record = RunRecord.Load(path)!;
        record.library = "boards of an older version";
        record.Save(path, record.frames.Count);

        var host = Menu(run.Prefs);
        Assert.True(WatchButton(host).ActiveInHierarchy);
        host.Click("WatchButton");
        host.RunFrames(2);
        Assert.Equal("Main", Scenes.Current);
        Assert.Null(RunReplay.Current);
        Assert.Contains(RunReplay.OtherBoardsNotice, HostActivity.ShownTexts);
        using (Language.Forced(Config.LOCALE_EN))
            Assert.Equal("This run was recorded on other boards and cannot be shown.", Config.GetLocalize(RunReplay.OtherBoardsNotice));
    }

    public static TheoryData<string> Damage => ["cut short", "one byte changed", "not a record", "empty"];

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_record_is_skipped_with_a_line_naming_its_file_and_the_scores_offer_no_watch(string damage)
    {
        var run = CopyOfTheRecordedRun();
        var path = Path.Combine(Path.GetDirectoryName(run.Prefs)!, "best-run.qrun");
        var bytes = File.ReadAllBytes(path);
        switch (damage)
        {
            case "cut short": bytes = bytes[..(bytes.Length * 2 / 3)]; break;
            case "one byte changed": bytes[bytes.Length / 2] ^= 0x5a; break;
            case "not a record": bytes = "{\"ints\":{}}"u8.ToArray(); break;
            default: bytes = []; break;
        }
        File.WriteAllBytes(path, bytes);

        var host = Menu(run.Prefs);
        Assert.False(WatchButton(host).ActiveInHierarchy);
        Assert.Contains(host.Logs, l => l.Level == LogLevel.Warning && l.Message.Contains(path, StringComparison.Ordinal));
        Assert.False(RunReplay.Watch(relaxedPace: false));
        Assert.Equal("Main", Scenes.Current);
        Assert.Empty(host.Errors());
    }
}
