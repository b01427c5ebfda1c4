using Brindlewick.Engine.Analytics;
using Brindlewick.Engine.Net;
using Brindlewick.Engine.Services;
using Brindlewick.Server.Hosting;

namespace Brindlewick.Desktop;

/// <summary>
/// The game's connection to its backend: the server given by <c>--backend</c>, or one started in this process on
/// 127.0.0.1 with its store in <c>server/</c> of the data directory; the REST client with the device secret, the
/// health-check reachability and the analytics upload. <c>--offline</c> connects to nothing.
/// </summary>
public sealed class DesktopBackend : IAsyncDisposable
{
    /// <summary>Directory of the embedded server's store inside the data directory.</summary>
    public const string ServerDirectory = "server";

    private static readonly TimeSpan FirstProbeWait = TimeSpan.FromSeconds(3);

    private readonly EmbeddedServer? _server;
    private readonly BackendClient? _client;
    private readonly BackendReachability? _probe;
    private readonly BackendAnalytics _uploads;

    private DesktopBackend(EmbeddedServer? server, BackendClient? client, BackendReachability? probe, BackendAnalytics uploads, IReachability reachability)
    {
        _server = server;
        _client = client;
        _probe = probe;
        _uploads = uploads;
        Reachability = reachability;
        var none = new ScriptedBackend();
        Http = client ?? (IHttp)none;
        Rest = client ?? (IRestClient)none;
        var b = client?.BaseAddress ?? new Uri("http://127.0.0.1:9/");
        TimeSources = (new Uri(b, BackendReachability.HealthPath), new Uri(b, BackendRemoteConfig.DocumentPath));
    }

    /// <summary>The backend's address; null when offline.</summary>
    public Uri? BaseAddress => _client?.BaseAddress;

    /// <summary>True when the server runs inside this process.</summary>
    public bool Embedded => _server is not null;

    public IHttp Http { get; }

    public IRestClient Rest { get; }

    public IReachability Reachability { get; }

    /// <summary>The backend's own "Date" header serves as the network clock: the health check, then the configuration.</summary>
    public (Uri First, Uri Second) TimeSources { get; }

    /// <summary>The analytics upload (offline it only fills the queue on disk).</summary>
    public IAnalytics Analytics => _uploads;

    /// <summary>Connects as the options say; the first health probe is answered before this returns.</summary>
    public static async Task<DesktopBackend> StartAsync(Uri? backend, bool offline, string dataDir, string deviceId)
    {
        // Offline, events still queue on disk and go out at the next launch with a connection.
        if (offline)
            return new DesktopBackend(null, null, null, new BackendAnalytics(dataDir, new ScriptedBackend(), deviceId, TimeProvider.System),
                new ManualReachability { IsOnline = false });
        EmbeddedServer? server = null;
        if (backend is null)
        {
            server = await EmbeddedServer.StartAsync(new EmbeddedServerOptions
            {
                DataDirectory = Path.Combine(dataDir, ServerDirectory),
                OperatorToken = Environment.GetEnvironmentVariable("BRINDLEWICK_OPERATOR_TOKEN") is { Length: > 0 } t ? t : null,
                // A read-only or full data folder must not stop the game: it plays on with the server in memory.
                InMemoryWhenUnavailable = true,
            });
            if (server.InMemoryBecause is { } why) Log.Warn($"The game's server keeps its data in memory this session: {why}");
            backend = server.BaseAddress;
        }
        var client = new BackendClient(backend, DeviceSecret.LoadOrCreate(dataDir));
        var probe = new BackendReachability(client, backend);
        // The loading screen asks at once whether the backend answers; a slow one is followed in the background.
        await Task.WhenAny(probe.ProbeAsync(), Task.Delay(FirstProbeWait));
        probe.Start();
        var uploads = new BackendAnalytics(dataDir, client, deviceId, TimeProvider.System);
        return new DesktopBackend(server, client, probe, uploads, probe);
    }

    /// <summary>Stops the probes and the upload (its queue stays on disk), then the embedded server.</summary>
    public async ValueTask DisposeAsync()
    {
        _probe?.Dispose();
        // The session's last events go out now if the backend answers at once; the rest wait on disk.
        if (_client is not null) _uploads.Drain(TimeSpan.FromSeconds(0.4));
        _uploads.Dispose();
        _client?.Dispose();
        if (_server is not null) await _server.DisposeAsync();
    }
}
