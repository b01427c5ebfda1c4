/*
 * Starts two embedded servers on one PostgreSQL schema and races 16 secrets for the same device id
 * across them. The claim has to be settled in the database, since the two instances share nothing
 * else that the test sets up. Both servers are disposed in the inner finally block before the
 * outer one drops their schema.
 */
using System.Net;
using Brindlewick.Server.Hosting;
using Brindlewick.Server.Tests.Support;
using Microsoft.Extensions.Logging;

namespace Brindlewick.Server.Tests;

/// <summary>Several stateless server instances on one PostgreSQL database behave as one server.</summary>
[Collection(PostgresCollection.Name)]
public sealed class SharedPostgresTests
{
    [SkippableFact]
    public async Task TwoInstancesStartTogetherAndLetOnlyOneSecretClaimAnId()
    {
        Skip.If(TestPostgres.Connection is null, TestPostgres.SkipReason);
        var schema = TestPostgres.NewSchemaName();
        var connection = await TestPostgres.CreateSchemaAsync(schema);
        try
        {
            var settings = new ServerSettings
            {
                PostgresConnection = connection,
                RateLimit = null,
                ClaimLimit = null,
                PostgresPoolSize = TestPostgres.PoolSize,
                MinimumLogLevel = LogLevel.Warning,
            };
            // Both create the tables at the same moment.
            var servers = await Task.WhenAll(EmbeddedServer.StartAsync(settings), EmbeddedServer.StartAsync(settings));
            try
            {
                var apis = servers.Select(s => new Api(new HttpClient { BaseAddress = s.BaseAddress })).ToArray();
                var device = Device.New();
                var secrets = Enumerable.Range(0, 16).Select(_ => Device.NewSecret()).ToArray();

                // Even positions go to the first instance and odd ones to the second, so each
                // receives 8 of the 16 competing writes.
                var answers = await Task.WhenAll(secrets.Select((secret, i) =>
                    apis[i % 2].PutAsync(device.UserPath, Profiles.New(device.Id), secret)));

                var winner = Array.FindIndex(answers, a => a.StatusCode == HttpStatusCode.OK);
                // FindIndex gives -1 when no write succeeded; this check then fails before the
                // index is used below.
                Assert.Single(answers, a => a.StatusCode == HttpStatusCode.OK);
                Assert.All(answers.Where(a => a.StatusCode != HttpStatusCode.OK), a => Assert.Equal(HttpStatusCode.Forbidden, a.StatusCode));
                // The winner reads through the instance that did not take its write: secret 5
                // wrote through instance 1, so it reads through (5 + 1) % 2 = 0. That works only
                // if the claim is visible outside the instance that granted it.
                await Api.OkJsonAsync(await apis[(winner + 1) % 2].GetAsync(device.UserPath, secrets[winner]));
            }
            finally
            {
                foreach (var server in servers)
                {
                    await server.DisposeAsync();
                }
            }
        }
        finally
        {
            await TestPostgres.DropSchemaAsync(schema);
        }
    }
}
