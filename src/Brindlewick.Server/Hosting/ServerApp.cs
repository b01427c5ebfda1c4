using System.Net;
using System.Threading.RateLimiting;
using Brindlewick.Server.Access;
using Brindlewick.Server.Admin;
using Brindlewick.Server.Analytics;
using Brindlewick.Server.Documents;
using Brindlewick.Server.Health;
using Brindlewick.Server.Http;
using Brindlewick.Server.Storage;
using Brindlewick.Server.Withdrawals;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Npgsql;

namespace Brindlewick.Server.Hosting;

/// <summary>Builds and starts the web application; shared by the executable, the embedded server and the tests.</summary>
internal static class ServerApp
{
    /// <summary>Opens the store, then starts listening; the caller stops and disposes the application.</summary>
    public static async Task<WebApplication> StartAsync(ServerSettings settings, CancellationToken cancellationToken = default)
    {
        if (settings.OperatorToken is { Length: < ServerCommandLine.MinOperatorTokenLength })
        {
            throw new ArgumentException(ServerCommandLine.WeakTokenMessage, nameof(settings));
        }

        var app = Build(settings);
        try
        {
            IDocumentStore store;
            try
            {
                store = app.Services.GetRequiredService<IDocumentStore>();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new StoreUnavailableException($"The data directory {settings.DataDirectory} cannot be used: {e.Message}", e);
            }

            await store.InitializeAsync(cancellationToken);
            if (!settings.OperatorOptional && !app.Services.GetRequiredService<OperatorAccess>().IsEnabled)
            {
                app.Logger.LogWarning("No operator token is set: operator requests will be refused");
            }

            try
            {
                await app.StartAsync(cancellationToken);
            }
            catch (Exception e) when (e is IOException or InvalidOperationException or System.Net.Sockets.SocketException)
            {
                throw new ListenException(
                    $"Cannot listen on {string.Join(", ", settings.Urls)}: {(e.InnerException ?? e).Message}", e);
            }

            // The one line of a good start: where it listens and what it stores in.
            var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses ?? [];
            app.Logger.LogInformation(
                "Brindlewick server {Version} listening on {Addresses}, storing in {Store}",
                ServerCommandLine.Version, string.Join(", ", addresses), Describe(settings));

            return app;
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }
    }

    private static WebApplication Build(ServerSettings settings)
    {
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions
        {
            Args = [],
            ContentRootPath = AppContext.BaseDirectory,
        });
        builder.WebHost.UseUrls([.. settings.Urls]);
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = JsonBody.MaxBytes;
        });

        builder.Logging.SetMinimumLevel(settings.MinimumLogLevel);
        // One line per message, so the journal and a container's log read line by line.
        builder.Logging.AddSimpleConsole(console => console.SingleLine = true);
        if (settings.LogTo is { } provider)
        {
            builder.Logging.AddProvider(provider);
        }

        // Request lines carry the device secret in ?auth=, so the framework's per-request logs stay off at any level.
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        // A start that fails is reported by the caller in one line; the host's own report is a stack trace.
        builder.Logging.AddFilter("Microsoft.Extensions.Hosting", LogLevel.None);
        // The host's start-up report (environment, content root, addresses) is replaced by the one line above.
        builder.Logging.AddFilter("Microsoft.Hosting.Lifetime", LogLevel.Warning);

        builder.Services.AddSingleton(settings.Time);
        builder.Services.AddSingleton(new OperatorAccess(settings.OperatorToken));
        builder.Services.AddSingleton<IDocumentStore>(_ => settings.PostgresConnection is { } connection
            ? new PostgresDocumentStore(connection, settings.PostgresPoolSize, settings.PostgresPoolWaitSeconds, settings.Time)
            : new SqliteDocumentStore(settings.DataDirectory, settings.Time));
        builder.Services.AddSingleton(new ClaimLimiter(settings.ClaimLimit));
        builder.Services.AddSingleton<DocumentService>();
        builder.Services.AddExceptionHandler<StoreFailureHandler>();
        builder.Services.AddProblemDetails();
        builder.Services.AddAdminConsole();
        if (settings.RateLimit is { } limit)
        {
            builder.Services.AddRateLimiter(options =>
            {
                options.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, IPAddress>(context =>
                    RateLimitPartition.GetTokenBucketLimiter(
                        ClientAddress.Of(context),
                        _ => new TokenBucketRateLimiterOptions
                        {
                            TokenLimit = limit.Burst,
                            TokensPerPeriod = limit.TokensPerPeriod,
                            ReplenishmentPeriod = limit.Period,
                            QueueLimit = 0,
                            AutoReplenishment = true,
                        }));
                options.OnRejected = async (rejected, token) =>
                {
                    var response = rejected.HttpContext.Response;
                    response.StatusCode = StatusCodes.Status429TooManyRequests;
                    response.Headers.RetryAfter = "1";
                    await response.WriteAsJsonAsync(
                        new { status = 429, title = "Too Many Requests", detail = "Too many requests from this address; slow down." },
                        options: null,
                        contentType: "application/problem+json",
                        cancellationToken: token);
                };
            });
        }

        var app = builder.Build();
        app.UseExceptionHandler();
        app.UseStatusCodePages();
        if (settings.RateLimit is not null)
        {
            app.UseRateLimiter();
        }

        app.UseAdminConsole();

        app.MapHealth();
        var operatorOnly = app.MapGroup("/admin").AddEndpointFilter<OperatorFilter>();
        operatorOnly.MapWithdrawals();
        operatorOnly.MapAnalyticsSummary();
        app.MapAnalyticsIngest();
        app.MapAdminConsole();
        app.MapDocuments();
        return app;
    }

    private static string Describe(ServerSettings settings)
    {
        if (settings.PostgresConnection is null)
        {
            return "SQLite at " + Path.GetFullPath(Path.Combine(settings.DataDirectory, SqliteDocumentStore.FileName));
        }

        // Only where the database is, never the rest of the connection string: it may hold a password.
        var connection = new NpgsqlConnectionStringBuilder(settings.PostgresConnection);
        return $"PostgreSQL database {connection.Database} on {connection.Host}:{connection.Port}";
    }
}
