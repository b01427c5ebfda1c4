/*
 * Draws one of six request templates, damages it one to three times and sends it, tallying how the
 * server answers. PrepareAsync comes first, because the templates write as a device that the
 * server must already tie to the secret. Each SendOneAsync call then runs Make, which uses the
 * Break methods, and records the outcome in Statuses and Failures. One seeded random source drives
 * the choices, so the calls must not overlap, and an added or removed draw changes the requests
 * that follow it.
 */
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace Brindlewick.ServerCampaign;

/// <summary>
/// Sends malformed requests: valid requests of the game and the operator, each broken in one or more ways (bytes
/// flipped or cut, bad texts, wrong kinds, odd paths, secrets and tokens), and counts the answers by status.
/// </summary>
internal sealed class Fuzzer(HttpClient http, string operatorToken, int seed)
{
    private static readonly string[] Methods = ["GET", "PUT", "POST", "DELETE", "PATCH", "HEAD", "OPTIONS"];

    private static readonly string[] BadTexts =
        ["\\ud800", "\\udfff", "\\u0000", "\\u0001", "\\\\", "\\\"", "é", "\u2028", "💥", "%00", "\\x", "\\u12", "\\uZZZZ"];

    private readonly Random _random = new(seed);
    /// <summary>
    /// Built from the seed alone, so a rerun with the same seed against the same store writes to
    /// the same device.
    /// </summary>
    private readonly string _device = "fz-" + seed.ToString(CultureInfo.InvariantCulture);
    private readonly string _secret = "fuzz-secret-" + seed.ToString("D8", CultureInfo.InvariantCulture) + "-abcdef";

    /// <summary>Answers by status code.</summary>
    public Dictionary<int, int> Statuses { get; } = [];

    /// <summary>A few of the requests answered 500, to look at.</summary>
    public List<string> Failures { get; } = [];

    /// <summary>Claims the fuzzer's device, so rules past the claim are reached too.</summary>
    public async Task PrepareAsync()
    {
        using var content = new StringContent(Profile(_device, 30_000_000, ""), Encoding.UTF8, "application/json");
        using var answer = await http.PutAsync($"User/{_device}.json?auth={_secret}", content);
        // A refused claim throws here, since later writes for this device would otherwise stop at
        // the claim check.
        answer.EnsureSuccessStatusCode();
    }

    /// <summary>
    /// Sends one broken request and counts its outcome. Only HttpRequestException is handled: a
    /// client timeout raises TaskCanceledException, which reaches the caller with nothing counted.
    /// </summary>
    public async Task SendOneAsync()
    {
        var (method, path, body, bearer) = Make();

        // Always an absolute address on the server under test: a broken path must never name another host.
        var uri = new Uri(http.BaseAddress!.GetLeftPart(UriPartial.Authority) + "/" + path);
        // The authority and a slash are put before the path, so even a path starting with "//"
        // stays a path. This check keeps that rule if the way paths are built changes.
        if (uri.Host != http.BaseAddress.Host || uri.Port != http.BaseAddress.Port)
        {
            throw new InvalidOperationException("A fuzzed request left the server under test: " + path);
        }

        using var request = new HttpRequestMessage(new HttpMethod(method), uri);
        if (body is not null)
        {
            request.Content = new ByteArrayContent(body);
            request.Content.Headers.ContentType = _random.Next(10) == 0
                ? new MediaTypeHeaderValue("text/plain")
                : new MediaTypeHeaderValue("application/json");
        }

        if (bearer is not null)
        {
            // Added without validation because values such as a bare "Bearer " are malformed on
            // purpose and the typed header could reject or reshape them.
            request.Headers.TryAddWithoutValidation("Authorization", bearer);
        }

        // The server refuses a body over its limit before reading it and then closes the connection, as HTTP
        // allows; the client must not reuse that connection for the next request.
        request.Headers.ConnectionClose = body is { Length: > 32 * 1024 };

        // Stays 0 when the connection fails without any status, so key 0 in Statuses counts
        // requests that got no answer.
        int status;
        try
        {
            using var response = await http.SendAsync(request);
            status = (int)response.StatusCode;
        }
        catch (HttpRequestException e)
        {
            // The server closed the connection: counted apart, as it is neither an answer nor a 500.
            status = e.StatusCode is { } code ? (int)code : 0;
            if (Failures.Count < 10)
            {
                Failures.Add($"no answer: {e.Message} {method} {path}, body of {body?.Length ?? 0} bytes");
            }
        }

        Statuses[status] = Statuses.GetValueOrDefault(status) + 1;
        // 503 is counted in Statuses but not listed here. The limit of ten is shared with the "no
        // answer" lines, so many dropped connections can fill the list first.
        if (status >= 500 && status != (int)HttpStatusCode.ServiceUnavailable && Failures.Count < 10)
        {
            Failures.Add($"{status} {method} {path} {(body is null ? "" : Encoding.UTF8.GetString(body))}");
        }
    }

    /// <summary>
    /// Breaks stack on the same request: a path may lose its query and then be upper-cased, or a
    /// body be cut twice.
    /// </summary>
    private (string Method, string Path, byte[]? Body, string? Bearer) Make()
    {
        var kind = _random.Next(6);
        var (method, path, text) = kind switch
        {
            0 => ("PUT", $"User/{_device}.json?auth={_secret}", Profile(_device, _random.Next(0, 50_000_000), History())),
            1 => ("PUT", $"Withdraw/{_device}.json?auth={_secret}", Profile(_device, _random.Next(0, 50_000_000), History())),
            2 => ("POST", "analytics/events", Events()),
            3 => ("PUT", "Config.json", """{"hide_version":"0.5","uid_cash_out":"a,b","withdraw_amounts":[2000000,5000000]}"""),
            4 => ("PUT", $"Notes/{_random.Next(100)}.json", """{"a":[1,2,{"b":"c"}],"d":null}"""),
            _ => ("GET", PickGetPath(), (string?)null),
        };
        // About a third of requests carry no bearer, a third the right one and a third a damaged
        // one, whatever the template, so game paths also meet operator tokens.
        var bearer = _random.Next(3) switch
        {
            0 => null,
            1 => "Bearer " + operatorToken,
            _ => Pick(["Bearer", "Bearer ", "Basic " + operatorToken, "Bearer " + operatorToken + "x", "Bearer %C3%A9"]),
        };

        var breaks = 1 + _random.Next(3);
        byte[]? body = text is null ? null : Encoding.UTF8.GetBytes(text);
        for (var i = 0; i < breaks; i++)
        {
            // Nine of the twelve draws fall to the body. A request without one, such as a GET,
            // starts from "{}" there and so gains a body.
            switch (_random.Next(12))
            {
                case 0:
                    method = Pick(Methods);
                    break;
                case 1:
                    path = BreakPath(path);
                    break;
                case 2:
                    path = BreakQuery(path);
                    break;
                default:
                    body = BreakBody(body ?? Encoding.UTF8.GetBytes(text ?? "{}"));
                    break;
            }
        }

        // GET and HEAD drop their body half the time. The draw happens only for those two methods,
        // as && stops early.
        return (method, path, method is "GET" or "HEAD" && _random.Next(2) == 0 ? null : body, bearer);
    }

    /// <summary>
    /// The whole array is built before the pick, so the Notes number is drawn even when another
    /// path is chosen.
    /// </summary>
    private string PickGetPath() => Pick([
        $"User/{_device}.json?auth={_secret}", $"Withdraw/{_device}.json", "Config.json", "health", "admin/withdrawals",
        "admin/withdrawals?status=paid&limit=3&after=2", "admin/analytics/summary", $"Notes/{_random.Next(100)}.json",
        "admin/withdrawals/1/paid",
    ]);

    /// <summary>
    /// The path still includes its query, so the insertion can land inside the secret and
    /// upper-casing changes the secret too.
    /// </summary>
    private string BreakPath(string path) => _random.Next(8) switch
    {
        0 => "/" + path,
        1 => path.Replace(".json", "", StringComparison.Ordinal),
        2 => path.Replace("/", "//", StringComparison.Ordinal),
        3 => "User/" + new string('a', 60 + _random.Next(10)) + ".json",
        4 => string.Join('/', Enumerable.Repeat("a", 1 + _random.Next(12))) + ".json",
        5 => path.Insert(_random.Next(path.Length), Pick(["%00", "%2F", "%2E%2E", "%C3%A9", "%FF", "%", "..", " ", "~"])),
        6 => "admin/withdrawals/" + Pick(["0", "-1", "99999999999999999999", "abc", "1"]) + "/" + Pick(["paid", "rejected", "pending", "x"]),
        _ => path.ToUpperInvariant(),
    };

    private string BreakQuery(string path)
    {
        var bare = path.Split('?')[0];
        // The switch binds tighter than +, so it selects only the text after "?". Any earlier
        // query was cut off above, so a second query break replaces the first.
        return bare + "?" + _random.Next(6) switch
        {
            0 => "auth=",
            1 => $"auth={_secret}&auth={_secret}",
            2 => "auth=" + new string('z', _random.Next(1, 200)),
            3 => "auth=%FF%FE" + _secret,
            4 => "status=" + Pick(["PAID", "", "pending&status=paid"]) + "&limit=" + Pick(["0", "501", "x", "-3", "1"]),
            _ => "after=" + Pick(["-1", "x", "99999999999999999999999", "0"]),
        };
    }

    /// <summary>
    /// Returns a damaged copy. An empty body fails the guards of cases 0 and 1 and falls to
    /// default. Cases that go through a string turn invalid UTF-8 from an earlier break into
    /// U+FFFD.
    /// </summary>
    private byte[] BreakBody(byte[] body)
    {
        var bytes = new List<byte>(body);
        switch (_random.Next(9))
        {
            case 0 when bytes.Count > 0:
                bytes[_random.Next(bytes.Count)] = (byte)_random.Next(256);
                break;
            case 1 when bytes.Count > 0:
                var from = _random.Next(bytes.Count);
                // The length is clamped to what is left: with 10 bytes and a start of 8, at most 2
                // are removed.
                bytes.RemoveRange(from, Math.Min(bytes.Count - from, 1 + _random.Next(8)));
                break;
            case 2:
                bytes.InsertRange(_random.Next(bytes.Count + 1), Pick<byte[]>([[0xFF], [0xC3], [0xED, 0xA0, 0x80], [0xF4, 0x90, 0x80, 0x80], [0], [0xC0, 0xAF]]));
                break;
            case 3:
                // Matches any string or key that starts with ann or t, so "timeLogin" is hit as
                // well as "t". One bad text serves all matches of a Replace.
                return Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(body).Replace("\"ann", "\"" + Pick(BadTexts), StringComparison.Ordinal)
                    .Replace("\"t", "\"" + Pick(BadTexts) + "t", StringComparison.Ordinal));
            case 4:
                return Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(body)
                    .Replace(Pick(["30000000", "2000000", "1000", "7", "false", "[]", "{}", "\"\""]), Pick(["1e400", "-0", "3.4e38", "NaN", "null", "\"1\"", "[[[[[[[[[[[[[[[[[[1]]]]]]]]]]]]]]]]]", "{\"a\":1,\"a\":2}", "true", "9007199254740993"]), StringComparison.Ordinal));
            case 5:
                return bytes.Take(_random.Next(bytes.Count + 1)).ToArray();
            case 6:
                return Encoding.UTF8.GetBytes(new string('[', 5 + _random.Next(40)) + new string(']', _random.Next(45)));
            case 7:
                // At least 60,002 bytes, above the 32,768 at which SendOneAsync asks for the
                // connection to close.
                return Encoding.UTF8.GetBytes("\"" + new string('x', 60_000 + _random.Next(10_000)) + "\"");
            default:
                // Gives the object two "cash" keys, the first set to 1. A body without that key
                // stays unchanged.
                return Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(body).Replace("\"cash\"", "\"cash\":1,\"cash\"", StringComparison.Ordinal));
        }

        return [.. bytes];
    }

    /// <summary>
    /// Zero to four entries, joined without brackets because Profile supplies them. Amounts go in
    /// unquoted, so 2000000.5 and 1e30 arrive as JSON numbers.
    /// </summary>
    private string History()
    {
        var count = _random.Next(5);
        return string.Join(',', Enumerable.Range(0, count).Select(i => string.Create(
            CultureInfo.InvariantCulture, $$"""{"timeWithdraw":"t{{i}}","cashWithdraw":{{Pick(["2000000", "5000000", "10000000", "3000000", "2000000.5", "1e30"])}}}""")));
    }

    /// <summary>
    /// Ids come from only fifty values, so different events soon share one.
    /// </summary>
    private string Events() => "[" + string.Join(',', Enumerable.Range(0, 1 + _random.Next(4)).Select(i => string.Create(
        CultureInfo.InvariantCulture,
        $$"""{"name":"ev {{i}}","params":{"p":"{{Pick(["v", "", "ann"])}}","n":{{_random.Next(100)}}},"deviceId":"{{_device}}","time":"2024-03-05T13:05:09Z","id":"e-{{_random.Next(50)}}"}"""))) + "]";

    /// <summary>
    /// Inserts id and history unescaped, so history must already be JSON entries or empty. The
    /// invariant culture keeps the number format independent of the machine.
    /// </summary>
    private static string Profile(string id, double cash, string history) => string.Create(CultureInfo.InvariantCulture, $$"""
        {"id":"{{id}}","email":"ann@example.com","timeLogin":"t","timeLogout":"t","cash":{{cash}},"gold":1000,"level":7,"cheater":false,"timefirstopen":"t","historyWithdraw":[{{history}}]}
        """);

    /// <summary>
    /// Needs a non-empty array: for an empty one Next(0) gives 0 and the index throws.
    /// </summary>
    private T Pick<T>(T[] items) => items[_random.Next(items.Length)];
}
