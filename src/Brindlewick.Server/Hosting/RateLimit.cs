namespace Brindlewick.Server.Hosting;

/// <summary>A token bucket per client address.</summary>
/// <param name="Burst">How many requests a client may send at once.</param>
/// <param name="TokensPerPeriod">How many requests come back each period.</param>
/// <param name="Period">The refill period.</param>
internal sealed record RateLimit(int Burst, int TokensPerPeriod, TimeSpan Period)
{
    /// <summary>The default: 50 requests per second, bursts of 100. A game sends a few per minute.</summary>
    public static RateLimit Default { get; } = PerSecond(50);

    /// <summary>
    /// The default for new device ids: 20 per hour, bursts of 20. One player claims one id per install, so this leaves
    /// room for a household or a classroom behind one address.
    /// </summary>
    public static RateLimit DefaultClaims { get; } = PerHour(20);

    /// <summary>How many tokens come back each second.</summary>
    public double TokensPerSecond => TokensPerPeriod / Period.TotalSeconds;

    /// <summary>A limit of <paramref name="requests"/> per second with bursts of twice that.</summary>
    public static RateLimit PerSecond(int requests) => new(requests * 2, requests, TimeSpan.FromSeconds(1));

    /// <summary>A limit of <paramref name="claims"/> per hour, refilled one at a time, with bursts of that many.</summary>
    public static RateLimit PerHour(int claims) => new(claims, 1, TimeSpan.FromHours(1) / claims);
}
