using Brindlewick.Contracts;
using Brindlewick.Server.Storage;

namespace Brindlewick.Server.Withdrawals;

/// <summary>What a device reads of its own withdrawal requests, in the shared contract's form.</summary>
internal static class DeviceRequests
{
    /// <summary>The view of a device's requests.</summary>
    public static RequestsView Of(IReadOnlyList<WithdrawalRequest> requests) => new(
        requests.Select(r => new RequestOutcome(
            r.Number, r.Entry, r.TimeWithdraw, r.CashWithdraw, r.Status, r.Reason, r.Returned, r.RequestedAt, r.DecidedAt)).ToList(),
        requests.Where(r => r.ReturnOutstanding).Select(r => new ReturnedCash(r.Number, r.CashWithdraw)).ToList());
}
