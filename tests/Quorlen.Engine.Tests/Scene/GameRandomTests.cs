/*
 * Checks GameRandom on its own, without an engine: repeatable sequences, the limits of both Range
 * overloads, and an even spread over the range. The integer overload leaves its maximum out, while
 * the float overload can return it. Seeds are fixed, so the counted results are the same on every
 * run.
 */
using Quorlen.Engine.Scene;

namespace Quorlen.Engine.Tests.Scene;

public sealed class GameRandomTests
{
    // Seeds whose first raw draw is within 16 of the top, and of the bottom, of the 32-bit range.
    private const ulong TopSeed = 42478616;
    private const ulong BottomSeed = 35277221;

    [Fact]
    public void The_same_seed_gives_the_same_sequence_and_reseeding_starts_it_again()
    {
        var a = new GameRandom(99);
        var b = new GameRandom(99);
        var other = new GameRandom(100);

        float[] first = Draw(a);
        Assert.Equal(first, Draw(b));
        Assert.NotEqual(first, Draw(other));
        a.Reseed(99);
        Assert.Equal(first, Draw(a));

        // Integer and float draws alternate, so both overloads have to repeat together from the
        // same seed.
        static float[] Draw(GameRandom r) => [.. Enumerable.Range(0, 20).Select(i => i % 2 == 0 ? r.Range(0, 1000) : r.Range(-5f, 5f))];
    }

    [Theory]
    [InlineData(0, 6)]
    [InlineData(-3, 3)]
    [InlineData(10, 11)]
    [InlineData(-1_000_000_000, 1_000_000_000)]
    [InlineData(int.MinValue, int.MaxValue)]
    public void An_integer_range_never_reaches_its_maximum_and_covers_the_rest(int min, int max)
    {
        var random = new GameRandom(7);
        // The widest case spans 4,294,967,295 values, which doesn't fit in an int.
        long span = (long)max - min;
        // Narrow ranges get one bucket per value, so the range from 10 to 11 has a single one.
        int buckets = (int)Math.Min(span, 6);
        int[] counts = new int[buckets];
        const int draws = 60_000;

        for (int i = 0; i < draws; i++)
        {
            int value = random.Range(min, max);
            Assert.InRange(value, min, max - 1);
            // Maps the value's offset to a bucket. For -3 to 3, the value 2 has offset 5, and 5 *
            // 6 / 6 puts it in the last bucket, 5.
            counts[(int)(((long)value - min) * buckets / span)]++;
        }

        int expected = draws / buckets;
        Assert.All(counts, c => Assert.InRange(c, expected * 0.95, expected * 1.05));
        // The special seeds only come within 16 raw draws of the ends. Below a span of 2^28, each
        // result covers more than 16 of the 2^32 draws, so the exact ends are certain to be hit;
        // the two widest cases are left out.
        if (span < 1 << 28)
        {
            Assert.Equal(min, new GameRandom(BottomSeed).Range(min, max));
            Assert.Equal(max - 1, new GameRandom(TopSeed).Range(min, max));
        }
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-0.3f, -0.1f)]
    [InlineData(0.1f, 0.3f)]
    [InlineData(-2.5f, 4f)]
    [InlineData(1000f, 1000.5f)]
    public void A_float_range_includes_both_ends_and_never_leaves_them(float min, float max)
    {
        var random = new GameRandom(11);
        int[] halves = new int[2];
        for (int i = 0; i < 20_000; i++)
        {
            float value = random.Range(min, max);
            Assert.InRange(value, min, max);
            halves[value < min + ((max - min) / 2f) ? 0 : 1]++;
        }

        // Each half should get about 10,000 of the 20,000 draws, with 4 percent allowed either
        // way.
        Assert.All(halves, h => Assert.InRange(h, 9_600, 10_400));
        Assert.Equal(min, new GameRandom(BottomSeed).Range(min, max));
        Assert.Equal(max, new GameRandom(TopSeed).Range(min, max));
    }

    [Fact]
    public void An_empty_integer_range_gives_its_minimum()
    {
        var random = new GameRandom(3);

        Assert.Equal(5, random.Range(5, 5));
        // A maximum below the minimum counts as empty too and doesn't throw.
        Assert.Equal(5, random.Range(5, 2));
    }
}
