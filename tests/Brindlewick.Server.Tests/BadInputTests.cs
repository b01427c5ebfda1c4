/*
 * Sends a table of single requests to a server on SQLite and checks the status of each answer,
 * then reads the device's profile back to see that it is unchanged. Cases holds the requests as
 * templates, and its keys feed the theory through CaseNames. The theory claims a new device, fills
 * the templates with its id and secret, sends the request and judges the answer. Small builders
 * below the tests make bodies that are valid except for the one fault a row is about. A separate
 * test covers a body whose length is not announced.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using Brindlewick.Server.Tests.Support;

namespace Brindlewick.Server.Tests;

/// <summary>
/// Every kind of bad request answers its 4xx with a JSON problem, and leaves the device's stored profile untouched.
/// </summary>
public sealed class BadInputTests(SqliteServerFixture fixture) : IClassFixture<SqliteServerFixture>
{
    /// <summary>
    /// Authorization header value of the operator, for rows that must get past authentication to
    /// reach the check they are about.
    /// </summary>
    private const string Op = "Bearer " + Api.OperatorToken;
    /// <summary>
    /// Query carrying the device's own secret; the marker is filled in only when the test runs, as
    /// the table is built before any device exists.
    /// </summary>
    private const string Mine = "auth={secret}";

    /// <summary>A request; "{id}" and "{secret}" stand for a freshly claimed device.</summary>
    private sealed record Case(string Method, string Path, string? Query, string? Body, string? Authorization, HttpStatusCode Status);

    /// <summary>
    /// Each key is the name of a test case, so adding a row adds a test; a repeated key would
    /// silently replace the earlier row. Rows expecting OK sit next to a refused neighbour and pin
    /// the limit from both sides: 64 and 65 characters, 8 and 9 segments, depth 16 and 17, 65,536
    /// and 65,537 bytes, a page of 500 and of 501. Faults that a JSON tree cannot hold, such as a
    /// member given twice or 1e400, are made by replacing text in the serialized body. If such a
    /// replacement stops matching, the body stays valid and the row fails.
    /// </summary>
    private static readonly Dictionary<string, Case> Cases = new()
    {
        // Paths.
        ["path without .json"] = new("GET", "User/{id}", Mine, null, null, HttpStatusCode.BadRequest),
        ["empty path"] = new("GET", ".json", null, null, Op, HttpStatusCode.BadRequest),
        ["empty segment"] = new("GET", "User//{id}.json", Mine, null, null, HttpStatusCode.BadRequest),
        ["empty id"] = new("GET", "User/.json", Mine, null, null, HttpStatusCode.BadRequest),
        ["blank in a segment"] = new("GET", "User/a%20b.json", Mine, null, null, HttpStatusCode.BadRequest),
        ["dot in a segment"] = new("GET", "User/a.b.json", Mine, null, null, HttpStatusCode.BadRequest),
        ["encoded slash"] = new("GET", "User%2F{id}.json", Mine, null, null, HttpStatusCode.BadRequest),
        ["encoded dots"] = new("GET", "User/%2E%2E.json", Mine, null, null, HttpStatusCode.BadRequest),
        ["non-ASCII letter"] = new("GET", "User/caf%C3%A9.json", Mine, null, null, HttpStatusCode.BadRequest),
        ["segment of 65"] = new("GET", "Stats/" + new string('a', 65) + ".json", null, null, Op, HttpStatusCode.BadRequest),
        ["segment of 64"] = new("GET", "Stats/" + new string('a', 64) + ".json", null, null, Op, HttpStatusCode.OK),
        ["9 segments"] = new("GET", "a/b/c/d/e/f/g/h/i.json", null, null, Op, HttpStatusCode.BadRequest),
        ["8 segments"] = new("GET", "a/b/c/d/e/f/g/h.json", null, null, Op, HttpStatusCode.OK),
        ["unmapped method"] = new("DELETE", "User/{id}.json", Mine, null, null, HttpStatusCode.MethodNotAllowed),
        ["post to a document"] = new("POST", "User/{id}.json", Mine, "{}", null, HttpStatusCode.MethodNotAllowed),

        // Profile bodies.
        ["not JSON"] = Put("hello"),
        ["empty body"] = Put(""),
        ["trailing comma"] = Put(Profile().Replace("[]}", "[],}")),
        ["comment"] = Put("/* hi */" + Profile()),
        ["two JSON values"] = Put(Profile() + "{}"),
        ["array"] = Put("[]"),
        ["null"] = Put("null"),
        ["missing member"] = Put(Profile(p => p.Remove("timefirstopen"))),
        ["unknown member"] = Put(Profile(p => p["admin"] = true)),
        ["cash as text"] = Put(Profile(p => p["cash"] = "100")),
        ["cash beyond a float"] = Put(Profile(p => p["cash"] = 1e39)),
        ["cash beyond a double"] = Put(Profile().Replace("\"cash\":1500.5", "\"cash\":1e400")),
        ["fractional level"] = Put(Profile(p => p["level"] = 1.5)),
        ["level beyond 32 bits"] = Put(Profile(p => p["level"] = 3_000_000_000)),
        ["cheater as text"] = Put(Profile(p => p["cheater"] = "false")),
        ["email as null"] = Put(Profile(p => p["email"] = null)),
        ["history as object"] = Put(Profile(p => p["historyWithdraw"] = new JsonObject())),
        ["withdrawal of zero"] = Put(Entry("""{"timeWithdraw":"x","cashWithdraw":0}""")),
        ["negative withdrawal"] = Put(Entry("""{"timeWithdraw":"x","cashWithdraw":-2000000}""")),
        ["withdrawal beyond a float"] = Put(Entry("""{"timeWithdraw":"x","cashWithdraw":1e39}""")),
        ["withdrawal without time"] = Put(Entry("""{"cashWithdraw":2000000}""")),
        ["withdrawal with extra member"] = Put(Entry("""{"timeWithdraw":"x","cashWithdraw":1,"paid":true}""")),
        ["id of another device"] = Put(Profile(p => p["id"] = "someone-else")),
        ["cheater given twice"] = Put(Profile(p => p["cheater"] = true).Replace("\"cheater\":true", "\"cheater\":true,\"cheater\":false")),
        ["withdraw record of another device"] = new("PUT", "Withdraw/{id}.json", Mine, Profile(p => p["id"] = "x"), null, HttpStatusCode.BadRequest),

        // Depth and size.
        ["depth 16"] = new("PUT", "Stats/deep.json", null, Nested(16), Op, HttpStatusCode.OK),
        ["depth 17"] = new("PUT", "Stats/deep.json", null, Nested(17), Op, HttpStatusCode.BadRequest),
        ["depth 17 in a profile"] = Put(Entry(Nested(17))),
        ["body of 64 KiB"] = new("PUT", "Stats/big.json", null, Text(64 * 1024), Op, HttpStatusCode.OK),
        ["body over 64 KiB"] = new("PUT", "Stats/big.json", null, Text(64 * 1024 + 1), Op, HttpStatusCode.RequestEntityTooLarge),
        ["profile over 64 KiB"] = Put(Profile(p => p["email"] = new string('e', 70_000)), HttpStatusCode.RequestEntityTooLarge),

        // Secrets and tokens.
        ["no secret on a claimed profile"] = new("GET", "User/{id}.json", null, null, null, HttpStatusCode.Unauthorized),
        ["no secret on a write"] = new("PUT", "User/{id}.json", null, Profile(), null, HttpStatusCode.Unauthorized),
        ["wrong secret"] = new("GET", "User/{id}.json", "auth=" + new string('z', 32), null, null, HttpStatusCode.Forbidden),
        ["wrong secret on a write"] = new("PUT", "User/{id}.json", "auth=" + new string('z', 32), Profile(), null, HttpStatusCode.Forbidden),
        ["secret too short"] = new("GET", "User/{id}.json", "auth=short", null, null, HttpStatusCode.BadRequest),
        ["secret too long"] = new("GET", "User/{id}.json", "auth=" + new string('a', 129), null, null, HttpStatusCode.BadRequest),
        ["secret with a bad character"] = new("GET", "User/{id}.json", "auth=aaaaaaaaaaaaaaaa%21", null, null, HttpStatusCode.BadRequest),
        ["secret given twice"] = new("GET", "User/{id}.json", Mine + "&" + Mine, null, null, HttpStatusCode.BadRequest),
        ["empty secret"] = new("PUT", "User/{id}.json", "auth=", Profile(), null, HttpStatusCode.BadRequest),
        ["operator writing a profile"] = new("PUT", "User/{id}.json", null, Profile(), Op, HttpStatusCode.Forbidden),
        ["operator path without token"] = new("GET", "Stats/daily.json", null, null, null, HttpStatusCode.Unauthorized),
        ["operator path with a device secret"] = new("PUT", "Stats/daily.json", Mine, "{}", null, HttpStatusCode.Unauthorized),
        ["wrong operator token"] = new("GET", "Stats/daily.json", null, null, "Bearer nope", HttpStatusCode.Forbidden),
        ["operator token with another scheme"] = new("GET", "Stats/daily.json", null, null, "Basic " + Api.OperatorToken, HttpStatusCode.Forbidden),
        ["operator token as the secret"] = new("GET", "admin/withdrawals", "auth=" + Api.OperatorToken, null, null, HttpStatusCode.Unauthorized),

        // Operator endpoints.
        ["withdrawal status in capitals"] = new("GET", "admin/withdrawals", "status=PAID", null, Op, HttpStatusCode.BadRequest),
        ["withdrawal page of 0"] = new("GET", "admin/withdrawals", "limit=0", null, Op, HttpStatusCode.BadRequest),
        ["withdrawal page of 501"] = new("GET", "admin/withdrawals", "limit=501", null, Op, HttpStatusCode.BadRequest),
        ["withdrawal page after -1"] = new("GET", "admin/withdrawals", "after=-1", null, Op, HttpStatusCode.BadRequest),
        ["withdrawal page of 500"] = new("GET", "admin/withdrawals", "limit=500&after=3", null, Op, HttpStatusCode.OK),
        ["withdrawal number not a number"] = new("POST", "admin/withdrawals/abc/paid", null, null, Op, HttpStatusCode.BadRequest),
        ["withdrawal number zero"] = new("POST", "admin/withdrawals/0/paid", null, null, Op, HttpStatusCode.BadRequest),
        ["withdrawal decision unknown"] = new("POST", "admin/withdrawals/1/cancelled", null, null, Op, HttpStatusCode.NotFound),
        ["withdrawal back to pending"] = new("POST", "admin/withdrawals/1/pending", null, null, Op, HttpStatusCode.NotFound),

        // Analytics.
        ["events not an array"] = Events("{}"),
        ["no events"] = Events("[]"),
        ["101 events"] = Events("[" + string.Join(",", Enumerable.Repeat(AnEvent(), 101)) + "]"),
        ["event without time"] = Events("[" + AnEvent().Replace(",\"time\":\"2024-03-05T13:05:09Z\"", "") + "]"),
        ["event with a bad time"] = Events("[" + AnEvent().Replace("2024-03-05T13:05:09Z", "yesterday") + "]"),
        ["event with an unknown member"] = Events("[" + AnEvent().Replace("{\"name\"", "{\"x\":1,\"name\"") + "]"),
        ["event with a nested parameter"] = Events("[" + AnEvent().Replace("\"count\":0", "\"count\":{\"a\":1}") + "]"),
        ["event name too long"] = Events("[" + AnEvent().Replace("inter_show", new string('n', 65)) + "]"),
        ["event id empty"] = Events("[" + AnEvent().Replace("\"id\":\"e-1\"", "\"id\":\"\"") + "]"),
        ["event id of 65"] = Events("[" + AnEvent().Replace("\"id\":\"e-1\"", "\"id\":\"" + new string('i', 65) + "\"") + "]"),
        ["event id with a slash"] = Events("[" + AnEvent().Replace("\"id\":\"e-1\"", "\"id\":\"a/b\"") + "]"),
        ["event id as a number"] = Events("[" + AnEvent().Replace("\"id\":\"e-1\"", "\"id\":7") + "]"),
        ["event id null"] = Events("[" + AnEvent().Replace("\"id\":\"e-1\"", "\"id\":null") + "]"),
        ["event without id"] = Events("[" + AnEvent().Replace(",\"id\":\"e-1\"", "") + "]"),
        ["events of two devices"] = Events("[" + AnEvent() + "," + AnEvent().Replace("{id}", "dev-2") + "]"),
        ["events without a secret"] = new("POST", "analytics/events", null, "[" + AnEvent() + "]", null, HttpStatusCode.Unauthorized),
        ["events with a wrong secret"] = new("POST", "analytics/events", "auth=" + new string('z', 32), "[" + AnEvent() + "]", null, HttpStatusCode.Forbidden),
        ["events of another device"] = new("POST", "analytics/events", Mine, "[" + AnEvent().Replace("{id}", "dev-other") + "]", null, HttpStatusCode.Forbidden),
        ["events with the operator token only"] = new("POST", "analytics/events", null, "[" + AnEvent() + "]", Op, HttpStatusCode.Unauthorized),
        ["event of a bad device id"] = Events("[" + AnEvent().Replace("{id}", "dev/1") + "]"),
    };

    /// <summary>
    /// Hands over only the names, because Case is private and cannot appear in the signature of a
    /// public test method.
    /// </summary>
    public static TheoryData<string> CaseNames => [.. Cases.Keys];

    /// <summary>
    /// Runs the accepted boundary rows as well as the refused ones; for both, the claimed device's
    /// profile must end as it began.
    /// </summary>
    [Theory]
    [MemberData(nameof(CaseNames))]
    public async Task ABadRequestIsRefusedWithAJsonProblemAndWritesNothing(string name)
    {
        var api = fixture.Api;
        var c = Cases[name];
        // The server is shared by the whole class, so a device of its own keeps each case
        // independent of what other cases stored.
        var device = Device.New();
        var original = Profiles.New(device.Id);
        // This first write claims the profile with the device's secret. Without it, the rows about
        // a missing or wrong secret would have no owner to be checked against.
        await Api.OkJsonAsync(await api.PutAsync(device.UserPath, original, device.Secret));

        // Text without markers passes through unchanged. A row that has already replaced "{id}"
        // with "dev-other" therefore keeps the foreign id, while its query still gets this
        // device's secret.
        string Fill(string text) => text.Replace("{id}", device.Id).Replace("{secret}", device.Secret);
        // A null query adds no question mark, whereas "auth=" is sent as a parameter with an empty
        // value; the two rows expect different statuses.
        var request = new HttpRequestMessage(
            new HttpMethod(c.Method), Fill(c.Path) + (c.Query is null ? "" : "?" + Fill(c.Query)));
        // Null means no content at all, while the empty string of the "empty body" row is still
        // sent as JSON content of length zero.
        if (c.Body is not null)
        {
            request.Content = new StringContent(Fill(c.Body), Encoding.UTF8, "application/json");
        }

        if (c.Authorization is not null)
        {
            // Added without validation so that the header goes out exactly as the row spells it,
            // whatever its scheme.
            request.Headers.TryAddWithoutValidation("Authorization", c.Authorization);
        }

        var response = await api.Http.SendAsync(request);

        // The table's only success status is OK, so everything else must arrive as a JSON problem
        // with exactly the listed status.
        if (c.Status == HttpStatusCode.OK)
        {
            await Api.OkJsonAsync(response);
        }
        else
        {
            await Api.AssertProblemAsync(response, c.Status);
        }

        // Read with the right secret, which also shows that the refused request did not change who
        // may open the profile.
        var stored = await Api.OkJsonAsync(await api.GetAsync(device.UserPath, device.Secret));
        // Compares the JSON by structure, so a different member order or spacing in the stored
        // text does not matter.
        Assert.True(JsonNode.DeepEquals(original, stored));
    }

    /// <summary>
    /// The table's oversized bodies announce their length, so the server could refuse them from the
    /// header alone. This one can be caught only by counting bytes as they arrive.
    /// </summary>
    [Fact]
    public async Task AChunkedBodyOverTheLimitIsRefusedWhileReading()
    {
        var api = fixture.Api;
        // The body is one valid JSON string of 200,000 bytes, about three times the limit of
        // 65,536, which leaves its size as the only ground for refusal.
        var request = new HttpRequestMessage(HttpMethod.Put, "Stats/chunked.json")
        {
            Content = new UnsizedContent(Encoding.UTF8.GetBytes(Text(200_000))),
        };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", Api.OperatorToken);

        var response = await api.Http.SendAsync(request);

        await Api.AssertProblemAsync(response, HttpStatusCode.RequestEntityTooLarge);
        // An absent document reads as JSON null with status OK, so null shows that no part of the
        // body was kept. No row in the table writes to this path.
        Assert.Null(await Api.OkJsonAsync(await api.OperatorGetAsync("Stats/chunked.json")));
    }

    /// <summary>
    /// Goes to the device's own profile with its own secret, so that only the body can be at fault.
    /// The status is a parameter for the oversized profile, which expects 413 instead of 400.
    /// </summary>
    private static Case Put(string body, HttpStatusCode status = HttpStatusCode.BadRequest) =>
        new("PUT", "User/{id}.json", Mine, body, null, status);

    /// <summary>
    /// Sends the device's own secret and expects 400; event rows about authorization expect other
    /// statuses and spell out their Case in full.
    /// </summary>
    private static Case Events(string body) => new("POST", "analytics/events", Mine, body, null, HttpStatusCode.BadRequest);

    /// <summary>
    /// Gives a valid profile as text, after an optional edit of its JSON tree. For example, p =&gt;
    /// p.Remove("timefirstopen") yields a profile lacking just that member.
    /// </summary>
    private static string Profile(Action<JsonObject>? change = null)
    {
        // The marker stands in as the id, and Fill later turns it into the id used in the path.
        // JSON output leaves braces unescaped, so the marker survives serialization.
        var profile = Profiles.New("{id}");
        change?.Invoke(profile);
        // The compact form matters: rows replace exact pieces such as "cash":1500.5, which would
        // not match if spaces were written.
        return profile.ToJsonString();
    }

    /// <summary>
    /// Puts raw text into the empty history, so an entry need not be a valid withdrawal, or even an
    /// object. It relies on new profiles having an empty history: otherwise nothing is replaced and
    /// a valid profile is sent.
    /// </summary>
    private static string Entry(string entry) => Profile().Replace("\"historyWithdraw\":[]", $"\"historyWithdraw\":[{entry}]");

    /// <summary>
    /// One valid event, written by hand because rows cut and replace exact pieces of it. Changing
    /// its spacing, member order or values means checking each Replace that refers to it.
    /// </summary>
    private static string AnEvent() =>
        """{"name":"inter_show","params":{"count":0},"deviceId":"{id}","time":"2024-03-05T13:05:09Z","id":"e-1"}""";

    /// <summary>
    /// Arrays inside arrays: Nested(2) is [[]]. Inside a history entry the profile object and the
    /// history array add two more levels.
    /// </summary>
    private static string Nested(int depth) => new string('[', depth) + new string(']', depth);

    /// <summary>
    /// A JSON string of exactly the given size, since the two quotes are counted and each x is one
    /// byte in UTF-8. Text(65,536) holds 65,534 of them. The size must be at least 2.
    /// </summary>
    private static string Text(int totalBytes) => "\"" + new string('x', totalBytes - 2) + "\"";

    /// <summary>A body sent without Content-Length, so the server learns its size only while reading.</summary>
    private sealed class UnsizedContent(byte[] bytes) : HttpContent
    {
        protected override Task SerializeToStreamAsync(Stream stream, TransportContext? context) => stream.WriteAsync(bytes).AsTask();

        /// <summary>
        /// Returning false tells HttpClient that the length is unknown, so it leaves out
        /// Content-Length and sends the body in chunks.
        /// </summary>
        protected override bool TryComputeLength(out long length)
        {
            // An out parameter has to be assigned; the value means nothing when the result is
            // false.
            length = 0;
            return false;
        }
    }
}
