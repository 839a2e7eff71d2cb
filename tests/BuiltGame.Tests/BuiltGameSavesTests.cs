using System.Text.Json;

namespace Quor.Tests;

/// <summary>
/// The built game, in its own windows on a virtual screen, and what it does with a data folder's saves.
/// Each test has a screen and a data folder of its own; the long ones are classes of their own, so
/// that they run side by side.
/// </summary>
public abstract class BuiltGameSaves : IDisposable
{
    protected readonly string data = Directory.CreateTempSubdirectory("quor-saves-").FullName;
    private protected readonly XvfbScreen screen = XvfbScreen.Start();
    private readonly List<RunningGame> games = new();

    public void Dispose()
    {
        foreach (var game in games) game.Dispose();
        screen.Dispose();
        Directory.Delete(data, recursive: true);
    }

    protected string Prefs => Path.Combine(data, "prefs.json");

    protected int Saved(string key) =>
        JsonDocument.Parse(File.ReadAllText(Prefs)).RootElement.GetProperty("ints").TryGetProperty(key, out var v) ? v.GetInt32() : 0;

    /// <summary>A short endless run, its best and its leaderboard entry kept as the window closes; returns the game it was.</summary>
    private protected RunningGame PlayAShortRunAndClose()
    {
        var game = Start("--scene", "Game1", "--seed", "1");
        game.WaitForWindow();
        game.WaitFor("Loading Patterns"); // the run is being laid
        Thread.Sleep(1000);
        screen.Xdotool("key", "space");
        for (int step = 0; step < 5; step++)
        {
            Thread.Sleep(450);
            screen.Xdotool("key", "Left");
        }
        Thread.Sleep(600);
        Assert.Equal(0, game.Close());
        return game;
    }

    private protected RunningGame Start(params string[] args)
    {
        var game = new RunningGame(screen, ["--data-dir", data, "--mute", .. args]);
        games.Add(game);
        return game;
    }
}

public sealed class SecondCopyTests : BuiltGameSaves
{
    [Fact]
    public void A_second_copy_plays_says_in_the_players_language_that_it_saves_nothing_and_the_first_still_saves()
    {
        File.WriteAllText(Prefs, "{\"ints\":{\"GOLD\":150},\"floats\":{},\"strings\":{\"language\":\"en\"}}");
        var first = Start();
        Assert.True(SpinWait.SpinUntil(() => File.Exists(Prefs + ".lock") || first.HasExited, TimeSpan.FromSeconds(30)) &&
            !first.HasExited, $"the first copy never took the saves:\n{first.Said}");
        first.WaitFor("load video ad"); // in its menu, which stores the chosen hero as it opens

        var second = Start();
        second.WaitFor("Notice on screen: The game is open in another window: nothing here is saved.");
        // Through its splash into its menu, which would store the hero too, and a moment for a save to land.
        second.WaitFor("load video ad");
        second.KeepsRunningFor(1.5);

        var saved = File.GetLastWriteTimeUtc(Prefs);
        Assert.Equal(0, second.Stop());
        Assert.Equal(saved, File.GetLastWriteTimeUtc(Prefs));
        Assert.False(first.HasExited, $"the first copy ended:\n{first.Said}");
        Assert.Equal(0, first.Stop()); // it keeps the saves as it closes
        Assert.True(File.GetLastWriteTimeUtc(Prefs) > saved, "the first copy did not save");
        Assert.Equal(150, Saved("GOLD"));
        Assert.DoesNotContain("[Error]", first.Said + second.Said, StringComparison.Ordinal);
    }
}

public sealed class BuiltGameSavesTests : BuiltGameSaves
{
    [Fact]
    public void A_damaged_save_comes_back_from_its_backup_and_the_notice_says_where_the_damaged_file_went()
    {
        File.WriteAllText(Prefs + ".1", "{\"ints\":{\"GOLD\":777},\"floats\":{},\"strings\":{\"language\":\"en\"}}");
        File.WriteAllText(Prefs, "{\"ints\":{\"GOLD\":7"); // cut off by a crash of the disk, say

        var game = Start();
        var notice = game.WaitFor("Notice on screen:");
        var place = game.WaitFor("");
        var aside = Assert.Single(Directory.GetFiles(data, "prefs.json.corrupt-*"));
        Assert.StartsWith("[Info] Notice on screen: The save was damaged", notice, StringComparison.Ordinal);
        Assert.Equal(aside, place.TrimEnd()); // the damaged file's place, on a line of its own

        game.WaitFor("Start-up:"); // its first frame: from here on an ending is heard
        Assert.Equal(0, game.Stop());
        Assert.Equal(777, Saved("GOLD"));
    }

    [Fact]
    public void Closing_the_window_in_the_middle_of_a_run_keeps_the_distance_on_the_leaderboard()
    {
        PlayAShortRunAndClose();
        Assert.InRange(Saved("j_score0"), 1, 20);
        Assert.Equal(Saved("j_score0"), Saved("GAME1_Highscore"));
    }
}

public sealed class ReplayWatchTests : BuiltGameSaves
{
    private static string Ints(string prefs) =>
        System.Text.Json.JsonDocument.Parse(File.ReadAllText(prefs)).RootElement.GetProperty("ints").GetRawText();

    private void Click(int x, int y)
    {
        screen.Xdotool("mousemove", x.ToString(System.Globalization.CultureInfo.InvariantCulture), y.ToString(System.Globalization.CultureInfo.InvariantCulture));
        screen.Xdotool("mousedown", "1");
        Thread.Sleep(100);
        screen.Xdotool("mouseup", "1");
    }

    [Fact]
    public void Watch_on_the_scores_plays_the_best_run_and_Escape_brings_the_menu_back_with_the_saves_untouched()
    {
        // The short run is the best, and its record is kept.
        var run = PlayAShortRunAndClose();
        Assert.Contains("The best run (", run.Said, StringComparison.Ordinal);
        var prefs = Path.Combine(data, "prefs.json");
        var saves = Ints(prefs);

        var menu = Start();
        menu.WaitFor("load video ad"); // the menu, after the splash
        Thread.Sleep(2000); // past its opening fade
        Click(845, 50); // the scores
        Thread.Sleep(1000);
        Click(532, 336); // watch, on the best row of the endless tab
        menu.WaitFor("Watching the best run");
        menu.WaitFor("Loading Patterns");
        Thread.Sleep(3000);
        screen.Xdotool("key", "Escape");
        menu.WaitFor("The replay is over");
        menu.KeepsRunningFor(2);
        Assert.Equal(0, menu.Close());
        // The menu stores the chosen hero as it opens; the gold, the items, the bests and the lists are as they were.
        Assert.Equal(saves, Ints(prefs));
        Assert.DoesNotContain("[Error]", run.Said + menu.Said, StringComparison.Ordinal);
    }
}
