using Brindlewick.Server.Storage;
using Brindlewick.Server.Tests.Support;
using Microsoft.Extensions.Time.Testing;
using Npgsql;

namespace Brindlewick.Server.Tests.Console;

/// <summary>The console's store queries, run once per store: SQLite always, PostgreSQL when it is configured.</summary>
public abstract class ConsoleQueryTests : IAsyncLifetime
{
    private protected static readonly DateOnly May1 = new(2031, 5, 1);

    internal FakeTimeProvider Time { get; } = new(new DateTimeOffset(2031, 6, 1, 12, 0, 0, TimeSpan.Zero));

    private IDocumentStore? _store;

    internal IDocumentStore Store
    {
        get
        {
            Skip.If(_store is null, TestPostgres.SkipReason);
            return _store!;
        }
    }

    /// <summary>Opens a store on the test's database; called again to reopen it.</summary>
    internal abstract Task<IDocumentStore?> OpenAsync();

    /// <summary>Removes the daily counts and their trigger, as a store made before them has none.</summary>
    internal abstract Task DropRollupAsync();

    public async Task InitializeAsync()
    {
        _store = await OpenAsync();
    }

    public virtual async Task DisposeAsync()
    {
        if (_store is not null)
        {
            await _store.DisposeAsync();
        }
    }

    [SkippableFact]
    public async Task DailyCountsCoverEveryDayOfTheRangeByUtcDay()
    {
        await AddEventsAsync(
            ("ads_click_done", "a", "2031-05-01T23:59:59.999Z"),
            ("inter_show", "a", "2031-05-02T00:00:00Z"),
            // 01:30 at +02:00 is still May 1 in UTC.
            ("inter_show", "b", "2031-05-02T01:30:00+02:00"),
            ("main_click", "b", "2031-05-01T08:00:00Z"),
            ("ads_click_done", "c", "2031-05-04T10:00:00Z"),
            ("ads_click_done", "c", "2031-05-04T11:00:00Z"),
            ("main_click", "d", "2031-04-30T23:59:59Z"),
            ("main_click", "d", "2031-05-05T00:00:00Z"));

        var report = await Store.ReportAnalyticsAsync(May1, May1.AddDays(3), CancellationToken.None);

        Assert.Equal(
            [
                new AnalyticsDay(May1, 3, 2, 1, 1),
                new AnalyticsDay(May1.AddDays(1), 1, 1, 0, 1),
                new AnalyticsDay(May1.AddDays(2), 0, 0, 0, 0),
                new AnalyticsDay(May1.AddDays(3), 2, 1, 2, 0),
            ],
            report.Days);
    }

    [SkippableFact]
    public async Task TheFunnelCountsEachDeviceAtItsBestLevelAndEveryLevelBelowIt()
    {
        await AddEventsAsync(
            ("unlock_pet ", "a", "2031-05-01T10:00:00Z", "unlock_pet_level_2"),
            ("unlock_pet ", "a", "2031-05-02T10:00:00Z", "unlock_pet_level_3"),
            ("unlock_pet ", "a", "2031-05-03T10:00:00Z", "unlock_pet_level_5"),
            ("unlock_pet ", "b", "2031-05-01T10:00:00Z", "unlock_pet_level_2"),
            // Out of the range: does not count, not even for the level.
            ("unlock_pet ", "b", "2031-05-09T10:00:00Z", "unlock_pet_level_7"),
            // Junk any client could post: not a level, a level beyond reason, another parameter, another event.
            ("unlock_pet ", "c", "2031-05-01T10:00:00Z", "unlock_pet_level_4x"),
            ("unlock_pet ", "c", "2031-05-01T10:00:00Z", "unlock_pet_level_99999999999999999999"),
            ("unlock_pet ", "c", "2031-05-01T10:00:00Z", "level_9"),
            ("unlock_pet", "c", "2031-05-01T10:00:00Z", "unlock_pet_level_9"));

        var report = await Store.ReportAnalyticsAsync(May1, May1.AddDays(6), CancellationToken.None);

        Assert.Equal([new FunnelStep(2, 2), new FunnelStep(3, 1), new FunnelStep(4, 1), new FunnelStep(5, 1)], report.Funnel);
    }

    [SkippableFact]
    public async Task EventsStoredBeforeTheDailyCountsExistedAreCountedOnceWhenTheStoreReopens()
    {
        await AddEventsAsync(
            ("inter_show", "a", "2031-05-01T10:00:00Z", null),
            ("unlock_pet ", "b", "2031-05-01T11:00:00Z", "unlock_pet_level_4"),
            ("unlock_pet ", "b", "2031-05-01T11:30:00Z", "unlock_pet_level_oops"));
        await Store.DisposeAsync();
        await DropRollupAsync();
        _store = await OpenAsync();
        await AddEventsAsync(("inter_show", "a", "2031-05-01T12:00:00Z"));

        // Opening once more must neither count the old events again nor lose the new one.
        await Store.DisposeAsync();
        _store = await OpenAsync();
        var report = await Store.ReportAnalyticsAsync(May1, May1, CancellationToken.None);

        Assert.Equal(new AnalyticsDay(May1, 4, 2, 0, 2), Assert.Single(report.Days));
        Assert.Equal([new FunnelStep(4, 1)], report.Funnel);
    }

    [SkippableFact]
    public async Task AnEventSentAgainWithItsIdIsCountedOnce()
    {
        var time = new DateTimeOffset(2031, 5, 1, 10, 0, 0, TimeSpan.Zero);
        AnalyticsEvent[] batch =
        [
            new("ads_click_done", "a", time, "{}", "e-1"),
            new("unlock_pet ", "a", time, """{"unlock_new_pet":"unlock_pet_level_3"}""", "e-2"),
        ];
        for (var send = 0; send < 2; send++)
        {
            await Store.WriteAsync(null, async t =>
            {
                await t.AddEventsAsync(batch);
                return 0;
            });
        }

        var report = await Store.ReportAnalyticsAsync(May1, May1, CancellationToken.None);

        Assert.Equal(new AnalyticsDay(May1, 2, 1, 1, 0), Assert.Single(report.Days));
        Assert.Equal([new FunnelStep(3, 1)], report.Funnel);
    }

    [SkippableFact]
    public async Task BatchesSpanningMidnightInOppositeOrdersAreAllCountedAtOnce()
    {
        // Enough devices to fill every daily counter row, each sending on both sides of midnight, posted at once by
        // batches that list the two days and the devices in opposite orders: the way two transactions lock the same
        // rows crosswise.
        const int devices = 48, batches = 32;
        var midnight = new DateTimeOffset(2031, 5, 2, 0, 0, 0, TimeSpan.Zero);
        List<AnalyticsEvent> forward = [];
        for (var d = 0; d < devices; d++)
        {
            forward.Add(new AnalyticsEvent("inter_show", $"dev-{d}", midnight.AddSeconds(-1), "{}"));
        }

        for (var d = 0; d < devices; d++)
        {
            forward.Add(new AnalyticsEvent("ads_click_done", $"dev-{d}", midnight, "{}"));
        }

        var backward = Enumerable.Reverse(forward).ToList();
        using var start = new SemaphoreSlim(0);
        var sends = Enumerable.Range(0, batches).Select(b => Task.Run(async () =>
        {
            await start.WaitAsync();
            return await Store.WriteAsync(null, t => t.AddEventsAsync(b % 2 == 0 ? forward : backward));
        })).ToList();
        start.Release(batches);

        Assert.All(await Task.WhenAll(sends), stored => Assert.Equal(2 * devices, stored));
        var report = await Store.ReportAnalyticsAsync(May1, May1.AddDays(1), CancellationToken.None);
        Assert.Equal(
            [
                new AnalyticsDay(May1, batches * devices, devices, 0, batches * devices),
                new AnalyticsDay(May1.AddDays(1), batches * devices, devices, batches * devices, 0),
            ],
            report.Days);
    }

    [SkippableTheory]
    [InlineData(0, 2, new long[] { 1, 2 })]
    [InlineData(2, 2, new long[] { 4 })]
    [InlineData(4, 2, new long[0])]
    public async Task WithdrawalPagesAreOldestFirstWithTheTotalOfTheList(int skip, int take, long[] expected)
    {
        for (var i = 0; i < 4; i++)
        {
            await AddWithdrawalAsync("dev-" + i, 0);
        }

        await Store.WriteAsync(null, async t =>
        {
            await t.SetWithdrawalStatusAsync(3, WithdrawalStatus.Rejected, null, false);
            return 0;
        });

        var page = await Store.ListWithdrawalPageAsync(WithdrawalStatus.Pending, skip, take, CancellationToken.None);

        Assert.Equal(expected, page.Requests.Select(r => r.Number));
        Assert.Equal(3, page.Total);
    }

    [SkippableFact]
    public async Task OneRequestAndADevicesRequestsAreFoundByNumberAndByDevice()
    {
        await AddWithdrawalAsync("dev-a", 1);
        await AddWithdrawalAsync("dev-b", 0);
        await AddWithdrawalAsync("dev-a", 0);

        var byDevice = await Store.ListDeviceWithdrawalsAsync("dev-a", CancellationToken.None);
        var found = await Store.FindWithdrawalAsync(2, CancellationToken.None);

        Assert.Equal([(0, 3L), (1, 1L)], byDevice.Select(r => (r.Entry, r.Number)));
        Assert.Equal(("dev-b", "pending"), (found!.DeviceId, found.Status));
        Assert.Null(await Store.FindWithdrawalAsync(99, CancellationToken.None));
        Assert.Empty(await Store.ListDeviceWithdrawalsAsync("nobody", CancellationToken.None));
    }

    [SkippableTheory]
    [InlineData(0, -1)]
    [InlineData(0, 366)]
    public async Task AReversedOrOverlongRangeIsRefused(int startOffset, int endOffset)
    {
        await Assert.ThrowsAsync<ArgumentOutOfRangeException>(() =>
            Store.ReportAnalyticsAsync(May1.AddDays(startOffset), May1.AddDays(endOffset), CancellationToken.None));
    }

    private Task AddEventsAsync(params (string Name, string Device, string Time)[] events) =>
        AddEventsAsync([.. events.Select(e => (e.Name, e.Device, e.Time, (string?)null))]);

    private Task AddEventsAsync(params (string Name, string Device, string Time, string? Level)[] events) =>
        Store.WriteAsync(null, async t =>
        {
            await t.AddEventsAsync([.. events.Select(e => new AnalyticsEvent(
                e.Name,
                e.Device,
                DateTimeOffset.Parse(e.Time, System.Globalization.CultureInfo.InvariantCulture),
                e.Level is null ? "{}" : $$"""{"unlock_new_pet":"{{e.Level}}"}"""))]);
            return 0;
        });

    private Task AddWithdrawalAsync(string device, int entry) => Store.WriteAsync(null, async t =>
    {
        await t.AddWithdrawalAsync(new NewWithdrawal(device, entry, "05/01/2031 10:00:00", 2_000_000, "a@example.com", false, 0, null));
        return 0;
    });
}

public sealed class SqliteConsoleQueryTests : ConsoleQueryTests
{
    private readonly TempDirectory _directory = new();

    internal override async Task<IDocumentStore?> OpenAsync()
    {
        var store = new SqliteDocumentStore(_directory.Path, Time);
        await store.InitializeAsync(CancellationToken.None);
        return store;
    }

    internal override Task DropRollupAsync()
    {
        using var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(_directory.Path, SqliteDocumentStore.FileName)};Pooling=false");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "DROP TRIGGER analytics_events_roll_up; DROP TRIGGER analytics_events_level; DROP TABLE analytics_device_days; DROP TABLE analytics_days; DROP TABLE analytics_level_days;";
        command.ExecuteNonQuery();
        return Task.CompletedTask;
    }

    public override async Task DisposeAsync()
    {
        await base.DisposeAsync();
        _directory.Dispose();
    }
}

public sealed class PostgresConsoleQueryTests : ConsoleQueryTests
{
    private readonly string _schema = TestPostgres.NewSchemaName();
    private string? _connection;

    internal override async Task<IDocumentStore?> OpenAsync()
    {
        if (TestPostgres.Connection is null)
        {
            return null;
        }

        _connection ??= await TestPostgres.CreateSchemaAsync(_schema);
        var store = new PostgresDocumentStore(_connection, 4, 15, Time);
        await store.InitializeAsync(CancellationToken.None);
        return store;
    }

    [SkippableFact]
    public async Task AWriteTheDatabaseAbortsAsADeadlockVictimRunsAgainAndSucceeds()
    {
        // Two writes of ids sent again with other times (as a client resending with fresh clocks might), each holding one
        // id the other wants next: no order of the counter rows orders the ids too, and PostgreSQL aborts one write.
        AnalyticsEvent Event(string device, int day) =>
            new("main_click", device, new DateTimeOffset(2031, 5, 1 + day, 10, 0, 0, TimeSpan.Zero), "{}", "same-id");
        TaskCompletionSource[] holds = [new(), new()];

        Task<int> Write(int which, AnalyticsEvent first, AnalyticsEvent second) => Task.Run(() => Store.WriteAsync(null, async t =>
        {
            var stored = await t.AddEventsAsync([first]);
            // Only the first runs meet; a write run again finds the other's hold already taken and goes straight on.
            holds[which].TrySetResult();
            await holds[1 - which].Task.WaitAsync(TimeSpan.FromSeconds(60));
            return stored + await t.AddEventsAsync([second]);
        }));

        var writes = new[] { Write(0, Event("dev-a", 0), Event("dev-b", 0)), Write(1, Event("dev-b", 1), Event("dev-a", 1)) };

        Assert.Equal(2, (await Task.WhenAll(writes)).Sum());
        Assert.Equal(2, (await Store.ReportAnalyticsAsync(May1, May1.AddDays(1), CancellationToken.None)).Days.Sum(d => d.Events));
    }

    internal override async Task DropRollupAsync()
    {
        await using var connection = new NpgsqlConnection(_connection);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(
            "DROP TRIGGER analytics_events_roll_up ON analytics_events; DROP TABLE analytics_device_days; DROP TABLE analytics_days; DROP TABLE analytics_level_days;", connection);
        await command.ExecuteNonQueryAsync();
    }

    public override async Task DisposeAsync()
    {
        await base.DisposeAsync();
        if (_connection is not null)
        {
            await TestPostgres.DropSchemaAsync(_schema);
        }
    }
}
