/*
 * Launches the game against a real server started for each test and compares the client's state
 * with the records the server stores. Launch returns only when the profile has been read and the
 * network is idle; the tests then cause pushes through focus changes, quitting or a withdrawal. A
 * relaunch is a second host over the reopened preferences of the first. Records are seeded with
 * PutAsDeviceAsync, whose writes do not appear in the recorder, so Recorder.Writes speaks for the
 * game's own writes.
 */
namespace Brindlewick.Game.Tests.Backend;

/// <summary>The profile sync against the real backend: claims, relaunches, flags, pushes and a server that is down.</summary>
public sealed class ProfileSyncServerTests : IAsyncLifetime
{
    private RealServer _server = null!;

    public async Task InitializeAsync() => _server = await RealServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    private GameHost Launch(Brindlewick.Engine.Services.MemoryPreferences? prefs = null)
    {
        var host = TestGames.New(prefs, change: _server.Use);
        // Network time is awaited before the services start, as the first launch's claim is
        // expected to carry a readable first-open stamp.
        host.RunUntil(() => host.Session.TimeManager!.HasTime, Rigs.Patience);
        host.Session.RemoteConfiguration!.InitializeServices();
        Assert.True(host.RunUntil(() => host.Session.ProfileSync!.ProfileRead && !host.NetworkBusy, Rigs.Patience));
        return host;
    }

    /// <summary>
    /// The id of a default fake device, under which the tests seed and look up the game's records.
    /// </summary>
    private string Id => new Brindlewick.Engine.Services.FakeDevice().DeviceId;

    /// <summary>
    /// This passes on an empty list too, so the tests that use it also check the stored record.
    /// </summary>
    private void AllWritesAccepted() =>
        Assert.All(_server.Recorder.Writes, w => Assert.InRange(w.Status, 200, 299));

    /// <summary>
    /// Quitting pushes the profile, and the push has to finish before a test reads the server or
    /// starts the next host.
    /// </summary>
    private static void QuitAndFinish(GameHost host)
    {
        host.Quit();
        Assert.True(host.FinishNetwork(Rigs.Patience));
    }

    [Fact]
    public async Task TheFirstLaunchClaimsTheRecordAndARelaunchKeepsItsFirstOpenStamp()
    {
        var host = Launch();
        var record = await _server.ProfileAsync(Id);
        Assert.NotNull(record);
        var firstOpen = record.Value.GetProperty("timefirstopen").GetString()!;
        Assert.True(NetworkStamp.TryRead(firstOpen, out _), firstOpen);
        // On the first launch both stamps come from the same moment, so login and first open are
        // equal.
        Assert.Equal(host.Data.user.timeLogin, firstOpen);
        // Claimed: another device's secret can neither read nor write it.
        Assert.Equal(403, await _server.PutAsDeviceAsync($"User/{Id}.json", RealServer.Record(Id), "another-device-secret-0123456789"));

        // An older first-open stamp on the backend survives a relaunch and its pushes.
        QuitAndFinish(host);
        var old = "01/02/2020 9:00:00";
        // Seeded only after the first host has finished its network work; a late push from it
        // could otherwise replace the old stamp.
        Assert.Equal(200, await _server.PutAsDeviceAsync($"User/{Id}.json", RealServer.Record(Id, firstOpen: old)));
        var next = Launch(((Brindlewick.Engine.Services.MemoryPreferences)host.Options.Prefs).Reopen());
        // The relaunch found a record, so it does not claim one, which would have written a new
        // first-open stamp.
        Assert.False(next.Data.nothaveId);
        next.Focus(false);
        Rigs.Settle(next);
        QuitAndFinish(next);
        Assert.Equal(old, (await _server.ProfileAsync(Id))!.Value.GetProperty("timefirstopen").GetString());
        AllWritesAccepted();
    }

    [Fact]
    public async Task FocusLossAndQuitPushTheProfile()
    {
        var host = Launch();
        host.State.gold = 1234;
        host.State.bestLevelCatUnlock = 4;
        host.Focus(false);
        Rigs.Settle(host);
        var afterFocus = (await _server.ProfileAsync(Id))!.Value;
        Assert.Equal(1234, afterFocus.GetProperty("gold").GetSingle());
        // The stored level comes from bestLevelCatUnlock.
        Assert.Equal(4, afterFocus.GetProperty("level").GetInt32());
        Assert.True(NetworkStamp.TryRead(afterFocus.GetProperty("timeLogout").GetString(), out _));

        // Cash changes only after the focus push has settled, so 55 can reach the server by no
        // other way than the push on quit.
        host.State.cash = 55;
        QuitAndFinish(host);
        var afterQuit = (await _server.ProfileAsync(Id))!.Value;
        Assert.Equal(55, afterQuit.GetProperty("cash").GetSingle());
        Assert.True(NetworkStamp.TryRead(afterQuit.GetProperty("timeLogin").GetString(), out _));
        AllWritesAccepted();
    }

    [Fact]
    public async Task AFlaggedRecordSetsTheFlagAndStopsFurtherPushes()
    {
        Assert.Equal(200, await _server.PutAsDeviceAsync($"User/{Id}.json", RealServer.Record(Id, cheater: true, firstOpen: "01/02/2020 9:00:00")));
        var host = Launch();
        Assert.True(host.State.cheater);
        Assert.True(host.Data.user.cheater);
        // A conspicuous amount: if any push slipped through, the stored cash would no longer be 0.
        host.State.cash = 999999;
        host.Focus(false);
        host.Focus(true);
        QuitAndFinish(host);
        Assert.Empty(_server.Recorder.Writes);
        Assert.Equal(0, (await _server.ProfileAsync(Id))!.Value.GetProperty("cash").GetSingle());
    }

    [Fact]
    public async Task TheLongerHistoryOfTheWithdrawRecordIsAdopted()
    {
        // A withdrawal whose profile write was lost: the withdraw record holds the entry the profile lacks.
        var entry = """{"timeWithdraw":"01/02/2020 9:00:00","cashWithdraw":2000000}""";
        Assert.Equal(200, await _server.PutAsDeviceAsync($"User/{Id}.json", RealServer.Record(Id, firstOpen: "01/02/2020 9:00:00")));
        Assert.Equal(200, await _server.PutAsDeviceAsync($"Withdraw/{Id}.json", RealServer.Record(Id, firstOpen: "01/02/2020 9:00:00", history: entry, cash: 2500000)));
        var host = Launch();
        // The profile was seeded without history and the withdraw record with one entry, so the
        // single entry here comes from the withdraw record.
        Assert.Single(host.Data.user.historyWithdraw);
        host.Focus(false);
        Rigs.Settle(host);
        var stored = (await _server.ProfileAsync(Id))!.Value;
        // The focus push carries the adopted entry into the profile, and a length of 1 also shows
        // that it was not added twice.
        Assert.Equal(1, stored.GetProperty("historyWithdraw").GetArrayLength());
        AllWritesAccepted();
    }

    [Fact]
    public async Task AWithdrawalWritesBothRecordsAndTheServerTakesThem()
    {
        var host = Launch();
        host.State.cash = 2500000;
        host.State.email = "player@example.org";
        var confirmed = false;
        // The push is made only after the time check has called back, the order in which this test
        // performs a withdrawal.
        host.Session.TimeManager!.CheckHackWithdraw(() => confirmed = true);
        Assert.True(host.RunUntil(() => confirmed, Rigs.Patience));
        Assert.True(host.Session.ProfileSync!.PushInfoWithDraw(2000000));
        Rigs.Settle(host);
        foreach (var kind in new[] { "User", "Withdraw" })
        {
            var r = (await _server.ProfileAsync(Id, kind))!.Value;
            Assert.Equal("player@example.org", r.GetProperty("email").GetString());
            Assert.Equal(2000000, r.GetProperty("historyWithdraw")[0].GetProperty("cashWithdraw").GetSingle());
            // The push adds 2000000 to the history but sends cash as the state holds it, so both
            // records still show the full 2500000.
            Assert.Equal(2500000, r.GetProperty("cash").GetSingle());
        }
        AllWritesAccepted();
    }

    [Fact]
    public async Task AConfigurationChangeAppliesAtTheNextLaunch()
    {
        var host = Launch();
        // The first launch's fetch must be over before the configuration changes; otherwise it
        // could pick up the new values itself.
        Assert.True(host.RunUntil(() => !host.Session.RemoteConfiguration!.FetchRunning, Rigs.Patience));
        host.Step();
        Assert.Empty(host.State.nameCashOut);
        QuitAndFinish(host);
        await _server.PutConfigAsync("""{"hide_version":"3.0","uid_cash_out":"Mai,Tuan"}""");
        var next = Launch(((Brindlewick.Engine.Services.MemoryPreferences)host.Options.Prefs).Reopen());
        // The comma-separated text becomes a list of two entries, which tells the test that the
        // new configuration has been applied.
        Assert.True(next.RunUntil(() => next.State.nameCashOut.Count == 2, Rigs.Patience));
        Assert.False(next.State.showBtn);
    }

    [Fact]
    public async Task WithTheServerDownLocalStateStaysAndNothingIsPushed()
    {
        // The server goes down before the game is built, so no request can succeed. The launch is
        // written out here because Launch insists on a completed profile read.
        await _server.Server.DisposeAsync();
        var host = TestGames.New(change: _server.Use);
        host.Session.RemoteConfiguration!.InitializeServices();
        Rigs.Settle(host);
        host.State.gold = 777;
        host.Focus(false);
        host.Focus(true);
        Rigs.Settle(host);
        QuitAndFinish(host);
        Assert.False(host.Session.ProfileSync!.ProfileRead);
        Assert.False(host.State.cheater);
        // The login stamp and the id stay empty because no read succeeded, while the gold set
        // locally is kept.
        Assert.Equal("", host.Data.user.timeLogin);
        Assert.Equal("", host.Data.user.id);
        Assert.Empty(_server.Recorder.Writes);
        Assert.Equal(777, host.State.gold);
    }
}
