using System.Globalization;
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

    /// <summary>Maps <c>GET withdrawals</c> and <c>POST withdrawals/{n}/paid|rejected</c> in the operator's route group.</summary>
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

    private static async Task<Results<Ok<WithdrawalRequest>, ProblemHttpResult>> DecideAsync(
        string number, string decision, IDocumentStore store)
    {
        if (!WithdrawalStatusText.TryParse(decision, out var status) || status == WithdrawalStatus.Pending)
        {
            return Problems.NotFound("A withdrawal request can only be marked paid or rejected.");
        }

        if (!long.TryParse(number, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n <= 0)
        {
            return Problems.BadRequest("A withdrawal request number is a positive integer.");
        }

        return await store.WriteAsync<Results<Ok<WithdrawalRequest>, ProblemHttpResult>>(
            "withdrawal/" + n,
            async transaction =>
            {
                var current = await transaction.GetWithdrawalAsync(n);
                if (current is null)
                {
                    return Problems.NotFound($"There is no withdrawal request {n}.");
                }

                // Decisions are final, so one request can never be paid twice or paid after a rejection.
                if (current.Status != WithdrawalStatus.Pending.ToText())
                {
                    return Problems.Conflict($"Withdrawal request {n} is already {current.Status}.");
                }

                await transaction.SetWithdrawalStatusAsync(n, status);
                return TypedResults.Ok((await transaction.GetWithdrawalAsync(n))!);
            });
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
