namespace Brindlewick.Server.Storage;

/// <summary>A withdrawal request as the operator sees it.</summary>
/// <param name="Number">The request's number, unique across the store.</param>
/// <param name="DeviceId">The device that asked.</param>
/// <param name="Entry">The 0-based position of the entry in the device's history.</param>
/// <param name="TimeWithdraw">The stamp the game wrote.</param>
/// <param name="CashWithdraw">The amount in cash units (100000 cash units are one dollar).</param>
/// <param name="Email">Where the player wants to be paid.</param>
/// <param name="Cheater">The cheat flag of the withdraw record when the request arrived.</param>
/// <param name="Status">"pending", "paid" or "rejected".</param>
/// <param name="RequestedAt">When the server received the request (UTC).</param>
/// <param name="DecidedAt">When an operator marked it paid or rejected (UTC), or null.</param>
/// <param name="Reason">The operator's reason for the decision, or null.</param>
/// <param name="Returned">Whether a rejection gave the cash back to the player.</param>
/// <param name="ReturnAcknowledgedAt">When the game confirmed it applied the returned cash (UTC), or null.</param>
/// <param name="HoldReason">Why the server held the request for the operator's look, or null.</param>
/// <param name="CashAfter">The cash the record must hold at most right after this request, or null for requests older than the ledger.</param>
internal sealed record WithdrawalRequest(
    long Number,
    string DeviceId,
    int Entry,
    string TimeWithdraw,
    double CashWithdraw,
    string Email,
    bool Cheater,
    string Status,
    DateTimeOffset RequestedAt,
    DateTimeOffset? DecidedAt,
    string? Reason = null,
    bool Returned = false,
    DateTimeOffset? ReturnAcknowledgedAt = null,
    string? HoldReason = null,
    double? CashAfter = null)
{
    /// <summary>Cash given back to the player that the game has not confirmed yet.</summary>
    public bool ReturnOutstanding => Returned && ReturnAcknowledgedAt is null;
}
