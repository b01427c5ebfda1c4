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
    DateTimeOffset? DecidedAt);
