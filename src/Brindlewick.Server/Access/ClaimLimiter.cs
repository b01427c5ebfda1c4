using System.Net;
using System.Threading.RateLimiting;
using Brindlewick.Server.Hosting;
using Brindlewick.Server.Storage;

namespace Brindlewick.Server.Access;

/// <summary>
/// Counts the device ids each client address claims, so one address cannot mint ids without end. A single instance
/// counts in memory; instances sharing a database count in it, inside the claiming write, so two instances do not
/// double the limit.
/// </summary>
internal sealed class ClaimLimiter : IDisposable
{
    private readonly RateLimit? _limit;
    private readonly bool _shared;
    private readonly PartitionedRateLimiter<IPAddress>? _limiter;

    /// <summary>
    /// A limiter of <paramref name="limit"/>, or one that allows every claim when it is null; <paramref name="shared"/>
    /// counts in the store's buckets instead of this process.
    /// </summary>
    public ClaimLimiter(RateLimit? limit, bool shared = false)
    {
        _limit = limit;
        _shared = shared;
        _limiter = limit is null || shared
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

    /// <summary>
    /// Whether <paramref name="client"/> may claim one more id now; a true answer uses up one claim, and a shared one
    /// is given back when <paramref name="transaction"/> rolls back.
    /// </summary>
    public async Task<bool> TryClaimAsync(IStoreTransaction transaction, IPAddress client)
    {
        if (_limit is null)
        {
            return true;
        }

        if (_shared)
        {
            return await transaction.TakeTokenAsync("claim/" + client, _limit);
        }

        using var lease = _limiter!.AttemptAcquire(client);
        return lease.IsAcquired;
    }

    public void Dispose() => _limiter?.Dispose();
}
