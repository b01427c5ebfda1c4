namespace Brindlewick.Server.Documents;

/// <summary>One entry of a profile's withdraw history.</summary>
/// <param name="TimeWithdraw">The stamp the game wrote.</param>
/// <param name="CashWithdraw">The amount in cash units.</param>
internal sealed record ProfileEntry(string TimeWithdraw, double CashWithdraw);
