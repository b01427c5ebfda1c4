/*
 * Drives the server over HTTP as both device and operator to check how withdrawal requests are
 * filed, refused, held, settled and credited back, and how a profile keeps its cheat reason. The
 * withdrawal tests claim a new device, move the fixture's clock to give it age, put a profile
 * whose history carries the requests, then read the result from the device's request path or the
 * operator's listing. That order matters, because age runs from the claim. xUnit shares one
 * fixture among the tests of each concrete class, so store and clock carry over between tests, and
 * new devices keep them apart.
 */
using System.Net;
using System.Text.Json.Nodes;
using Brindlewick.Server.Tests.Support;

namespace Brindlewick.Server.Tests;

/// <summary>
/// The server's own ledger and ceiling, the operator's outcome and the returned cash as a device sees them, run
/// once per store.
/// </summary>
public abstract class CashOutcomeTests(ServerFixture fixture)
{
    private Api Api => fixture.Api;

    [SkippableFact]
    public async Task ADoubledOrRaisedRecordCannotFileAgainWhatTheLedgerAlreadyCounted()
    {
        var api = Api;
        var device = await ClaimedAsync();
        fixture.Clock.Advance(TimeSpan.FromDays(3));
        // One history entry pairs the time text the game wrote with the amount. Filing 2,000,000
        // out of 2,000,000 leaves the ledger at 0.
        var first = ("03/05/2024 9:00:00", 2_000_000.0);
        await Api.OkJsonAsync(await api.PutAsync(device.WithdrawPath, Profiles.New(device.Id, cash: 2_000_000, history: first), device.Secret));

        // The game did not deduct (or rolled its save back), or raised its cash: either way the ledger says 0 was left.
        foreach (var cash in new[] { 2_000_000.0, 10_000_000.0 })
        {
            // The first entry is already filed, so only the one stamped five seconds later is new.
            // The server's clock has not moved in between, so no earnings can explain the cash.
            var again = Profiles.New(device.Id, cash: cash, history: [first, ("03/05/2024 9:00:05", 2_000_000)]);
            var refused = await api.PutAsync(device.WithdrawPath, again, device.Secret);
            await Api.AssertProblemAsync(refused, HttpStatusCode.Forbidden);
            // A wrong secret is also answered with Forbidden, so the text is what proves that the
            // ledger refused.
            Assert.Contains("did not go down", await refused.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        }

        // Neither refused upload may leave a request behind, although both carried a valid earlier
        // entry.
        Assert.Single(await RequestsOfAsync(device));

        // Time to earn it again, as the server's clock measures it, lets the next request through.
        fixture.Clock.Advance(TimeSpan.FromHours(2));
        await Api.OkJsonAsync(await api.PutAsync(
            device.WithdrawPath,
            Profiles.New(device.Id, cash: 2_000_000, history: [first, ("03/05/2024 11:00:00", 2_000_000)]),
            device.Secret));
        // The first request and the one filed after two hours; the refused entry is not in the
        // last history and must not reappear.
        Assert.Equal(2, (await RequestsOfAsync(device)).Count);
    }

    [SkippableFact]
    public async Task ARequestAboveTheServersCeilingIsHeldForTheOperatorWithItsReason()
    {
        var api = Api;
        var fresh = await ClaimedAsync();
        var seasoned = await ClaimedAsync();
        fixture.Clock.Advance(TimeSpan.FromDays(2));
        // Claimed after the clock moved, so this device has age zero while the seasoned one is two
        // days old. Claiming it any earlier would remove the difference under test.
        var late = await ClaimedAsync();

        // Whatever the game's record says about its age, the server counts from the moment it first saw the id.
        await Api.OkJsonAsync(await api.PutAsync(
            late.WithdrawPath, Profiles.New(late.Id, cash: 10_000_000, history: ("03/05/2024 9:00:00", 10_000_000)), late.Secret));
        await Api.OkJsonAsync(await api.PutAsync(
            seasoned.WithdrawPath, Profiles.New(seasoned.Id, cash: 10_000_000, history: ("03/05/2024 9:00:00", 10_000_000)), seasoned.Secret));

        // A held request is accepted from the device and stays pending; only the hold reason sets
        // it apart in the operator's list.
        var held = Assert.Single(await OperatorRequestsOfAsync(late));
        Assert.Equal("pending", (string?)held["status"]);
        Assert.Contains("Held", (string?)held["holdReason"], StringComparison.Ordinal);
        Assert.Contains("10,000,000", (string?)held["holdReason"], StringComparison.Ordinal);
        // The same 10,000,000 passes without a hold at two days of age, so the hold comes from age
        // and not from the amount alone.
        Assert.Null(Assert.Single(await OperatorRequestsOfAsync(seasoned))["holdReason"]);
        Assert.Empty(await OperatorRequestsOfAsync(fresh));
    }

    [SkippableFact]
    public async Task TheDeviceReadsEachOutcomeWithItsReasonAndAReturnIsCreditedOnce()
    {
        var api = Api;
        var device = await ClaimedAsync();
        fixture.Clock.Advance(TimeSpan.FromDays(3));
        // Three requests go up in one history and together use up the whole 6,000,000, which
        // leaves the ledger at 0 for the return below.
        var history = new[] { ("t1", 2_000_000.0), ("t2", 2_000_000.0), ("t3", 2_000_000.0) };
        await Api.OkJsonAsync(await api.PutAsync(device.WithdrawPath, Profiles.New(device.Id, cash: 6_000_000, history: history), device.Secret));
        // The helper sorts by number, so the indexes 0 to 2 keep pointing at the same requests
        // after their statuses change.
        var numbers = (await OperatorRequestsOfAsync(device)).Select(r => (long)r["number"]!).ToArray();

        await Api.OkJsonAsync(await api.OperatorPostAsync($"admin/withdrawals/{numbers[0]}/paid?reason=Sent%20by%20transfer"));
        await Api.OkJsonAsync(await api.OperatorPostAsync($"admin/withdrawals/{numbers[1]}/rejected"));
        await Api.OkJsonAsync(await api.OperatorPostAsync($"admin/withdrawals/{numbers[2]}/returned?reason=The%20address%20bounced"));
        // A second return of the same request is a conflict, so it cannot produce a second credit.
        await Api.AssertProblemAsync(await api.OperatorPostAsync($"admin/withdrawals/{numbers[2]}/returned"), HttpStatusCode.Conflict);

        var view = (await Api.OkJsonAsync(await api.GetAsync(RequestsPath(device), device.Secret)))!;
        var requests = view["requests"]!.AsArray();
        // A returned request reads as rejected; the separate returned flag is what tells it from a
        // plain rejection.
        Assert.Equal(["paid", "rejected", "rejected"], requests.Select(r => (string?)r!["status"]));
        Assert.Equal(["Sent by transfer", null, "The address bounced"], requests.Select(r => (string?)r!["reason"]));
        Assert.Equal([false, false, true], requests.Select(r => (bool)r!["returned"]!));
        var credit = Assert.Single(view["credits"]!.AsArray())!;
        Assert.Equal(numbers[2], (long)credit["number"]!);
        Assert.Equal(2_000_000, (double)credit["cash"]!);

        // The returned cash counts for the ledger at once: the game may file it again after crediting it.
        await Api.OkJsonAsync(await api.PutAsync(
            device.WithdrawPath, Profiles.New(device.Id, cash: 2_000_000, history: [.. history, ("t4", 2_000_000)]), device.Secret));

        // Listed until acknowledged, then never again, however often the acknowledgement comes.
        Assert.Single((await Api.OkJsonAsync(await api.GetAsync(RequestsPath(device), device.Secret)))!["credits"]!.AsArray());
        // With two dollar signs single braces are literal JSON and double braces insert the value:
        // number 7 gives {"acknowledged":[7]}.
        var ack = JsonNode.Parse($$"""{"acknowledged":[{{numbers[2]}}]}""")!;
        Assert.Empty((await Api.OkJsonAsync(await api.PutAsync(RequestsPath(device), ack, device.Secret)))!["credits"]!.AsArray());
        Assert.Empty((await Api.OkJsonAsync(await api.PutAsync(RequestsPath(device), ack, device.Secret)))!["credits"]!.AsArray());
        Assert.Empty((await Api.OkJsonAsync(await api.GetAsync(RequestsPath(device), device.Secret)))!["credits"]!.AsArray());
        // The new request has a higher number and sorts last, so index 2 is still the returned
        // one.
        Assert.NotNull((await OperatorRequestsOfAsync(device))[2]["returnAcknowledgedAt"]);
    }

    /// <summary>
    /// No secret gives 401 and a foreign secret 403, even with a well-formed body. With the right
    /// secret the body is judged: a list of positive numbers and no further member.
    /// </summary>
    [SkippableTheory]
    [InlineData("GET", null, null, HttpStatusCode.Unauthorized)]
    [InlineData("GET", "other", null, HttpStatusCode.Forbidden)]
    [InlineData("PUT", null, """{"acknowledged":[1]}""", HttpStatusCode.Unauthorized)]
    [InlineData("PUT", "other", """{"acknowledged":[1]}""", HttpStatusCode.Forbidden)]
    [InlineData("PUT", "mine", """{"acknowledged":"all"}""", HttpStatusCode.BadRequest)]
    [InlineData("PUT", "mine", """{"acknowledged":[0]}""", HttpStatusCode.BadRequest)]
    [InlineData("PUT", "mine", """{"acknowledged":[1],"more":1}""", HttpStatusCode.BadRequest)]
    public async Task AnotherDeviceNeitherReadsNorAcknowledgesADevicesRequests(string method, string? who, string? body, HttpStatusCode status)
    {
        var api = Api;
        var device = await ClaimedAsync();
        var secret = who switch { "mine" => device.Secret, "other" => Device.NewSecret(), _ => null };
        var response = method == "GET"
            ? await api.GetAsync(RequestsPath(device), secret)
            : await api.PutAsync(RequestsPath(device), body!, secret);
        await Api.AssertProblemAsync(response, status);
    }

    [SkippableFact]
    public async Task TheFlagsReasonIsKeptAndARecordWithoutOneStillReads()
    {
        var api = Api;
        var device = await ClaimedAsync();
        var flagged = Profiles.New(device.Id, cheater: true).With(p => p["cheatReason"] = "clock moved back 2 h while claiming the offline reward");
        await Api.OkJsonAsync(await api.PutAsync(device.UserPath, flagged, device.Secret));
        // Compares the whole document, so a reason that was dropped or altered on the way would
        // fail here.
        Assert.True(JsonNode.DeepEquals(flagged, await Api.OkJsonAsync(await api.GetAsync(device.UserPath, device.Secret))));

        await Api.AssertProblemAsync(
            await api.PutAsync(device.UserPath, flagged.With(p => p["cheatReason"] = 3), device.Secret), HttpStatusCode.BadRequest);
        // The reason is limited in length as well as in type: 501 characters are refused.
        await Api.AssertProblemAsync(
            await api.PutAsync(device.UserPath, flagged.With(p => p["cheatReason"] = new string('r', 501)), device.Secret), HttpStatusCode.BadRequest);
        await Api.OkJsonAsync(await api.PutAsync(device.UserPath, flagged.With(p => p.Remove("cheatReason")), device.Secret));
    }

    private static string RequestsPath(Device device) => $"Requests/{device.Id}.json";

    /// <summary>
    /// The first profile put under a new id ties the secret to it and starts the age the server
    /// counts. Call it before advancing the clock if the device needs age.
    /// </summary>
    private async Task<Device> ClaimedAsync()
    {
        var device = Device.New();
        await Api.OkJsonAsync(await Api.PutAsync(device.UserPath, Profiles.New(device.Id), device.Secret));
        return device;
    }

    private async Task<JsonArray> RequestsOfAsync(Device device) =>
        (await Api.OkJsonAsync(await Api.GetAsync(RequestsPath(device), device.Secret)))!["requests"]!.AsArray();

    /// <summary>
    /// Collects the device's requests across the three statuses. The listing covers all devices in
    /// the shared store, hence the filter by id. Without the final sort a pending request 4 would
    /// come before a paid request 1, and callers that index by position would read the wrong one.
    /// </summary>
    private async Task<List<JsonNode>> OperatorRequestsOfAsync(Device device)
    {
        var list = new List<JsonNode>();
        foreach (var status in new[] { "pending", "paid", "rejected" })
        {
            var all = await Api.OkJsonAsync(await Api.OperatorGetAsync($"admin/withdrawals?status={status}&limit=500"));
            list.AddRange(all!.AsArray().Where(w => (string?)w!["deviceId"] == device.Id).Select(w => w!));
        }

        return list.OrderBy(w => (long)w["number"]!).ToList();
    }
}

/// <summary>The ledger and outcomes on a temporary SQLite file.</summary>
public sealed class SqliteCashOutcomeTests(SqliteServerFixture fixture) : CashOutcomeTests(fixture), IClassFixture<SqliteServerFixture>;

/// <summary>The ledger and outcomes on PostgreSQL; skipped when BRINDLEWICK_TEST_POSTGRES is not set.</summary>
[Collection(PostgresCollection.Name)]
public sealed class PostgresCashOutcomeTests(PostgresServerFixture fixture) : CashOutcomeTests(fixture), IClassFixture<PostgresServerFixture>;
