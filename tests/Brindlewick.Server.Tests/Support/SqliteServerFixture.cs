/*
 * Builds server settings around a temporary directory owned by the fixture, with both limits null;
 * a derived fixture changes them by overriding Configure, whose result is what CreateSettingsAsync
 * returns.
 */
using Brindlewick.Server.Hosting;
using Microsoft.Extensions.Logging;

namespace Brindlewick.Server.Tests.Support;

/// <summary>A server on a SQLite file in a fresh temporary directory.</summary>
public class SqliteServerFixture : ServerFixture
{
    /// <summary>
    /// Created with the fixture, so repeated calls to CreateSettingsAsync point at the same data.
    /// </summary>
    private readonly TempDirectory _directory = new();

    internal string DataDirectory => _directory.Path;

    internal override Task<ServerSettings?> CreateSettingsAsync() => Task.FromResult<ServerSettings?>(Configure(new ServerSettings
    {
        DataDirectory = _directory.Path,
        OperatorToken = Api.OperatorToken,
        RateLimit = null,
        ClaimLimit = null,
        MinimumLogLevel = LogLevel.Warning,
    }));

    internal virtual ServerSettings Configure(ServerSettings settings) => settings;

    internal override Task CleanUpAsync()
    {
        _directory.Dispose();
        return Task.CompletedTask;
    }
}
