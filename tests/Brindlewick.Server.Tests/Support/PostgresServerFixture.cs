using Brindlewick.Server.Hosting;
using Microsoft.Extensions.Logging;

namespace Brindlewick.Server.Tests.Support;

/// <summary>
/// A server on the PostgreSQL named by BRINDLEWICK_TEST_POSTGRES, in a schema of its own that is dropped afterwards;
/// without that variable the tests that use it skip.
/// </summary>
public sealed class PostgresServerFixture : ServerFixture
{
    private readonly string _schema = TestPostgres.NewSchemaName();

    internal override async Task<ServerSettings?> CreateSettingsAsync()
    {
        if (TestPostgres.Connection is null)
        {
            SkipReason = TestPostgres.SkipReason;
            return null;
        }

        return new ServerSettings
        {
            PostgresConnection = await TestPostgres.CreateSchemaAsync(_schema),
            PostgresPoolSize = TestPostgres.PoolSize,
            ClaimLimit = null,
            OperatorToken = Api.OperatorToken,
            RateLimit = null,
            MinimumLogLevel = LogLevel.Warning,
        };
    }

    internal override async Task CleanUpAsync()
    {
        if (SkipReason is null)
        {
            await TestPostgres.DropSchemaAsync(_schema);
        }
    }
}
