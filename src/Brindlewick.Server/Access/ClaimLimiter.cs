using System.Net;
using System.Threading.RateLimiting;
using Brindlewick.Server.Hosting;

namespace Brindlewick.Server.Access;

/// <summary>Counts the device ids each client address claims, so one address cannot mint ids without end.</summary>
internal sealed class ClaimLimiter : IDisposable
{
    private readonly PartitionedRateLimiter<IPAddress>? _limiter;

    /// <summary>A limiter of <paramref name="limit"/>, or one that allows every claim when it is null.</summary>
    public ClaimLimiter(RateLimit? limit)
    {
        _limiter = limit is null
            ? null
            : PartitionedRateLimiter.Create<IPAddress, IPAddress>(address => RateLimitPartition.GetTokenBucketLimiter(
                address,
                _ => new TokenBucketRateLimiterOptions
                {
                    TokenLimit = limit.Burst,
                    TokensPerPeriod = limit.TokensPerPeriod,
                    ReplenishmentPeriod = limit.Period,
                    QueueLimit = 0,
                    AutoReplenishment = true,
                }));
    }

    /// <summary>Whether <paramref name="client"/> may claim one more id now; a true answer uses up one claim.</summary>
    public bool TryClaim(IPAddress client)
    {
        if (_limiter is null)
        {
            return true;
        }

        using var lease = _limiter.AttemptAcquire(client);
        return lease.IsAcquired;
    }

    public void Dispose() => _limiter?.Dispose();
}
