namespace Brindlewick.Server.Hosting;

/// <summary>A token bucket per client address.</summary>
/// <param name="Burst">How many requests a client may send at once.</param>
/// <param name="TokensPerPeriod">How many requests come back each period.</param>
/// <param name="Period">The refill period.</param>
internal sealed record RateLimit(int Burst, int TokensPerPeriod, TimeSpan Period)
{
    /// <summary>The default: 50 requests per second, bursts of 100. A game sends a few per minute.</summary>
    public static RateLimit Default { get; } = PerSecond(50);

    /// <summary>A limit of <paramref name="requests"/> per second with bursts of twice that.</summary>
    public static RateLimit PerSecond(int requests) => new(requests * 2, requests, TimeSpan.FromSeconds(1));
}
