using Brindlewick.Server.Storage;

namespace Brindlewick.Server.Admin;

/// <summary>What became of an operator's decision on a withdrawal request.</summary>
/// <param name="Request">The request after the attempt, or null when there is no such request.</param>
/// <param name="Changed">Whether this attempt made the decision; false when the request was already decided.</param>
internal sealed record WithdrawalDecision(WithdrawalRequest? Request, bool Changed)
{
    /// <summary>The longest reason an operator may give, in characters.</summary>
    public const int MaxReasonLength = 500;

    /// <summary>
    /// Marks request <paramref name="number"/> paid or rejected unless it is no longer pending: decisions are final.
    /// A rejection with <paramref name="returned"/> gives the cash back: the game credits it once it reads the outcome.
    /// </summary>
    public static Task<WithdrawalDecision> DecideAsync(
        IDocumentStore store, long number, WithdrawalStatus status, string? reason = null, bool returned = false) =>
        store.WriteAsync("withdrawal/" + number, async transaction =>
        {
            var current = await transaction.GetWithdrawalAsync(number);
            if (current is null || current.Status != WithdrawalStatus.Pending.ToText())
            {
                return new WithdrawalDecision(current, false);
            }

            await transaction.SetWithdrawalStatusAsync(number, status, reason, returned && status == WithdrawalStatus.Rejected);
            return new WithdrawalDecision(await transaction.GetWithdrawalAsync(number), true);
        });

    /// <summary>The reason as stored: trimmed, null when empty; false when it is too long or holds control characters.</summary>
    public static bool TryReadReason(string? text, out string? reason)
    {
        reason = string.IsNullOrWhiteSpace(text) ? null : text.Trim();
        return reason is null || (reason.Length <= MaxReasonLength && !reason.Any(char.IsControl));
    }
}
