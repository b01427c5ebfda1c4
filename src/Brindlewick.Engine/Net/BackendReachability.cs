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
    private readonly CancellationTokenSource _stop = new();
    private volatile bool _online;
    private Task? _loop;

    /// <summary>Probes the backend at <paramref name="baseAddress"/> through <paramref name="http"/>; call <see cref="Start"/> to begin.</summary>
    public BackendReachability(IHttp http, Uri baseAddress)
    {
        _http = http;
        _health = new Uri(baseAddress, HealthPath);
    }

    /// <summary>Time between probes while the backend answers.</summary>
    public TimeSpan OnlineInterval { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>Time between probes while it does not.</summary>
    public TimeSpan OfflineInterval { get; init; } = TimeSpan.FromSeconds(2);

    /// <summary>True when the last probe was answered with a success status.</summary>
    public bool IsOnline => _online;

    /// <summary>Probes once now and returns the new state.</summary>
    public async Task<bool> ProbeAsync()
    {
        var answer = await _http.GetAsync(_health).ConfigureAwait(false);
        _online = answer.IsSuccess;
        return _online;
    }

    /// <summary>Starts the background probes (the first at once).</summary>
    public void Start() => _loop ??= Task.Run(LoopAsync);

    /// <summary>Stops the probes.</summary>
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

    private async Task LoopAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            bool online;
            try
            {
                online = await ProbeAsync().ConfigureAwait(false);
            }
            catch (Exception e)
            {
                Log.Warn($"Reachability probe failed: {e.GetType().Name}");
                _online = online = false;
            }
            try
            {
                await Task.Delay(online ? OnlineInterval : OfflineInterval, _stop.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }
}
