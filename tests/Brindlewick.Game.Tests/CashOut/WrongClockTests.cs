/*
 * Plays the same idle-income scenario with the device clock shifted by a chosen number of hours
 * and compares the payout with that of an unshifted run. PlayWithClockOff keeps two hand-driven
 * clocks, one for the device and one served as the network time, and moves both by the same
 * amounts, so their gap stays constant through all three launches. The theory runs it once with no
 * shift and once with the shift, then requires equal away time and gold and no cheater flag in
 * either run.
 */
using Brindlewick.Engine.Net;
using Brindlewick.Engine.Services;
using static Brindlewick.Game.Tests.Rewards.OfflineAndBoostRig;

namespace Brindlewick.Game.Tests.CashOut;

/// <summary>A device whose clock is merely off (a wrong time zone with the right local time) plays like any other.</summary>
public sealed class WrongClockTests
{
    /// <summary>Time sources whose "Date" header follows a network clock of the test's own.</summary>
    private sealed class NetworkClock(ManualTimeProvider network) : IHttp
    {
        /// <summary>
        /// The header is built anew on each request, so it reports wherever the network clock
        /// stands at that moment.
        /// </summary>
        public Task<HttpAnswer> GetAsync(Uri address) => Task.FromResult(HttpAnswer.Response(
            200, [new("Date", network.GetUtcNow().UtcDateTime.ToString("r", System.Globalization.CultureInfo.InvariantCulture))]));
    }

    private static readonly int[] ThreePets = [0, 0, 1];

    // Two launches two hours apart after a first one, as a player would come back; the second away time is paid.
    private static (float Gold, float Seconds, bool Flagged) PlayWithClockOff(TimeSpan off)
    {
        // One network clock is captured by World and outlives each host, so time continues across
        // relaunches instead of restarting.
        var network = new ManualTimeProvider(TestGames.Start, TimeZoneInfo.Utc);
        void World(GameHostOptions o)
        {
            o.Http = new NetworkClock(network);
            o.Tamper = new ClockTamperDetection(o.Time!);
        }
        var host = PastTutorial(ThreePets, o =>
        {
            // The device time has to be set before World runs, because World hands o.Time to the
            // tamper detection.
            o.Time = new ManualTimeProvider(TestGames.Start + off, TimeZoneInfo.Utc);
            World(o);
        });
        Assert.True(host.RunUntil(() => host.Session.TimeManager!.HasTime, TimeSpan.FromSeconds(5)));
        host.Run(60);
        // Running the host does not move the network clock, so it is advanced by the same 60
        // seconds by hand; otherwise the gap would drift.
        network.Advance(TimeSpan.FromSeconds(60));
        host.Data.SaveData();

        network.Advance(TimeSpan.FromHours(2));
        var second = Relaunch(host, TimeSpan.FromHours(2), World);
        if (second.Menu.offlineRewardPanel.IsOpen) second.Menu.offlineRewardPanel.CloseMe();
        Assert.True(second.RunUntil(() => second.Session.TimeManager!.HasTime, TimeSpan.FromSeconds(5)));
        second.Run(60);
        network.Advance(TimeSpan.FromSeconds(60));
        second.Data.SaveData();

        network.Advance(TimeSpan.FromHours(2));
        var third = Relaunch(second, TimeSpan.FromHours(2), World);
        Assert.True(third.Menu.offlineRewardPanel.IsOpen);
        var gold = third.State.goldOfflineReward;
        var seconds = third.Board.totalTimeOffline;
        Assert.True(third.RunUntil(() => third.Session.TimeManager!.HasTime, TimeSpan.FromSeconds(5)));
        // The flag is read only after network time has arrived and five more seconds have run, so
        // a late detection would still show.
        third.Run(5);
        return (gold, seconds, third.State.cheater);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(-3)]
    [InlineData(-10)]
    public void ADeviceClockHoursOffEarnsWhatARightClockEarnsAndStaysUnflagged(int hoursOff)
    {
        var right = PlayWithClockOff(TimeSpan.Zero);
        var wrong = PlayWithClockOff(TimeSpan.FromHours(hoursOff));

        Assert.False(right.Flagged);
        Assert.False(wrong.Flagged);
        // The unshifted run supplies the expected values, so the test needs no payout formula; the
        // tolerances are one second and half a gold.
        Assert.Equal(right.Seconds, wrong.Seconds, 1f);
        Assert.Equal(right.Gold, wrong.Gold, 0.5f);
    }
}
