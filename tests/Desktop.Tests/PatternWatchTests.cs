using Quor.Desktop;
using Quor.Platform;

namespace Quor.Tests;

/// <summary>
/// The author's loop without a window: the endless run laid from one pattern file and its joins, a
/// broken save told at its lines while the run goes on, a mended save played at once.
/// </summary>
public sealed class PatternWatchTests : IDisposable
{
    private const string Ring = """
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
        PatternLoader.drawOnly = null;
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
    [InlineData("a folder", "could not be read")]
    [InlineData("too large", "MiB")]
    [InlineData("not text", "")]
    public void A_file_that_is_not_a_readable_piece_is_told_at_its_name_and_nothing_starts(string what, string told)
    {
        var path = Path.Combine(folder, "Odd.pattern");
        switch (what)
        {
            case "a folder": Directory.CreateDirectory(path); break;
            case "too large": System.IO.File.WriteAllText(path, "type: Easy\n" + new string('#', Resources.MaxTextBytes)); break;
            default: System.IO.File.WriteAllBytes(path, Enumerable.Range(0, 4096).Select(i => (byte)(i * 7919 % 251)).ToArray()); break;
        }
        var watch = new PatternWatch(path);
        Assert.False(watch.Load(host.Engine));
        Assert.NotEmpty(watch.Errors);
        Assert.All(watch.Errors.Take(PatternWatch.ErrorsShown), e => Assert.StartsWith(watch.Name + ":", e, StringComparison.Ordinal));
        Assert.Contains(told, watch.Errors[0], StringComparison.Ordinal);
        Assert.Null(watch.Piece);
        Assert.Null(PatternLoader.drawOnly);
        Assert.NotEqual("Game1", host.Scene.Name);
    }
}
