namespace Brindlewick.Server.Storage;

/// <summary>A history entry that reached a device's withdraw record for the first time.</summary>
/// <param name="DeviceId">The device whose record holds the entry.</param>
/// <param name="Entry">The 0-based position of the entry in the record's history.</param>
/// <param name="TimeWithdraw">The stamp the game wrote into the entry.</param>
/// <param name="CashWithdraw">The amount in cash units (100000 cash units are one dollar).</param>
/// <param name="Email">The e-mail address of the record at that write.</param>
/// <param name="Cheater">The record's cheat flag at that write.</param>
/// <param name="CashAfter">The record's cash less this and the write's earlier entries: what the record may hold next.</param>
/// <param name="HoldReason">Why the server holds the request for the operator, or null.</param>
internal sealed record NewWithdrawal(
    string DeviceId, int Entry, string TimeWithdraw, double CashWithdraw, string Email, bool Cheater,
    double CashAfter, string? HoldReason);
