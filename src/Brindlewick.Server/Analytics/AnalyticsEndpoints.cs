using Brindlewick.Server.Http;
using Brindlewick.Server.Storage;
using Microsoft.AspNetCore.Http.HttpResults;

namespace Brindlewick.Server.Analytics;

/// <summary>Maps analytics ingest, open to every game, and the operator's summary.</summary>
internal static class AnalyticsEndpoints
{
    /// <summary>Maps <c>POST /analytics/events</c>.</summary>
    public static IEndpointRouteBuilder MapAnalyticsIngest(this IEndpointRouteBuilder routes)
    {
        routes.MapPost("/analytics/events", IngestAsync);
        return routes;
    }

    /// <summary>Maps <c>GET analytics/summary</c> in the operator's route group.</summary>
    public static IEndpointRouteBuilder MapAnalyticsSummary(this IEndpointRouteBuilder operatorRoutes)
    {
        operatorRoutes.MapGet("/analytics/summary", SummaryAsync);
        return operatorRoutes;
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

            var stored = await store.WriteAsync(null, transaction => transaction.AddEventsAsync(events));
            Metrics.ServerMetrics.BatchStored(stored, events.Count);
            return TypedResults.Ok(new EventsStored(stored, events.Count));
        }
    }

    private static async Task<Ok<AnalyticsSummary>> SummaryAsync(IDocumentStore store, CancellationToken cancellationToken)
    {
        var counts = await store.CountEventsAsync(cancellationToken);
        return TypedResults.Ok(new AnalyticsSummary(counts.ToDictionary(c => c.Name, c => c.Count, StringComparer.Ordinal)));
    }
}
