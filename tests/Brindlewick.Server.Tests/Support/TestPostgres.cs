using Npgsql;

namespace Brindlewick.Server.Tests.Support;

/// <summary>The PostgreSQL named by BRINDLEWICK_TEST_POSTGRES, with a schema of its own per user.</summary>
internal static class TestPostgres
{
    public const string Variable = "BRINDLEWICK_TEST_POSTGRES";

    /// <summary>The connection string, or null when PostgreSQL is not to be tested.</summary>
    public static string? Connection =>
        Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } connection ? connection : null;

    public static string SkipReason => $"{Variable} is not set; the PostgreSQL store is not tested.";

    /// <summary>Creates a fresh schema and answers a connection string that works inside it.</summary>
    public static async Task<string> CreateSchemaAsync(string schema)
    {
        await ExecuteAsync($"CREATE SCHEMA {schema};");
        return new NpgsqlConnectionStringBuilder(Connection) { SearchPath = schema }.ConnectionString;
    }

    public static async Task DropSchemaAsync(string schema)
    {
        NpgsqlConnection.ClearAllPools();
        await ExecuteAsync($"DROP SCHEMA IF EXISTS {schema} CASCADE;");
    }

    public static string NewSchemaName() => "test_" + Guid.NewGuid().ToString("N");

    private static async Task ExecuteAsync(string sql)
    {
        await using var connection = new NpgsqlConnection(Connection);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(sql, connection);
        await command.ExecuteNonQueryAsync();
    }
}
