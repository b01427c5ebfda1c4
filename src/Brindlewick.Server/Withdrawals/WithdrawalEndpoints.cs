using System.Globalization;
using Brindlewick.Server.Admin;
using Brindlewick.Server.Http;
using Brindlewick.Server.Storage;
using Microsoft.AspNetCore.Http.HttpResults;

namespace Brindlewick.Server.Withdrawals;

/// <summary>Maps the operator's view of withdrawal requests and the two decisions on them.</summary>
internal static class WithdrawalEndpoints
{
    /// <summary>The most requests one page of the list holds, and its size when none is asked for.</summary>
    public const int MaxPage = 500;

    /// <summary>The size of a page when none is asked for.</summary>
    public const int DefaultPage = 100;

    /// <summary>Maps <c>GET withdrawals</c> and <c>POST withdrawals/{n}/paid|rejected|returned</c> in the operator's route group.</summary>
    public static IEndpointRouteBuilder MapWithdrawals(this IEndpointRouteBuilder operatorRoutes)
    {
        operatorRoutes.MapGet("/withdrawals", ListAsync);
        operatorRoutes.MapPost("/withdrawals/{number}/{decision}", DecideAsync);
        return operatorRoutes;
    }

    private static async Task<Results<Ok<IReadOnlyList<WithdrawalRequest>>, ProblemHttpResult>> ListAsync(
        HttpRequest request, IDocumentStore store)
    {
        var query = request.Query;
        var status = WithdrawalStatus.Pending;
        var statuses = query["status"];
        if (statuses.Count > 1 || (statuses.Count == 1 && !WithdrawalStatusText.TryParse(statuses[0], out status)))
        {
            return Problems.BadRequest("status must be pending, paid or rejected.");
        }

        if (!TryReadNumber(query["after"], 0, long.MaxValue, 0, out var after))
        {
            return Problems.BadRequest("after must be a request number (0 or more).");
        }

        if (!TryReadNumber(query["limit"], 1, MaxPage, DefaultPage, out var limit))
        {
            return Problems.BadRequest($"limit must be a whole number from 1 to {MaxPage}.");
        }

        return TypedResults.Ok(await store.ListWithdrawalsAsync(status, after, (int)limit, request.HttpContext.RequestAborted));
    }

    // "returned" is a rejection that gives the cash back to the player; an optional ?reason= says why.
    private static async Task<Results<Ok<WithdrawalRequest>, ProblemHttpResult>> DecideAsync(
        string number, string decision, HttpRequest request, IDocumentStore store)
    {
        var returned = decision == "returned";
        if (returned)
        {
            decision = WithdrawalStatus.Rejected.ToText();
        }

        if (!WithdrawalStatusText.TryParse(decision, out var status) || status == WithdrawalStatus.Pending)
        {
            return Problems.NotFound("A withdrawal request can only be marked paid, rejected or returned.");
        }

        if (!long.TryParse(number, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n <= 0)
        {
            return Problems.BadRequest("A withdrawal request number is a positive integer.");
        }

        var reasons = request.Query["reason"];
        if (reasons.Count > 1 || !WithdrawalDecision.TryReadReason(reasons.Count == 1 ? reasons[0] : null, out var reason))
        {
            return Problems.BadRequest($"reason must be one text of at most {WithdrawalDecision.MaxReasonLength} characters without control characters.");
        }

        var outcome = await WithdrawalDecision.DecideAsync(store, n, status, reason, returned);
        if (outcome.Request is null)
        {
            return Problems.NotFound($"There is no withdrawal request {n}.");
        }

        // Decisions are final, so one request can never be paid twice or paid after a rejection.
        return outcome.Changed
            ? TypedResults.Ok(outcome.Request)
            : Problems.Conflict($"Withdrawal request {n} is already {outcome.Request.Status}.");
    }

    private static bool TryReadNumber(
        Microsoft.Extensions.Primitives.StringValues values, long min, long max, long fallback, out long value)
    {
        value = fallback;
        return values.Count switch
        {
            0 => true,
            1 => long.TryParse(values[0], NumberStyles.None, CultureInfo.InvariantCulture, out value) && value >= min && value <= max,
            _ => false,
        };
    }
}
