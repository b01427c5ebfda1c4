/*
 * Checks that a batch of simulated games gives the same results as playing its seeds one at a
 * time, then covers the median helper and the refusal of bad batch options. Fingerprint turns a
 * result into one string, so whole games can be compared in seed order.
 */
using Brindlewick.Simulation;

namespace Brindlewick.Game.Tests.Sim;

public sealed class SimBatchTests
{
    private static readonly SimSettings Short = new() { Hours = 4 / 60.0, Seed = 11, WatchAds = true, SampleSeconds = 30 };

    /// <summary>
    /// Joins all samples with a few totals, so a difference at any sample time shows even when both
    /// games end alike.
    /// </summary>
    private static string Fingerprint(SimResult r) =>
        string.Join(";", r.Samples.Select(s => $"{s.PlaySeconds}|{s.Gold}|{s.Cash}|{s.BestLevel}|{s.Pets}|{s.Purchases}|{s.Merges}"))
        + $"#{r.Counters.GiftBoxes}|{r.Counters.Videos}|{r.FirstMergeSeconds}";

    [Fact]
    public void GamesOnAllCoresPlayEachSeedExactlyAsOneGameAloneDoes()
    {
        var side = SimBatch.Run(Short, 6);
        var alone = Enumerable.Range(0, 6).Select(i => new SimRunner(Short.WithSeed(Short.Seed + i)).Run()).ToList();

        Assert.Equal(alone.Select(Fingerprint), side.Games.Select(Fingerprint));
        Assert.Equal(Enumerable.Range(11, 6), side.Games.Select(g => g.Settings.Seed));
        // Guards the comparison above, which would also hold if the seed had no effect.
        Assert.True(side.Games.Select(Fingerprint).Distinct().Count() > 1, "different seeds should play different games");
    }

    [Fact]
    public void MoreGamesThanCoresShareTheCoresAndStillPlayEachSeedAsAlone()
    {
        var oneMinute = new SimSettings { Hours = 1 / 60.0, Seed = 11, WatchAds = true, SampleSeconds = 20 };
        // More than twice as many games as cores, so some have to wait for a core that has already
        // played another seed.
        var count = Environment.ProcessorCount * 2 + 1;

        var side = SimBatch.Run(oneMinute, count);
        var alone = SimBatch.Run(oneMinute, count, oneByOne: true);

        Assert.Equal(alone.Games.Select(Fingerprint), side.Games.Select(Fingerprint));
        Assert.Equal(Enumerable.Range(11, count), side.Games.Select(g => g.Settings.Seed));
    }

    /// <summary>
    /// The input must already be sorted. An even count takes the mean of the middle pair: 1 and 5
    /// give 3.
    /// </summary>
    [Theory]
    [InlineData(new double[] { 3 }, 3)]
    [InlineData(new double[] { 1, 5 }, 3)]
    [InlineData(new double[] { 1, 2, 9 }, 2)]
    public void TheMedianIsTheMiddleOrTheMeanOfTheTwoMiddleValues(double[] sorted, double median) =>
        Assert.Equal(median, Brindlewick.Sim.SimSpread.Median(sorted));

    [Theory]
    [InlineData(new[] { "--seeds", "0" }, "1 or more")]
    [InlineData(new[] { "--seeds", "many" }, "whole number")]
    [InlineData(new[] { "--seeds", "3", "--csv", "run.csv" }, "describe one game")]
    [InlineData(new[] { "--seeds", "3", "--json" }, "describe one game")]
    public void ABadManySeedsCommandIsRefusedWithAReason(string[] args, string says) =>
        Assert.Contains(says, Assert.Throws<ArgumentException>(() => Brindlewick.Sim.SimArgs.Parse(args)).Message, StringComparison.Ordinal);
}
