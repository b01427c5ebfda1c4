namespace Brindlewick.Server.Health;

/// <summary>The body of <c>GET /health</c>.</summary>
/// <param name="Status">Always "ok" when the server answers.</param>
internal sealed record HealthReport(string Status);
