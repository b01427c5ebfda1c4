using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace Brindlewick.Server.Hosting;

/// <summary>
/// The backend running inside another process (the desktop game, the tests, the load generator), listening on
/// 127.0.0.1 on a free port so nothing outside the machine can reach it.
/// </summary>
public sealed class EmbeddedServer : IAsyncDisposable
{
    private readonly WebApplication _app;

    private EmbeddedServer(WebApplication app, Uri baseAddress)
    {
        _app = app;
        BaseAddress = baseAddress;
    }

    /// <summary>Where the server listens, such as <c>http://127.0.0.1:41234/</c>.</summary>
    public Uri BaseAddress { get; }

    /// <summary>Opens the database in <see cref="EmbeddedServerOptions.DataDirectory"/> and starts listening.</summary>
    public static Task<EmbeddedServer> StartAsync(EmbeddedServerOptions options, CancellationToken cancellationToken = default) =>
        StartAsync(
            new ServerSettings
            {
                DataDirectory = options.DataDirectory,
                OperatorToken = options.OperatorToken,
                OperatorOptional = true,
                MinimumLogLevel = LogLevel.Warning,
                // Only this machine reaches an embedded server, so there is no stranger minting ids to hold back.
                ClaimLimit = null,
            },
            cancellationToken);

    /// <summary>Starts a server with full settings; its addresses are always replaced by a free loopback port.</summary>
    internal static async Task<EmbeddedServer> StartAsync(ServerSettings settings, CancellationToken cancellationToken = default)
    {
        // No balancer watches an embedded server, so its stop has nobody to wait for.
        var app = await ServerApp.StartAsync(
            settings with { Urls = ["http://127.0.0.1:0"], DrainDelay = TimeSpan.Zero }, cancellationToken);
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!
            .Addresses.First();
        return new EmbeddedServer(app, new Uri(address.TrimEnd('/') + "/"));
    }

    /// <summary>Stops listening, finishes the writes in flight and closes the database.</summary>
    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
