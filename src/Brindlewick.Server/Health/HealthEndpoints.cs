namespace Brindlewick.Server.Health;

/// <summary>Maps <c>GET /health</c>, which the game's network clock calls for the Date header.</summary>
internal static class HealthEndpoints
{
    /// <summary>Maps the health route; it answers without touching the database so the clock stays cheap.</summary>
    public static IEndpointRouteBuilder MapHealth(this IEndpointRouteBuilder routes)
    {
        routes.MapGet("/health", () => TypedResults.Ok(new HealthReport("ok")));
        return routes;
    }
}
