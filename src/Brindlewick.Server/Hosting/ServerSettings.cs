namespace Brindlewick.Server.Hosting;

/// <summary>Everything the server needs to start, however it is started.</summary>
internal sealed record ServerSettings
{
    /// <summary>The directory of the SQLite file; unused with PostgreSQL.</summary>
    public string DataDirectory { get; init; } = "data";

    /// <summary>The PostgreSQL connection string, or null for SQLite.</summary>
    public string? PostgresConnection { get; init; }

    /// <summary>The operator's bearer token, or null to refuse every operator request.</summary>
    public string? OperatorToken { get; init; }

    /// <summary>The per-client rate limit, or null for none.</summary>
    public RateLimit? RateLimit { get; init; } = RateLimit.Default;

    /// <summary>The addresses to listen on, such as <c>http://127.0.0.1:8787</c>.</summary>
    public IReadOnlyList<string> Urls { get; init; } = ["http://127.0.0.1:8787"];

    /// <summary>The lowest level logged; embedded servers keep quiet.</summary>
    public LogLevel MinimumLogLevel { get; init; } = LogLevel.Information;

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
