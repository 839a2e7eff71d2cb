using Quor.Desktop;
using Quor.Platform;

namespace Quor.Tests;

/// <summary>
/// The author's loop without a window: the endless run laid from one pattern file and its joins, a
/// broken save told at its lines while the run goes on, a mended save played at once.
/// </summary>
public sealed class PatternWatchTests : IDisposable
{
    internal const string Ring = """
        # A ring of coins round a pillar.
        type: Easy

        legend:
        . = Tiles/Ground
        # = Tiles/Wall
        c = Tiles/Ground + Tiles/Coin

        grid:
        .......
        .ccccc.
        .c###c.
        .c#.#c.
        .ccccc.
        .......
        """;

    private readonly string folder = Path.Combine(Path.GetTempPath(), "quor-pattern-watch", Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost host;
    private double now;

    public PatternWatchTests()
    {
        Directory.CreateDirectory(folder);
        host = new HeadlessHost(Path.Combine(folder, "prefs.json"), seed: 7);
    }

    public void Dispose()
    {
        host.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    private string File(string text)
    {
        var path = Path.Combine(folder, "Mine.pattern");
        System.IO.File.WriteAllText(path, text);
        return path;
    }

    /// <summary>The pieces the run has laid, as "category name", oldest first.</summary>
    private List<string> Board() =>
        host.Find("Game1")!.Get<Game1>()!.onScreenPatterns.Select(p => $"{p.Get<Pattern>()!.type} {p.Name}").ToList();

    /// <summary>Lets the watch look at the file twice, as it does when a change has settled.</summary>
    private void Settle(PatternWatch watch)
    {
        for (int look = 0; look < 2; look++)
        {
            now += PatternWatch.LookEvery;
            watch.Poll(host.Engine, now);
            host.RunFrames(1);
        }
    }

    [Fact]
    public void A_piece_plays_alone_a_broken_save_keeps_the_run_and_tells_its_lines_and_a_mended_save_plays_at_once()
    {
        var path = File(Ring);
        var watch = new PatternWatch(path);
        Assert.True(watch.Load(host.Engine));
        host.RunFrames(30);
        var board = Board();
        Assert.True(board.Count >= 4, string.Join(", ", board));
        Assert.StartsWith("Start ", board[0], StringComparison.Ordinal); // a piece without a start mark stands behind one of the library's
        Assert.All(board.Skip(1), piece => Assert.Matches("^(Easy Mine|Connector .*)$", piece));
        Assert.Contains("Easy Mine", board);

        // A slip of the keyboard: the run goes on as it was, and the window has the file's lines.
        var scene = host.Scene;
        File(Ring.Replace("type: Easy", "type: Easyish").Replace(".c#.#c.", ".c#X#c."));
        now += PatternWatch.LookEvery;
        watch.Poll(host.Engine, now);
        Assert.Empty(watch.Errors); // not yet: a change is read once it has held still
        Settle(watch);
        Assert.Same(scene, host.Scene);
        Assert.Equal(board, Board());
        Assert.Equal([$"{watch.Name}:2:", $"{watch.Name}:13:"], watch.Errors.Select(e => e[..(e.IndexOf(':', watch.Name.Length + 1) + 1)]));

        // Mended, and made a harder piece: the run starts again on it.
        File(Ring.Replace("type: Easy", "type: Hard"));
        Settle(watch);
        host.RunFrames(30);
        Assert.NotSame(scene, host.Scene);
        Assert.Empty(watch.Errors);
        Assert.Contains("Hard Mine", Board());
        Assert.DoesNotContain("Easy Mine", Board());
    }

    [Theory]
    [InlineData("a folder", "is a folder, not a regular file")]
    [InlineData("a named pipe", "is a named pipe, not a regular file")]
    [InlineData("a link to a named pipe", "is a named pipe, not a regular file")]
    [InlineData("too large", "MiB")]
    [InlineData("a link to a file too large", "MiB")]
    [InlineData("not text", "is not text")]
    [InlineData("text with a NUL", "is not text")]
    public void A_file_that_is_not_a_readable_piece_is_told_at_its_name_and_nothing_starts(string what, string told)
    {
        var path = Path.Combine(folder, "Odd.pattern");
        var target = Path.Combine(folder, "target");
        var large = "type: Easy\n" + new string('#', Resources.MaxTextBytes);
        switch (what)
        {
            case "a folder": Directory.CreateDirectory(path); break;
            case "a named pipe": Fifo.Make(path); break;
            case "a link to a named pipe": Fifo.Make(target); System.IO.File.CreateSymbolicLink(path, target); break;
            case "too large": System.IO.File.WriteAllText(path, large); break;
            case "a link to a file too large": System.IO.File.WriteAllText(target, large); System.IO.File.CreateSymbolicLink(path, target); break;
            case "text with a NUL": System.IO.File.WriteAllText(path, Ring.Replace("type: Easy", "type: Easy\0")); break;
            default: System.IO.File.WriteAllBytes(path, Enumerable.Range(0, 4096).Select(i => (byte)(i * 7919 % 251)).ToArray()); break;
        }
        var watch = new PatternWatch(path);
        Assert.False(Fifo.Within(() => watch.Load(host.Engine)));
        Assert.NotEmpty(watch.Errors);
        Assert.All(watch.Errors.Take(PatternWatch.ErrorsShown), e => Assert.StartsWith(watch.Name + ":", e, StringComparison.Ordinal));
        Assert.Contains(told, watch.Errors[0], StringComparison.Ordinal);
        Assert.Null(watch.Piece);
        Assert.Null(PatternLoader.drawOnly);
        Assert.NotEqual("Game1", host.Scene.Name);
    }

    [Fact]
    public void A_link_is_followed_to_its_saves_and_a_named_pipe_swapped_in_for_it_is_told_until_the_next_save_plays()
    {
        var real = Path.Combine(folder, "Real.pattern");
        System.IO.File.WriteAllText(real, Ring);
        var path = Path.Combine(folder, "Mine.pattern");
        System.IO.File.CreateSymbolicLink(path, real); // the author named the link: what it points at is the piece
        var watch = new PatternWatch(path);
        Assert.True(watch.Load(host.Engine));
        host.RunFrames(30);
        Assert.Contains("Easy Mine", Board());
        System.IO.File.WriteAllText(real, Ring.Replace("type: Easy", "type: Medium")); // saved through the link
        Settle(watch);
        host.RunFrames(30);
        Assert.Contains("Medium Mine", Board());

        System.IO.File.Delete(path);
        Fifo.Make(path);
        Fifo.Within(() => Settle(watch));
        Assert.Contains("is a named pipe, not a regular file", Assert.Single(watch.Errors), StringComparison.Ordinal);
        Assert.Contains("Medium Mine", Board()); // the run goes on as it was

        System.IO.File.Delete(path);
        System.IO.File.WriteAllText(path, Ring.Replace("type: Easy", "type: Hard"));
        Settle(watch);
        host.RunFrames(30);
        Assert.Empty(watch.Errors);
        Assert.Contains("Hard Mine", Board());
    }
}

/// <summary>The author's loop in the built game, on a screen of its own.</summary>
public sealed class PatternWatchWindowTests
{
    [Fact]
    public void A_named_pipe_swapped_in_under_a_running_game_is_told_and_the_next_save_plays()
    {
        var folder = Path.Combine(Path.GetTempPath(), "quor-pattern-window", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, "Mine.pattern");
        File.WriteAllText(path, PatternWatchTests.Ring);
        try
        {
            using var screen = XvfbScreen.Start();
            using var game = new RunningGame(screen, "--pattern", path, "--data-dir", Path.Combine(folder, "data"), "--mute");
            game.WaitFor("loaded: the run starts again on it.");

            File.Delete(path);
            Fifo.Make(path);
            Assert.Contains("Mine.pattern:1: is a named pipe, not a regular file", game.WaitFor("[Error]", seconds: 15), StringComparison.Ordinal);

            // The frame loop went on: the next save plays, and the window still closes when asked.
            File.Delete(path);
            File.WriteAllText(path, PatternWatchTests.Ring.Replace("type: Easy", "type: Hard"));
            game.WaitFor("loaded: the run starts again on it.", seconds: 15);
            Assert.True(game.Close() == 0, game.Said);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}

/// <summary>Named pipes for the tests, and a limit on how long a step that must not wait for one may take.</summary>
internal static partial class Fifo
{
    public static void Make(string path) => Assert.Equal(0, mkfifo(path, 0b110_100_100));

    /// <summary>Runs <paramref name="step"/>, failing the test if it is still waiting (on a pipe) after a few seconds.</summary>
    public static T Within<T>(Func<T> step)
    {
        var run = Task.Run(step);
        Assert.True(run.Wait(TimeSpan.FromSeconds(5)), "it waited on the named pipe");
        return run.Result;
    }

    public static void Within(Action step) => Within(() => { step(); return 0; });

    [System.Runtime.InteropServices.LibraryImport("libc", StringMarshalling = System.Runtime.InteropServices.StringMarshalling.Utf8)]
    private static partial int mkfifo(string path, uint mode);
}
