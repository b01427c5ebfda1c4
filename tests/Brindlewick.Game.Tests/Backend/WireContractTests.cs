/*
 * Holds the game, the server and the operator console to one JSON form of the profile. Fixed texts
 * pin the bytes the game writes and the reasons given for records that do not read. One test plays
 * a game against a real server, then reads the stored documents and the console's page. The last
 * tests tie the shipped cash-out table to the amounts and rate of CashTerms. xUnit builds a new
 * instance for each test case, so each gets its own server through InitializeAsync and loses it in
 * DisposeAsync.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Brindlewick.Engine.Services;
using Brindlewick.Server.Pages.Admin;

namespace Brindlewick.Game.Tests.Backend;

/// <summary>
/// The profile's wire form: what the game wrote before still reads, the game writes the same bytes, and what the
/// game's sync code pushes to the real server is what the operator console reads back.
/// </summary>
public sealed partial class WireContractTests : IAsyncLifetime
{
    // Written by the game's profile writer before the contract existed, for the profile of FixedProfile().
    private const string WrittenBefore =
        """{"id":"7f3a9c2e-device_01","email":"ann.o\u0027neil\u002B\u00E4@example.com","timeLogin":"03/05/2024 9:07:03","timeLogout":"03/05/2024 13:05:09 PM","cash":12345.6,"gold":1.5E+20,"level":31,"cheater":true,"timefirstopen":"\u003Cb\u003E\u0022first\u0022\u003C/b\u003E","historyWithdraw":[{"timeWithdraw":"03/04/2024 10:00:00","cashWithdraw":2000000},{"timeWithdraw":"03/05/2024 1:00:00 PM","cashWithdraw":0}]}""";

    // A record as a store holds it today: the game's members, a history the server accepted.
    private const string Stored =
        """{"id":"dev-1","email":"player@example.com","timeLogin":"03/05/2024 9:07:03","timeLogout":"03/05/2024 13:05:09 PM","cash":3000000.5,"gold":1000,"level":7,"cheater":false,"timefirstopen":"03/01/2024 10:00:00","historyWithdraw":[{"timeWithdraw":"03/04/2024 10:00:00","cashWithdraw":2000000},{"timeWithdraw":"03/05/2024 1:00:00 PM","cashWithdraw":5000000}]}""";

    /// <summary>
    /// Assigned by InitializeAsync, which xUnit awaits before the test body runs.
    /// </summary>
    private RealServer _server = null!;

    public async Task InitializeAsync() => _server = await RealServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    private static ProfileUser FixedProfile()
    {
        var u = new ProfileUser
        {
            id = "7f3a9c2e-device_01",
            email = "ann.o'neil+\u00e4@example.com",
            timeLogin = "03/05/2024 9:07:03",
            timeLogout = "03/05/2024 13:05:09 PM",
            cash = 12345.6f,
            gold = 1.5e20f,
            level = 31,
            cheater = true,
            timefirstopen = "<b>\"first\"</b>",
        };
        u.historyWithdraw.Add(new HistoryWithdraw { timeWithdraw = "03/04/2024 10:00:00", cashWithdraw = 2000000 });
        // Not a number the backend takes: sent as 0 rather than losing the push.
        u.historyWithdraw.Add(new HistoryWithdraw { timeWithdraw = "03/05/2024 1:00:00 PM", cashWithdraw = float.PositiveInfinity });
        return u;
    }

    /// <summary>
    /// Comparing whole strings pins member order, escapes and number format together, so a change
    /// in any of them fails here.
    /// </summary>
    [Fact]
    public void TheGameWritesAFixedProfileByteForByteAsBefore() =>
        Assert.Equal(WrittenBefore, Encoding.UTF8.GetString(ProfileJson.Write(FixedProfile())));

    [Fact]
    public void AStoredProfileReadsInTheGameTheServerAndTheConsoleWithEveryMember()
    {
        // The id is passed beside the bytes and matches the one in the record. The cash of
        // 3000000.5 survives the game's float because floats of that size step by 0.25.
        Assert.True(ProfileJson.TryRead(Encoding.UTF8.GetBytes(Stored), "dev-1", out var game));
        Assert.NotNull(game);
        // Written again by the game, the record is the stored text: no member lost, renamed or reordered.
        Assert.Equal(Stored, Encoding.UTF8.GetString(ProfileJson.Write(game)));

        using var doc = JsonDocument.Parse(Stored);
        // This overload is the strict check over a parsed element; its error text doubles as the
        // assertion message.
        Assert.True(ProfileJson.TryRead(doc.RootElement, ProfileCheck.Exact, out var server, out var error), error);
        var console = DeviceModel.Read(Stored, out var unreadable);
        Assert.Null(unreadable);
        // Records compare their history by reference, so each is compared with the same list in place, then the lists.
        var entries = new[] { new WithdrawEntry("03/04/2024 10:00:00", 2000000), new WithdrawEntry("03/05/2024 1:00:00 PM", 5000000) };
        var expected = new ProfileRecord("dev-1", "player@example.com", "03/05/2024 9:07:03", "03/05/2024 13:05:09 PM",
            3000000.5, 1000, 7, false, "03/01/2024 10:00:00", entries);
        foreach (var read in new[] { server, console! })
        {
            Assert.Equal(expected, read with { History = entries });
            Assert.Equal(entries, read.History);
        }
    }

    /// <summary>
    /// Reading stops with the first problem as its reason: the record holding only an id lacks
    /// several members, and "email" is the one named. The game's own reader must refuse the same
    /// texts and hand back null.
    /// </summary>
    [Theory]
    [InlineData("""{"id":"dev-1"}""", "The profile member \"email\" is missing.")]
    [InlineData("[]", "A profile must be a JSON object.")]
    [InlineData("""{"id":"dev-1","email":"","timeLogin":"","timeLogout":"","cash":"1","gold":0,"level":0,"cheater":false,"timefirstopen":"","historyWithdraw":[]}""", "The profile member \"cash\" must be a number.")]
    public void AStoredRecordThatNoLongerReadsIsShownAsUnreadableByTheConsole(string json, string reason)
    {
        Assert.Null(DeviceModel.Read(json, out var unreadable));
        Assert.Equal(reason, unreadable);
        Assert.True(ProfileJson.TryRead(Encoding.UTF8.GetBytes(json), "dev-1", out var game) is false && game is null);
    }

    [Fact]
    public void AMemberNamedTwiceIsRefusedWithAReasonNotAFault()
    {
        // The repeated member has the same value, so the refusal is about the name alone.
        // JsonDocument itself accepts duplicates, which leaves the refusal to TryRead.
        var twice = Stored.Replace("\"gold\":1000,", "\"gold\":1000,\"gold\":1000,", StringComparison.Ordinal);
        using var doc = JsonDocument.Parse(twice);
        Assert.False(ProfileJson.TryRead(doc.RootElement, ProfileCheck.Exact, out _, out var error));
        Assert.Equal("A profile names a member more than once.", error);
    }

    [Fact]
    public async Task AProfilePushedByTheGameIsReadBackByTheConsoleWithEveryMember()
    {
        // The saved state is past the tutorial. Both amounts are exact in a float (steps of 0.5
        // near 7.6 million), so they can later be compared with doubles without a tolerance.
        var prefs = new MemoryPreferences();
        prefs.SetInt(DataParam.NUMBERUNLOCKSLOT, 6);
        prefs.SetInt(DataParam.TUT, 103);
        prefs.SetFloat(DataParam.CASH, 7_654_321.5f);
        prefs.SetFloat(DataParam.GOLD, 98_765.25f);
        prefs.SetInt(DataParam.BESTLEVELCATUNLOCK, 11);
        prefs.SetString(DataParam.EMAIL, "player@example.org");
        // Use puts the recorder between the game and the server, which is how the statuses of the
        // game's writes are known below.
        var host = TestGames.New(prefs, change: _server.Use);
        // The steps go in order: the clock has a time, the stored profile has been read and the
        // network is idle, and only then is the withdrawal pushed.
        Assert.True(host.RunUntil(() => host.Session.TimeManager!.HasTime, Rigs.Patience));
        host.Session.RemoteConfiguration!.InitializeServices();
        Assert.True(host.RunUntil(() => host.Session.ProfileSync!.ProfileRead && !host.NetworkBusy, Rigs.Patience));
        Assert.True(host.Session.ProfileSync!.PushInfoWithDraw(CashTerms.OfferedAmounts[0]));
        Rigs.Settle(host);
        host.Focus(false);
        // Settling again lets writes started by the loss of focus finish before the store is read.
        Rigs.Settle(host);
        Assert.All(_server.Recorder.Writes, w => Assert.InRange(w.Status, 200, 299));

        var id = new FakeDevice().DeviceId;
        var sent = host.Data.user;
        // Both documents must carry the id, email, level and the one withdrawal. Only the User
        // document is also compared member for member with what the game now holds.
        foreach (var path in new[] { DocumentPaths.User(id), DocumentPaths.Withdraw(id) })
        {
            var record = DeviceModel.Read(await StoredAsync(path), out var unreadable);
            Assert.Null(unreadable);
            Assert.NotNull(record);
            Assert.Equal((id, "player@example.org", 11), (record.Id, record.Email, record.Level));
            Assert.Equal([new WithdrawEntry(sent.historyWithdraw[0].timeWithdraw, CashTerms.OfferedAmounts[0])], record.History);
            if (path == DocumentPaths.User(id))
            {
                // The latest push: member for member what the game holds.
                Assert.Equal(Encoding.UTF8.GetString(ProfileJson.Write(sent)), Encoding.UTF8.GetString(ProfileJson.Write(ProfileUser.From(record))));
                Assert.Equal((7_654_321.5, 98_765.25), (record.Cash, record.Gold));
            }
        }

        // And the console's page shows them.
        using var http = new HttpClient(new HttpClientHandler { CookieContainer = new CookieContainer(), AllowAutoRedirect = false })
        {
            BaseAddress = _server.Server.BaseAddress,
        };
        // The form supplies the antiforgery token, and the cookie container carries the matching
        // cookie into the post and the sign-in cookie into the device page. Redirects are not
        // followed, so the redirect status itself shows that the sign-in was accepted.
        var form = await http.GetStringAsync("admin/sign-in");
        using var signIn = await http.PostAsync("admin/sign-in", new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["token"] = RealServer.OperatorToken,
            ["next"] = "/admin/",
            ["__RequestVerificationToken"] = AntiforgeryField().Match(form).Groups[1].Value,
        }));
        Assert.Equal(HttpStatusCode.Redirect, signIn.StatusCode);
        var html = await http.GetStringAsync("admin/device?id=" + id);
        Assert.Contains("<dd class=\"email\">player@example.org</dd>", html, StringComparison.Ordinal);
        // The page counts levels from one, so the stored 11 shows as 12.
        Assert.Contains("<dd class=\"level\">12</dd>", html, StringComparison.Ordinal);
        // At 100000 cash per dollar, 7,654,321.5 / 100000 = 76.543215, shown as $76.54.
        Assert.Contains("7,654,321.5 · $76.54", html, StringComparison.Ordinal);
        Assert.Contains(sent.timeLogout, html, StringComparison.Ordinal);
        Assert.Contains(sent.timefirstopen, html, StringComparison.Ordinal);
        Assert.DoesNotContain("not readable", html, StringComparison.Ordinal);
    }

    /// <summary>
    /// The rate lives in the content table, in CashTerms and in CashToDollar; changing one without
    /// the others fails here.
    /// </summary>
    [Fact]
    public void TheShippedCashOutTableOffersTheContractsAmountsAtItsRate()
    {
        var table = CashOutTable.Load(new DirectoryContentSource(GameHostOptions.DefaultContentRoot));
        Assert.Equal(CashTerms.OfferedAmounts.Select(a => (float)a), table.Amounts);
        Assert.Equal(CashTerms.CashPerDollar, table.Rate);
        Assert.Equal(CashTerms.CashPerDollar, CashToDollar.CashPerDollar);
    }

    /// <summary>
    /// The match must be exact: 100001 is refused just as 50000 is, and the error names the member
    /// and the required value.
    /// </summary>
    [Theory]
    [InlineData(50000)]
    [InlineData(100001)]
    public void ACashOutTableAtAnotherRateThanWithdrawalsAreRecordedAtIsRefused(float rate)
    {
        var content = new MemoryContentSource();
        content.Add(CashOutTable.Path, $$"""{"rate": {{rate}}, "amounts": [2000000], "names": ["a"]}""");
        var e = Assert.Throws<ContentError>(() => CashOutTable.Load(content));
        Assert.Contains("'rate' must be 100000", e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Reads the raw stored text with the operator's token, apart from the game's client.
    /// DocumentPaths leaves out the ".json" suffix, so it is added here, and an error status
    /// throws.
    /// </summary>
    private async Task<string> StoredAsync(string path)
    {
        using var op = new HttpClient { BaseAddress = _server.Server.BaseAddress };
        op.DefaultRequestHeaders.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", RealServer.OperatorToken);
        return await op.GetStringAsync(path + ".json");
    }

    /// <summary>
    /// Group 1 is the token. The pattern needs name, type and value in exactly this order with
    /// single spaces, so a change to the form's markup breaks the sign-in step.
    /// </summary>
    [GeneratedRegex("name=\"__RequestVerificationToken\" type=\"hidden\" value=\"([^\"]+)\"")]
    private static partial Regex AntiforgeryField();
}
