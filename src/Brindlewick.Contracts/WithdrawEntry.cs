namespace Brindlewick.Contracts;

/// <summary>One entry of a record's withdraw history as read from its JSON, at full precision.</summary>
/// <param name="TimeWithdraw">The stamp the game wrote.</param>
/// <param name="CashWithdraw">The amount in cash units.</param>
public sealed record WithdrawEntry(string TimeWithdraw, double CashWithdraw);
