using Brindlewick.Server.Storage;

namespace Brindlewick.Server.Admin;

/// <summary>What became of an operator's decision on a withdrawal request.</summary>
/// <param name="Request">The request after the attempt, or null when there is no such request.</param>
/// <param name="Changed">Whether this attempt made the decision; false when the request was already decided.</param>
internal sealed record WithdrawalDecision(WithdrawalRequest? Request, bool Changed)
{
    /// <summary>Marks request <paramref name="number"/> paid or rejected unless it is no longer pending: decisions are final.</summary>
    public static Task<WithdrawalDecision> DecideAsync(IDocumentStore store, long number, WithdrawalStatus status) =>
        store.WriteAsync("withdrawal/" + number, async transaction =>
        {
            var current = await transaction.GetWithdrawalAsync(number);
            if (current is null || current.Status != WithdrawalStatus.Pending.ToText())
            {
                return new WithdrawalDecision(current, false);
            }

            await transaction.SetWithdrawalStatusAsync(number, status);
            return new WithdrawalDecision(await transaction.GetWithdrawalAsync(number), true);
        });
}
