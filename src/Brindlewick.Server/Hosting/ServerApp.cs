/*
 * Turns a ServerSettings value into a running web application. StartAsync checks the operator
 * token, has Build register the services and lay out the request pipeline, initializes the
 * document store, starts listening and logs one line naming the addresses and the store. The store
 * comes before the listener, so no request arrives ahead of an initialized database. Whether
 * PostgresConnection is set decides the store and also whether limits and admin state live in this
 * process or in the database. A failed start disposes the application here; after success the
 * caller owns it.
 */
using System.Net;
using System.Threading.RateLimiting;
using Brindlewick.Server.Access;
using Brindlewick.Server.Admin;
using Brindlewick.Server.Analytics;
using Brindlewick.Server.Documents;
using Brindlewick.Server.Health;
using Brindlewick.Server.Http;
using Brindlewick.Server.Metrics;
using Brindlewick.Server.Storage;
using Brindlewick.Server.Withdrawals;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.RateLimiting;
using Npgsql;
using OpenTelemetry.Metrics;

namespace Brindlewick.Server.Hosting;

/// <summary>Builds and starts the web application; shared by the executable, the embedded server and the tests.</summary>
internal static class ServerApp
{
    /// <summary>
    /// Shared by the token check in the pipeline and by the scraping endpoint, so that a changed
    /// path stays guarded.
    /// </summary>
    private const string MetricsPath = "/metrics";

    /// <summary>Opens the store, then starts listening; the caller stops and disposes the application.</summary>
    public static async Task<WebApplication> StartAsync(ServerSettings settings, CancellationToken cancellationToken = default)
    {
        // The pattern matches a token that is present but short: 31 characters are refused, 32
        // pass, and null passes because it means no operator. The command line checks the same
        // rule, but an embedded server gets its settings without going through Parse.
        if (settings.OperatorToken is { Length: < ServerCommandLine.MinOperatorTokenLength })
        {
            throw new ArgumentException(ServerCommandLine.WeakTokenMessage, nameof(settings));
        }

        var app = Build(settings);
        try
        {
            // Declared outside the inner try so that only creating the store is translated; what
            // InitializeAsync throws reaches the caller unchanged.
            IDocumentStore store;
            try
            {
                // The store is registered as a factory, so its constructor runs here, on first
                // use. An unusable data directory therefore surfaces at this line and is reported
                // with its path.
                store = app.Services.GetRequiredService<IDocumentStore>();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new StoreUnavailableException($"The data directory {settings.DataDirectory} cannot be used: {e.Message}", e);
            }

            // Must finish before app.StartAsync, which starts the hosted services as well as the
            // listener; several of those are handed this same store.
            await store.InitializeAsync(cancellationToken);
            // An embedded server sets OperatorOptional, because running without an operator is
            // normal there and needs no warning.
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
                // The inner exception, when there is one, usually names the actual socket error,
                // so its message is preferred to the outer one. The whole exception is still
                // passed along as the cause.
                throw new ListenException(
                    $"Cannot listen on {string.Join(", ", settings.Urls)}: {(e.InnerException ?? e).Message}", e);
            }

            // The one line of a good start: where it listens and what it stores in.
            var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses ?? [];
            // The addresses are read after the start because a requested port 0 has been replaced
            // by the real port by then.
            app.Logger.LogInformation(
                "Brindlewick server {Version} listening on {Addresses}, storing in {Store}",
                ServerCommandLine.Version, string.Join(", ", addresses), Describe(settings));

            return app;
        }
        catch
        {
            // The caller receives no application when the start fails, so nobody else could
            // release the services already created. The exception goes on unchanged.
            await app.DisposeAsync();
            throw;
        }
    }

    private static WebApplication Build(ServerSettings settings)
    {
        // Args is empty because the settings were already resolved; the host must not parse the
        // command line a second time. The content root is the executable's directory, whatever
        // directory the process was started in.
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions
        {
            Args = [],
            ContentRootPath = AppContext.BaseDirectory,
        });
        builder.WebHost.UseUrls([.. settings.Urls]);
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            // Kestrel applies this ceiling to each request body, so the limit for JSON bodies also
            // holds for routes that do not read JSON.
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

        // In flight requests get what the drain leaves of 10 s.
        builder.Services.Configure<HostOptions>(options =>
            options.ShutdownTimeout = TimeSpan.FromSeconds(9.5) - settings.DrainDelay);
        builder.Services.AddSingleton(settings.Time);
        builder.Services.AddSingleton(new OperatorAccess(settings.OperatorToken));
        // The condition here must stay the same as the one for shared below, which casts the
        // registered store to PostgresDocumentStore. With SQLite, shared is null and the cast is
        // never reached.
        builder.Services.AddSingleton<IDocumentStore>(_ => settings.PostgresConnection is { } connection
            ? new PostgresDocumentStore(connection, settings.PostgresPoolSize, settings.PostgresPoolWaitSeconds, settings.Time)
            : new SqliteDocumentStore(settings.DataDirectory, settings.Time));

        // With PostgreSQL, whatever one instance would keep in memory lives in the database, for every instance on it.
        var shared = settings.PostgresConnection is null
            ? null
            : new Func<IServiceProvider, NpgsqlDataSource>(provider =>
                ((PostgresDocumentStore)provider.GetRequiredService<IDocumentStore>()).DataSource);
        // The second argument tells the limiter whether a shared database stands behind it. A null
        // ClaimLimit means no limit on new device ids.
        builder.Services.AddSingleton(new ClaimLimiter(settings.ClaimLimit, shared is not null));
        if (shared is not null)
        {
            // The data source is passed as a function, so it is looked up when the service asks
            // for it rather than while the service is being constructed.
            builder.Services.AddHostedService(provider => new PostgresSharedUpkeep(
                () => shared(provider), settings.Time, provider.GetRequiredService<ILogger<PostgresSharedUpkeep>>()));
            builder.Services.AddHostedService(provider => new AnalyticsRollUp(
                provider.GetRequiredService<IDocumentStore>(), settings.Time, provider.GetRequiredService<ILogger<AnalyticsRollUp>>()));
        }

        builder.Services.AddSingleton<DocumentService>();
        builder.Services.AddExceptionHandler<StoreFailureHandler>();
        builder.Services.AddProblemDetails();
        builder.Services.AddAdminConsole(shared);
        builder.Services.AddHostedService(provider => new AnalyticsUpkeep(
            provider.GetRequiredService<IDocumentStore>(), settings.AnalyticsKeepDays, settings.Time,
            provider.GetRequiredService<ILogger<AnalyticsUpkeep>>()));
        builder.Services.AddHostedService<PendingWithdrawalsProbe>();
        builder.Services.AddOpenTelemetry().WithMetrics(metrics => metrics
            .AddAspNetCoreInstrumentation()
            .AddNpgsqlInstrumentation()
            .AddMeter(ServerMetrics.MeterName)
            .AddPrometheusExporter());
        builder.Services.AddSingleton<Readiness>();
        // DrainDelay is used twice: here for the wait, and above where it is taken off the
        // shutdown timeout. A delay of 3 s leaves 6.5 s of the 9.5 s, so both must change
        // together.
        builder.Services.AddHostedService(provider => new DrainOnStop(
            provider.GetRequiredService<Readiness>(), settings.DrainDelay, provider.GetRequiredService<ILogger<DrainOnStop>>()));
        // Without configured proxies the X-Forwarded-For header is not read at all, and a client
        // counts by the address of its connection.
        if (settings.TrustedProxies.Count > 0)
        {
            builder.Services.Configure<ForwardedHeadersOptions>(options =>
            {
                options.ForwardedHeaders = ForwardedHeaders.XForwardedFor;
                // Only the last address, the one the trusted balancer appended: those before it are the client's own words.
                options.ForwardLimit = 1;
                // The framework's defaults trust loopback, so both lists are emptied before the
                // configured networks go in. The Count check above matters too: with both lists
                // empty the middleware would not check the sender.
                options.KnownIPNetworks.Clear();
                options.KnownProxies.Clear();
                foreach (var network in settings.TrustedProxies)
                {
                    options.KnownIPNetworks.Add(network);
                }
            });
        }

        // One SharedRateLimiter serves as singleton, hosted service and global limiter, so the
        // background work and the request checks act on the same state.
        if (settings.RateLimit is { } limit && shared is not null)
        {
            builder.Services.AddSingleton(provider => new SharedRateLimiter(
                () => shared(provider), limit, settings.Time, provider.GetRequiredService<ILogger<SharedRateLimiter>>()));
            builder.Services.AddHostedService(provider => provider.GetRequiredService<SharedRateLimiter>());
        }

        if (settings.RateLimit is { } perAddress)
        {
            // This call only registers the limiter's services. The options are filled in
            // separately below because they need the service provider, which the plain callback
            // does not receive.
            builder.Services.AddRateLimiter(options => { });
            builder.Services.AddOptions<RateLimiterOptions>().Configure<IServiceProvider>((options, provider) =>
            {
                // In memory, each client address gets its own bucket. With the default of 50 per
                // second a client may send 100 requests at once and then regains 50 each second;
                // QueueLimit 0 rejects the excess immediately instead of letting it wait.
                options.GlobalLimiter = shared is not null
                    ? provider.GetRequiredService<SharedRateLimiter>()
                    : PartitionedRateLimiter.Create<HttpContext, IPAddress>(context =>
                    RateLimitPartition.GetTokenBucketLimiter(
                        ClientAddress.Of(context),
                        _ => new TokenBucketRateLimiterOptions
                        {
                            TokenLimit = perAddress.Burst,
                            TokensPerPeriod = perAddress.TokensPerPeriod,
                            ReplenishmentPeriod = perAddress.Period,
                            QueueLimit = 0,
                            AutoReplenishment = true,
                        }));
                options.OnRejected = async (rejected, token) =>
                {
                    var response = rejected.HttpContext.Response;
                    // Set explicitly because the middleware's default for a rejection is 503,
                    // which would look like a failing server.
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
        if (settings.TrustedProxies.Count > 0)
        {
            // Has to come first: the rate limiter further down partitions by client address and
            // would otherwise put everyone behind the balancer in one bucket.
            app.UseForwardedHeaders();
        }

        // Placed ahead of the remaining middleware so that an exception from any of it, or from an
        // endpoint, reaches StoreFailureHandler and the problem details.
        app.UseExceptionHandler();
        app.UseStatusCodePages();
        // The metrics name routes, pools and counts an outsider has no business seeing: the operator's token only.
        app.Use(async (context, next) =>
        {
            // Matching is by whole segment: /metrics and /metrics/x are covered, /metricsx is not.
            // A null Refusal lets the request continue; anything else is sent as the answer and
            // ends the pipeline.
            if (context.Request.Path.StartsWithSegments(MetricsPath) &&
                context.RequestServices.GetRequiredService<OperatorAccess>().Refusal(context.Request) is { } refused)
            {
                await refused.ExecuteAsync(context);
                return;
            }

            await next(context);
        });
        if (settings.RateLimit is not null)
        {
            // Uses the same condition as the registration above, since the middleware cannot run
            // without those services.
            app.UseRateLimiter();
        }

        app.UseAdminConsole();

        app.MapHealth();
        app.MapPrometheusScrapingEndpoint(MetricsPath).DisableRateLimiting();
        // The filter covers what is mapped on this group, the withdrawals and the analytics
        // summary. The routes mapped on app itself do not pass through it, so a new operator route
        // belongs on the group.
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
            // SQLite keeps sessions, the sign-in lockout and the limits in this process: one instance only.
            return "SQLite at " + Path.GetFullPath(Path.Combine(settings.DataDirectory, SqliteDocumentStore.FileName))
                + " (one instance; run several with --postgres)";
        }

        // Only where the database is, never the rest of the connection string: it may hold a password.
        var connection = new NpgsqlConnectionStringBuilder(settings.PostgresConnection);
        // Names are picked one by one instead of printing the builder, so a new field in the log
        // line has to be chosen deliberately.
        return $"PostgreSQL database {connection.Database} on {connection.Host}:{connection.Port}";
    }
}
