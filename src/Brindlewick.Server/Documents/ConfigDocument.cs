using System.Text.Json;
using Brindlewick.Contracts;

namespace Brindlewick.Server.Documents;

/// <summary>
/// Checks the remote configuration document: an object whose "hide_version" and "uid_cash_out" are texts and whose
/// optional "withdraw_amounts" lists the cash amounts a player may withdraw, so an operator's typo cannot hand every
/// game a switch it cannot read. Further members are kept for later switches.
/// </summary>
internal static class ConfigDocument
{
    /// <summary>The member that lists the amounts a withdrawal may ask for, in cash units.</summary>
    public const string WithdrawAmountsMember = ConfigSwitches.WithdrawAmounts;

    /// <summary>The largest amount the operator may allow, in cash units: far beyond any real payout, within a float.</summary>
    public const long MaxWithdrawAmount = 1_000_000_000_000;

    /// <summary>The most amounts the list may hold.</summary>
    public const int MaxWithdrawAmounts = 20;

    /// <summary>The amounts allowed when the configuration names none: the amounts the game offers.</summary>
    public static IReadOnlySet<long> DefaultWithdrawAmounts { get; } = CashTerms.OfferedAmounts.ToHashSet();

    /// <summary>Null when the value is a valid configuration, otherwise the reason.</summary>
    public static string? Check(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object)
        {
            return "The configuration must be a JSON object.";
        }

        foreach (var name in new[] { ConfigSwitches.HideVersion, ConfigSwitches.UidCashOut })
        {
            if (!root.TryGetProperty(name, out var value) || value.ValueKind != JsonValueKind.String)
            {
                return $"The configuration member \"{name}\" must be a text.";
            }
        }

        return root.TryGetProperty(WithdrawAmountsMember, out var amounts) && ReadAmounts(amounts) is null
            ? $"The configuration member \"{WithdrawAmountsMember}\" must be an array of 1 to {MaxWithdrawAmounts} " +
              $"whole cash amounts from 1 to {MaxWithdrawAmount}."
            : null;
    }

    /// <summary>The amounts a stored configuration allows; the defaults when it names none.</summary>
    public static IReadOnlySet<long> WithdrawAmounts(string? storedConfig)
    {
        if (storedConfig is null)
        {
            return DefaultWithdrawAmounts;
        }

        using var document = JsonDocument.Parse(storedConfig);
        return document.RootElement.ValueKind == JsonValueKind.Object &&
               document.RootElement.TryGetProperty(WithdrawAmountsMember, out var amounts)
            ? ReadAmounts(amounts) ?? DefaultWithdrawAmounts
            : DefaultWithdrawAmounts;
    }

    private static HashSet<long>? ReadAmounts(JsonElement amounts)
    {
        if (amounts.ValueKind != JsonValueKind.Array || amounts.GetArrayLength() is 0 or > MaxWithdrawAmounts)
        {
            return null;
        }

        var set = new HashSet<long>();
        foreach (var item in amounts.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number || !item.TryGetInt64(out var amount) ||
                amount is < 1 or > MaxWithdrawAmount)
            {
                return null;
            }

            set.Add(amount);
        }

        return set;
    }
}
