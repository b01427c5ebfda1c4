using System.Globalization;
using System.Text;
using Brindlewick.Server.Storage;

namespace Brindlewick.Server.Admin;

/// <summary>Writes withdrawal lists as CSV that a spreadsheet opens safely.</summary>
internal static class Csv
{
    private static readonly string[] Header =
    [
        "number", "status", "device_id", "email", "cash", "dollars", "time_withdraw", "cheater", "requested_at", "decided_at",
    ];

    /// <summary>The list with a header row, lines ended by CRLF.</summary>
    public static string Withdrawals(IEnumerable<WithdrawalRequest> requests)
    {
        var text = new StringBuilder();
        Row(text, Header);
        foreach (var r in requests)
        {
            Row(text, [
                r.Number.ToString(CultureInfo.InvariantCulture),
                r.Status,
                r.DeviceId,
                r.Email,
                r.CashWithdraw.ToString("R", CultureInfo.InvariantCulture),
                (r.CashWithdraw / Money.CashPerDollar).ToString("0.00", CultureInfo.InvariantCulture),
                r.TimeWithdraw,
                r.Cheater ? "yes" : "no",
                Stamp(r.RequestedAt),
                r.DecidedAt is { } decided ? Stamp(decided) : "",
            ]);
        }

        return text.ToString();
    }

    /// <summary>
    /// One cell: a text a spreadsheet would read as a formula gets a leading apostrophe, and a cell holding a
    /// separator, quote or line break is quoted. Spreadsheets skip leading blanks and line breaks before a
    /// formula, so the first character that is not blank decides.
    /// </summary>
    public static string Cell(string value)
    {
        var lead = value.AsSpan().TrimStart();
        if ((lead.Length > 0 && lead[0] is '=' or '+' or '-' or '@') || (value.Length > 0 && value[0] is '\t' or '\r'))
        {
            value = "'" + value;
        }

        return value.AsSpan().IndexOfAny(",\"\r\n") >= 0 ? "\"" + value.Replace("\"", "\"\"") + "\"" : value;
    }

    private static void Row(StringBuilder text, IEnumerable<string> cells)
    {
        text.AppendJoin(',', cells.Select(Cell));
        text.Append("\r\n");
    }

    private static string Stamp(DateTimeOffset time) =>
        time.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture);
}
