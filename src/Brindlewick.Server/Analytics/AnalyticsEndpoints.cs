using Brindlewick.Server.Access;
using Brindlewick.Server.Http;
using Brindlewick.Server.Storage;
using Microsoft.AspNetCore.Http.HttpResults;

namespace Brindlewick.Server.Analytics;

/// <summary>Maps analytics ingest, open to each device for its own events, and the operator's summary.</summary>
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

    // A device's events are its own, as its records are: they need the secret that claimed its id.
    private static async Task<Results<Ok<EventsStored>, ProblemHttpResult>> IngestAsync(
        HttpRequest request, IDocumentStore store)
    {
        if (!DeviceSecret.TryReadQuery(request.Query, out var secret))
        {
            return Problems.BadRequest(
                $"auth must be one secret of {DeviceSecret.MinLength} to {DeviceSecret.MaxLength} letters, digits, '-', '_', '.' or '~'.");
        }

        if (secret is null)
        {
            return Problems.Unauthorized("Analytics events need the auth secret of their device.");
        }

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

            var deviceId = events[0].DeviceId;
            if (events.Any(e => e.DeviceId != deviceId))
            {
                return Problems.BadRequest("One batch holds the events of one device.");
            }

            // An id not claimed yet proves nothing; the game sends again once its profile has claimed it.
            var claim = (await store.GetDeviceAsync(deviceId, "User/" + deviceId, "Withdraw/" + deviceId, request.HttpContext.RequestAborted)).Claim;
            if (claim is null || !DeviceSecret.Matches(claim, secret))
            {
                return Problems.Forbidden("The auth secret does not match this device.");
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
