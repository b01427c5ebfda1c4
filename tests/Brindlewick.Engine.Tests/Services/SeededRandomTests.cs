/*
 * Guards the seeded generator on which repeatable runs depend. Exact outputs are pinned for fixed
 * seeds, then the integer, float and double draws are checked for bounds and even spread. The
 * statistical tests also use fixed seeds, so their outcome repeats from run to run and a failure
 * points to a changed algorithm, not bad luck.
 */
using Brindlewick.Engine.Services;

namespace Brindlewick.Engine.Tests.Services;

public sealed class SeededRandomTests
{
    [Fact]
    public void TheSequenceOfASeedIsFixedForever()
    {
        // xoshiro128** seeded through SplitMix64; pinned so saved replays and simulator runs
        // stay comparable across machines and runtime updates.
        var random = new SeededRandom(12345);
        uint[] expected = [2314518269, 2498321016, 2055377852, 4042509560];
        uint[] drawn = [random.NextUInt(), random.NextUInt(), random.NextUInt(), random.NextUInt()];
        Assert.Equal(expected, drawn);

        // A negative seed must be accepted and is pinned too, since its conversion to unsigned
        // state could change unnoticed.
        var negative = new SeededRandom(-1);
        Assert.Equal(331202089u, negative.NextUInt());
    }

    [Fact]
    public void EqualSeedsAgreeAndDifferentSeedsDiffer()
    {
        var a = new SeededRandom(7);
        var b = new SeededRandom(7);
        var c = new SeededRandom(8);
        var fromA = Enumerable.Range(0, 50).Select(_ => a.Range(0, 1000)).ToArray();

        // The draws from b and c run lazily inside the assertions; each generator is consumed
        // once, from its start.
        Assert.Equal(fromA, Enumerable.Range(0, 50).Select(_ => b.Range(0, 1000)));
        Assert.NotEqual(fromA, Enumerable.Range(0, 50).Select(_ => c.Range(0, 1000)));
    }

    /// <summary>
    /// The ranges cover a start at zero, one that crosses zero, and a span of 12, which is not a
    /// power of two and would show bias from careless reduction.
    /// </summary>
    [Theory]
    [InlineData(0, 3)]
    [InlineData(-2, 2)]
    [InlineData(1, 13)]
    public void IntegerRangesExcludeTheMaximumAndHitEveryOtherValueEvenly(int min, int max)
    {
        var random = new SeededRandom(42);
        var span = max - min;
        var counts = new int[span];
        const int perBucket = 4000;
        for (var i = 0; i < span * perBucket; i++)
        {
            var value = random.Range(min, max);
            Assert.InRange(value, min, max - 1);
            // Subtracting min maps the range to indexes from zero: with -2 to 2, the value -2 goes
            // to bucket 0 and 1 to bucket 3.
            counts[value - min]++;
        }

        // Each bucket expects 4000 draws and may hold 3600 to 4400, so a value that is never drawn
        // fails as well.
        Assert.All(counts, c => Assert.InRange(c, perBucket * 0.9, perBucket * 1.1));
    }

    /// <summary>
    /// Equal and reversed bounds both return min, here 5, instead of throwing.
    /// </summary>
    [Theory]
    [InlineData(5, 5)]
    [InlineData(5, 4)]
    public void AnEmptyIntegerRangeGivesTheMinimum(int min, int max) =>
        Assert.Equal(min, new SeededRandom(1).Range(min, max));

    [Fact]
    public void TheWidestIntegerRangeStaysInBounds()
    {
        var random = new SeededRandom(3);
        var sawNegative = false;
        var sawPositive = false;
        for (var i = 0; i < 1000; i++)
        {
            // The span is 2^32 - 1, which overflows int, so the range arithmetic has to be done
            // unsigned or wider.
            var v = random.Range(int.MinValue, int.MaxValue);
            Assert.NotEqual(int.MaxValue, v);
            sawNegative |= v < 0;
            sawPositive |= v > 0;
        }

        Assert.True(sawNegative && sawPositive);
    }

    /// <summary>
    /// Raw 0 maps to the minimum and the largest raw value to the maximum. 0xFFFFFF00 also reaches
    /// 2.5 within the tolerance, so the low eight bits make no visible difference. Half of the raw
    /// range lands on the midpoint, -1.5 + 4 / 2 = 0.5.
    /// </summary>
    [Theory]
    [InlineData(0x00000000u, -1.5f)]
    [InlineData(0x000000FFu, -1.5f)]
    [InlineData(0xFFFFFF00u, 2.5f)]
    [InlineData(0xFFFFFFFFu, 2.5f)]
    [InlineData(0x80000000u, 0.5f)]
    public void FloatRangesIncludeBothBounds(uint raw, float expected) =>
        Assert.Equal(expected, SeededRandom.MapToRange(raw, -1.5f, 2.5f), 1e-6f);

    [Fact]
    public void FloatDrawsStayInsideTheBoundsAndSpreadOverThem()
    {
        var random = new SeededRandom(9);
        var halves = new int[2];
        for (var i = 0; i < 100_000; i++)
        {
            var v = random.Range(-1.5f, 2.5f);
            Assert.True(v is >= -1.5f and <= 2.5f);
            // 0.5 is the middle of -1.5 to 2.5, so each half should receive about 50,000 draws.
            halves[v < 0.5f ? 0 : 1]++;
        }

        Assert.All(halves, h => Assert.InRange(h, 48_000, 52_000));
        Assert.Equal(3f, random.Range(3f, 3f));
        // Reversed float bounds still give a value between the two, unlike the integer overload,
        // which returns min.
        Assert.InRange(random.Range(2f, 1f), 1f, 2f);
    }

    [Fact]
    public void DoublesStayBelowOneAndAverageOneHalf()
    {
        var random = new SeededRandom(11);
        var sum = 0.0;
        for (var i = 0; i < 100_000; i++)
        {
            var d = random.NextDouble();
            Assert.True(d is >= 0.0 and < 1.0);
            sum += d;
        }

        Assert.InRange(sum / 100_000, 0.49, 0.51);
    }
}
