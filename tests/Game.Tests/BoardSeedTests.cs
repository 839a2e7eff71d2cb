using Quor.Platform;

namespace Quor.Tests;

/// <summary>A seed replays the endless run's board, whatever else happens while it is laid.</summary>
public class BoardSeedTests
{
    /// <summary>The pieces the run lays in its first frames, with <paramref name="otherDraws"/> draws of the shared generator in every frame.</summary>
    private static string[] Board(int seed, float frame, int otherDraws)
    {
        var host = Fixture.Host(seed);
        host.LoadScene("Game1");
        var game = host.Find("Game1")!.Get<Game1>()!;
        for (int i = 0; i < 40; i++)
        {
            // Enemies wandering, effects scattering: their draws come and go with the frame rate.
            for (int n = 0; n < otherDraws + i % 3; n++) Rng.Range(0, 100);
            host.RunFrames(1, frame);
        }
        return game.onScreenPatterns.Select(p => p.Name).ToArray();
    }

    [Fact]
    public void A_seed_lays_the_same_pieces_however_long_the_frames_take_and_whatever_else_draws()
    {
        var steady = Board(seed: 11, frame: 1f / 60f, otherDraws: 0);
        Assert.True(steady.Length >= 6, $"only {steady.Length} pieces were laid");
        Assert.Equal(steady, Board(seed: 11, frame: 1f / 24f, otherDraws: 5));
        Assert.NotEqual(steady, Board(seed: 12, frame: 1f / 60f, otherDraws: 0));
    }
}
