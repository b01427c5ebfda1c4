using System.Globalization;
using Brindlewick.Server.Access;
using Brindlewick.Server.Http;
using Brindlewick.Server.Storage;
using Microsoft.AspNetCore.Http.HttpResults;

namespace Brindlewick.Server.Withdrawals;

/// <summary>Maps the operator's view of withdrawal requests and the two decisions on them.</summary>
internal static class WithdrawalEndpoints
{
    /// <summary>Maps <c>GET /admin/withdrawals</c> and <c>POST /admin/withdrawals/{n}/paid|rejected</c>.</summary>
    public static IEndpointRouteBuilder MapWithdrawals(this IEndpointRouteBuilder routes)
    {
        routes.MapGet("/admin/withdrawals", ListAsync);
        routes.MapPost("/admin/withdrawals/{number}/{decision}", DecideAsync);
        return routes;
    }

    private static async Task<Results<Ok<IReadOnlyList<WithdrawalRequest>>, ProblemHttpResult>> ListAsync(
        HttpRequest request, OperatorAccess operatorAccess, IDocumentStore store)
    {
        if (operatorAccess.Refusal(request) is { } refused)
        {
            return refused;
        }

        var values = request.Query["status"];
        var status = WithdrawalStatus.Pending;
        if (values.Count > 1 || (values.Count == 1 && !WithdrawalStatusText.TryParse(values[0], out status)))
        {
            return Problems.BadRequest("status must be pending, paid or rejected.");
        }

        try
        {
            return TypedResults.Ok(await store.ListWithdrawalsAsync(status, request.HttpContext.RequestAborted));
        }
        catch (StoreUnavailableException)
        {
            return Problems.Unavailable("The database is unavailable; try again later.");
        }
    }

    private static async Task<Results<Ok<WithdrawalRequest>, ProblemHttpResult>> DecideAsync(
        string number, string decision, HttpRequest request, OperatorAccess operatorAccess, IDocumentStore store)
    {
        if (operatorAccess.Refusal(request) is { } refused)
        {
            return refused;
        }

        if (!WithdrawalStatusText.TryParse(decision, out var status) || status == WithdrawalStatus.Pending)
        {
            return Problems.NotFound("A withdrawal request can only be marked paid or rejected.");
        }

        if (!long.TryParse(number, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n <= 0)
        {
            return Problems.BadRequest("A withdrawal request number is a positive integer.");
        }

        try
        {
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
        catch (StoreUnavailableException)
        {
            return Problems.Unavailable("The database is unavailable; nothing was changed.");
        }
    }
}
