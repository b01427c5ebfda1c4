using System.Collections.Concurrent;
using System.Net;
using System.Threading.RateLimiting;
using Brindlewick.Server.Hosting;
using Brindlewick.Server.Storage;
using Npgsql;

namespace Brindlewick.Server.Http;

/// <summary>
/// The per-address token buckets of instances sharing one PostgreSQL database. A request is decided at once from
/// this instance's view of the shared bucket: what the database last said it held, refilled since, less what this
/// instance let through since. Several times a second the instance sends what it let through per address and reads
/// back what every instance left, in one statement; so together the instances allow about one limit, not one each,
/// and an address may overdraw by what the others let through within one exchange. While the database does not
/// answer, each instance goes on counting by itself.
/// </summary>
internal sealed class SharedRateLimiter : PartitionedRateLimiter<HttpContext>, IHostedService
{
    /// <summary>How often the instance exchanges its counts with the database.</summary>
    public static readonly TimeSpan ExchangePeriod = TimeSpan.FromMilliseconds(100);

    // An address unseen this long is forgotten here; the database still holds its bucket.
    private static readonly TimeSpan IdleAfter = TimeSpan.FromSeconds(10);

    private readonly ConcurrentDictionary<IPAddress, Bucket> _buckets = new();
    private readonly Func<NpgsqlDataSource> _source;
    private readonly RateLimit _limit;
    private readonly TimeProvider _time;
    private readonly ILogger<SharedRateLimiter> _log;
    private readonly CancellationTokenSource _stop = new();
    private Task? _loop;

    public SharedRateLimiter(Func<NpgsqlDataSource> source, RateLimit limit, TimeProvider time, ILogger<SharedRateLimiter> log)
    {
        _source = source;
        _limit = limit;
        _time = time;
        _log = log;
    }

    public Task StartAsync(CancellationToken cancellationToken)
    {
        _loop = Task.Run(RunAsync, CancellationToken.None);
        return Task.CompletedTask;
    }

    public async Task StopAsync(CancellationToken cancellationToken)
    {
        await _stop.CancelAsync();
        if (_loop is not null)
        {
            await _loop.WaitAsync(cancellationToken);
        }
    }

    public override RateLimiterStatistics? GetStatistics(HttpContext resource) => null;

    protected override RateLimitLease AttemptAcquireCore(HttpContext resource, int permitCount)
    {
        var now = _time.GetTimestamp();
        var bucket = _buckets.GetOrAdd(ClientAddress.Of(resource), _ => new Bucket(_limit.Burst, now));
        lock (bucket)
        {
            bucket.LastSeen = now;
            var elapsed = _time.GetElapsedTime(bucket.KnownAt, now).TotalSeconds;
            var tokens = Math.Min(_limit.Burst, bucket.Known + elapsed * _limit.TokensPerSecond) - bucket.Taken;
            if (tokens < permitCount)
            {
                return Lease.Refused;
            }

            bucket.Taken += permitCount;
            return Lease.Granted;
        }
    }

    protected override ValueTask<RateLimitLease> AcquireAsyncCore(
        HttpContext resource, int permitCount, CancellationToken cancellationToken) =>
        new(AttemptAcquireCore(resource, permitCount));

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            _stop.Cancel();
            _stop.Dispose();
        }

        base.Dispose(disposing);
    }

    private async Task RunAsync()
    {
        using var timer = new PeriodicTimer(ExchangePeriod, _time);
        var failing = false;
        try
        {
            while (await timer.WaitForNextTickAsync(_stop.Token))
            {
                try
                {
                    await ExchangeAsync(_stop.Token);

                    failing = false;
                }
                catch (NpgsqlException e)
                {
                    if (!failing)
                    {
                        _log.LogWarning("The shared rate limits cannot reach PostgreSQL; this instance counts alone until it can: {Cause}", e.Message);
                    }

                    failing = true;
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    private async Task ExchangeAsync(CancellationToken cancellationToken)
    {
        var now = _time.GetTimestamp();
        var addresses = new List<IPAddress>();
        var sent = new List<double>();
        foreach (var (address, bucket) in _buckets)
        {
            lock (bucket)
            {
                if (bucket.Taken == 0 && _time.GetElapsedTime(bucket.LastSeen, now) > IdleAfter)
                {
                    _buckets.TryRemove(address, out _);
                    continue;
                }

                addresses.Add(address);
                sent.Add(bucket.Taken);
            }
        }

        if (addresses.Count == 0)
        {
            return;
        }

        await using var command = _source().CreateCommand(PostgresSharedSchema.TakeTokens);
        command.Parameters.AddWithValue(addresses.Select(a => "rate/" + a).ToArray());
        command.Parameters.AddWithValue(sent.ToArray());
        command.Parameters.AddWithValue((double)_limit.Burst);
        command.Parameters.AddWithValue(_limit.TokensPerSecond);
        var left = new Dictionary<string, double>(StringComparer.Ordinal);
        await using (var rows = await command.ExecuteReaderAsync(cancellationToken))
        {
            while (await rows.ReadAsync(cancellationToken))
            {
                left[rows.GetString(0)] = rows.GetDouble(1);
            }
        }

        var at = _time.GetTimestamp();
        for (var i = 0; i < addresses.Count; i++)
        {
            if (!_buckets.TryGetValue(addresses[i], out var bucket) || !left.TryGetValue("rate/" + addresses[i], out var tokens))
            {
                continue;
            }

            lock (bucket)
            {
                bucket.Known = tokens;
                bucket.KnownAt = at;
                bucket.Taken -= sent[i];
            }
        }
    }

    private sealed class Bucket(double known, long knownAt)
    {
        public double Known { get; set; } = known;

        public long KnownAt { get; set; } = knownAt;

        public double Taken { get; set; }

        public long LastSeen { get; set; } = knownAt;
    }

    private sealed class Lease(bool acquired) : RateLimitLease
    {
        public static readonly Lease Granted = new(true);

        public static readonly Lease Refused = new(false);

        public override bool IsAcquired => acquired;

        public override IEnumerable<string> MetadataNames => [];

        public override bool TryGetMetadata(string metadataName, out object? metadata)
        {
            metadata = null;
            return false;
        }
    }
}
