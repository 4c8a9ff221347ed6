/*
 * Steps SeededRandom and System.Random side by side from one seed, so a comparison holds only if
 * both have consumed the same samples before it. A second test records a sequence and replays it
 * after Reseed.
 */
namespace Ironvale.Engine.Tests.Core;

/// <summary>The world's random source draws exactly what the runtime's seeded generator draws, and reseeds in place.</summary>
public class SeededRandomTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(-12345)]
    [InlineData(161803398)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    public void Every_draw_matches_the_runtimes_seeded_generator(int seed)
    {
        var ours = new SeededRandom(seed);
        var theirs = new System.Random(seed);
        for (int i = 0; i < 2000; i++)
        {
            // Mixing the four kinds of draw on one pair of generators exposes a draw that uses up
            // the wrong number of samples, because the later values would shift.
            switch (i % 4)
            {
                case 0: Assert.Equal((float)theirs.NextDouble(), ours.Value); break;
                case 1: Assert.Equal(theirs.Next(-5, 17), ours.Range(-5, 17)); break;
                // A range wider than int.MaxValue takes two samples.
                case 2: Assert.Equal(theirs.Next(int.MinValue + 3, int.MaxValue - 1), ours.Range(int.MinValue + 3, int.MaxValue - 1)); break;
                default: Assert.Equal(-2f + 5f * (float)theirs.NextDouble(), ours.Range(-2f, 3f)); break;
            }
        }
    }

    [Fact]
    public void Reseeding_starts_the_seeds_sequence_again_without_allocating()
    {
        var r = new SeededRandom(3);
        var first = Enumerable.Range(0, 50).Select(_ => r.Value).ToArray();
        // Another seed and a draw move the state away, so the match below has to come from
        // Reseed(3).
        r.Reseed(99);
        _ = r.Value;
        long bytes = Allocations.Fewest(() => r.Reseed(3));
        Assert.Equal(0, bytes);
        Assert.Equal(first, Enumerable.Range(0, 50).Select(_ => r.Value).ToArray());
        Assert.Equal(3, r.Seed);
    }
}
