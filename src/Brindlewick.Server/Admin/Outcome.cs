using Brindlewick.Server.Storage;

namespace Brindlewick.Server.Admin;

/// <summary>The console's one line on a request beyond its status: the hold, the return and the operator's reason.</summary>
internal static class Outcome
{
    /// <summary>The line for <paramref name="request"/>; empty when there is nothing to say.</summary>
    public static string Describe(WithdrawalRequest? request)
    {
        if (request is null)
        {
            return "";
        }

        var parts = new List<string>();
        if (request.Status == WithdrawalStatus.Pending.ToText() && request.HoldReason is { } hold)
        {
            parts.Add(hold);
        }

        if (request.Returned)
        {
            parts.Add(request.ReturnAcknowledgedAt is { } at
                ? "Cash returned; the game credited it " + Money.Time(at) + "."
                : "Cash returned; the game has not credited it yet.");
        }

        if (request.Reason is { } reason)
        {
            parts.Add("Reason: " + reason);
        }

        return string.Join(" ", parts);
    }
}
