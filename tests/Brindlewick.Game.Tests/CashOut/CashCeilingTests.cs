/*
 * Checks the rule that flags a player whose cash is more than the time played could have earned.
 * Rule is tested directly on made-up records, then against a simulated honest player, and last
 * through a running game with a real server, where the flag must show in the game and reach the
 * stored profile.
 */
using Brindlewick.Engine.Input;
using Brindlewick.Engine.Services;
using Brindlewick.Game.Tests.Backend;
using Brindlewick.Simulation;

namespace Brindlewick.Game.Tests.CashOut;

public sealed class CashCeilingTests : IAsyncLifetime
{
    /// <summary>
    /// Set in InitializeAsync, which xUnit awaits before the test body; a new instance, and so a
    /// new server, is made for each test case.
    /// </summary>
    private RealServer _server = null!;

    public async Task InitializeAsync() => _server = await RealServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// Builds the rule from the game's default content, so a change to levels or quests can move
    /// the ceiling and these results.
    /// </summary>
    private static CashCeiling Rule()
    {
        var t = GameTables.Load(new DirectoryContentSource(GameHostOptions.DefaultContentRoot));
        return new CashCeiling(t.Levels, t.Quests);
    }

    /// <summary>
    /// Cash held and cash withdrawn are added before the comparison: on day 0, 30 plus 40 million
    /// is flagged, while 20 plus 10 million passes, just as 30 million held does.
    /// </summary>
    [Theory]
    // cash held, withdrawn, days since the first open (null: no stamp) → flagged
    [InlineData(0.0, 0.0, 0.0, false)]
    [InlineData(30e6, 0.0, 0.0, false)]
    [InlineData(100e6, 0.0, 0.0, true)]      // the development cash key on the first day
    [InlineData(100e6, 0.0, 10.0, false)]    // ten days of videos back to back could have earned it
    [InlineData(500e6, 0.0, 10.0, true)]
    [InlineData(30e6, 40e6, 0.0, true)]      // what was withdrawn counts too
    [InlineData(20e6, 10e6, 0.0, false)]
    [InlineData(100e6, 0.0, null, false)]    // nothing to measure from: doubt never flags
    public void ARecordAboveTheCeilingForItsAgeIsFlagged(double cash, double withdrawn, double? days, bool flagged)
    {
        var record = new ProfileUser { cash = (float)cash };
        if (withdrawn > 0) record.historyWithdraw.Add(new HistoryWithdraw { cashWithdraw = (float)withdrawn });
        var evidence = new ProfileEvidence(days is { } d ? TimeSpan.FromDays(d) : null, null);
        Assert.Equal(flagged, Rule().IsCheater(record, evidence));
    }

    [Fact]
    public void HonestPlayWithEveryVideoStaysUnderTheCeilingAtEveryMinute()
    {
        var rule = Rule();
        var result = new SimRunner(new SimSettings { Hours = 3, WatchAds = true, Seed = 3 }).Run();
        // A run that stalled at low levels would pass without testing much, so its progress is
        // checked first.
        Assert.True(result.Final.BestLevel >= 15, "the run should reach the levels that pay the most cash");
        foreach (var s in result.Samples)
            Assert.True(s.Cash < rule.Ceiling(TimeSpan.FromSeconds(s.ClockSeconds)), $"{s.Cash} cash at {s.ClockSeconds} s");
    }

    [Fact]
    public async Task TheDevelopmentCashKeyIsFlaggedAtTheNextPushAndTheFlagReachesTheBackend()
    {
        var prefs = new MemoryPreferences();
        // Six slots and tutorial step 103 start the game past the tutorial.
        prefs.SetInt(DataParam.NUMBERUNLOCKSLOT, 6);
        prefs.SetInt(DataParam.TUT, 103);
        var host = TestGames.New(prefs, change: o =>
        {
            _server.Use(o);
            o.DevMode = true;
        });
        // Order matters: the time must be known, then remote services started and the profile
        // read, before a push can be judged.
        Assert.True(host.RunUntil(() => host.Session.TimeManager!.HasTime, Rigs.Patience));
        host.Session.RemoteConfiguration!.InitializeServices();
        Assert.True(host.RunUntil(() => host.Session.ProfileSync!.ProfileRead && !host.NetworkBusy, Rigs.Patience));

        // Losing and regaining focus triggers the push. This first round shows that the player is
        // not flagged before the cash key is used.
        host.Focus(false);
        host.Focus(true);
        Rigs.Settle(host);
        Assert.False(host.State.cheater);

        host.Key(Key.H);
        host.Focus(false);
        host.Focus(true);
        Rigs.Settle(host);
        Assert.True(host.State.cheater);
        Assert.True(host.Menu.cheaterWarning!.activeSelf);
        var record = (await _server.ProfileAsync(host.Services.Device.DeviceId))!.Value;
        Assert.True(record.GetProperty("cheater").GetBoolean());
    }
}
