/*
 * Drives withdrawals from the cash-out screen to the operator's list and breaks the connection at
 * chosen moments. Launch starts a game that is ready for the network, OpenTable and one more tap
 * send a request, and Finish waits until it is settled or set aside. The tests then compare the
 * cash in the game, the reopened save, the pending-withdrawal key and the server's own list. The
 * rule behind them is that cash is set aside before the outcome is known, and that the stored
 * record decides whether it stays taken or comes back. LossyNet loses requests or answers inside
 * the process, and one test uses a proxy to do so on the wire.
 */
using System.Net.Http.Headers;
using System.Text.Json;
using Brindlewick.Engine.Net;
using Brindlewick.Engine.Services;
using Brindlewick.Game.Tests.Backend;

namespace Brindlewick.Game.Tests.CashOut;

/// <summary>The whole withdrawal, from the cash-out screen to the operator's list, against the real backend.</summary>
public sealed class WithdrawalServerTests : IAsyncLifetime
{
    private const string Panel = "Game/HUD/cashOutPanel";
    private const string Email = "player@example.org";
    private RealServer _server = null!;

    /// <summary>
    /// A new test instance, and with it a new server, is created for each case, so the pending list
    /// holds only what that case sent.
    /// </summary>
    public async Task InitializeAsync() => _server = await RealServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>Passes requests to the real server, but can lose the answers of chosen ones after they were sent.</summary>
    private sealed class LossyNet(RealServer server) : IHttp, IRestClient
    {
        /// <summary>
        /// Receives the method and the path. It is asked after the server has answered, so whatever
        /// the request stored remains stored.
        /// </summary>
        public Func<string, string, bool> LoseAnswer { get; set; } = (_, _) => false;

        /// <summary>Chosen requests never leave: no answer, nothing stored.</summary>
        public Func<string, string, bool> Drop { get; set; } = (_, _) => false;

        /// <summary>While set, the withdraw record's write waits for it before it is sent.</summary>
        public TaskCompletionSource? Hold { get; set; }

        public Task<HttpAnswer> GetAsync(Uri address) => server.Recorder.GetAsync(address);

        /// <summary>
        /// A dropped and a lost read look the same to the game, as both end in HttpAnswer.Failed;
        /// only the server's side differs.
        /// </summary>
        public Task<HttpAnswer> GetJsonAsync(string path) =>
            Drop("GET", path) ? Task.FromResult(HttpAnswer.Failed) : Lossy("GET", path, server.Recorder.GetJsonAsync(path));

        /// <summary>
        /// Drop is checked first, then Hold, then LoseAnswer, so a held write is not subject to
        /// LoseAnswer. The held request is created only inside the continuation, which means the
        /// server sees nothing until the test completes Hold. Unwrap turns the task of a task into
        /// one the caller can await for the real answer.
        /// </summary>
        public Task<HttpAnswer> PutJsonAsync(string path, byte[] body) =>
            Drop("PUT", path) ? Task.FromResult(HttpAnswer.Failed)
            : Hold is { } hold && path.StartsWith("Withdraw/", StringComparison.Ordinal)
                ? hold.Task.ContinueWith(_ => server.Recorder.PutJsonAsync(path, body), TaskScheduler.Default).Unwrap()
                : Lossy("PUT", path, server.Recorder.PutJsonAsync(path, body));

        public Task<HttpAnswer> PostJsonAsync(string path, byte[] body) => server.Recorder.PostJsonAsync(path, body);

        private async Task<HttpAnswer> Lossy(string method, string path, Task<HttpAnswer> sent)
        {
            // Awaiting first is what makes this a lost answer rather than a lost request.
            var answer = await sent;
            return LoseAnswer(method, path) ? HttpAnswer.Failed : answer;
        }
    }

    private GameHost Launch(float cash, string email = "", MemoryPreferences? prefs = null, LossyNet? net = null)
    {
        // The cash and email arguments count only for a store made here; a store passed in is used
        // as it is. An empty email makes the screen ask for one before it sends.
        if (prefs is null)
        {
            prefs = new MemoryPreferences();
            prefs.SetInt(DataParam.NUMBERUNLOCKSLOT, 6);
            prefs.SetInt(DataParam.TUT, 103);
            prefs.SetFloat(DataParam.CASH, cash);
            prefs.SetString(DataParam.EMAIL, email);
        }
        var host = TestGames.New(prefs, change: o =>
        {
            _server.Use(o);
            // Without a LossyNet the game keeps the server's own connection; with one, both
            // interfaces are replaced after the server's options were applied.
            if (net is null) return;
            o.Http = net;
            o.Rest = net;
        });
        // Services start only once the network time is known. The second wait also covers requests
        // still running after the profile was read, so a test begins with a quiet network.
        Assert.True(host.RunUntil(() => host.Session.TimeManager!.HasTime, Rigs.Patience));
        host.Session.RemoteConfiguration!.InitializeServices();
        Assert.True(host.RunUntil(() => host.Session.ProfileSync!.ProfileRead && !host.NetworkBusy, Rigs.Patience));
        return host;
    }

    private static CashOutPanel OpenTable(GameHost host)
    {
        host.Click("Game/HUD/btnCashOut");
        // This tap only opens the table; the next tap on the same button starts the withdrawal.
        host.Click(Panel + "/btnWithDraw");
        return host.Menu.cashOutPanel!;
    }

    /// <summary>
    /// The withdrawal may end while another request is still running, so both conditions must hold
    /// before the server's list is compared.
    /// </summary>
    private static void Finish(GameHost host, CashOutPanel c) =>
        Assert.True(host.RunUntil(() => !c.WithdrawalInFlight && !host.NetworkBusy, Rigs.Patience), "the withdrawal never finished");

    /// <summary>
    /// The text keeps its key after the panel closes, so a closed panel must give null or an old
    /// warning would be mistaken for a new one.
    /// </summary>
    private static string? Warning(GameHost host) => host.Menu.warningPanel.activeSelf ? host.Menu.warningText.Key : null;

    private async Task<List<JsonElement>> PendingAsync()
    {
        using var c = new HttpClient { BaseAddress = _server.Server.BaseAddress };
        c.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", RealServer.OperatorToken);
        var text = await c.GetStringAsync("admin/withdrawals?status=pending");
        // Clone detaches the elements from their document, so they can be used after this method
        // returns.
        return JsonDocument.Parse(text).RootElement.EnumerateArray().Select(e => e.Clone()).ToList();
    }

    /// <summary>
    /// The name is matched without regard to case, and a missing member throws instead of passing
    /// as zero.
    /// </summary>
    private static float Member(JsonElement e, string name) =>
        e.EnumerateObject().First(p => p.Name.Equals(name, StringComparison.OrdinalIgnoreCase)).Value.GetSingle();

    private static string Text(JsonElement e, string name) =>
        e.EnumerateObject().First(p => p.Name.Equals(name, StringComparison.OrdinalIgnoreCase)).Value.GetString()!;

    [Fact]
    public async Task AWithdrawalTappedTwiceGivesOnePendingRequestWithTheEmailAndTheAmountAndTheDeductionIsOnDisk()
    {
        // No email is stored, so the next tap on the button leads to the email panel and
        // confirming there is what sends.
        var host = Launch(cash: 2500000);
        var c = OpenTable(host);
        host.Click(Panel + "/btnWithDraw");
        // The spaces around the address must be gone in the confirmation, in the request and in
        // the save.
        c.emailField.text = " " + Email + " ";
        host.Click(Panel + "/emailPanel/btnConfirm");
        Assert.True(c.WithdrawalInFlight);
        // Two more taps while the first request is in flight must not send another or take a
        // further 2,000,000.
        host.Click(Panel + "/btnWithDraw");
        host.Click(Panel + "/btnWithDraw");
        Finish(host, c);

        Assert.True(c.ConfirmPanel.activeSelf);
        Assert.Equal(Email, c.confirmEmailText!.text);
        Assert.Equal(500000, host.State.cash);
        var pending = Assert.Single(await PendingAsync());
        Assert.Equal(Email, Text(pending, "email"));
        Assert.Equal(2000000, Member(pending, "cashWithdraw"));
        Assert.Equal(host.Services.Device.DeviceId, Text(pending, "deviceId"));
        var profile = (await _server.ProfileAsync(host.Services.Device.DeviceId))!.Value;
        Assert.Equal(500000, profile.GetProperty("cash").GetSingle());
        Assert.Equal(1, profile.GetProperty("historyWithdraw").GetArrayLength());

        // What reached the store's last flush, as a process killed right after the confirmation would leave it.
        var disk = ((MemoryPreferences)host.Options.Prefs).Reopen();
        Assert.Equal(500000, disk.GetFloat(DataParam.CASH));
        Assert.Equal(Email, disk.GetString(DataParam.EMAIL));
        // The key is removed once the outcome is known; if it stayed, the next launch would try to
        // settle this withdrawal again.
        Assert.False(disk.HasKey(CashOutPanel.PENDINGWITHDRAW));
    }

    [Fact]
    public async Task CashSpentBeforeTheConfirmStepIsNotWithdrawn()
    {
        // The cash is exactly the smallest amount, so spending anything at all makes it too
        // little.
        var host = Launch(cash: 2000000, email: Email);
        var c = OpenTable(host);
        host.Click(Panel + "/btnWithDraw");
        Assert.True(c.WithdrawalInFlight);
        // The withdrawal is already in flight here, yet 2,000,000 - 3,000 = 1,997,000 is refused,
        // so the balance is checked again after the tap. Nothing was set aside, and the cash shows
        // only the 3,000 spent.
        host.Data.AddCash(-3000); // a boost bought while the network time is on its way
        Finish(host, c);
        Assert.Equal("notenoughcashtowithdraw", Warning(host));
        Assert.False(c.ConfirmPanel.activeSelf);
        Assert.Equal(1997000, host.State.cash);
        Assert.Empty(await PendingAsync());
        Assert.Empty(host.Data.user.historyWithdraw);
    }

    [Fact]
    public async Task TheAmountsOnOfferAreTheOnesTheBackendAllows()
    {
        // Stored before the launch so that the game reads it at start. The amounts are given from
        // high to low, and the table must show them from low to high.
        await _server.PutConfigAsync("""{"hide_version":"0.5","uid_cash_out":"","withdraw_amounts":[10000000,5000000]}""");
        var host = Launch(cash: 9000000, email: Email);
        Assert.True(host.RunUntil(() => host.Session.RemoteConfiguration!.WithdrawAmounts is not null, Rigs.Patience));
        var c = OpenTable(host);
        Assert.Equal([5000000f, 10000000f], c.numberCanWithdraw);
        // One dollar stands for 100,000 cash, so 5,000,000 reads as 50$ and 10,000,000 as 100$.
        Assert.Equal(["50$", "100$"], c.moneyText.Select(l => l.text));
        Assert.Equal(2, c.bouderWithDraw.Length);
        // No amount is picked, so the first one is sent; 9,000,000 covers it but not the second.
        host.Click(Panel + "/btnWithDraw");
        Finish(host, c);
        Assert.True(c.ConfirmPanel.activeSelf);
        Assert.Equal(5000000, Member(Assert.Single(await PendingAsync()), "cashWithdraw"));
    }

    [Fact]
    public async Task AnAmountTheOperatorStoppedAllowingSinceTheLaunchIsRefusedByTheBackendAndNothingIsDeducted()
    {
        var host = Launch(cash: 9000000, email: Email);
        // Changed only after the launch, so the screen still offers the earlier amounts and the
        // refusal has to come from the backend.
        await _server.PutConfigAsync("""{"hide_version":"0.5","uid_cash_out":"","withdraw_amounts":[5000000]}""");
        var c = OpenTable(host);
        host.Click(Panel + "/btnWithDraw");
        Finish(host, c);
        Assert.Equal("withdrawrefused", Warning(host));
        Assert.False(c.ConfirmPanel.activeSelf);
        Assert.Equal(9000000, host.State.cash);
        Assert.Empty(host.Data.user.historyWithdraw);
        Assert.Empty(await PendingAsync());
        // A refusal is a definite answer, unlike a failed request, so nothing is left to settle
        // and the whole 9,000,000 is there again.
        Assert.False(host.Options.Prefs.HasKey(CashOutPanel.PENDINGWITHDRAW));
    }

    [Fact]
    public async Task ALostAnswerIsDecidedByReadingTheRecordBack()
    {
        var net = new LossyNet(_server);
        var host = Launch(cash: 2000000, email: Email, net: net);
        // Only the write loses its answer. The read of the same record gets through, finds the
        // withdrawal and confirms it.
        net.LoseAnswer = (m, p) => m == "PUT" && p.StartsWith("Withdraw/", StringComparison.Ordinal);
        var c = OpenTable(host);
        host.Click(Panel + "/btnWithDraw");
        Finish(host, c);
        Assert.True(c.ConfirmPanel.activeSelf);
        Assert.Equal(0, host.State.cash);
        Assert.Single(await PendingAsync());
    }

    [Fact]
    public async Task AWithdrawalStoredWhoseAnswerWasLostIsSettledAtRelaunchWithoutATapAndDeductedOnce()
    {
        // The backend stores the record, then the connection drops: neither the answer nor a read-back arrives,
        // as when the game is killed between the commit and the answer.
        var net = new LossyNet(_server);
        var host = Launch(cash: 2500000, email: Email, net: net);
        // The method is ignored here, so the read-back fails as well and the game cannot learn the
        // outcome.
        net.LoseAnswer = (_, p) => p.StartsWith("Withdraw/", StringComparison.Ordinal);
        var c = OpenTable(host);
        host.Click(Panel + "/btnWithDraw");
        Finish(host, c);
        Assert.Equal("withdrawpending", Warning(host));
        // Set aside, not spendable: the HUD and the save both say so.
        Assert.Equal(500000, host.State.cash);
        var disk = ((MemoryPreferences)host.Options.Prefs).Reopen();
        Assert.Equal(500000, disk.GetFloat(DataParam.CASH));
        // The lowered cash and the key must be saved together: the key is what tells the next
        // launch that 2,000,000 is still undecided.
        Assert.True(disk.HasKey(CashOutPanel.PENDINGWITHDRAW));
        Assert.Single(await PendingAsync());

        host.Quit();
        Assert.True(host.FinishNetwork(Rigs.Patience));
        var next = TestGames.New(disk, change: _server.Use);
        // Checked before any network answer: loading the save must not take the amount a second
        // time, which 500,000 could not cover.
        Assert.Equal(500000, next.State.cash);
        Assert.True(next.RunUntil(() => next.Session.TimeManager!.HasTime, Rigs.Patience));
        next.Session.RemoteConfiguration!.InitializeServices();
        // The key disappears once the record has been read. The withdrawal is found there, so the
        // cash stays at 500,000 and the history gets its one entry.
        Assert.True(next.RunUntil(() => !next.Options.Prefs.HasKey(CashOutPanel.PENDINGWITHDRAW) && !next.NetworkBusy, Rigs.Patience));
        Assert.Equal(500000, next.State.cash);
        Assert.Single(next.Data.user.historyWithdraw);
        Assert.Single(await PendingAsync());
        Assert.Equal(500000, ((MemoryPreferences)next.Options.Prefs).Reopen().GetFloat(DataParam.CASH));
    }

    [Fact]
    public async Task AServerThatStoresThenDropsTheConnectionLeavesTheCashTakenOnceAndTheRelaunchSettlesItWithoutATap()
    {
        // Here the real client meets a connection that breaks, instead of being handed a
        // ready-made failure. The client is declared after the proxy and is therefore disposed
        // before it.
        await using var proxy = new DroppingProxy(_server.Server.BaseAddress);
        using var client = new BackendClient(proxy.BaseAddress, RealServer.Secret, TimeSpan.FromSeconds(5));
        var prefs = new MemoryPreferences();
        prefs.SetInt(DataParam.NUMBERUNLOCKSLOT, 6);
        prefs.SetInt(DataParam.TUT, 103);
        prefs.SetFloat(DataParam.CASH, 2500000);
        prefs.SetString(DataParam.EMAIL, Email);
        var host = TestGames.New(prefs, change: o =>
        {
            _server.Use(o);
            o.Http = client;
            o.Rest = client;
        });
        Assert.True(host.RunUntil(() => host.Session.TimeManager!.HasTime, Rigs.Patience));
        host.Session.RemoteConfiguration!.InitializeServices();
        Assert.True(host.RunUntil(() => host.Session.ProfileSync!.ProfileRead && !host.NetworkBusy, Rigs.Patience));

        // The withdraw record is stored and committed; its answer, and the read-back after it, die on the wire.
        proxy.Drop = (_, path) => path.StartsWith("Withdraw/", StringComparison.Ordinal);
        var c = OpenTable(host);
        host.Click(Panel + "/btnWithDraw");
        Finish(host, c);
        // At least two drops show that the write and the read-back were both cut off, which leaves
        // the outcome open.
        Assert.True(proxy.Dropped >= 2);
        Assert.Single(await PendingAsync());
        Assert.Equal(500000, host.State.cash);
        var disk = ((MemoryPreferences)host.Options.Prefs).Reopen();
        Assert.Equal(500000, disk.GetFloat(DataParam.CASH));

        // Killed here: the next launch talks to the server directly and settles with no tap.
        host.World.DestroyAll();
        var next = TestGames.New(disk, change: _server.Use);
        Assert.Equal(500000, next.State.cash);
        Assert.True(next.RunUntil(() => next.Session.TimeManager!.HasTime, Rigs.Patience));
        next.Session.RemoteConfiguration!.InitializeServices();
        Assert.True(next.RunUntil(() => !next.Options.Prefs.HasKey(CashOutPanel.PENDINGWITHDRAW) && !next.NetworkBusy, Rigs.Patience));
        Assert.Equal(500000, next.State.cash);
        Assert.Single(next.Data.user.historyWithdraw);
        Assert.Single(await PendingAsync());
    }

    [Fact]
    public async Task AWithdrawalTheBackendNeverStoredGivesItsCashBackWhenTheBackendAnswersAgain()
    {
        var net = new LossyNet(_server);
        var host = Launch(cash: 2500000, email: Email, net: net);
        // Both the write and the read of the withdraw record are stopped before they leave, so the
        // server has stored nothing, though the game cannot know that.
        net.Drop = (m, p) => m == "PUT" && p.StartsWith("Withdraw/", StringComparison.Ordinal) || (m == "GET" && p.StartsWith("Withdraw/", StringComparison.Ordinal));
        var c = OpenTable(host);
        host.Click(Panel + "/btnWithDraw");
        Finish(host, c);
        Assert.Equal("withdrawpending", Warning(host));
        // The amount is held back even so: giving it back now would pay twice if the record had
        // been stored after all.
        Assert.Equal(500000, host.State.cash);

        // The next answer of the backend (the profile push at a focus change) settles it: the record holds nothing.
        net.Drop = (_, _) => false;
        host.Data.SaveData();
        host.Session.TimeManager!.CheckHackLogout();
        Assert.True(host.RunUntil(() => !host.Options.Prefs.HasKey(CashOutPanel.PENDINGWITHDRAW) && !host.NetworkBusy, Rigs.Patience));
        // The record has no such withdrawal, so the 2,000,000 set aside returns to the 500,000,
        // and the save must agree.
        Assert.Equal(2500000, host.State.cash);
        Assert.Empty(await PendingAsync());
        Assert.Equal(2500000, ((MemoryPreferences)host.Options.Prefs).Reopen().GetFloat(DataParam.CASH));
    }

    /// <summary>
    /// With a matching record the cash stays taken at 500,000; without one the 2,000,000 comes
    /// back.
    /// </summary>
    [Theory]
    [InlineData(true, 500000f)]
    [InlineData(false, 2500000f)]
    public async Task AnOlderSavesUnsettledWithdrawalIsSetAsideAtLoadAndSettledAgainstTheRecord(bool recorded, float cashAfter)
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt(DataParam.NUMBERUNLOCKSLOT, 6);
        prefs.SetInt(DataParam.TUT, 103);
        prefs.SetFloat(DataParam.CASH, 2500000);
        prefs.SetString(DataParam.EMAIL, Email);
        // The first number is the amount. The cash beside it is still the full 2,500,000, and
        // loading must bring it down to 500,000 before any network is used.
        prefs.SetString(CashOutPanel.PENDINGWITHDRAW, "2000000 0");
        prefs.Save();
        var host = TestGames.New(prefs, change: _server.Use);
        Assert.Equal(500000, host.State.cash);
        if (recorded)
        {
            // The record is stored before the services start, so the settlement finds a withdrawal
            // of the same 2,000,000 in its history.
            var record = RealServer.Record(host.Services.Device.DeviceId, history: """{"timeWithdraw":"06/01/2026 9:00:00","cashWithdraw":2000000}""", cash: 2500000);
            Assert.Equal(200, await _server.PutAsDeviceAsync($"Withdraw/{host.Services.Device.DeviceId}.json", record));
        }
        Assert.True(host.RunUntil(() => host.Session.TimeManager!.HasTime, Rigs.Patience));
        host.Session.RemoteConfiguration!.InitializeServices();
        Assert.True(host.RunUntil(() => !host.Options.Prefs.HasKey(CashOutPanel.PENDINGWITHDRAW) && !host.NetworkBusy, Rigs.Patience));
        Assert.Equal(cashAfter, host.State.cash);
    }

    [Fact]
    public async Task AWithdrawalInFlightSaysSendingAndAfterTenSecondsWithoutAnAnswerSaysItIsKept()
    {
        // Hold can be set before the launch because it delays only writes to the withdraw record.
        var net = new LossyNet(_server) { Hold = new TaskCompletionSource() };
        var host = Launch(cash: 2500000, email: Email, net: net);
        var c = OpenTable(host);
        var tapped = host.World.Clock.RealTime;
        host.Click(Panel + "/btnWithDraw");
        // The key appears while the write is still held back, which shows that the cash is set
        // aside before the request leaves.
        Assert.True(host.RunUntil(() => host.Options.Prefs.HasKey(CashOutPanel.PENDINGWITHDRAW), Rigs.Patience));
        Assert.True(c.WithdrawalInFlight);
        Assert.Equal("withdrawsending", c.withdrawLabel!.Key);
        Assert.Equal(500000, host.State.cash);

        // The wait allows five seconds beyond the limit, and the next check makes sure the warning
        // did not come before it.
        Assert.True(host.RunUntil(() => Warning(host) == "withdrawslow", TimeSpan.FromSeconds(CashOutPanel.SlowAnswerSeconds + 5)));
        Assert.True(host.World.Clock.RealTime - tapped >= CashOutPanel.SlowAnswerSeconds);
        // The warning is only a message: the withdrawal goes on and can still be confirmed.
        Assert.True(c.WithdrawalInFlight);

        // Only now does the write reach the server, and its answer ends the withdrawal in the
        // normal way.
        net.Hold.SetResult();
        Finish(host, c);
        Assert.Equal("withdraw", c.withdrawLabel.Key);
        Assert.True(c.ConfirmPanel.activeSelf);
        Assert.Equal(500000, host.State.cash);
        Assert.Single(await PendingAsync());
    }

    [Fact]
    public async Task WithoutANetworkTimeNothingHappens()
    {
        var host = Launch(cash: 2500000, email: Email);
        var c = OpenTable(host);
        // The server stops after the table is open and before the tap, so the request for the
        // network time is what fails.
        await _server.Server.DisposeAsync();
        host.Click(Panel + "/btnWithDraw");
        Finish(host, c);
        Assert.False(c.ConfirmPanel.activeSelf);
        Assert.Equal(2500000, host.State.cash);
        Assert.Empty(host.Data.user.historyWithdraw);
        // Without the time nothing was set aside, so the cash is whole and the next launch has
        // nothing to settle.
        Assert.False(host.Options.Prefs.HasKey(CashOutPanel.PENDINGWITHDRAW));
    }
}
