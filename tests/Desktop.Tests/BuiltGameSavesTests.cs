/*
 * Starts the built game as a separate process on a temporary data folder and checks what becomes
 * of prefs.json there. Each test writes the save files by hand, calls Start, waits for a file or a
 * line in the game's log, and reads the saves back after Stop has returned. The log is the game's
 * error stream, gathered in the background by RunningGame and read through Errors. Dispose kills
 * what a failed test left running and then removes the folder.
 */
using System.Diagnostics;
using System.Text;

namespace Quor.Tests;

/// <summary>The built game, in its own windows on the virtual screen, and what it does with a data folder's saves.</summary>
public sealed class BuiltGameSavesTests : IDisposable
{
    private readonly string data = Directory.CreateTempSubdirectory("quor-saves-").FullName;
    private readonly List<RunningGame> games = new();

    public void Dispose()
    {
        foreach (var game in games) game.Dispose();
        Directory.Delete(data, recursive: true);
    }

    [Fact]
    public void A_second_copy_plays_says_in_the_players_language_that_it_saves_nothing_and_the_first_still_saves()
    {
        var prefs = Path.Combine(data, "prefs.json");
        File.WriteAllText(prefs, "{\"ints\":{\"GOLD\":150},\"floats\":{},\"strings\":{\"language\":\"en\"}}");
        var first = Start();
        // The wait also ends when the game exits, so an early crash fails at once with its log
        // instead of using up the 30 seconds; the second half of the condition then tells the two
        // cases apart.
        Assert.True(SpinWait.SpinUntil(() => File.Exists(prefs + ".lock") || first.Process.HasExited, TimeSpan.FromSeconds(30)) &&
            !first.Process.HasExited, $"the first copy never took the saves:\n{first.Errors}");
        Thread.Sleep(3000);

        var second = Start();
        Thread.Sleep(8000);
        Assert.False(second.Process.HasExited, $"the second copy ended ({second.ExitCode()}):\n{second.Errors}");
        Assert.Contains("Notice on screen: The game is open in another window: nothing here is saved.", second.Errors, StringComparison.Ordinal);

        // Taken while both copies are open. The time must be unchanged once the second copy has
        // closed, and later once the first has, which pins the one write on the first copy.
        var saved = File.GetLastWriteTimeUtc(prefs);
        Assert.Equal(0, second.Stop());
        Assert.Equal(saved, File.GetLastWriteTimeUtc(prefs));
        Assert.False(first.Process.HasExited, $"the first copy ended:\n{first.Errors}");
        Assert.Equal(0, first.Stop()); // it keeps the saves as it closes
        Assert.True(File.GetLastWriteTimeUtc(prefs) > saved, "the first copy did not save");
        Assert.Equal(150, System.Text.Json.JsonDocument.Parse(File.ReadAllText(prefs)).RootElement.GetProperty("ints").GetProperty("GOLD").GetInt32());
        // Stop has waited for the end of each log, so both texts are complete here.
        Assert.DoesNotContain("[Error]", first.Errors + second.Errors, StringComparison.Ordinal);
    }

    [Fact]
    public void A_damaged_save_comes_back_from_its_backup_and_the_notice_says_where_the_damaged_file_went()
    {
        var prefs = Path.Combine(data, "prefs.json");
        File.WriteAllText(prefs + ".1", "{\"ints\":{\"GOLD\":777},\"floats\":{},\"strings\":{\"language\":\"en\"}}");
        // The text breaks off inside the number, so it cannot be parsed as JSON, while the backup
        // above is whole.
        File.WriteAllText(prefs, "{\"ints\":{\"GOLD\":7"); // cut off by a crash of the disk, say

        var game = Start();
        Assert.True(SpinWait.SpinUntil(() => game.Errors.Contains("Notice on screen:", StringComparison.Ordinal), TimeSpan.FromSeconds(30)),
            $"no notice:\n{game.Errors}");
        var aside = Assert.Single(Directory.GetFiles(data, "prefs.json.corrupt-*"));
        // The notice takes two lines of the log. Lines logged before it are skipped, then the
        // message and the path below it are kept.
        var notice = game.Errors.Split('\n').SkipWhile(l => !l.Contains("Notice on screen:", StringComparison.Ordinal)).Take(2).ToArray();
        Assert.StartsWith("[Info] Notice on screen: The save was damaged", notice[0], StringComparison.Ordinal);
        Assert.Equal(aside, notice[1].TrimEnd()); // the damaged file's place, on a line of its own

        Thread.Sleep(3000); // into its frames, where an ending is heard
        Assert.Equal(0, game.Stop());
        // 777 stands only in the backup, so finding it in prefs.json shows that the backup was
        // restored and outlived the closing.
        Assert.Equal(777, System.Text.Json.JsonDocument.Parse(File.ReadAllText(prefs)).RootElement.GetProperty("ints").GetProperty("GOLD").GetInt32());
    }

    private RunningGame Start()
    {
        var game = new RunningGame("--data-dir", data, "--mute");
        // Listed before the test goes on, so Dispose reaches the game even when an assertion
        // throws.
        games.Add(game);
        return game;
    }

    /// <summary>The built game started as a player starts it, its log collected as it goes.</summary>
    private sealed class RunningGame : IDisposable
    {
        private readonly StringBuilder errors = new();

        public RunningGame(params string[] args)
        {
            // The dotnet command line sets this variable to its own executable; when it is unset
            // or empty, dotnet is looked up on the PATH.
            var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
            var start = new ProcessStartInfo(dotnet)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Quor.Desktop.dll"));
            foreach (var a in args) start.ArgumentList.Add(a);
            Process = new Process { StartInfo = start };
            Process.ErrorDataReceived += (_, e) =>
            {
                // The handler runs on another thread than the test, hence the lock shared with
                // Errors. At the end of the stream e.Data is null, which adds just an empty line.
                lock (errors) errors.AppendLine(e.Data);
            };
            // The output is thrown away but still has to be read: a redirected pipe that nobody
            // empties fills up and blocks the game.
            Process.OutputDataReceived += (_, _) => { };
            Process.Start();
            Process.BeginErrorReadLine();
            Process.BeginOutputReadLine();
        }

        public Process Process { get; }

        public string Errors
        {
            get
            {
                lock (errors) return errors.ToString();
            }
        }

        public string ExitCode() => Process.HasExited ? Process.ExitCode.ToString(System.Globalization.CultureInfo.InvariantCulture) : "running";

        /// <summary>Asks the game to end the way a logout does (SIGTERM) and returns its exit status.</summary>
        public int Stop()
        {
            using (var kill = Process.Start("kill", ["-TERM", Process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])) kill.WaitForExit();
            // A wait with a timeout can return before the redirected text has all been handled, so
            // a wait without one follows it.
            Assert.True(Process.WaitForExit(20_000), "the game did not end when asked");
            Process.WaitForExit(); // the rest of its log
            return Process.ExitCode;
        }

        public void Dispose()
        {
            if (!Process.HasExited) Process.Kill();
            Process.Dispose();
        }
    }
}
