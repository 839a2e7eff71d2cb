/*
 * Checks the seeded random generator: a seed fixes its sequence, draws fill their ranges, and
 * named streams run apart from the shared draws. The generator is static state, so each test seeds
 * it before drawing and does not depend on what ran earlier.
 */
namespace Quor.Platform.Tests;

public class RngTests
{
    private static int[] Draws(int seed)
    {
        Rng.Seed(seed);
        return Enumerable.Range(0, 20).Select(_ => Rng.Range(0, 1000)).ToArray();
    }

    [Fact]
    public void A_seed_replays_the_same_draws()
    {
        Assert.Equal(Draws(42), Draws(42));
        Assert.NotEqual(Draws(42), Draws(43));
    }

    [Fact]
    public void Draws_stay_in_their_ranges_and_reach_both_ends()
    {
        Rng.Seed(1);
        // The upper bound is exclusive for integers: Range(-3, 4) gives -3 to 3, the seven values
        // expected below.
        var ints = Enumerable.Range(0, 2000).Select(_ => Rng.Range(-3, 4)).ToHashSet();
        var floats = Enumerable.Range(0, 2000).Select(_ => Rng.Range(2f, 5f)).ToArray();
        var points = Enumerable.Range(0, 2000).Select(_ => Rng.InsideUnitCircle()).ToArray();

        Assert.Equal(Enumerable.Range(-3, 7).ToHashSet(), ints);
        Assert.All(floats, f => Assert.InRange(f, 2f, 5f));
        Assert.True(floats.Min() < 2.01f && floats.Max() > 4.99f);
        Assert.All(points, p => Assert.True(p.LengthSquared() <= 1f));
        Assert.True(points.Max(p => p.Length()) > 0.98f);
        // An empty range gives back its lower bound instead of throwing.
        Assert.Equal(5, Rng.Range(5, 5));
    }

    [Fact]
    public void A_named_stream_replays_with_the_seed_and_no_other_draw_moves_it()
    {
        int[] Stream(int seed, int sharedDraws)
        {
            Rng.Seed(seed);
            var stream = Rng.Stream("Test stream");
            return Enumerable.Range(0, 20).Select(_ =>
            {
                // Draws from the shared generator and from another stream fall between this
                // stream's own draws; three or none must make no difference to its numbers.
                for (int i = 0; i < sharedDraws; i++) Rng.Range(0, 10);
                Rng.Stream("Another stream").Range(0, 10);
                return stream.Range(0, 1000);
            }).ToArray();
        }

        Assert.Equal(Stream(5, 0), Stream(5, 3));
        Assert.NotEqual(Stream(5, 0), Stream(6, 0));
        Assert.NotEqual(Draws(5), Stream(5, 0)); // a stream is not a copy of the shared generator
    }
}
