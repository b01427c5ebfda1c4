using System.Globalization;
using System.Net;
using System.Text;
using System.Text.RegularExpressions;

namespace Brindlewick.ServerCampaign;

/// <summary>
/// The operator console signed in like a browser: analytics ranges reaching the calendar's ends (reversed too),
/// list pages far past any offset, and the CSV export of withdrawals whose texts start a formula after blanks.
/// An answer of 500 or 503, or a CSV cell a spreadsheet would run, is a failure.
/// </summary>
internal sealed partial class ConsoleEdges(Uri baseAddress, string operatorToken, int seed)
{
    private static readonly string[] Formulas = [" =1+1", "\n=1+1", "\t=1+1", " \r\n@SUM(A1)", "\u00a0+1", "=cmd|' /C calc'!A0", " -2+3"];

    private readonly Random _random = new(seed);

    /// <summary>Requests sent.</summary>
    public int Trials { get; private set; }

    /// <summary>What went wrong, one line each.</summary>
    public List<string> Problems { get; } = [];

    public async Task RunAsync(int requests)
    {
        using var http = new HttpClient(new HttpClientHandler { CookieContainer = new CookieContainer(), AllowAutoRedirect = false })
        {
            BaseAddress = baseAddress,
            Timeout = TimeSpan.FromSeconds(30),
        };
        await SignInAsync(http);
        await WithdrawalsWithFormulasAsync(http);

        for (var i = 0; i < requests; i++)
        {
            var path = _random.Next(3) switch
            {
                0 => $"admin/analytics?from={Day()}&to={Day()}",
                1 => _random.Next(2) == 0 ? $"admin/analytics?from={Day()}" : $"admin/analytics?to={Day()}",
                _ => $"admin/?{(_random.Next(2) == 0 ? "status=pending&" : "")}p={Page()}",
            };
            using var answer = await http.GetAsync(path);
            Trials++;
            if ((int)answer.StatusCode >= 500) Problems.Add($"{path}: {(int)answer.StatusCode}");
        }

        using var csv = await http.GetAsync("admin/export?status=pending");
        Trials++;
        var text = await csv.Content.ReadAsStringAsync();
        if (csv.StatusCode != HttpStatusCode.OK) Problems.Add($"admin/export: {(int)csv.StatusCode}");
        foreach (var cell in Cells(text))
        {
            var value = cell.Length > 1 && cell[0] == '"' ? cell[1..^1].Replace("\"\"", "\"", StringComparison.Ordinal) : cell;
            var lead = value.TrimStart();
            if (lead.Length > 0 && lead[0] is '=' or '+' or '-' or '@' && value[0] != '\'')
                Problems.Add($"admin/export: a cell starts a formula: {value.Replace("\n", "\\n", StringComparison.Ordinal)}");
        }
    }

    // Days near both ends of the calendar and in between, sometimes out of order.
    private string Day()
    {
        var day = _random.Next(4) switch
        {
            0 => DateOnly.MinValue.AddDays(_random.Next(400)),
            1 => DateOnly.MaxValue.AddDays(-_random.Next(400)),
            2 => new DateOnly(2031, 5, 1).AddDays(_random.Next(-800, 800)),
            _ => DateOnly.FromDayNumber(_random.Next(DateOnly.MaxValue.DayNumber)),
        };
        return day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
    }

    private string Page() => _random.Next(5) switch
    {
        0 => int.MaxValue.ToString(CultureInfo.InvariantCulture),
        1 => (int.MaxValue / 50 + _random.Next(-2, 3)).ToString(CultureInfo.InvariantCulture),
        2 => "99999999999999999999",
        3 => (-_random.Next(int.MaxValue)).ToString(CultureInfo.InvariantCulture),
        _ => _random.Next(1, 100).ToString(CultureInfo.InvariantCulture),
    };

    // A device asks for withdrawals whose free texts (the time the game shows) open with a formula after blanks.
    private async Task WithdrawalsWithFormulasAsync(HttpClient http)
    {
        var device = "console-" + seed.ToString(CultureInfo.InvariantCulture);
        var secret = "console-secret-" + seed.ToString("D8", CultureInfo.InvariantCulture) + "-abcdef";
        string Body(int entries) => $$"""
            {"id":"{{device}}","email":"ann@example.com","timeLogin":"t","timeLogout":"t","cash":30000000,"gold":1000,"level":7,"cheater":false,"timefirstopen":"t","historyWithdraw":[{{string.Join(',', Formulas.Take(entries).Select(f => $"{{\"timeWithdraw\":{System.Text.Json.JsonSerializer.Serialize(f)},\"cashWithdraw\":2000000}}"))}}]}
            """;

        // The first write claims the device's id for its secret; then the withdrawals, at most three a write.
        using var claim = new StringContent(Body(0), Encoding.UTF8, "application/json");
        using var claimed = await http.PutAsync($"User/{device}.json?auth={secret}", claim);
        for (var entries = 3; entries < Formulas.Length + 3; entries += 3)
        {
            using var content = new StringContent(Body(Math.Min(entries, Formulas.Length)), Encoding.UTF8, "application/json");
            using var answer = await http.PutAsync($"Withdraw/{device}.json?auth={secret}", content);
            if (!answer.IsSuccessStatusCode) Problems.Add($"the withdraw record with formulas was refused: {(int)answer.StatusCode}");
        }
    }

    private async Task SignInAsync(HttpClient http)
    {
        var form = await http.GetStringAsync("admin/sign-in");
        using var signIn = await http.PostAsync("admin/sign-in", new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["token"] = operatorToken,
            ["next"] = "/admin/",
            ["__RequestVerificationToken"] = Antiforgery().Match(form).Groups[1].Value,
        }));
        if (signIn.StatusCode != HttpStatusCode.Redirect) throw new InvalidOperationException($"could not sign in to the console: {(int)signIn.StatusCode}");
    }

    // Cells of a CSV text: quoted cells may hold separators, quotes and line breaks.
    private static IEnumerable<string> Cells(string text)
    {
        var cell = new StringBuilder();
        var quoted = false;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (quoted)
            {
                cell.Append(c);
                if (c == '"' && (i + 1 >= text.Length || text[i + 1] != '"')) quoted = false;
                else if (c == '"') cell.Append(text[++i]);
            }
            else if (c == '"' && cell.Length == 0)
            {
                quoted = true;
                cell.Append(c);
            }
            else if (c is ',' or '\n')
            {
                yield return cell.ToString().TrimEnd('\r');
                cell.Clear();
            }
            else
            {
                cell.Append(c);
            }
        }

        if (cell.Length > 0) yield return cell.ToString();
    }

    [GeneratedRegex("name=\"__RequestVerificationToken\" type=\"hidden\" value=\"([^\"]+)\"")]
    private static partial Regex Antiforgery();
}
