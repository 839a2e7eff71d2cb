namespace Quor.Tests;

/// <summary>The built game: a run kept as the best, watched again from the scores, and Escape back to the menu.</summary>
public sealed class ReplayWatchTests : IDisposable
{
    private readonly string data = Directory.CreateTempSubdirectory("quor-replay-").FullName;
    private readonly XvfbScreen screen = XvfbScreen.Start();
    private readonly List<RunningGame> games = new();

    public void Dispose()
    {
        foreach (var game in games) game.Dispose();
        screen.Dispose();
        Directory.Delete(data, recursive: true);
    }

    private RunningGame Start(params string[] args)
    {
        var game = new RunningGame(screen, ["--data-dir", data, "--mute", "--lang", "en", .. args]);
        games.Add(game);
        return game;
    }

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
        // A short run, left by closing the window: its distance is the best, and its record is kept.
        var run = Start("--scene", "Game1", "--seed", "1");
        run.WaitForWindow();
        run.WaitFor("Loading Patterns");
        Thread.Sleep(1000);
        screen.Xdotool("key", "space");
        for (int step = 0; step < 5; step++)
        {
            Thread.Sleep(450);
            screen.Xdotool("key", "Left");
        }
        Thread.Sleep(600);
        Assert.Equal(0, run.Close());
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
