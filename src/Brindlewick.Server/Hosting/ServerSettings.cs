namespace Brindlewick.Server.Hosting;

/// <summary>Everything the server needs to start, however it is started.</summary>
internal sealed record ServerSettings
{
    /// <summary>The default of <see cref="PostgresPoolSize"/>: a fifth of a stock PostgreSQL's 100 connections.</summary>
    public const int DefaultPostgresPoolSize = 20;

    /// <summary>The directory of the SQLite file; unused with PostgreSQL.</summary>
    public string DataDirectory { get; init; } = "data";

    /// <summary>The PostgreSQL connection string, or null for SQLite.</summary>
    public string? PostgresConnection { get; init; }

    /// <summary>The most PostgreSQL connections this instance holds at once; further requests wait for one.</summary>
    public int PostgresPoolSize { get; init; } = DefaultPostgresPoolSize;

    /// <summary>How long a request waits for a free PostgreSQL connection before it is answered 503, in seconds.</summary>
    public int PostgresPoolWaitSeconds { get; init; } = 15;

    /// <summary>The operator's bearer token, or null to refuse every operator request.</summary>
    public string? OperatorToken { get; init; }

    /// <summary>Whether a server without an operator is expected (the game's embedded one), so its start says nothing of it.</summary>
    public bool OperatorOptional { get; init; }

    /// <summary>The per-client rate limit, or null for none.</summary>
    public RateLimit? RateLimit { get; init; } = RateLimit.Default;

    /// <summary>How many device ids one client address may claim, or null for no limit.</summary>
    public RateLimit? ClaimLimit { get; init; } = RateLimit.DefaultClaims;

    /// <summary>
    /// The balancers whose <c>X-Forwarded-For</c> names the client, as addresses or networks; from anyone else the
    /// header is ignored, so a client cannot choose the address its limits count against.
    /// </summary>
    public IReadOnlyList<System.Net.IPNetwork> TrustedProxies { get; init; } = [];

    /// <summary>How long, on SIGTERM, the instance answers <c>/ready</c> with 503 while it still serves, before it stops listening.</summary>
    public TimeSpan DrainDelay { get; init; } = TimeSpan.FromSeconds(3);

    /// <summary>How many UTC days of analytics events are kept (today counts as one); the daily summaries stay.</summary>
    public int AnalyticsKeepDays { get; init; } = Analytics.AnalyticsUpkeep.DefaultKeepDays;

    /// <summary>
    /// How the kernel schedules the process's threads. Set by the executable only: an embedded server shares its
    /// host's threads, and the host's frames must not wait behind them.
    /// </summary>
    public CpuScheduling CpuScheduling { get; init; } = CpuScheduling.Normal;

    /// <summary>The addresses to listen on, such as <c>http://127.0.0.1:8787</c>.</summary>
    public IReadOnlyList<string> Urls { get; init; } = ["http://127.0.0.1:8787"];

    /// <summary>The lowest level logged; embedded servers keep quiet.</summary>
    public LogLevel MinimumLogLevel { get; init; } = LogLevel.Information;

    /// <summary>A further place for the log, beside the console (the tests read it).</summary>
    public ILoggerProvider? LogTo { get; init; }

    /// <summary>The clock for stored timestamps.</summary>
    public TimeProvider Time { get; init; } = TimeProvider.System;

    // The token must never reach a log line, even through a record's generated ToString.
    private bool PrintMembers(System.Text.StringBuilder builder)
    {
        builder.Append($"DataDirectory = {DataDirectory}, Postgres = {PostgresConnection is not null}, ");
        builder.Append($"OperatorToken = {(OperatorToken is null ? "none" : "set")}, RateLimit = {RateLimit}");
        return true;
    }
}
