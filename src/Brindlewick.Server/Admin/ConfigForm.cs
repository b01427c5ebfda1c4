using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Brindlewick.Contracts;
using Brindlewick.Server.Documents;

namespace Brindlewick.Server.Admin;

/// <summary>The configuration page's three switches, read from the stored document and checked before they are saved.</summary>
internal sealed record ConfigForm(string HideVersion, string UidCashOut, IReadOnlyList<long> WithdrawAmounts)
{
    /// <summary>The longest text a switch may hold.</summary>
    public const int MaxTextLength = 2000;

    /// <summary>The switches of a stored configuration; members that are missing or unusable read as the game's defaults.</summary>
    public static ConfigForm FromDocument(string? json)
    {
        var root = json is null ? null : JsonNode.Parse(json) as JsonObject;
        return new ConfigForm(
            Text(root, ConfigSwitches.HideVersion) ?? ConfigSwitches.DefaultHideVersion,
            Text(root, ConfigSwitches.UidCashOut) ?? ConfigSwitches.DefaultUidCashOut,
            [.. ConfigDocument.WithdrawAmounts(root is null ? null : json).Order()]);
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

        // The form reads whole numbers; which amounts are allowed is the configuration document's rule, checked by Apply.
        var amounts = new List<long>();
        foreach (var part in (withdrawAmounts ?? "").Split([',', ' ', '\t', '\r', '\n'], StringSplitOptions.RemoveEmptyEntries))
        {
            var digits = part.Replace("_", "", StringComparison.Ordinal);
            if (!long.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out var amount))
            {
                error = $"\"{part}\" is not a withdrawal amount: each is a whole number of cash.";
                return null;
            }

            if (amounts.Contains(amount))
            {
                error = $"The withdrawal amount {amount:#,0} is given twice.";
                return null;
            }

            amounts.Add(amount);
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
        root[ConfigSwitches.HideVersion] = HideVersion;
        root[ConfigSwitches.UidCashOut] = UidCashOut;
        root[ConfigDocument.WithdrawAmountsMember] = new JsonArray([.. WithdrawAmounts.Select(a => (JsonNode)a)]);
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
