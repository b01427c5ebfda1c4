using Npgsql;

namespace Brindlewick.Server.Tests.Support;

/// <summary>The PostgreSQL named by BRINDLEWICK_TEST_POSTGRES, with a schema of its own per user.</summary>
internal static class TestPostgres
{
    public const string Variable = "BRINDLEWICK_TEST_POSTGRES";

    /// <summary>The pool of each test server: small, so a whole run stays far below the database's limit.</summary>
    public const int PoolSize = 6;

    // One small pool for creating and dropping schemas, shared by every test of the run.
    private static readonly Lazy<NpgsqlDataSource> Admin = new(() => NpgsqlDataSource.Create(
        new NpgsqlConnectionStringBuilder(Connection) { MaxPoolSize = 2 }.ConnectionString));

    /// <summary>The connection string, or null when PostgreSQL is not to be tested.</summary>
    public static string? Connection =>
        Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } connection ? connection : null;

    public static string SkipReason => $"{Variable} is not set; the PostgreSQL store is not tested.";

    /// <summary>Creates a fresh schema and answers a connection string that works inside it.</summary>
    public static async Task<string> CreateSchemaAsync(string schema)
    {
        await ExecuteAsync($"CREATE SCHEMA {schema};");
        return new NpgsqlConnectionStringBuilder(Connection) { SearchPath = schema, ApplicationName = schema }.ConnectionString;
    }

    public static Task DropSchemaAsync(string schema) => ExecuteAsync($"DROP SCHEMA IF EXISTS {schema} CASCADE;");

    public static string NewSchemaName() => "test_" + Guid.NewGuid().ToString("N");

    /// <summary>How many connections the database has open for a schema's servers (they carry its name).</summary>
    public static async Task<long> ConnectionsOfAsync(string schema)
    {
        await using var command = Admin.Value.CreateCommand("SELECT COUNT(*) FROM pg_stat_activity WHERE application_name = $1;");
        command.Parameters.AddWithValue(schema);
        return (long)(await command.ExecuteScalarAsync())!;
    }

    private static async Task ExecuteAsync(string sql)
    {
        await using var command = Admin.Value.CreateCommand(sql);
        await command.ExecuteNonQueryAsync();
    }
}
