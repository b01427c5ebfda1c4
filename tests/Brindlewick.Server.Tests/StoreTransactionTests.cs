/*
 * Queues 64 writes against a document store at once, one of which throws between its two puts, and
 * checks that this write alone is missing afterwards. The same body runs for SQLite in a temporary
 * directory and for PostgreSQL in a schema that is created for the run and dropped at the end. The
 * PostgreSQL case is skipped when no test connection is set.
 */
using Brindlewick.Server.Storage;
using Brindlewick.Server.Tests.Support;

namespace Brindlewick.Server.Tests;

/// <summary>The store's own promise: a write that fails leaves nothing behind and takes no other write with it.</summary>
[Collection(PostgresCollection.Name)]
public sealed class StoreTransactionTests
{
    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task AFailingWriteAmongManyIsUndoneAloneAndTheOthersCommit(string kind)
    {
        Skip.If(kind == "postgres" && TestPostgres.Connection is null, TestPostgres.SkipReason);
        using var directory = new TempDirectory();
        var schema = TestPostgres.NewSchemaName();
        var postgres = kind == "postgres" ? await TestPostgres.CreateSchemaAsync(schema) : null;

        try
        {
            await using (IDocumentStore store = kind == "sqlite"
                             ? new SqliteDocumentStore(directory.Path, TimeProvider.System)
                             : new PostgresDocumentStore(postgres!, TestPostgres.PoolSize, 15, TimeProvider.System))
            {
                await store.InitializeAsync(CancellationToken.None);

                // Queued at once, so the SQLite writer takes them in one group.
                var writes = Enumerable.Range(0, 64).Select(i => store.WriteAsync(null, async transaction =>
                {
                    // Put before the throw, so write 17 has a finished change of its own to undo.
                    await transaction.PutDocumentAsync($"Keys/{i}", $"[{i}]");
                    if (i == 17)
                    {
                        throw new InvalidOperationException("this write fails halfway");
                    }

                    await transaction.PutDocumentAsync($"Keys/{i}b", $"[{i}]");
                    return i;
                })).ToArray();

                // Awaited apart from the rest because awaiting this task throws; the loop below
                // therefore skips it.
                var failure = await Assert.ThrowsAsync<InvalidOperationException>(() => writes[17]);
                Assert.Equal("this write fails halfway", failure.Message);
                for (var i = 0; i < writes.Length; i++)
                {
                    // Write 5 must leave [5] under both Keys/5 and Keys/5b. Write 17 must leave
                    // null under both: its first put was undone and its second was never reached.
                    var expected = i == 17 ? null : $"[{i}]";
                    if (i != 17)
                    {
                        Assert.Equal(i, await writes[i]);
                    }

                    Assert.Equal(expected, await store.GetDocumentAsync($"Keys/{i}", CancellationToken.None));
                    Assert.Equal(expected, await store.GetDocumentAsync($"Keys/{i}b", CancellationToken.None));
                }
            }
        }
        finally
        {
            if (postgres is not null)
            {
                await TestPostgres.DropSchemaAsync(schema);
            }
        }
    }
}
