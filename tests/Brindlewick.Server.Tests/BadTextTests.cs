/*
 * Puts four kinds of unstorable text into eight places of otherwise valid request bodies and
 * expects each request to be refused. Combined crosses the places in Cases with the kinds, and the
 * one theory builds the bytes, sends them and then reads back everything the request could have
 * changed. The theory lives in an abstract class, and the two derived classes run it on SQLite and
 * on PostgreSQL through their own fixtures.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using Brindlewick.Server.Tests.Support;

namespace Brindlewick.Server.Tests;

/// <summary>
/// Texts that no database stores faithfully (invalid UTF-8, a lone surrogate, NUL) are refused with 400 wherever they
/// appear in a body, on both stores, and nothing of the request is kept.
/// </summary>
public abstract class BadTextTests(ServerFixture fixture)
{
    /// <summary>
    /// The doubled backslash puts a JSON escape into the body, not the character itself. The bytes
    /// sent are plain ASCII, and the bad text appears only once the server decodes the string.
    /// </summary>
    private const string LoneHigh = "\\ud800";
    /// <summary>
    /// The x after the low half shows that ordinary text following it does not make it acceptable.
    /// </summary>
    private const string LoneLow = "\\udc00x";
    private const string Nul = "a\\u0000b";
    /// <summary>
    /// This byte cannot occur anywhere in valid UTF-8, so a single one spoils the body.
    /// </summary>
    private const byte InvalidByte = 0xFF;

    /// <summary>Where a bad text goes: "{bad}" marks it; "{id}" is a freshly claimed device.</summary>
    public static TheoryData<string, string, string> Cases => new()
    {
        { "profile", "User/{id}.json", """{"id":"{id}","email":"{bad}","timeLogin":"t","timeLogout":"t","cash":1,"gold":1,"level":1,"cheater":false,"timefirstopen":"t","historyWithdraw":[]}""" },
        { "withdraw entry", "Withdraw/{id}.json", """{"id":"{id}","email":"","timeLogin":"t","timeLogout":"t","cash":9000000,"gold":1,"level":1,"cheater":false,"timefirstopen":"t","historyWithdraw":[{"timeWithdraw":"{bad}","cashWithdraw":2000000}]}""" },
        { "event name", "analytics/events", """[{"name":"{bad}","params":{},"deviceId":"{id}","time":"2024-03-05T13:05:09Z","id":"e-1"}]""" },
        { "event parameter", "analytics/events", """[{"name":"n","params":{"p":"{bad}"},"deviceId":"{id}","time":"2024-03-05T13:05:09Z","id":"e-1"}]""" },
        { "event member name", "analytics/events", """[{"name":"n","params":{"{bad}":1},"deviceId":"{id}","time":"2024-03-05T13:05:09Z","id":"e-1"}]""" },
        { "operator document", "Notes/{id}.json", """{"note":["{bad}"]}""" },
        { "operator member name", "Notes/{id}.json", """{"{bad}":1}""" },
        { "config", "Config.json", """{"hide_version":"{bad}","uid_cash_out":""}""" },
    };

    /// <summary>
    /// Yields 32 rows, eight places times four kinds. Each row carries only the two names, and the
    /// test looks up path and template by place.
    /// </summary>
    public static TheoryData<string, string> Combined()
    {
        var data = new TheoryData<string, string>();
        foreach (var row in Cases)
        {
            foreach (var kind in new[] { "lone high surrogate", "lone low surrogate", "NUL", "invalid UTF-8" })
            {
                data.Add((string)row[0], kind);
            }
        }

        return data;
    }

    /// <summary>
    /// Skippable, so that the PostgreSQL class can skip its rows when no database is configured.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(Combined))]
    public async Task ABadTextAnywhereIsRefusedWith400AndKeepsNothing(string place, string kind)
    {
        var api = fixture.Api;
        var device = Device.New();
        var original = Profiles.New(device.Id);
        await Api.OkJsonAsync(await api.PutAsync(device.UserPath, original, device.Secret));
        // The configuration is shared rather than owned by the device, so its state beforehand is
        // kept for comparison.
        var config = await Api.OkJsonAsync(await api.GetAsync("Config.json"));
        // Single makes a missing or repeated place name fail here instead of testing the wrong
        // template.
        var (_, path, template) = Cases.Select(r => ((string)r[0], (string)r[1], (string)r[2])).Single(r => r.Item1 == place);

        // For invalid UTF-8 the real character U+0001 goes in as a one-byte placeholder, because a
        // C# string cannot hold a byte that is invalid once encoded.
        var body = Encoding.UTF8.GetBytes(template.Replace("{id}", device.Id).Replace("{bad}", kind switch
        {
            "lone high surrogate" => LoneHigh,
            "lone low surrogate" => LoneLow,
            "NUL" => Nul,
            _ => "\u0001",
        }));
        if (kind == "invalid UTF-8")
        {
            // Swaps the placeholder after encoding. The templates contain no other byte of value
            // 1, so the first match is the right one.
            body[Array.IndexOf(body, (byte)1)] = InvalidByte;
        }

        var filled = path.Replace("{id}", device.Id);
        // Events are posted and everything else is put. Device paths carry the secret in the
        // query, while Notes and Config.json rely on the operator token set below.
        var request = new HttpRequestMessage(filled.StartsWith("analytics", StringComparison.Ordinal) ? HttpMethod.Post : HttpMethod.Put,
            filled.StartsWith("User", StringComparison.Ordinal) || filled.StartsWith("Withdraw", StringComparison.Ordinal) ||
            filled.StartsWith("analytics", StringComparison.Ordinal)
                ? $"{filled}?auth={device.Secret}"
                : filled)
        {
            Content = new ByteArrayContent(body) { Headers = { ContentType = new MediaTypeHeaderValue("application/json") } },
        };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", Api.OperatorToken);

        await Api.AssertProblemAsync(await api.Http.SendAsync(request), HttpStatusCode.BadRequest);

        Assert.True(JsonNode.DeepEquals(original, await Api.OkJsonAsync(await api.GetAsync(device.UserPath, device.Secret))));
        // Null means that no withdraw record exists; the setup wrote only the profile.
        Assert.Null(await Api.OkJsonAsync(await api.GetAsync(device.WithdrawPath, device.Secret)));
        Assert.Null(await Api.OkJsonAsync(await api.OperatorGetAsync($"Notes/{device.Id}.json")));
        Assert.True(JsonNode.DeepEquals(config, await Api.OkJsonAsync(await api.GetAsync("Config.json"))));
        // Asks for the largest page the server allows, as other tests' withdrawals may be listed
        // too, and then looks only for this device.
        var withdrawals = await Api.OkJsonAsync(await api.OperatorGetAsync("admin/withdrawals?limit=500"));
        Assert.DoesNotContain(withdrawals!.AsArray(), w => (string?)w!["deviceId"] == device.Id);
    }
}

/// <summary>The bad texts on a temporary SQLite file.</summary>
public sealed class SqliteBadTextTests(SqliteServerFixture fixture) : BadTextTests(fixture), IClassFixture<SqliteServerFixture>;

/// <summary>The bad texts on PostgreSQL; skipped when BRINDLEWICK_TEST_POSTGRES is not set.</summary>
[Collection(PostgresCollection.Name)]
public sealed class PostgresBadTextTests(PostgresServerFixture fixture) : BadTextTests(fixture), IClassFixture<PostgresServerFixture>;
