using System.Text.Json;
using Brindlewick.Engine.Services;

namespace Brindlewick.Game;

/// <summary>The cash-out screen's content: the amounts on offer, the dollar rate and the masked identifiers of its announcement line.</summary>
public sealed class CashOutTable
{
    public const string Path = "tables/cashout.json";

    /// <summary>The withdrawal amounts, in cash units, in the order of the cells.</summary>
    public float[] Amounts { get; init; } = CashTerms.OfferedAmounts.Select(a => (float)a).ToArray();

    /// <summary>Cash units shown as one dollar on the cash-out screen.</summary>
    public float Rate { get; init; } = CashTerms.CashPerDollar;

    /// <summary>Masked player identifiers the announcement line picks from.</summary>
    public string[] Names { get; init; } = ["OZV8M1R6-YQTG-****-8S9I-ENC8P0F6RZPM", "2MQ3USYP-KNB2-****-L01A-5UVULSDPVMPD"];

    /// <summary>Reads the table; a missing file gives the defaults, a broken one throws <see cref="ContentError"/> naming it.</summary>
    public static CashOutTable Load(IContentSource content)
    {
        if (!content.TryReadText(Path, out var text)) return new CashOutTable();
        var where = content.Describe(Path);
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var root = doc.RootElement;
            var amounts = new List<float>();
            foreach (var a in root.GetProperty("amounts").EnumerateArray())
            {
                var v = a.GetSingle();
                if (!float.IsFinite(v) || v <= 0) throw new ContentError($"{where}: every amount must be a positive number");
                amounts.Add(v);
            }
            if (amounts.Count == 0) throw new ContentError($"{where}: 'amounts' is empty");
            var rate = root.GetProperty("rate").GetSingle();
            // Withdrawals are recorded at the contract's rate; a table showing another would promise other dollars.
            if (rate != CashTerms.CashPerDollar) throw new ContentError($"{where}: 'rate' must be {CashTerms.CashPerDollar}, the rate withdrawals are recorded at");
            var names = new List<string>();
            foreach (var n in root.GetProperty("names").EnumerateArray())
                if (n.GetString() is { Length: > 0 } s) names.Add(s);
            if (names.Count == 0) throw new ContentError($"{where}: 'names' is empty");
            return new CashOutTable { Amounts = amounts.ToArray(), Rate = rate, Names = names.ToArray() };
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            throw new ContentError($"{where}: {e.Message}");
        }
    }
}
