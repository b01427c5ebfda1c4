/*
 * Checks how the PostgreSQL store sets up and limits its connections, and what callers see when
 * the database fails. The first test only reads back the connection string the store built, so it
 * has no skip check. The other two create a schema of their own, start an embedded server on it
 * and talk to it over HTTP. In both, the server is disposed at the end of the try block, before
 * the finally block drops the schema.
 */
using System.Net;
using Brindlewick.Server.Hosting;
using Brindlewick.Server.Storage;
using Brindlewick.Server.Tests.Support;
using Microsoft.Extensions.Logging;

namespace Brindlewick.Server.Tests;

/// <summary>One instance holds at most its pool of connections, and a busy pool makes requests wait, not fail.</summary>
[Collection(PostgresCollection.Name)]
public sealed class PostgresPoolTests
{
    [Theory]
    [InlineData("Host=127.0.0.1;Database=bw;Username=bw", 20)]
    [InlineData("Host=127.0.0.1;Database=bw;Username=bw;Max Auto Prepare=0", 0)]
    [InlineData("Host=127.0.0.1;Database=bw;Username=bw;maxautoprepare=5", 5)]
    public async Task StatementsArePreparedAutomaticallyUnlessTheConnectionStringSaysOtherwise(string connection, int prepared)
    {
        await using var store = new PostgresDocumentStore(connection, 7, 15, TimeProvider.System);

        var used = new Npgsql.NpgsqlConnectionStringBuilder(store.DataSource.ConnectionString);

        // A connection string silent on the matter gets 20. A value it does give is kept, even 0,
        // and "maxautoprepare" counts as the same keyword as "Max Auto Prepare", so 5 is not
        // overwritten.
        Assert.Equal(prepared, used.MaxAutoPrepare);
        Assert.Equal(7, used.MaxPoolSize);
    }

    [SkippableFact]
    public async Task ManyMoreRequestsThanConnectionsAreAllAnsweredAndThePoolStaysWithinItsCap()
    {
        Skip.If(TestPostgres.Connection is null, TestPostgres.SkipReason);
        var schema = TestPostgres.NewSchemaName();
        try
        {
            var settings = new ServerSettings
            {
                PostgresConnection = await TestPostgres.CreateSchemaAsync(schema),
                PostgresPoolSize = 3,
                RateLimit = null,
                ClaimLimit = null,
                MinimumLogLevel = LogLevel.Warning,
            };
            await using var server = await EmbeddedServer.StartAsync(settings);
            // The client may open 200 connections, more than the 150 requests, so the requests
            // queue for the server's 3 database connections and not in the client.
            using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 200 }) { BaseAddress = server.BaseAddress };
            var api = new Api(http);
            var devices = Enumerable.Range(0, 150).Select(_ => Device.New()).ToArray();

            var answers = await Task.WhenAll(devices.Select(d => api.PutAsync(d.UserPath, Profiles.New(d.Id), d.Secret)));

            Assert.All(answers, a => Assert.Equal(HttpStatusCode.OK, a.StatusCode));
            Assert.InRange(await TestPostgres.ConnectionsOfAsync(schema), 1, 3);
        }
        finally
        {
            await TestPostgres.DropSchemaAsync(schema);
        }
    }

    [SkippableFact]
    public async Task ADatabaseFailureAnswers503AndLogsItsCause()
    {
        Skip.If(TestPostgres.Connection is null, TestPostgres.SkipReason);
        var schema = TestPostgres.NewSchemaName();
        var log = new LogRecorder();
        try
        {
            await using var server = await EmbeddedServer.StartAsync(new ServerSettings
            {
                PostgresConnection = await TestPostgres.CreateSchemaAsync(schema),
                PostgresPoolSize = TestPostgres.PoolSize,
                RateLimit = null,
                MinimumLogLevel = LogLevel.Warning,
                LogTo = log,
            });
            var api = new Api(new HttpClient { BaseAddress = server.BaseAddress });
            var device = Device.New();
            // The schema goes only after the server has started, because starting needs it. The
            // finally block drops it again, so DropSchemaAsync must accept a schema that is
            // already gone.
            await TestPostgres.DropSchemaAsync(schema);

            await Api.AssertProblemAsync(await api.GetAsync("Config.json"), HttpStatusCode.ServiceUnavailable);
            await Api.AssertProblemAsync(await api.PutAsync(device.UserPath, Profiles.New(device.Id), device.Secret), HttpStatusCode.ServiceUnavailable);

            var lines = log.Lines.Where(line => line.Contains("503", StringComparison.Ordinal)).ToList();
            // One line for the failed read and one for the failed write; each must carry the
            // database's own "does not exist" message.
            Assert.Equal(2, lines.Count);
            Assert.All(lines, line => Assert.Contains("does not exist", line));
            Assert.DoesNotContain(log.Lines, line => line.Contains(device.Secret, StringComparison.Ordinal));
        }
        finally
        {
            await TestPostgres.DropSchemaAsync(schema);
        }
    }
}
