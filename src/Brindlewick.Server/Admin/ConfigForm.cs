using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Brindlewick.Server.Documents;

namespace Brindlewick.Server.Admin;

/// <summary>The configuration page's three switches, read from the stored document and checked before they are saved.</summary>
internal sealed record ConfigForm(string HideVersion, string UidCashOut, IReadOnlyList<long> WithdrawAmounts)
{
    /// <summary>The withdrawal amounts the game offers when the configuration names none.</summary>
    public static readonly IReadOnlyList<long> DefaultWithdrawAmounts = [2_000_000, 5_000_000, 10_000_000];

    /// <summary>The most amounts the cash-out screen is given.</summary>
    public const int MaxAmounts = 12;

    /// <summary>The largest amount, in cash units: ten thousand dollars.</summary>
    public const long MaxAmount = 1_000_000_000;

    /// <summary>The longest text a switch may hold.</summary>
    public const int MaxTextLength = 2000;

    /// <summary>The switches of a stored configuration; members that are missing or of the wrong kind read as defaults.</summary>
    public static ConfigForm FromDocument(string? json)
    {
        var root = json is null ? null : JsonNode.Parse(json) as JsonObject;
        var amounts = new List<long>();
        if (root?["withdraw_amounts"] is JsonArray array)
        {
            foreach (var item in array)
            {
                if (item is JsonValue value && value.TryGetValue<long>(out var amount))
                {
                    amounts.Add(amount);
                }
            }
        }

        return new ConfigForm(
            Text(root, "hide_version") ?? "0.5",
            Text(root, "uid_cash_out") ?? "",
            amounts.Count > 0 ? amounts : DefaultWithdrawAmounts);
    }

    /// <summary>Reads the form's fields; null and an error when a field is not acceptable.</summary>
    public static ConfigForm? Parse(string? hideVersion, string? uidCashOut, string? withdrawAmounts, out string? error)
    {
        hideVersion = (hideVersion ?? "").Trim();
        uidCashOut = (uidCashOut ?? "").Trim();
        if (hideVersion.Length > MaxTextLength || uidCashOut.Length > MaxTextLength)
        {
            error = $"A switch holds at most {MaxTextLength} characters.";
            return null;
        }

        var amounts = new List<long>();
        foreach (var part in (withdrawAmounts ?? "").Split([',', ' ', '\t', '\r', '\n'], StringSplitOptions.RemoveEmptyEntries))
        {
            var digits = part.Replace("_", "", StringComparison.Ordinal);
            if (!long.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out var amount) || amount <= 0 || amount > MaxAmount)
            {
                error = $"\"{part}\" is not a withdrawal amount: each is a whole number of cash from 1 to {MaxAmount:#,0}.";
                return null;
            }

            if (amounts.Contains(amount))
            {
                error = $"The withdrawal amount {amount:#,0} is given twice.";
                return null;
            }

            amounts.Add(amount);
        }

        if (amounts.Count is 0 or > MaxAmounts)
        {
            error = $"Give 1 to {MaxAmounts} withdrawal amounts, separated by commas.";
            return null;
        }

        error = null;
        return new ConfigForm(hideVersion, uidCashOut, amounts);
    }

    /// <summary>
    /// The stored document with these switches in place and its other members kept; null and an error when the
    /// document would not pass the server's configuration rules.
    /// </summary>
    public string? Apply(string? current, out string? error)
    {
        var root = (current is null ? null : JsonNode.Parse(current) as JsonObject) ?? [];
        root["hide_version"] = HideVersion;
        root["uid_cash_out"] = UidCashOut;
        root["withdraw_amounts"] = new JsonArray([.. WithdrawAmounts.Select(a => (JsonNode)a)]);
        var json = root.ToJsonString();
        using var document = JsonDocument.Parse(json);
        error = ConfigDocument.Check(document.RootElement);
        return error is null ? json : null;
    }

    /// <summary>The amounts as the form's field shows them.</summary>
    public string AmountsText => string.Join(", ", WithdrawAmounts.Select(a => a.ToString(CultureInfo.InvariantCulture)));

    private static string? Text(JsonObject? root, string name) =>
        root?[name] is JsonValue value && value.TryGetValue<string>(out var text) ? text : null;
}
