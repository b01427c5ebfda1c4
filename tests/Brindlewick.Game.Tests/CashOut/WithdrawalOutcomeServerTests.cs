/*
 * Files a withdrawal against a real server, decides it as the operator, and checks what the
 * player's game then shows and holds. Launch brings a game up to the point where its profile is
 * read, Withdraw files the request, DecideAsync posts the decision, and Reopen opens the cash-out
 * screen again and waits for its answers. Rows, notice and cash are read only after that wait. The
 * test framework creates a new instance for each case, so each case has its own server and
 * operator client. Relaunches go through a reopened store, which shows what had really been saved.
 */
using System.Net.Http.Headers;
using System.Text.Json;
using Brindlewick.Engine.Net;
using Brindlewick.Engine.Services;
using Brindlewick.Game.Tests.Backend;

namespace Brindlewick.Game.Tests.CashOut;

/// <summary>What the operator decided reaches the player: the requests with their outcome, a notice once, returned cash once.</summary>
public sealed class WithdrawalOutcomeServerTests : IAsyncLifetime
{
    private const string Panel = "Game/HUD/cashOutPanel";
    private const string Email = "player@example.org";
    private RealServer _server = null!;
    private HttpClient _operator = null!;

    public async Task InitializeAsync()
    {
        // The server has to be running first, because the operator's client takes its address from
        // it.
        _server = await RealServer.StartAsync();
        _operator = new HttpClient { BaseAddress = _server.Server.BaseAddress };
        _operator.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", RealServer.OperatorToken);
    }

    public async Task DisposeAsync()
    {
        _operator.Dispose();
        await _server.DisposeAsync();
    }

    /// <summary>The real server, but the acknowledgement of returned cash can be lost on its way.</summary>
    private sealed class AckLoser(RealServer server) : IHttp, IRestClient
    {
        /// <summary>
        /// Read at each call, so a test can switch it on in the middle of a run.
        /// </summary>
        public bool LoseAcks { get; set; }

        public Task<HttpAnswer> GetAsync(Uri address) => server.Recorder.GetAsync(address);

        public Task<HttpAnswer> GetJsonAsync(string path) => server.Recorder.GetJsonAsync(path);

        /// <summary>
        /// A lost acknowledgement never reaches the server, so the return stays listed there. Reads
        /// of the same path still pass, and the game therefore keeps seeing it.
        /// </summary>
        public Task<HttpAnswer> PutJsonAsync(string path, byte[] body) =>
            LoseAcks && path.StartsWith("Requests/", StringComparison.Ordinal) ? Task.FromResult(HttpAnswer.Failed) : server.Recorder.PutJsonAsync(path, body);

        public Task<HttpAnswer> PostJsonAsync(string path, byte[] body) => server.Recorder.PostJsonAsync(path, body);
    }

    private GameHost Launch(MemoryPreferences prefs, AckLoser? net = null)
    {
        // The replacement is set after the server's own options so that it wins, and one object
        // serves both interfaces.
        var host = TestGames.New(prefs, change: o =>
        {
            _server.Use(o);
            if (net is null) return;
            o.Http = net;
            o.Rest = net;
        });
        // The order matters: network time first, then the services, then the wait until the
        // profile is read and no request is running.
        Assert.True(host.RunUntil(() => host.Session.TimeManager!.HasTime, Rigs.Patience));
        host.Session.RemoteConfiguration!.InitializeServices();
        Assert.True(host.RunUntil(() => host.Session.ProfileSync!.ProfileRead && !host.NetworkBusy, Rigs.Patience));
        return host;
    }

    /// <summary>
    /// With 2,500,000 one withdrawal of 2,000,000 leaves 500,000. The stored address lets a
    /// withdrawal go ahead without the email step.
    /// </summary>
    private static MemoryPreferences NewPlayer(float cash)
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt(DataParam.NUMBERUNLOCKSLOT, 6);
        prefs.SetInt(DataParam.TUT, 103);
        prefs.SetFloat(DataParam.CASH, cash);
        prefs.SetString(DataParam.EMAIL, Email);
        prefs.Save();
        return prefs;
    }

    private static void Withdraw(GameHost host)
    {
        host.Click("Game/HUD/btnCashOut");
        // The first tap opens the table of amounts and the second sends the request.
        host.Click(Panel + "/btnWithDraw");
        host.Click(Panel + "/btnWithDraw");
        var c = host.Menu.cashOutPanel!;
        Assert.True(host.RunUntil(() => !c.WithdrawalInFlight && !host.NetworkBusy, Rigs.Patience));
        Assert.True(c.ConfirmPanel.activeSelf);
        c.CloseConfirmPanel();
        c.CloseMe();
    }

    private async Task DecideAsync(string decision, string? reason = null)
    {
        var list = JsonDocument.Parse(await _operator.GetStringAsync("admin/withdrawals?status=pending")).RootElement;
        // Each test files one request, so the last pending one is the request just made; with none
        // pending this throws.
        var n = list.EnumerateArray().Last().GetProperty("number").GetInt64();
        // The reason contains spaces and has to be escaped to travel in the query.
        var query = reason is null ? "" : "?reason=" + Uri.EscapeDataString(reason);
        using var r = await _operator.PostAsync($"admin/withdrawals/{n}/{decision}{query}", null);
        r.EnsureSuccessStatusCode();
    }

    private static void Reopen(GameHost host)
    {
        host.Click("Game/HUD/btnCashOut");
        Assert.True(host.RunUntil(() => !host.NetworkBusy, Rigs.Patience));
        // One more step after the last answer lets the game act on it before the rows are read.
        host.Step();
    }

    private static string Row(GameHost host, int i) => host.Menu.cashOutPanel!.requestRows[i].text;

    /// <summary>
    /// Paid and rejected both leave 2,500,000 - 2,000,000 = 500,000. Only "returned" adds the
    /// 2,000,000 back, which makes 2,500,000 again.
    /// </summary>
    [Theory]
    [InlineData("paid", "Sent to your account", "Paid: Sent to your account", "outcomepaidwhy", 500000f)]
    [InlineData("rejected", null, "Rejected", "outcomerejected", 500000f)]
    [InlineData("returned", "The address bounced", "Rejected, cash returned: The address bounced", "outcomereturnedwhy", 2500000f)]
    public async Task TheScreenListsTheOutcomeAndThePlayerIsToldOnce(string decision, string? reason, string status, string notice, float cash)
    {
        var host = Launch(NewPlayer(2500000));
        Withdraw(host);
        Reopen(host);
        Assert.EndsWith("Pending", Row(host, 0), StringComparison.Ordinal);
        Assert.StartsWith("20$ · ", Row(host, 0), StringComparison.Ordinal);
        host.Menu.cashOutPanel!.CloseMe();

        await DecideAsync(decision, reason);
        Reopen(host);
        Assert.EndsWith(status, Row(host, 0), StringComparison.Ordinal);
        Assert.True(host.RunUntil(() => host.Menu.warningPanel.activeSelf && host.Menu.warningText.Key == notice, TimeSpan.FromSeconds(2)));
        Assert.StartsWith("Your 20$ request was", host.Menu.warningText.text, StringComparison.Ordinal);
        Assert.Equal(cash, host.State.cash);

        // Not told again, neither in this run nor after a relaunch; the cash comes back only once.
        host.Menu.CloseWarning();
        host.Menu.cashOutPanel!.CloseMe();
        Reopen(host);
        host.Run(0.5f);
        // Another warning may be open, so the check fails only if this very notice is showing.
        Assert.False(host.Menu.warningPanel.activeSelf && host.Menu.warningText.Key == notice);
        host.Quit();
        // Requests still running at the quit are allowed to finish, so the relaunch does not race
        // with them.
        Assert.True(host.FinishNetwork(Rigs.Patience));
        var next = Launch(((MemoryPreferences)host.Options.Prefs).Reopen());
        next.Run(0.5f);
        Assert.False(next.Menu.warningPanel.activeSelf && next.Menu.warningText.Key == notice);
        Assert.Equal(cash, next.State.cash);
    }

    [Fact]
    public async Task ReturnedCashWhoseAcknowledgementWasLostIsNotCreditedAgainAtRelaunch()
    {
        var net = new AckLoser(_server);
        var host = Launch(NewPlayer(2500000), net);
        Withdraw(host);
        Assert.Equal(500000, host.State.cash);
        await DecideAsync("returned");

        net.LoseAcks = true;
        Reopen(host);
        Assert.Equal(2500000, host.State.cash);
        var disk = ((MemoryPreferences)host.Options.Prefs).Reopen();
        Assert.Equal(2500000, disk.GetFloat(DataParam.CASH));
        // The credit and the note that it was applied must both be saved. With the cash alone, the
        // next launch could not tell that the listed return had already been paid out.
        Assert.NotEqual("", disk.GetString(ProfileSync.APPLIEDCREDITS));

        // Killed before the acknowledgement: the next launch sees the return still listed, and only acknowledges it.
        var next = Launch(disk);
        // This launch uses no AckLoser, so the acknowledgement gets through and the note is
        // emptied.
        Assert.True(next.RunUntil(() => !next.NetworkBusy && next.Options.Prefs.GetString(ProfileSync.APPLIEDCREDITS) == "", Rigs.Patience));
        Assert.Equal(2500000, next.State.cash);
        var view = JsonDocument.Parse(await _operator.GetStringAsync($"Requests/{next.Services.Device.DeviceId}.json")).RootElement;
        Assert.Equal(0, view.GetProperty("credits").GetArrayLength());

        // With the note gone and nothing listed any more, a further launch must leave the cash
        // alone.
        var third = Launch(((MemoryPreferences)next.Options.Prefs).Reopen());
        Assert.Equal(2500000, third.State.cash);
        third.Quit();
    }
}
