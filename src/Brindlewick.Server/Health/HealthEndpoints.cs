using Brindlewick.Server.Storage;
using Microsoft.AspNetCore.Http.HttpResults;

namespace Brindlewick.Server.Health;

/// <summary>Maps <c>GET /health</c>, which the game's network clock calls for the Date header, and <c>GET /ready</c> for balancers.</summary>
internal static class HealthEndpoints
{
    /// <summary>Maps the health route, which answers without touching the database so the clock stays cheap, and the readiness route.</summary>
    public static IEndpointRouteBuilder MapHealth(this IEndpointRouteBuilder routes)
    {
        routes.MapGet("/health", () => TypedResults.Ok(new HealthReport("ok")));
        // A balancer checks several times a second from one address; its checks must never be throttled away.
        routes.MapGet("/ready", ReadyAsync).DisableRateLimiting();
        return routes;
    }

    // Ready while the store answers and no shutdown has begun; a balancer sends work only to ready instances.
    private static async Task<Results<Ok<HealthReport>, JsonHttpResult<HealthReport>>> ReadyAsync(
        Readiness readiness, IDocumentStore store, HttpContext context, CancellationToken cancellationToken)
    {
        context.Response.Headers.CacheControl = "no-store";
        if (readiness.Draining)
        {
            return TypedResults.Json(new HealthReport("draining"), statusCode: StatusCodes.Status503ServiceUnavailable);
        }

        try
        {
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
            timeout.CancelAfter(TimeSpan.FromSeconds(2));
            await store.PingAsync(timeout.Token);
        }
        catch (Exception e) when (e is StoreUnavailableException or OperationCanceledException)
        {
            return TypedResults.Json(new HealthReport("store unavailable"), statusCode: StatusCodes.Status503ServiceUnavailable);
        }

        return TypedResults.Ok(new HealthReport("ready"));
    }
}
