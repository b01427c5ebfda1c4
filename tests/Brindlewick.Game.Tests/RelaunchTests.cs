using Brindlewick.Engine.Ads;
using Brindlewick.Engine.Services;

namespace Brindlewick.Game.Tests;

/// <summary>A relaunch reuses the store and the ad network of the outside world: the old game must stop listening to them.</summary>
public sealed class RelaunchTests
{
    [Fact]
    public void AStoreKeptAcrossARelaunchReportsTamperingOnlyToTheNewGame()
    {
        var prefs = new MemoryPreferences();
        var host = TestGames.New(prefs);
        var old = host.Session.CheatWatch!;
        var oldReports = new List<string>();
        old.CheaterReported += oldReports.Add;

        // A file store is the same object after a relaunch; keep this one in place of a reopened copy.
        var next = host.Relaunch(change: o => o.Prefs = prefs);
        next.Step();
        var newReports = new List<string>();
        next.Session.CheatWatch!.CheaterReported += newReports.Add;
        Assert.True(prefs.Tamper(DataParam.GOLD));

        Assert.Empty(oldReports);
        Assert.Equal(new[] { DataParam.GOLD }, newReports);
    }

    [Fact]
    public void AnAdNetworkKeptAcrossARelaunchIsHeardOnlyByTheNewService()
    {
        // A failed load leaves the unit empty, so the next game's service loads it again on the same network.
        var net = new InstantAdNetwork();
        net.FailNextLoads(AdFormat.Rewarded, 1);
        var host = TestGames.New(change: o => o.Ads = net);
        host.Run(0.5f);
        var old = host.Session.AdService!;
        Assert.Equal(1, old.rewardedRetryAttempt);

        var next = host.Relaunch();
        net.FailNextLoads(AdFormat.Rewarded, 1);
        next.Run(0.5f);
        var current = next.Session.AdService!;
        Assert.NotSame(old, current);
        Assert.Equal(1, current.rewardedRetryAttempt);
        Assert.Equal(1, old.rewardedRetryAttempt);
    }
}
