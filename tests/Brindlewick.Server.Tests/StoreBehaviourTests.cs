/*
 * Drives the HTTP API of a running server and checks its answers, whichever store the derived
 * class's fixture puts behind it. Tests normally take a fresh device, write its profile or
 * withdraw record with its secret, then read back through the device or operator calls. The
 * server, its configuration, its clock and its analytics counts belong to the fixture and are
 * shared by the tests of a class. So a test that changes Config.json puts it back, and counts are
 * kept apart by random event names or by device id.
 */
using System.Net;
using System.Text.Json.Nodes;
using Brindlewick.Server.Tests.Support;

namespace Brindlewick.Server.Tests;

/// <summary>
/// What the game and the operator see through the API, run once per store: SQLite always, PostgreSQL when
/// BRINDLEWICK_TEST_POSTGRES is set.
/// </summary>
public abstract class StoreBehaviourTests(ServerFixture fixture)
{
    /// <summary>
    /// The property has the same name as its type, so Api.GetAsync uses the fixture's client while
    /// Api.OkJsonAsync and Api.AssertProblemAsync still reach the static helpers of the type.
    /// </summary>
    private Api Api => fixture.Api;

    /// <summary>
    /// Passes in any test order only because the tests that write Config.json restore these two
    /// values before they end.
    /// </summary>
    [SkippableFact]
    public async Task ConfigStartsWithTheGameDefaultsAndIsReadableByAnyone()
    {
        var config = await Api.OkJsonAsync(await Api.GetAsync("Config.json"));

        Assert.Equal("0.5", (string?)config!["hide_version"]);
        Assert.Equal("", (string?)config["uid_cash_out"]);
    }

    [SkippableFact]
    public async Task ConfigIsWrittenOnlyWithTheOperatorToken()
    {
        var api = Api;
        var device = Device.New();
        const string next = """{"hide_version":"0.5","uid_cash_out":"Anna,Binh"}""";

        // No credentials and a device secret both give 401, as neither is an operator token; a
        // bearer token that is wrong gives 403.
        await Api.AssertProblemAsync(await api.PutAsync("Config.json", next), HttpStatusCode.Unauthorized);
        await Api.AssertProblemAsync(await api.PutAsync("Config.json", next, auth: device.Secret), HttpStatusCode.Unauthorized);
        await Api.AssertProblemAsync(await api.PutAsync("Config.json", next, bearer: "not-the-token"), HttpStatusCode.Forbidden);
        // Here hide_version is the number 0.5 and not the string "0.5". The read below would also
        // notice if it had been stored, because casting a JSON number node to string throws.
        await Api.AssertProblemAsync(
            await api.OperatorPutAsync("Config.json", """{"hide_version":0.5,"uid_cash_out":""}"""), HttpStatusCode.BadRequest);
        Assert.Equal("0.5", (string?)(await Api.OkJsonAsync(await api.GetAsync("Config.json")))!["hide_version"]);

        await Api.OkJsonAsync(await api.OperatorPutAsync("Config.json", next));
        Assert.Equal("Anna,Binh", (string?)(await Api.OkJsonAsync(await api.GetAsync("Config.json")))!["uid_cash_out"]);
        // Puts the defaults back for the other tests on this server, such as the one that reads
        // the starting configuration.
        await Api.OkJsonAsync(await api.OperatorPutAsync("Config.json", """{"hide_version":"0.5","uid_cash_out":""}"""));
    }

    [SkippableFact]
    public async Task ProfileRoundTripsAndAPutReplacesTheWholeDocument()
    {
        var api = Api;
        var device = Device.New();
        var first = Profiles.New(device.Id, cash: 2500.25);
        var second = Profiles.New(device.Id, cash: 10, email: "ann@example.com", history: ("03/05/2024 13:05:09 PM", 2_000_000));

        // A record that does not exist yet is answered with a JSON null and not with an error, as
        // long as the caller sends a secret.
        Assert.Null(await Api.OkJsonAsync(await api.GetAsync(device.UserPath, device.Secret)));
        var answered = await Api.OkJsonAsync(await api.PutAsync(device.UserPath, first, device.Secret));
        Assert.True(JsonNode.DeepEquals(first, answered));
        Assert.True(JsonNode.DeepEquals(first, await Api.OkJsonAsync(await api.GetAsync(device.UserPath, device.Secret))));

        // DeepEquals compares whole documents, so a write that merged into the old record and left
        // something behind would fail. The history entry of 2,000,000 passes with a cash of only
        // 10, because the rules on amounts apply to the withdraw record and not to this one.
        await Api.OkJsonAsync(await api.PutAsync(device.UserPath, second, device.Secret));
        Assert.True(JsonNode.DeepEquals(second, await Api.OkJsonAsync(await api.GetAsync(device.UserPath, device.Secret))));
    }

    [SkippableFact]
    public async Task OperatorPathsRoundTripAndANullDocumentRemovesOne()
    {
        var api = Api;
        // The random segment keeps this path free of documents from other tests, which the null
        // expected on the first read depends on.
        var path = $"Reports/{Guid.NewGuid():N}/daily.json";

        Assert.Null(await Api.OkJsonAsync(await api.OperatorGetAsync(path)));
        await Api.OkJsonAsync(await api.OperatorPutAsync(path, """[1, {"a": "é"}, null]"""));
        var stored = await Api.OkJsonAsync(await api.OperatorGetAsync(path));
        // Compares the JSON structure and not the text, so the store may change the spacing; the
        // "é" and the null inside the array must survive.
        Assert.True(JsonNode.DeepEquals(JsonNode.Parse("""[1,{"a":"é"},null]"""), stored));
        await Api.AssertProblemAsync(await api.GetAsync(path), HttpStatusCode.Unauthorized);

        // The body is the JSON literal null. Afterwards the path reads exactly as it did before
        // the first write.
        await Api.OkJsonAsync(await api.OperatorPutAsync(path, "null"));
        Assert.Null(await Api.OkJsonAsync(await api.OperatorGetAsync(path)));
    }

    [SkippableFact]
    public async Task TheFirstWriteClaimsTheIdForBothRecordsOfTheDevice()
    {
        var api = Api;
        var device = Device.New();
        var other = Device.NewSecret();
        var profile = Profiles.New(device.Id);

        // Unclaimed: a caller with a secret is told there is no record; one without learns nothing.
        await Api.AssertProblemAsync(await api.GetAsync(device.UserPath), HttpStatusCode.Unauthorized);
        // Reading does not claim: this call uses the other secret, and the write below still
        // succeeds with the device's own.
        Assert.Null(await Api.OkJsonAsync(await api.GetAsync(device.WithdrawPath, other)));

        await Api.OkJsonAsync(await api.PutAsync(device.UserPath, profile, device.Secret));

        // From here a missing secret gives 401 and a wrong one 403. The withdraw path answers the
        // same way although only the user record has been written, so the claim belongs to the id
        // and not to one record.
        await Api.AssertProblemAsync(await api.GetAsync(device.UserPath), HttpStatusCode.Unauthorized);
        await Api.AssertProblemAsync(await api.GetAsync(device.UserPath, other), HttpStatusCode.Forbidden);
        await Api.AssertProblemAsync(await api.PutAsync(device.UserPath, profile), HttpStatusCode.Unauthorized);
        await Api.AssertProblemAsync(await api.PutAsync(device.UserPath, profile, other), HttpStatusCode.Forbidden);
        await Api.AssertProblemAsync(await api.GetAsync(device.WithdrawPath), HttpStatusCode.Unauthorized);
        await Api.AssertProblemAsync(await api.PutAsync(device.WithdrawPath, profile, other), HttpStatusCode.Forbidden);

        // The claimed id still has no withdraw record; the owner sees null until it writes one
        // with the same secret.
        Assert.Null(await Api.OkJsonAsync(await api.GetAsync(device.WithdrawPath, device.Secret)));
        await Api.OkJsonAsync(await api.PutAsync(device.WithdrawPath, profile, device.Secret));
        Assert.True(JsonNode.DeepEquals(profile, await Api.OkJsonAsync(await api.GetAsync(device.UserPath, device.Secret))));
    }

    [SkippableFact]
    public async Task ARefusedWriteClaimsNothing()
    {
        var api = Api;
        var device = Device.New();
        // This profile lacks "gold"; the next attempt is complete but carries an id other than the
        // one in its path. Both are refused with 400.
        var broken = Profiles.New(device.Id).With(p => p.Remove("gold"));

        await Api.AssertProblemAsync(await api.PutAsync(device.UserPath, broken, device.Secret), HttpStatusCode.BadRequest);
        await Api.AssertProblemAsync(
            await api.PutAsync(device.WithdrawPath, Profiles.New("someone-else"), device.Secret), HttpStatusCode.BadRequest);

        // A different secret now claims the id. Had either refused write left a claim for
        // device.Secret, this write would get 403; instead device.Secret is the one shut out.
        var second = Device.NewSecret();
        await Api.OkJsonAsync(await api.PutAsync(device.UserPath, Profiles.New(device.Id), second));
        await Api.AssertProblemAsync(await api.GetAsync(device.UserPath, device.Secret), HttpStatusCode.Forbidden);
    }

    [SkippableFact]
    public async Task TheOperatorMayReadDeviceRecordsButNotWriteThem()
    {
        var api = Api;
        var device = Device.New();
        var profile = Profiles.New(device.Id);
        await Api.OkJsonAsync(await api.PutAsync(device.UserPath, profile, device.Secret));

        Assert.True(JsonNode.DeepEquals(profile, await Api.OkJsonAsync(await api.OperatorGetAsync(device.UserPath))));
        // The document is valid apart from its new cash, so the 403 is about who writes. With must
        // return a changed copy, because the unchanged profile is compared with the stored record
        // once more below.
        await Api.AssertProblemAsync(
            await api.OperatorPutAsync(device.UserPath, profile.With(p => p["cash"] = 1e9).ToJsonString()),
            HttpStatusCode.Forbidden);
        Assert.True(JsonNode.DeepEquals(profile, await Api.OkJsonAsync(await api.OperatorGetAsync(device.UserPath))));
    }

    [SkippableFact]
    public async Task ACheaterFlagStaysSetOnBothRecordsOfTheDevice()
    {
        var api = Api;
        var device = Device.New();
        var flagged = Profiles.New(device.Id, cheater: true);
        var cleared = flagged.With(p => p["cheater"] = false);

        await Api.OkJsonAsync(await api.PutAsync(device.UserPath, Profiles.New(device.Id), device.Secret));
        await Api.OkJsonAsync(await api.PutAsync(device.UserPath, flagged, device.Secret));
        // A flagged device may go on saving as long as the flag stays true; the gold of 5.0
        // checked at the end comes from this write.
        await Api.OkJsonAsync(await api.PutAsync(device.UserPath, flagged.With(p => p["gold"] = 5.0), device.Secret));

        await Api.AssertProblemAsync(await api.PutAsync(device.UserPath, cleared, device.Secret), HttpStatusCode.Forbidden);
        // No withdraw record exists yet, so the refusal can only come from the flag on the user
        // record. The null read at the end shows that this write stored nothing.
        await Api.AssertProblemAsync(await api.PutAsync(device.WithdrawPath, cleared, device.Secret), HttpStatusCode.Forbidden);

        var stored = await Api.OkJsonAsync(await api.GetAsync(device.UserPath, device.Secret));
        Assert.True((bool)stored!["cheater"]!);
        Assert.Equal(5.0, (double)stored["gold"]!);
        Assert.Null(await Api.OkJsonAsync(await api.GetAsync(device.WithdrawPath, device.Secret)));
    }

    /// <summary>
    /// Each name selects a case of the switch in the test below. "insert before" has no case of its
    /// own and uses the default one, so a new name without a case would quietly repeat that test.
    /// </summary>
    public static TheoryData<string> HistoryChanges => ["drop the last", "drop all", "change an amount", "change a time", "insert before"];

    [SkippableTheory]
    [MemberData(nameof(HistoryChanges))]
    public async Task AWriteThatChangesOrDropsAHistoryEntryIsRefusedAndWritesNothing(string change)
    {
        var api = Api;
        var device = Device.New();
        (string, double) a = ("03/05/2024 13:05:09 PM", 2_000_000), b = ("03/06/2024 9:00:00", 5_000_000);
        // The cash of 7,000,000 covers 2,000,000 + 5,000,000 exactly, so this first write is
        // accepted and leaves two pending requests.
        var current = Profiles.New(device.Id, cash: 7_000_000, history: [a, b]);
        await Api.OkJsonAsync(await api.PutAsync(device.WithdrawPath, current, device.Secret));

        (string, double)[] history = change switch
        {
            "drop the last" => [a],
            "drop all" => [],
            "change an amount" => [a, (b.Item1, 9_000_000)],
            "change a time" => [("03/05/2024 1:05:09", 2_000_000), b],
            _ => [("03/04/2024 8:00:00", 1_000_000), a, b],
        };
        // The cash of 1 differs from the stored 7,000,000, so a refused write that had been saved
        // anyway would show in the comparison below.
        var refused = Profiles.New(device.Id, cash: 1, history: history);

        await Api.AssertProblemAsync(await api.PutAsync(device.WithdrawPath, refused, device.Secret), HttpStatusCode.Forbidden);
        Assert.True(JsonNode.DeepEquals(current, await Api.OkJsonAsync(await api.GetAsync(device.WithdrawPath, device.Secret))));
        Assert.Equal(2, (await WithdrawalsOfAsync(device, "pending")).Count);
    }

    [SkippableFact]
    public async Task EachNewHistoryEntryOnTheWithdrawRecordBecomesOnePendingRequest()
    {
        var api = Api;
        var device = Device.New();
        (string, double) first = ("03/05/2024 13:05:09 PM", 2_000_000), second = ("03/07/2024 8:01:02", 5_000_000);
        var one = Profiles.New(device.Id, cash: 9_000_000, email: "ann@example.com", history: [first]);
        var two = Profiles.New(device.Id, cash: 7_000_000, email: "ann@example.com", history: [first, second]);

        // The profile carries the same history, but only the withdraw record asks for money.
        await Api.OkJsonAsync(await api.PutAsync(device.UserPath, one, device.Secret));
        Assert.Empty(await WithdrawalsOfAsync(device, "pending"));

        await Api.OkJsonAsync(await api.PutAsync(device.WithdrawPath, one, device.Secret));
        // The same document is sent twice on purpose. Its one entry is already stored by the
        // second write, so nothing new is asked for and Assert.Single still holds.
        await Api.OkJsonAsync(await api.PutAsync(device.WithdrawPath, one, device.Secret));
        var pending = Assert.Single(await WithdrawalsOfAsync(device, "pending"));
        Assert.Equal(2_000_000, (double)pending["cashWithdraw"]!);
        Assert.Equal(first.Item1, (string?)pending["timeWithdraw"]);
        Assert.Equal("ann@example.com", (string?)pending["email"]);
        // The entry number is the position in the history, counted from 0.
        Assert.Equal(0, (int)pending["entry"]!);
        Assert.Equal("pending", (string?)pending["status"]);

        // Only the second entry is new here. The first keeps its existing request, so the list
        // holds 2,000,000 and then 5,000,000, in the order of the history.
        await Api.OkJsonAsync(await api.PutAsync(device.WithdrawPath, two, device.Secret));
        var both = await WithdrawalsOfAsync(device, "pending");
        Assert.Equal([2_000_000.0, 5_000_000.0], both.Select(w => (double)w["cashWithdraw"]!));
    }

    [SkippableFact]
    public async Task TheOperatorMarksARequestPaidOrRejectedOnce()
    {
        var api = Api;
        var device = Device.New();
        // The cash equals the sum of the two requests, 2,000,000 + 10,000,000, which is enough for
        // both to be accepted.
        var profile = Profiles.New(
            device.Id, cash: 12_000_000, history: [("03/05/2024 9:00:00", 2_000_000), ("03/06/2024 9:00:00", 10_000_000)]);
        await Api.OkJsonAsync(await api.PutAsync(device.WithdrawPath, profile, device.Secret));
        // The server gives out these numbers, and the decision calls address a request by its
        // number, not by device and entry.
        var numbers = (await WithdrawalsOfAsync(device, "pending")).Select(w => (long)w["number"]!).ToArray();

        await Api.AssertProblemAsync(await api.PostAsync($"admin/withdrawals/{numbers[0]}/paid", null), HttpStatusCode.Unauthorized);
        var paid = await Api.OkJsonAsync(await api.OperatorPostAsync($"admin/withdrawals/{numbers[0]}/paid"));
        Assert.Equal("paid", (string?)paid!["status"]);
        Assert.NotNull((string?)paid["decidedAt"]);
        await Api.OkJsonAsync(await api.OperatorPostAsync($"admin/withdrawals/{numbers[1]}/rejected"));

        // A decision is final in both directions: paid cannot become rejected, nor rejected become
        // paid, and either attempt gives 409. A number that belongs to no request gives 404.
        await Api.AssertProblemAsync(await api.OperatorPostAsync($"admin/withdrawals/{numbers[0]}/rejected"), HttpStatusCode.Conflict);
        await Api.AssertProblemAsync(await api.OperatorPostAsync($"admin/withdrawals/{numbers[1]}/paid"), HttpStatusCode.Conflict);
        await Api.AssertProblemAsync(await api.OperatorPostAsync("admin/withdrawals/999999999/paid"), HttpStatusCode.NotFound);

        Assert.Empty(await WithdrawalsOfAsync(device, "pending"));
        Assert.Equal(numbers[0], (long)Assert.Single(await WithdrawalsOfAsync(device, "paid"))["number"]!);
        Assert.Equal(numbers[1], (long)Assert.Single(await WithdrawalsOfAsync(device, "rejected"))["number"]!);
    }

    [SkippableFact]
    public async Task AnalyticsBatchesAreCountedByNameAndABadBatchStoresNothing()
    {
        var api = Api;
        var device = await ClaimedAsync();
        // The summary counts events of all devices by name, so a random suffix keeps these names
        // apart from events sent by other tests.
        var tag = Guid.NewGuid().ToString("N")[..8];
        var n = 0;
        // The counter n gives each event its own id, e1 to e5 over the two batches. With a
        // repeated id the server would store fewer than the 3 events expected. In the $$ string
        // only double braces insert values; single ones are JSON.
        string Event(string name, string parameters) =>
            $$"""{"name":"{{name}}","params":{{parameters}},"deviceId":"{{device.Id}}","time":"2024-03-05T13:05:09Z","id":"e{{++n}}"}""";
        var good = $"[{Event("unlock_pet " + tag, """{"unlock_new_pet":"unlock_pet_level_3"}""")}," +
                   $"{Event("coin_flow " + tag, """{"add_spin":250.5}""")},{Event("coin_flow " + tag, "{}")}]";
        // The first event is valid and the second has an array as a parameter value. The whole
        // batch is refused, so not even the valid event may show up in the summary.
        var bad = $"[{Event("inter_show " + tag, """{"count":0}""")},{Event("inter_show " + tag, """{"count":[1]}""")}]";

        Assert.Equal(3, (int)(await Api.OkJsonAsync(await api.DevicePostAsync("analytics/events", good, device.Secret)))!["stored"]!);
        await Api.AssertProblemAsync(await api.DevicePostAsync("analytics/events", bad, device.Secret), HttpStatusCode.BadRequest);

        await Api.AssertProblemAsync(await api.GetAsync("admin/analytics/summary"), HttpStatusCode.Unauthorized);
        var counts = (await Api.OkJsonAsync(await api.OperatorGetAsync("admin/analytics/summary")))!["counts"]!.AsObject();
        Assert.Equal(1, (long)counts["unlock_pet " + tag]!);
        Assert.Equal(2, (long)counts["coin_flow " + tag]!);
        Assert.False(counts.ContainsKey("inter_show " + tag));
    }

    [SkippableFact]
    public async Task EventsAreTakenOnlyWithTheSecretOfTheirDevice()
    {
        var api = Api;
        var device = await ClaimedAsync();
        var stranger = Device.New();
        var tag = Guid.NewGuid().ToString("N")[..8];
        // The event id is the same in each batch. The refused posts must therefore not use it up,
        // or the accepted post at the end would count as a repeat and leave the count at 0.
        string Batch(Device d) => $$"""[{"name":"ev {{tag}}","params":{},"deviceId":"{{d.Id}}","time":"2024-03-05T13:05:09Z","id":"e-1"}]""";

        await Api.AssertProblemAsync(await api.PostAsync("analytics/events", Batch(device)), HttpStatusCode.Unauthorized);
        await Api.AssertProblemAsync(await api.DevicePostAsync("analytics/events", Batch(device), stranger.Secret), HttpStatusCode.Forbidden);
        // An id nobody claimed proves nothing: its events wait in the game's queue until its profile claims it.
        await Api.AssertProblemAsync(await api.DevicePostAsync("analytics/events", Batch(stranger), stranger.Secret), HttpStatusCode.Forbidden);
        var counts = (await Api.OkJsonAsync(await api.OperatorGetAsync("admin/analytics/summary")))!["counts"]!.AsObject();
        Assert.False(counts.ContainsKey("ev " + tag));

        await Api.OkJsonAsync(await api.DevicePostAsync("analytics/events", Batch(device), device.Secret));
        counts = (await Api.OkJsonAsync(await api.OperatorGetAsync("admin/analytics/summary")))!["counts"]!.AsObject();
        Assert.Equal(1, (long)counts["ev " + tag]!);
    }

    [SkippableFact]
    public async Task TheStoreAnsweringMakesTheServerReady()
    {
        // Sent without a token or secret, so readiness can be asked by any caller.
        var ready = await Api.OkJsonAsync(await Api.GetAsync("ready"));

        Assert.Equal("ready", (string?)ready!["status"]);
    }

    [SkippableFact]
    public async Task MetricsNeedTheOperatorTokenAndReportRequestsTheStoreAndIngest()
    {
        var api = Api;
        var device = Device.New();
        // Gives the server a store write and an accepted analytics batch to report before the
        // metrics are read.
        await Api.OkJsonAsync(await api.PutAsync(device.UserPath, Profiles.New(device.Id), device.Secret));
        await Api.OkJsonAsync(await api.DevicePostAsync(
            "analytics/events", $$"""[{"name":"main_click","params":{},"deviceId":"{{device.Id}}","time":"2024-03-05T13:05:09Z","id":"e-1"}]""", device.Secret));

        await Api.AssertProblemAsync(await api.GetAsync("metrics"), HttpStatusCode.Unauthorized);
        await Api.AssertProblemAsync(await api.GetAsync("metrics", bearer: "not-the-operator-token-at-all-000000"), HttpStatusCode.Forbidden);
        var response = await api.OperatorGetAsync("metrics");
        var text = await response.Content.ReadAsStringAsync();

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("text/plain", response.Content.Headers.ContentType?.MediaType);
        // The label holds the route template and not the requested path, so the device id in the
        // path does not become part of it.
        Assert.Contains("http_route=\"/{**path}\"", text, StringComparison.Ordinal);
        Assert.Contains("brindlewick_store_duration_seconds_count{", text, StringComparison.Ordinal);
        Assert.Contains("brindlewick_analytics_batches_total", text, StringComparison.Ordinal);
    }

    [SkippableFact]
    public async Task OfManySecretsRacingToClaimOneIdExactlyOneWins()
    {
        var api = Api;
        var device = Device.New();
        var secrets = Enumerable.Range(0, 16).Select(_ => Device.NewSecret()).ToArray();

        var answers = await Task.WhenAll(secrets.Select(s => api.PutAsync(device.UserPath, Profiles.New(device.Id), s)));

        Assert.Single(answers, a => a.StatusCode == HttpStatusCode.OK);
        // All 15 losers must get 403. A count of one winner alone would also pass if some requests
        // had failed with a server error.
        Assert.Equal(15, answers.Count(a => a.StatusCode == HttpStatusCode.Forbidden));
        var winner = secrets[Array.FindIndex(answers, a => a.StatusCode == HttpStatusCode.OK)];
        await Api.OkJsonAsync(await api.GetAsync(device.UserPath, winner));
    }

    /// <summary>
    /// Each refused row isolates one rule. 1,999,999 is one short of its single request, and
    /// 5,000,000 + 2,000,000 = 7,000,000 exceeds a cash of 6,000,000. Four requests of 2,000,000
    /// need only 8,000,000 of 100,000,000, so their number is the reason; three in one write are
    /// accepted. For 3.4e38 the cash would suffice, but the amount is not an allowed one.
    /// </summary>
    public static TheoryData<string, double, double[], int> WithdrawalRules => new()
    {
        // name, the record's cash, the amounts of the new entries, how many requests end up pending (-1: refused)
        { "an allowed amount", 2_000_000, [2_000_000], 1 },
        { "all allowed amounts", 17_000_000, [2_000_000, 5_000_000, 10_000_000], 3 },
        { "an amount not allowed", 9_000_000, [3_000_000], -1 },
        { "a fraction of an allowed amount", 9_000_000, [2_000_000.5], -1 },
        { "the largest float", 3.4e38, [3.4e38], -1 },
        { "more than the cash", 1_999_999, [2_000_000], -1 },
        { "more in total than the cash", 6_000_000, [5_000_000, 2_000_000], -1 },
        { "more new entries than one write may add", 100_000_000, [2_000_000, 2_000_000, 2_000_000, 2_000_000], -1 },
    };

    [SkippableTheory]
    [MemberData(nameof(WithdrawalRules))]
    public async Task ANewWithdrawalMustAskForAnAllowedAmountTheRecordCanPay(string name, double cash, double[] amounts, int pending)
    {
        var api = Api;
        var device = Device.New();
        // The position becomes the last digit of the seconds, which gives each entry its own time
        // for up to ten amounts. The device is fresh, so all of its entries count as new.
        var record = Profiles.New(
            device.Id, cash: cash, email: "ann@example.com", history: amounts.Select((a, i) => ($"03/05/2024 9:00:0{i}", a)).ToArray());

        var answer = await api.PutAsync(device.WithdrawPath, record, device.Secret);

        if (pending < 0)
        {
            await Api.AssertProblemAsync(answer, HttpStatusCode.Forbidden);
            // A refused write leaves neither a record nor a request, even when some of its amounts
            // were allowed, as in the row that exceeds the cash only in total.
            Assert.Null(await Api.OkJsonAsync(await api.GetAsync(device.WithdrawPath, device.Secret)));
            Assert.Empty(await WithdrawalsOfAsync(device, "pending"));
        }
        else
        {
            await Api.OkJsonAsync(answer);
            Assert.True((await WithdrawalsOfAsync(device, "pending")).Count == pending, name);
        }
    }

    [SkippableFact]
    public async Task TheOperatorChoosesTheAmountsInTheConfiguration()
    {
        var api = Api;
        var device = Device.New();
        await Api.AssertProblemAsync(
            await api.OperatorPutAsync("Config.json", """{"hide_version":"0.5","uid_cash_out":"","withdraw_amounts":[0]}"""),
            HttpStatusCode.BadRequest);
        await Api.OkJsonAsync(await api.OperatorPutAsync("Config.json", """{"hide_version":"0.5","uid_cash_out":"","withdraw_amounts":[1000]}"""));
        try
        {
            // 2,000,000 is an allowed amount by default and the cash of 1e7 covers it; it is
            // refused because the configured list replaces the default amounts and does not add to
            // them.
            await Api.AssertProblemAsync(
                await api.PutAsync(device.WithdrawPath, Profiles.New(device.Id, cash: 1e7, history: ("t1", 2_000_000)), device.Secret),
                HttpStatusCode.Forbidden);
            await Api.OkJsonAsync(await api.PutAsync(device.WithdrawPath, Profiles.New(device.Id, cash: 1000, history: ("t1", 1000)), device.Secret));
            Assert.Equal(1000, (double)Assert.Single(await WithdrawalsOfAsync(device, "pending"))["cashWithdraw"]!);
        }
        finally
        {
            // Leaving out withdraw_amounts brings back the default amounts, which the other
            // withdrawal tests need. It stands in a finally block so that a failed check above
            // does not make them fail too.
            await Api.OkJsonAsync(await api.OperatorPutAsync("Config.json", """{"hide_version":"0.5","uid_cash_out":""}"""));
        }
    }

    [SkippableFact]
    public async Task ADeviceHasAtMostTenPendingRequestsAndAFlaggedRecordsRequestIsStoredFlagged()
    {
        var api = Api;
        var device = Device.New();
        var history = new List<(string, double)>();
        for (var i = 0; i < 10; i++)
        {
            // The ledger wants the time to earn each new 2,000,000 since the last request left the record at 0.
            fixture.Clock.Advance(TimeSpan.FromHours(2));
            // Each write repeats the earlier entries and adds one at the end, because a history
            // that drops or changes an entry is refused. Ten rounds thus leave ten pending
            // requests.
            history.Add(($"03/05/2024 9:00:{i:00}", 2_000_000));
            await Api.OkJsonAsync(await api.PutAsync(device.WithdrawPath, Profiles.New(device.Id, cash: 2_000_000, history: [.. history]), device.Secret));
        }

        // The clock moves on before this write as well, so that the refusal comes from the ten
        // pending requests and not from cash earned too fast.
        fixture.Clock.Advance(TimeSpan.FromHours(2));
        history.Add(("03/05/2024 9:01:00", 2_000_000));
        await Api.AssertProblemAsync(
            await api.PutAsync(device.WithdrawPath, Profiles.New(device.Id, cash: 2_000_000, history: [.. history]), device.Secret),
            HttpStatusCode.Forbidden);
        var pending = await WithdrawalsOfAsync(device, "pending");
        Assert.Equal(10, pending.Count);

        // A decision frees a place; a flagged record may still ask, and the operator sees the flag.
        await Api.OkJsonAsync(await api.OperatorPostAsync($"admin/withdrawals/{(long)pending[0]["number"]!}/rejected"));
        fixture.Clock.Advance(TimeSpan.FromHours(2));
        // Sends the same history as the refused write. That write stored nothing, so its last
        // entry is still new and, as the eleventh, has position 10. Rejecting one request left
        // nine pending, which makes room for it.
        await Api.OkJsonAsync(await api.PutAsync(
            device.WithdrawPath, Profiles.New(device.Id, cash: 2_000_000, cheater: true, history: [.. history]), device.Secret));
        var flagged = (await WithdrawalsOfAsync(device, "pending")).Last();
        Assert.Equal(10, (int)flagged["entry"]!);
        Assert.True((bool)flagged["cheater"]!);
    }

    [SkippableFact]
    public async Task TheOperatorsListComesInPages()
    {
        var api = Api;
        var device = Device.New();
        await Api.OkJsonAsync(await api.PutAsync(
            device.WithdrawPath,
            Profiles.New(device.Id, cash: 6_000_000, history: [("t1", 2_000_000), ("t2", 2_000_000), ("t3", 2_000_000)]),
            device.Secret));
        var numbers = (await WithdrawalsOfAsync(device, "pending")).Select(w => (long)w["number"]!).ToArray();

        // The after value is exclusive, hence the - 1 to include the first request. With numbers
        // 41, 42 and 43, after=40 and limit=2 give 41 and 42; after=42 then starts at 43.
        var first = (await Api.OkJsonAsync(await api.OperatorGetAsync($"admin/withdrawals?after={numbers[0] - 1}&limit=2")))!.AsArray();
        var rest = (await Api.OkJsonAsync(await api.OperatorGetAsync($"admin/withdrawals?after={(long)first[^1]!["number"]!}&limit=2")))!.AsArray();

        Assert.Equal(numbers[..2], first.Select(w => (long)w!["number"]!));
        // Only the first item of the second page is checked, so the page may hold further
        // requests.
        Assert.Equal(numbers[2], (long)rest[0]!["number"]!);
    }

    [SkippableFact]
    public async Task AnEventWithAnIdIsStoredOncePerDeviceAndARepeatIsStillAccepted()
    {
        var api = Api;
        var a = await ClaimedAsync();
        var b = await ClaimedAsync();
        var tag = Guid.NewGuid().ToString("N")[..8];
        string Event(Device device, string id) =>
            $$"""{"name":"ev {{tag}}","params":{},"deviceId":"{{device.Id}}","time":"2024-03-05T13:05:09Z","id":"{{id}}"}""";
        // Three events with two different ids: 3 are received and 2 stored. Sending the batch
        // again stores 0 and is still accepted. Device b may use "e-1" as well, since ids are
        // compared within one device, which brings the total to 2 + 1 = 3.
        var batch = $"[{Event(a, "e-1")},{Event(a, "e-1")},{Event(a, "e_2")}]";

        var first = await Api.OkJsonAsync(await api.DevicePostAsync("analytics/events", batch, a.Secret));
        var again = await Api.OkJsonAsync(await api.DevicePostAsync("analytics/events", batch, a.Secret));
        var other = await Api.OkJsonAsync(await api.DevicePostAsync("analytics/events", $"[{Event(b, "e-1")}]", b.Secret));

        Assert.Equal(2, (int)first!["stored"]!);
        Assert.Equal(3, (int)first["received"]!);
        Assert.Equal(0, (int)again!["stored"]!);
        Assert.Equal(1, (int)other!["stored"]!);
        var counts = (await Api.OkJsonAsync(await api.OperatorGetAsync("admin/analytics/summary")))!["counts"]!.AsObject();
        Assert.Equal(3, (long)counts["ev " + tag]!);
    }

    /// <summary>
    /// Returns a device whose id is already bound to its secret by a profile write. Analytics posts
    /// need this, because events for an unclaimed id are refused.
    /// </summary>
    private async Task<Device> ClaimedAsync()
    {
        var device = Device.New();
        await Api.OkJsonAsync(await Api.PutAsync(device.UserPath, Profiles.New(device.Id), device.Secret));
        return device;
    }

    /// <summary>
    /// The dates are the smallest and largest that .NET can hold, alone, as a range and reversed,
    /// so stepping a day beyond them would overflow. 2147483647 is the largest int, which overflows
    /// when multiplied by a page size, and the last page number does not fit in 64 bits either.
    /// </summary>
    [SkippableTheory]
    [InlineData("admin/analytics?from=0001-01-01&to=9999-12-31")]
    [InlineData("admin/analytics?from=9999-12-31&to=0001-01-01")]
    [InlineData("admin/analytics?from=9999-12-31")]
    [InlineData("admin/analytics?to=0001-01-01")]
    [InlineData("admin/analytics?from=0001-01-01")]
    [InlineData("admin/analytics?to=9999-12-31")]
    [InlineData("admin/?p=2147483647")]
    [InlineData("admin/?status=pending&p=2147483647")]
    [InlineData("admin/?p=99999999999999999999")]
    public async Task TheConsoleClampsExtremeRangesAndPagesRatherThanFailing(string page)
    {
        using var console = await ConsoleAsync();

        var response = await console.GetAsync(page);

        // Clamping and a plain 400 are both accepted. A redirect is not: the client does not
        // follow it, so being sent back to the sign-in page would fail here.
        Assert.True(response.StatusCode is HttpStatusCode.OK or HttpStatusCode.BadRequest, $"{page}: {(int)response.StatusCode}");
    }

    // A signed-in console session on the fixture's server.
    private async Task<HttpClient> ConsoleAsync()
    {
        // The cookie container carries the cookies from the form to the sign-in post and on to
        // later requests. Redirects are not followed, so the sign-in's own status stays visible
        // below. The caller disposes the client.
        var http = new HttpClient(new HttpClientHandler { CookieContainer = new CookieContainer(), AllowAutoRedirect = false })
        {
            BaseAddress = Api.Http.BaseAddress,
        };
        var form = await http.GetStringAsync("admin/sign-in");
        // The sign-in post must return the anti-forgery token of the form fetched just before,
        // with the cookie that came with it. The pattern expects the attributes in the order name,
        // type, value, so a change to that markup breaks it.
        var token = System.Text.RegularExpressions.Regex.Match(form, "name=\"__RequestVerificationToken\" type=\"hidden\" value=\"([^\"]+)\"").Groups[1].Value;
        var signIn = await http.PostAsync("admin/sign-in", new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["token"] = Api.OperatorToken,
            ["next"] = "/admin/",
            ["__RequestVerificationToken"] = token,
        }));
        Assert.Equal(HttpStatusCode.Redirect, signIn.StatusCode);
        return http;
    }

    private async Task<List<JsonNode>> WithdrawalsOfAsync(Device device, string status)
    {
        // The list covers all devices, so it is filtered by device id afterwards. The device's
        // requests must lie within the 500 that are asked for; the server's order is kept, which
        // callers rely on when they use the first or last item.
        var all = await Api.OkJsonAsync(await Api.OperatorGetAsync($"admin/withdrawals?status={status}&limit=500"));
        return all!.AsArray().Where(w => (string?)w!["deviceId"] == device.Id).Select(w => w!).ToList();
    }
}
