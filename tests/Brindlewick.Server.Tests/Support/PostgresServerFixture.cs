using Brindlewick.Server.Hosting;
using Microsoft.Extensions.Logging;
using Npgsql;

namespace Brindlewick.Server.Tests.Support;

/// <summary>
/// A server on the PostgreSQL named by BRINDLEWICK_TEST_POSTGRES, in a schema of its own that is dropped afterwards;
/// without that variable the tests that use it skip.
/// </summary>
public sealed class PostgresServerFixture : ServerFixture
{
    public const string Variable = "BRINDLEWICK_TEST_POSTGRES";

    private readonly string _schema = "test_" + Guid.NewGuid().ToString("N");
    private string? _connection;

    internal override async Task<ServerSettings?> CreateSettingsAsync()
    {
        _connection = Environment.GetEnvironmentVariable(Variable);
        if (string.IsNullOrWhiteSpace(_connection))
        {
            SkipReason = $"{Variable} is not set; the PostgreSQL store is not tested.";
            return null;
        }

        await ExecuteAsync($"CREATE SCHEMA {_schema};");
        return new ServerSettings
        {
            PostgresConnection = new NpgsqlConnectionStringBuilder(_connection) { SearchPath = _schema }.ConnectionString,
            OperatorToken = Api.OperatorToken,
            RateLimit = null,
            MinimumLogLevel = LogLevel.Warning,
        };
    }

    internal override async Task CleanUpAsync()
    {
        if (SkipReason is null && _connection is not null)
        {
            NpgsqlConnection.ClearAllPools();
            await ExecuteAsync($"DROP SCHEMA IF EXISTS {_schema} CASCADE;");
        }
    }

    private async Task ExecuteAsync(string sql)
    {
        await using var connection = new NpgsqlConnection(_connection);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(sql, connection);
        await command.ExecuteNonQueryAsync();
    }
}
