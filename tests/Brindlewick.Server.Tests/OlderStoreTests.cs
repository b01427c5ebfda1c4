/*
 * Builds a withdrawals table by hand in its older shape, with one pending request in it, and then
 * starts an embedded server on that directory. The request must be listed with defaults for the
 * fields its table has no columns for, and an operator must still be able to return it. The
 * hand-made connection has to be fully closed before the server starts.
 */
using System.Text.Json.Nodes;
using Brindlewick.Server.Hosting;
using Brindlewick.Server.Tests.Support;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;

namespace Brindlewick.Server.Tests;

/// <summary>A store written by the version before withdrawal outcomes and the ledger still opens, reads and decides.</summary>
public sealed class OlderStoreTests
{
    [Fact]
    public async Task ARequestStoredBeforeOutcomesExistedReadsAsPlainAndCanStillBeReturned()
    {
        using var directory = new TempDirectory();
        await using (var old = new SqliteConnection($"Data Source={Path.Combine(directory.Path, "brindlewick.db")}"))
        {
            await old.OpenAsync();
            await using var create = old.CreateCommand();
            // The table has no columns behind the reason, returned, holdReason and cashAfter
            // values read below. The row leaves out decided_at, so it is null, as suits a pending
            // request.
            create.CommandText = """
                CREATE TABLE withdrawals (
                    number INTEGER PRIMARY KEY AUTOINCREMENT, device_id TEXT NOT NULL, entry INTEGER NOT NULL,
                    time_withdraw TEXT NOT NULL, cash_withdraw REAL NOT NULL, email TEXT NOT NULL, cheater INTEGER NOT NULL,
                    status TEXT NOT NULL, requested_at TEXT NOT NULL, decided_at TEXT, UNIQUE (device_id, entry));
                INSERT INTO withdrawals (device_id, entry, time_withdraw, cash_withdraw, email, cheater, status, requested_at)
                VALUES ('dev-old', 0, '03/05/2024 9:00:00', 2000000, 'old@example.com', 0, 'pending', '2024-03-05T09:00:00.0000000Z');
                """;
            await create.ExecuteNonQueryAsync();
        }

        // Disposing a pooled connection keeps its file handle open in the pool. Clearing the pools
        // releases the database before the server opens it.
        SqliteConnection.ClearAllPools();
        await using var server = await EmbeddedServer.StartAsync(new ServerSettings
        {
            DataDirectory = directory.Path,
            OperatorToken = Api.OperatorToken,
            RateLimit = null,
            ClaimLimit = null,
            MinimumLogLevel = LogLevel.Warning,
        });
        using var http = new HttpClient { BaseAddress = server.BaseAddress };
        var api = new Api(http);

        var request = Assert.Single((await Api.OkJsonAsync(await api.OperatorGetAsync("admin/withdrawals")))!.AsArray())!;
        Assert.Null(request["reason"]);
        Assert.False((bool)request["returned"]!);
        Assert.Null(request["holdReason"]);
        Assert.Null(request["cashAfter"]);

        var number = (long)request["number"]!;
        // Returning the request closes it as rejected and credits the device with the amount
        // withdrawn, so the 2000000 of the old row comes back as one credit of 2000000. The reason
        // given here must then appear on the request in the device's own view.
        var returned = await Api.OkJsonAsync(await api.OperatorPostAsync($"admin/withdrawals/{number}/returned?reason=late"));
        Assert.Equal("rejected", (string?)returned!["status"]);
        var view = (await Api.OkJsonAsync(await api.OperatorGetAsync("Requests/dev-old.json")))!;
        Assert.Equal(2_000_000, (double)Assert.Single(view["credits"]!.AsArray())!["cash"]!);
        Assert.True(JsonNode.DeepEquals(JsonValue.Create("late"), view["requests"]![0]!["reason"]));
    }
}
