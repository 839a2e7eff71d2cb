using Quor.Platform;

namespace Quor.Tests;

/// <summary>
/// A board setting written under the name the mode gives it, before the scene starts, is the one the
/// component that lays the board goes by: it lives in one place only.
/// </summary>
public class ModeSettingsTests
{
    private static void Write(object owner, string member, int value) =>
        owner.GetType().GetProperty(member)!.SetValue(owner, value);

    [Theory]
    // The second endless piece comes from the first tier not used up (the Start piece is the first).
    [InlineData(nameof(Game1.numberOfEasyPatterns), 0, "Medium")]
    [InlineData(nameof(Game1.numberOfEasyPatterns), 5, "Easy")]
    public void The_endless_stream_draws_its_tiers_by_the_counts_written_on_the_run(string member, int value, string second)
    {
        var host = Fixture.Host();
        host.LoadScene("Game1");
        PatternLoader.instance!.patternLocation = FloorsFixture.Library();
        var game = host.Find("Game1")!.Get<Game1>()!;
        Write(game, member, value);
        game.patternSpawnDistance = 100_000f;
        for (int frame = 0; game.onScreenPatterns.Count < 2 && frame < 200; frame++) host.RunFrames(1);
        Assert.Equal(["Start", second], game.onScreenPatterns.Take(2).Select(p => p.Name));
    }

    [Theory]
    // Start 5 rows, middles 7, End 5: middles are added until the board is at least as long as asked.
    [InlineData(1, 10)]
    [InlineData(13, 24)]
    [InlineData(20, 31)]
    public void The_chapter_board_is_as_long_as_the_length_written_on_its_builder(int minBoardLength, int rows)
    {
        var host = Fixture.Host();
        host.LoadScene("Game2");
        PatternLoader.instance!.patternLocation = FloorsFixture.Library();
        var board = host.Find("BoardManager")!.Get<BoardManager>()!;
        Write(board, nameof(BoardManager.minBoardLength), minBoardLength);
        host.RunSeconds(1.05f);
        Assert.Equal(rows, Math.Abs(board.newPatternStartZ));
        Assert.Equal(minBoardLength, board.recipe.minBoardLength);
    }
}
