using Brindlewick.Server.Access;
using Brindlewick.Server.Http;
using Brindlewick.Server.Storage;
using Microsoft.AspNetCore.Http.HttpResults;

namespace Brindlewick.Server.Analytics;

/// <summary>Maps analytics ingest, open to every game, and the operator's summary.</summary>
internal static class AnalyticsEndpoints
{
    /// <summary>Maps <c>POST /analytics/events</c> and <c>GET /admin/analytics/summary</c>.</summary>
    public static IEndpointRouteBuilder MapAnalytics(this IEndpointRouteBuilder routes)
    {
        routes.MapPost("/analytics/events", IngestAsync);
        routes.MapGet("/admin/analytics/summary", SummaryAsync);
        return routes;
    }

    private static async Task<Results<Ok<EventsStored>, ProblemHttpResult>> IngestAsync(
        HttpRequest request, IDocumentStore store)
    {
        var (document, problem) = await JsonBody.ReadAsync(request);
        if (problem is not null)
        {
            return problem;
        }

        using (document)
        {
            if (!EventBatch.TryRead(document!.RootElement, out var events, out var error))
            {
                return Problems.BadRequest(error);
            }

            try
            {
                await store.WriteAsync(null, async transaction =>
                {
                    await transaction.AddEventsAsync(events);
                    return true;
                });
            }
            catch (StoreUnavailableException)
            {
                return Problems.Unavailable("The database is unavailable; nothing was stored.");
            }

            return TypedResults.Ok(new EventsStored(events.Count));
        }
    }

    private static async Task<Results<Ok<AnalyticsSummary>, ProblemHttpResult>> SummaryAsync(
        HttpRequest request, OperatorAccess operatorAccess, IDocumentStore store)
    {
        if (operatorAccess.Refusal(request) is { } refused)
        {
            return refused;
        }

        try
        {
            var counts = await store.CountEventsAsync(request.HttpContext.RequestAborted);
            return TypedResults.Ok(new AnalyticsSummary(counts.ToDictionary(c => c.Name, c => c.Count, StringComparer.Ordinal)));
        }
        catch (StoreUnavailableException)
        {
            return Problems.Unavailable("The database is unavailable; try again later.");
        }
    }
}
