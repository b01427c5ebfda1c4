namespace Brindlewick.Server.Hosting;

/// <summary>How the desktop game starts a server inside its own process.</summary>
public sealed class EmbeddedServerOptions
{
    /// <summary>The directory that holds the server's SQLite database; created when missing.</summary>
    public required string DataDirectory { get; init; }

    /// <summary>The operator's bearer token (at least 32 characters), or null to refuse operator requests.</summary>
    public string? OperatorToken { get; init; }

    /// <summary>
    /// When the store cannot be opened in <see cref="DataDirectory"/> (a read-only or full disk), run on a
    /// store in memory that is dropped when the server stops, rather than failing to start.
    /// </summary>
    public bool InMemoryWhenUnavailable { get; init; }
}
