using Brindlewick.Engine.Services;

namespace Brindlewick.Engine.Net;

/// <summary>
/// "Online" means the backend answers its health check. A background loop probes it, every
/// <see cref="OnlineInterval"/> while it answers and every <see cref="OfflineInterval"/> while it does not.
/// </summary>
public sealed class BackendReachability : IReachability, IDisposable
{
    /// <summary>The health check's path.</summary>
    public const string HealthPath = "health";

    private readonly IHttp _http;
    private readonly Uri _health;
    private const int MaxProbesInFlight = 4;

    private readonly CancellationTokenSource _stop = new();
    private readonly object _gate = new();
    private volatile bool _online;
    private volatile bool _networkUp = true;
    private long _issued;
    private long _applied;
    private Task? _loop;

    /// <summary>Probes the backend at <paramref name="baseAddress"/> through <paramref name="http"/>; call <see cref="Start"/> to begin.</summary>
    public BackendReachability(IHttp http, Uri baseAddress)
    {
        _http = http;
        _health = new Uri(baseAddress, HealthPath);
    }

    /// <summary>Time between probes while the backend answers.</summary>
    public TimeSpan OnlineInterval { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>Time between probes while it does not, or while a probe waits for its answer.</summary>
    public TimeSpan OfflineInterval { get; init; } = TimeSpan.FromSeconds(1);

    /// <summary>True when the last probe was answered with a success status.</summary>
    public bool IsOnline => _online;

    /// <summary>Offline with a network that is up, or with a server on this machine: the server is what fails.</summary>
    public bool ServerUnreachable => !_online && _networkUp;

    /// <summary>Probes once now and returns the new state.</summary>
    public async Task<bool> ProbeAsync()
    {
        var ticket = Interlocked.Increment(ref _issued);
        bool online;
        try
        {
            online = (await _http.GetAsync(_health).ConfigureAwait(false)).IsSuccess;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Warn($"Reachability probe failed: {e.GetType().Name}");
            online = false;
        }

        // Asked on failures only: listing the interfaces is too slow for every frame.
        if (!online) _networkUp = _health.IsLoopback || NetworkUp();

        lock (_gate)
        {
            // A probe that hung on a silent connection ends long after newer ones: only the newest answer counts.
            if (ticket > _applied)
            {
                _applied = ticket;
                _online = online;
            }

            return _online;
        }
    }

    private static bool NetworkUp()
    {
        try
        {
            return System.Net.NetworkInformation.NetworkInterface.GetIsNetworkAvailable();
        }
        catch (System.Net.NetworkInformation.NetworkInformationException)
        {
            return true;
        }
    }

    /// <summary>Starts the background probes (the first at once).</summary>
    public void Start() => _loop ??= Task.Run(LoopAsync);

    /// <summary>Stops the probes; one still waiting for its answer is left to the client's timeout.</summary>
    public void Dispose()
    {
        _stop.Cancel();
        try
        {
            _loop?.Wait(TimeSpan.FromSeconds(1));
        }
        catch (AggregateException)
        {
            // A cancelled delay; the loop is over either way.
        }
        _stop.Dispose();
    }

    // Each probe runs on its own: one that hangs (a backend that accepts and never answers) does not hold back
    // the next, so the state follows a backend that answers again within one interval.
    private async Task LoopAsync()
    {
        var inFlight = new List<Task>();
        while (!_stop.IsCancellationRequested)
        {
            inFlight.RemoveAll(t => t.IsCompleted);
            var started = System.Diagnostics.Stopwatch.GetTimestamp();
            var probe = ProbeAsync();
            inFlight.Add(probe);
            try
            {
                // A probe not answered within the short interval is left running and the next one goes out.
                await Task.WhenAny(probe, Task.Delay(OfflineInterval, _stop.Token)).ConfigureAwait(false);
                _stop.Token.ThrowIfCancellationRequested();
                var left = (probe.IsCompleted && _online ? OnlineInterval : OfflineInterval) - System.Diagnostics.Stopwatch.GetElapsedTime(started);
                if (left > TimeSpan.Zero) await Task.Delay(left, _stop.Token).ConfigureAwait(false);
                while (inFlight.Count(t => !t.IsCompleted) >= MaxProbesInFlight)
                {
                    await Task.WhenAny(inFlight.Where(t => !t.IsCompleted).Append(Task.Delay(Timeout.Infinite, _stop.Token))).ConfigureAwait(false);
                    _stop.Token.ThrowIfCancellationRequested();
                }
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }
}
