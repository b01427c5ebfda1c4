namespace Brindlewick.Server.Storage;

/// <summary>The lower-case words that name a <see cref="WithdrawalStatus"/> in storage and on the wire.</summary>
internal static class WithdrawalStatusText
{
    /// <summary>The word for a status: "pending", "paid" or "rejected".</summary>
    public static string ToText(this WithdrawalStatus status) => status switch
    {
        WithdrawalStatus.Pending => "pending",
        WithdrawalStatus.Paid => "paid",
        WithdrawalStatus.Rejected => "rejected",
        _ => throw new ArgumentOutOfRangeException(nameof(status)),
    };

    /// <summary>Reads a status word; false for anything else, including other letter cases.</summary>
    public static bool TryParse(string? text, out WithdrawalStatus status)
    {
        switch (text)
        {
            case "pending": status = WithdrawalStatus.Pending; return true;
            case "paid": status = WithdrawalStatus.Paid; return true;
            case "rejected": status = WithdrawalStatus.Rejected; return true;
            default: status = default; return false;
        }
    }
}
