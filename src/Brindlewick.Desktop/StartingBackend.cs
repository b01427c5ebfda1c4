using Brindlewick.Engine.Analytics;
using Brindlewick.Engine.Net;
using Brindlewick.Engine.Services;

namespace Brindlewick.Desktop;

/// <summary>
/// The backend while it starts beside the window: the game is built at once against this stand-in, which hands
/// each call on once <see cref="DesktopBackend.StartAsync"/> has finished. Requests wait for it; analytics events
/// are kept in order until then. The loading screen's first look at the connection, made as it opens, is answered
/// yes (its bar covers the start); any later look waits for the start and its first health probe, so the board
/// still appears only after the backend has answered.
/// </summary>
public sealed class StartingBackend : IReachability, IHttp, IRestClient, IAnalytics, IAsyncDisposable
{
    // Where the embedded server will listen is known only once it listens: the time sources name this closed local
    // port until then, and a request to it goes to the server's real address.
    private static readonly Uri Placeholder = new("http://127.0.0.1:9/");

    // How long a quit waits for a start still under way.
    private static readonly TimeSpan StopWait = TimeSpan.FromSeconds(2);

    private readonly Task<Task<DesktopBackend>> _launch;
    private readonly Task<DesktopBackend> _start;
    private readonly TimeSpan _patience;
    private readonly Lock _gate = new();
    private List<(string Name, AnalyticsParameter[] Parameters)>? _held = new();
    private bool _asked;

    /// <param name="start">Starts the backend, when <see cref="Launch"/> is called.</param>
    /// <param name="knownAddress">The backend's address when it is known before the start (--backend); null otherwise.</param>
    /// <param name="patience">How long a look at the connection may wait for the start.</param>
    public StartingBackend(Func<Task<DesktopBackend>> start, Uri? knownAddress, TimeSpan patience)
    {
        _launch = new Task<Task<DesktopBackend>>(start);
        _start = _launch.Unwrap();
        _patience = patience;
        var b = knownAddress ?? Placeholder;
        TimeSources = (new Uri(b, BackendReachability.HealthPath), new Uri(b, BackendRemoteConfig.DocumentPath));
        _ = _start.ContinueWith(t => Release(t.IsCompletedSuccessfully ? t.Result.Analytics : null), TaskScheduler.Default);
    }

    /// <summary>Starts the backend on the thread pool, once; with <paramref name="wait"/> returns when it has started.</summary>
    public void Launch(bool wait = false)
    {
        lock (_gate)
            if (_launch.Status == TaskStatus.Created) _launch.Start(TaskScheduler.Default);
        if (wait) ((IAsyncResult)_start).AsyncWaitHandle.WaitOne();
    }

    /// <summary>The time sources the game is built with (the backend's, or the placeholder's until it listens).</summary>
    public (Uri First, Uri Second) TimeSources { get; }

    /// <summary>The started backend, or null while it starts or when its start failed.</summary>
    public DesktopBackend? Started => _start.IsCompletedSuccessfully ? _start.Result : null;

    /// <summary>Why the start failed, or null.</summary>
    public Exception? Failure => _start.IsFaulted ? _start.Exception!.GetBaseException() : null;

    public bool IsOnline
    {
        get
        {
            if (!_start.IsCompleted)
            {
                if (!_asked)
                {
                    _asked = true;
                    return true;
                }
                Launch();
                ((IAsyncResult)_start).AsyncWaitHandle.WaitOne(_patience);
            }
            return Started?.Reachability.IsOnline ?? false;
        }
    }

    public async Task<HttpAnswer> GetAsync(Uri address)
    {
        if (await Backend() is not { } b) return HttpAnswer.Failed;
        if (b.Embedded && b.BaseAddress is { } real && address.Authority == Placeholder.Authority)
            address = new Uri(real, address.PathAndQuery);
        return await b.Http.GetAsync(address);
    }

    public async Task<HttpAnswer> GetJsonAsync(string path) =>
        await Backend() is { } b ? await b.Rest.GetJsonAsync(path) : HttpAnswer.Failed;

    public async Task<HttpAnswer> PutJsonAsync(string path, byte[] body) =>
        await Backend() is { } b ? await b.Rest.PutJsonAsync(path, body) : HttpAnswer.Failed;

    public async Task<HttpAnswer> PostJsonAsync(string path, byte[] body) =>
        await Backend() is { } b ? await b.Rest.PostJsonAsync(path, body) : HttpAnswer.Failed;

    public void LogEvent(string name, params AnalyticsParameter[] parameters)
    {
        lock (_gate)
        {
            if (_held is not null)
            {
                _held.Add((name, parameters));
                return;
            }
        }
        Started?.Analytics.LogEvent(name, parameters);
    }

    private async Task<DesktopBackend?> Backend()
    {
        try
        {
            return await _start.ConfigureAwait(false);
        }
        catch (Exception)
        {
            // The loop reports a failed start and closes the game; until then calls fail as if offline.
            return null;
        }
    }

    /// <summary>Stops the backend; a start still under way is given a moment to finish so its server stops cleanly.</summary>
    public async ValueTask DisposeAsync()
    {
        if (_launch.Status == TaskStatus.Created) return;
        try
        {
            await _start.WaitAsync(StopWait).ConfigureAwait(false);
        }
        catch (Exception)
        {
            // A start that failed has nothing to stop; one that never ends goes with the process.
            return;
        }
        await _start.Result.DisposeAsync();
    }

    // The events held while the backend started go out in the order they came, before any later one.
    private void Release(IAnalytics? to)
    {
        lock (_gate)
        {
            if (to is not null)
                foreach (var (name, parameters) in _held!) to.LogEvent(name, parameters);
            _held = null;
        }
    }
}
