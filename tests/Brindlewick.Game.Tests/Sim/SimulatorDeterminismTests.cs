using Brindlewick.Simulation;
namespace Brindlewick.Game.Tests.Sim;

public sealed class SimulatorDeterminismTests
{
    // Ten minutes of play with one two-hour break after five, so the relaunch and the offline reward are in the run.
    private static SimResult Play(int seed) => Runner(seed).Run();

    private static SimRunner Runner(int seed) => new(new SimSettings
    {
        Hours = 10 / 60.0,
        Seed = seed,
        WatchAds = true,
        AwayHours = 2,
        AwayEveryHours = 5 / 60.0,
        SampleSeconds = 30,
    });

    [Fact]
    public void TheSameSeedPlaysTheSameGameFieldByField()
    {
        var a = Play(7);
        var runner = Runner(7);
        var b = runner.Run();

        // A bot that got nowhere would be trivially repeatable: the run must have played.
        Assert.True(runner.Host.State.Tut >= 100);
        Assert.True(a.Counters.Merges > 0 && a.Counters.Purchases > 0);
        Assert.Equal(1, a.Counters.Relaunches);
        Assert.True(a.Counters.OfflineRewards >= 1);
        // The daily features are played too, and the cash they pay is credited to them.
        Assert.True(a.Counters.CheckIns >= 1 && a.Counters.QuestClaims >= 1 && a.Counters.Spins >= 1);
        Assert.True(a.Counters.CashBySource.GetValueOrDefault(SimCounters.CheckIn) >= 250);

        Assert.Equal(a.Frames, b.Frames);
        Assert.Equal(a.FirstMergeSeconds, b.FirstMergeSeconds);
        Assert.Equal(a.LevelReachedSeconds, b.LevelReachedSeconds);
        Assert.Equal(a.Samples.Count, b.Samples.Count);
        for (var i = 0; i < a.Samples.Count; i++) Assert.Equal(a.Samples[i], b.Samples[i]);
        foreach (var p in typeof(SimCounters).GetProperties())
        {
            var (x, y) = (p.GetValue(a.Counters), p.GetValue(b.Counters));
            var same = x is System.Collections.IEnumerable ex && y is System.Collections.IEnumerable ey
                ? ex.Cast<object>().SequenceEqual(ey.Cast<object>())
                : Equals(x, y);
            Assert.True(same, $"{p.Name}: {x} vs {y}");
        }
    }

    [Fact]
    public void AnotherSeedPlaysAnotherGame()
    {
        var a = Play(7);
        var b = Play(8);
        Assert.NotEqual(a.Samples, b.Samples);
    }
}
