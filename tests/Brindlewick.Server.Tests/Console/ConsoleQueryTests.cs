/*
 * Checks analytics and withdrawal queries with one set of cases run against several stores. The
 * abstract base holds the cases and the open store; derived classes say how to open a store, count
 * its events and turn its database back into an older one. A store is opened before each test and
 * closed after it, and tests about upgrades close and reopen it in between on the same database.
 * When OpenAsync gives null, the first use of Store skips the test. The PostgreSQL cases run
 * twice, with and without a background roll-up.
 */
using Brindlewick.Server.Storage;
using Brindlewick.Server.Tests.Support;
using Microsoft.Extensions.Time.Testing;
using Npgsql;

namespace Brindlewick.Server.Tests.Console;

/// <summary>The console's store queries, run once per store: SQLite always, PostgreSQL when it is configured.</summary>
public abstract class ConsoleQueryTests : IAsyncLifetime
{
    private protected static readonly DateOnly May1 = new(2031, 5, 1);

    /// <summary>
    /// The clock handed to the stores. It stands at noon on June 1, 2031 until a test moves it, so
    /// what a store does by date does not depend on the day the tests run.
    /// </summary>
    internal FakeTimeProvider Time { get; } = new(new DateTimeOffset(2031, 6, 1, 12, 0, 0, TimeSpan.Zero));

    /// <summary>
    /// Null when the database is not configured, and also while a test has closed one store and not
    /// yet opened the next.
    /// </summary>
    private IDocumentStore? _store;

    internal IDocumentStore Store
    {
        get
        {
            // Skip.If throws, so a test without a database ends here as skipped instead of failing
            // on a null store.
            Skip.If(_store is null, TestPostgres.SkipReason);
            return _store!;
        }
    }

    /// <summary>Opens a store on the test's database; called again to reopen it.</summary>
    internal abstract Task<IDocumentStore?> OpenAsync();

    /// <summary>Removes the daily counts and their trigger, as a store made before them has none.</summary>
    internal abstract Task DropRollupAsync();

    /// <summary>Makes the tables of a store from before partitioned events and per-name counts, holding <paramref name="events"/>.</summary>
    internal abstract Task CreateOlderStoreAsync(IReadOnlyList<(string Name, string Device, DateTimeOffset Time, string? Id)> events);

    /// <summary>How many events the store holds (not how many it counted).</summary>
    internal abstract Task<long> CountStoredEventsAsync();

    /// <summary>
    /// xUnit makes a new instance for each test and awaits this first, so tests begin with a store
    /// that has just been opened.
    /// </summary>
    public async Task InitializeAsync()
    {
        _store = await OpenAsync();
    }

    /// <summary>
    /// Virtual so that derived classes can remove their database, which they do only after this has
    /// closed the store.
    /// </summary>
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
        // The events sit on the edges: the last millisecond of May 1, the first instant of May 2,
        // and one second before and the first instant after the range, which must both be left
        // out.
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

        // The end day is included, so May 1 plus three days covers four days, up to and including
        // May 4.
        var report = await Store.ReportAnalyticsAsync(May1, May1.AddDays(3), CancellationToken.None);

        // The figures are events, distinct devices, ads_click_done and inter_show. May 1 has three
        // events from devices a and b, one of them at 23:30 UTC through its offset. May 3 has none
        // and is still listed, with zeros.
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
        // Device a gets to level 5 and counts for levels 2 to 5, although it sent nothing for
        // level 4. Device b counts for level 2 only.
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

        // Two devices reached level 2 and one each of the levels 3, 4 and 5; device c adds
        // nothing, since none of its events is a valid level.
        Assert.Equal([new FunnelStep(2, 2), new FunnelStep(3, 1), new FunnelStep(4, 1), new FunnelStep(5, 1)], report.Funnel);
    }

    [SkippableFact]
    public async Task EventsStoredBeforeTheDailyCountsExistedAreCountedOnceWhenTheStoreReopens()
    {
        await AddEventsAsync(
            ("inter_show", "a", "2031-05-01T10:00:00Z", null),
            ("unlock_pet ", "b", "2031-05-01T11:00:00Z", "unlock_pet_level_4"),
            ("unlock_pet ", "b", "2031-05-01T11:30:00Z", "unlock_pet_level_oops"));
        // The store is closed before its count tables are taken away, so that reopening finds
        // events without counts and has to make up for them.
        await Store.DisposeAsync();
        await DropRollupAsync();
        _store = await OpenAsync();
        // This event comes in through the reopened store, so its count has to be added to those
        // just rebuilt.
        await AddEventsAsync(("inter_show", "a", "2031-05-01T12:00:00Z"));

        // Opening once more must neither count the old events again nor lose the new one.
        await Store.DisposeAsync();
        _store = await OpenAsync();
        var report = await Store.ReportAnalyticsAsync(May1, May1, CancellationToken.None);

        // Three old events and one new make four, from two devices, with two inter_show. The
        // "oops" event counts for the day but gives no funnel level.
        Assert.Equal(new AnalyticsDay(May1, 4, 2, 0, 2), Assert.Single(report.Days));
        Assert.Equal([new FunnelStep(4, 1)], report.Funnel);
    }

    [SkippableFact]
    public async Task AnEventSentAgainWithItsIdIsCountedOnce()
    {
        var time = new DateTimeOffset(2031, 5, 1, 10, 0, 0, TimeSpan.Zero);
        // Both events carry an id, and the second send repeats device and id exactly; that pair is
        // what marks an event as sent before.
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

        // One batch's worth: two events, one device, one ad click, no interstitial.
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
        // One second before midnight falls on May 1 and midnight itself on May 2, so a single
        // batch touches the counts of both days.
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

        // Turns round the order of the days and of the devices together, so the two kinds of batch
        // meet the counter rows from opposite ends.
        var backward = Enumerable.Reverse(forward).ToList();
        // A gate with no permits: the sends wait at it until Release lets them all go at once,
        // which makes them overlap instead of running as they are started.
        using var start = new SemaphoreSlim(0);
        var sends = Enumerable.Range(0, batches).Select(b => Task.Run(async () =>
        {
            await start.WaitAsync();
            return await Store.WriteAsync(null, t => t.AddEventsAsync(b % 2 == 0 ? forward : backward));
        })).ToList();
        start.Release(batches);

        // The events have no id, so repeated batches are not taken for duplicates and each write
        // stores all 2 * 48 = 96.
        Assert.All(await Task.WhenAll(sends), stored => Assert.Equal(2 * devices, stored));
        var report = await Store.ReportAnalyticsAsync(May1, May1.AddDays(1), CancellationToken.None);
        // Each day gets 32 * 48 = 1,536 events from 48 devices: inter_show on the first day,
        // ads_click_done on the second.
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

        // Requests are numbered from 1 as they are added. With number 3 rejected, 1, 2 and 4 stay
        // pending, so skipping two leaves only 4.
        await Store.WriteAsync(null, async t =>
        {
            await t.SetWithdrawalStatusAsync(3, WithdrawalStatus.Rejected, null, false);
            return 0;
        });

        var page = await Store.ListWithdrawalPageAsync(WithdrawalStatus.Pending, skip, take, CancellationToken.None);

        Assert.Equal(expected, page.Requests.Select(r => r.Number));
        // The total is that of the whole pending list, whatever the page holds; it is still 3 when
        // the page lies past the end and is empty.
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

        // A device's requests come in the order of their entry, not of their number: entry 0 was
        // added last, as number 3, and still comes first.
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
        // Both ends of a range count, so an end 366 days after the start makes 367 days.
        await Assert.ThrowsAsync<ArgumentOutOfRangeException>(() =>
            Store.ReportAnalyticsAsync(May1.AddDays(startOffset), May1.AddDays(endOffset), CancellationToken.None));
    }

    [SkippableFact]
    public async Task EventsPastTheKeptDaysAreDroppedWhileTheSummariesStay()
    {
        var old = new DateTimeOffset(2031, 5, 20, 10, 0, 0, TimeSpan.Zero);
        await AddEventsAsync(("inter_show", "a", "2031-05-20T10:00:00Z"), ("main_click", "b", "2031-05-20T10:00:00Z"));
        // Ten days on, past the partitions made ahead: the store makes the day's partition when the batch needs it.
        Time.Advance(TimeSpan.FromDays(10));
        // Kept days go by when an event was received, not by its own time: this one is dated May
        // 30 but arrives on June 11, so it outlives the two that arrived on June 1.
        await AddEventsAsync(("inter_show", "a", "2031-05-30T10:00:00Z"));

        // A store may keep a day until its events are counted, which can take another upkeep or two.
        for (var upkeep = 0; upkeep < 2 || (upkeep < 200 && await CountStoredEventsAsync() > 1); upkeep++)
        {
            // Keeps five days. The loop runs at least twice and then until one event is left,
            // giving up after 200 rounds.
            await Store.MaintainAnalyticsAsync(5, CancellationToken.None);
            // The first rounds follow each other at once; later ones pause, up to about ten
            // seconds in all, to let a background roll-up count the events.
            await Task.Delay(upkeep < 2 ? 0 : 50);
        }

        Assert.Equal(1, await CountStoredEventsAsync());
        // The range runs from May 20 to May 31. The dropped events are still in the daily counts
        // and, below, in the counts by name.
        var report = await Store.ReportAnalyticsAsync(DateOnly.FromDateTime(old.UtcDateTime), May1.AddDays(30), CancellationToken.None);
        Assert.Equal(3, report.Days.Sum(d => d.Events));
        Assert.Equal(
            [new EventCount("inter_show", 2), new EventCount("main_click", 1)],
            await Store.CountEventsAsync(CancellationToken.None));
    }

    [SkippableFact]
    public async Task AnEventSentAgainTheNextDayIsNotStoredAgain()
    {
        var time = new DateTimeOffset(2031, 5, 1, 23, 59, 0, TimeSpan.Zero);
        // AdjustTime can set the fake clock back, which Advance refuses; here it goes from June 1
        // to May 1.
        Time.AdjustTime(time);
        var first = await AddEventWithIdAsync(time);
        // Moves the clock to 00:01 on May 2. The second send is received on another day with the
        // same id and event time, so the check for repeats must reach across days.
        Time.Advance(TimeSpan.FromMinutes(2));
        var again = await AddEventWithIdAsync(time);

        // The write answers how many events were newly stored: one, then none.
        Assert.Equal((1, 0), (first, again));
        Assert.Equal(1, await CountStoredEventsAsync());
    }

    [SkippableFact]
    public async Task AStoreFromBeforeThisVersionKeepsItsEventsAndCountsThemOnce()
    {
        await Store.DisposeAsync();
        // Cleared so that DisposeAsync does not close this store again if making the older tables
        // fails.
        _store = null;
        var at = new DateTimeOffset(2031, 6, 1, 9, 0, 0, TimeSpan.Zero);
        // One of the events has no id, as older stores allowed, and "e2" is sent again below.
        await CreateOlderStoreAsync([("inter_show", "a", at, "e1"), ("inter_show", "b", at, null), ("main_click", "a", at.AddDays(-1), "e2")]);

        _store = await OpenAsync();
        // "e2" must be known from before the upgrade, so only "e3" is stored and the answer is 1.
        var stored = await Store.WriteAsync(null, t => t.AddEventsAsync(
            [new AnalyticsEvent("main_click", "a", at.AddDays(-1), "{}", "e2"), new AnalyticsEvent("main_click", "c", at, "{}", "e3")]));
        // Opens the store once more, because a second start must not repeat the upgrade and count
        // the old events again.
        await Store.DisposeAsync();
        _store = await OpenAsync();

        Assert.Equal(1, stored);
        Assert.Equal(4, await CountStoredEventsAsync());
        Assert.Equal(
            [new EventCount("inter_show", 2), new EventCount("main_click", 2)],
            await Store.CountEventsAsync(CancellationToken.None));
        var report = await Store.ReportAnalyticsAsync(May1.AddDays(30), May1.AddDays(31), CancellationToken.None);
        // May 31 has the main_click of device a; June 1 has three events from devices a, b and c.
        Assert.Equal([(1L, 1L), (3L, 3L)], report.Days.Select(d => (d.Events, d.Devices)));
    }

    /// <summary>
    /// Device and id are fixed, so a second call is a repeat of the first; the result is the number
    /// of events newly stored.
    /// </summary>
    private Task<int> AddEventWithIdAsync(DateTimeOffset time) =>
        Store.WriteAsync(null, t => t.AddEventsAsync([new AnalyticsEvent("main_click", "dev-a", time, "{}", "same-id")]));

    private protected Task AddEventsAsync(params (string Name, string Device, string Time)[] events) =>
        AddEventsAsync([.. events.Select(e => (e.Name, e.Device, e.Time, (string?)null))]);

    /// <summary>
    /// Stores the events in one write, without ids, so equal events are all kept. The times need a
    /// "Z" or an offset, since Parse takes a time without one as local. The level goes into the
    /// JSON unescaped, so it must not contain quotes.
    /// </summary>
    private protected Task AddEventsAsync(params (string Name, string Device, string Time, string? Level)[] events) =>
        Store.WriteAsync(null, async t =>
        {
            await t.AddEventsAsync([.. events.Select(e => new AnalyticsEvent(
                e.Name,
                e.Device,
                DateTimeOffset.Parse(e.Time, System.Globalization.CultureInfo.InvariantCulture),
                e.Level is null ? "{}" : $$"""{"unlock_new_pet":"{{e.Level}}"}"""))]);
            return 0;
        });

    /// <summary>
    /// Adds one request in a write of its own. Tests rely on the numbers following the order of
    /// these calls, so each call has to be awaited before the next.
    /// </summary>
    private Task AddWithdrawalAsync(string device, int entry) => Store.WriteAsync(null, async t =>
    {
        await t.AddWithdrawalAsync(new NewWithdrawal(device, entry, "05/01/2031 10:00:00", 2_000_000, "a@example.com", false, 0, null));
        return 0;
    });
}

/// <summary>
/// Runs the shared cases on a database file in a directory made for the one test, so reopening
/// finds the same data and no other test does.
/// </summary>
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
        // Without pooling, disposing the connection really closes the file, which leaves it free
        // to be reopened and later deleted.
        using var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(_directory.Path, SqliteDocumentStore.FileName)};Pooling=false");
        connection.Open();
        using var command = connection.CreateCommand();
        // The triggers belong to analytics_events, which stays, so they have to be dropped by
        // name. Left in place they would write to tables that no longer exist.
        command.CommandText = "DROP TRIGGER analytics_events_roll_up; DROP TRIGGER analytics_events_level; DROP TRIGGER analytics_events_name; " +
                              "DROP TABLE analytics_device_days; DROP TABLE analytics_days; DROP TABLE analytics_level_days; DROP TABLE analytics_name_days;";
        command.ExecuteNonQuery();
        return Task.CompletedTask;
    }

    internal override Task CreateOlderStoreAsync(IReadOnlyList<(string Name, string Device, DateTimeOffset Time, string? Id)> events)
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
        // Dropping analytics_events takes its triggers along. The unique index treats nulls as
        // different from each other, so events without an id never collide.
        command.CommandText = """
            DROP TABLE IF EXISTS analytics_events; DROP TABLE IF EXISTS analytics_days; DROP TABLE IF EXISTS analytics_device_days;
            DROP TABLE IF EXISTS analytics_level_days; DROP TABLE IF EXISTS analytics_name_days;
            CREATE TABLE analytics_events (id INTEGER PRIMARY KEY AUTOINCREMENT, name TEXT NOT NULL, device_id TEXT NOT NULL,
                event_time TEXT NOT NULL, parameters TEXT NOT NULL, received_at TEXT NOT NULL, event_id TEXT);
            CREATE INDEX analytics_events_by_name ON analytics_events (name);
            CREATE UNIQUE INDEX analytics_events_once ON analytics_events (device_id, event_id);
            """;
        command.ExecuteNonQuery();
        foreach (var e in events)
        {
            using var insert = connection.CreateCommand();
            // $t fills both the event's time and the time it was received.
            insert.CommandText = "INSERT INTO analytics_events (name, device_id, event_time, parameters, received_at, event_id) " +
                                 "VALUES ($n, $d, $t, '{}', $t, $i);";
            insert.Parameters.AddWithValue("$n", e.Name);
            insert.Parameters.AddWithValue("$d", e.Device);
            insert.Parameters.AddWithValue("$t", e.Time.UtcDateTime.ToString("O", System.Globalization.CultureInfo.InvariantCulture));
            // The SQLite provider does not accept a plain null as a parameter value, so a missing
            // id is passed as DBNull.
            insert.Parameters.AddWithValue("$i", (object?)e.Id ?? DBNull.Value);
            insert.ExecuteNonQuery();
        }

        return Task.CompletedTask;
    }

    internal override Task<long> CountStoredEventsAsync()
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT COUNT(*) FROM analytics_events;";
        return Task.FromResult((long)command.ExecuteScalar()!);
    }

    public override async Task DisposeAsync()
    {
        await base.DisposeAsync();
        // The directory goes last, since an open database file can keep it from being deleted.
        _directory.Dispose();
    }

    private Microsoft.Data.Sqlite.SqliteConnection Open()
    {
        var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(_directory.Path, SqliteDocumentStore.FileName)};Pooling=false");
        connection.Open();
        return connection;
    }
}

/// <summary>
/// Nothing in the test rolls events up here, so the reports must be right without it. Sharing a
/// collection with the rolling variant keeps the two from running at the same time.
/// </summary>
[Collection(PostgresCollection.Name)]
public sealed class PostgresConsoleQueryTests() : PostgresQueryTests(rollContinuously: false);

/// <summary>
/// The shared cases with the roll-up running all the time beside them, as one instance does: the answers must be the
/// same whichever events it has rolled up by then.
/// </summary>
[Collection(PostgresCollection.Name)]
public sealed class PostgresRollingConsoleQueryTests() : PostgresQueryTests(rollContinuously: true);

/// <summary>
/// Gives both PostgreSQL variants their setup, and a deadlock case that the SQLite run does not
/// have. Each test works in a schema of its own, which OpenAsync creates once and DisposeAsync
/// drops.
/// </summary>
public abstract class PostgresQueryTests(bool rollContinuously) : ConsoleQueryTests
{
    private readonly string _schema = TestPostgres.NewSchemaName();
    private readonly CancellationTokenSource _stopRolling = new();
    /// <summary>
    /// One task for each store opened while rolling is on; DisposeAsync waits for them all.
    /// </summary>
    private readonly List<Task> _rollers = [];
    /// <summary>
    /// Set once the schema exists, so null also tells DisposeAsync that there is nothing to drop.
    /// </summary>
    private string? _connection;

    internal override async Task<IDocumentStore?> OpenAsync()
    {
        if (TestPostgres.Connection is null)
        {
            return null;
        }

        // Made on the first call only: a reopened store must find the schema and data of the one
        // before it.
        _connection ??= await TestPostgres.CreateSchemaAsync(_schema);
        var store = await OpenStoreAsync();
        if (rollContinuously)
        {
            // The task holds on to this store rather than the field, so after a reopening the old
            // roller ends with its own store. An exception other than ObjectDisposedException ends
            // the task and surfaces in DisposeAsync, which fails the test.
            _rollers.Add(Task.Run(async () =>
            {
                while (!_stopRolling.IsCancellationRequested)
                {
                    try
                    {
                        await store.RollUpAnalyticsAsync(CancellationToken.None);
                        await Task.Delay(2);
                    }
                    catch (ObjectDisposedException)
                    {
                        // The test closed the store to reopen it; the next store has a roller of its own.
                        return;
                    }
                }
            }));
        }

        return store;
    }

    private async Task<PostgresDocumentStore> OpenStoreAsync()
    {
        // Needs _connection, which OpenAsync sets before it calls this.
        var store = new PostgresDocumentStore(_connection!, 4, 15, Time);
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
        // One signal for each write, set when its first event is in. The delegate of an aborted
        // write runs twice, so the signal is set with TrySetResult, which accepts being called
        // again.
        TaskCompletionSource[] holds = [new(), new()];

        // Stores the first event, waits until the other write has stored its own, then goes for
        // the event the other one holds.
        Task<int> Write(int which, AnalyticsEvent first, AnalyticsEvent second) => Task.Run(() => Store.WriteAsync(null, async t =>
        {
            var stored = await t.AddEventsAsync([first]);
            // Only the first runs meet; a write run again finds the other's hold already taken and goes straight on.
            holds[which].TrySetResult();
            // The limit turns a write that never arrives into a failure instead of a test that
            // hangs.
            await holds[1 - which].Task.WaitAsync(TimeSpan.FromSeconds(60));
            return stored + await t.AddEventsAsync([second]);
        }));

        var writes = new[] { Write(0, Event("dev-a", 0), Event("dev-b", 0)), Write(1, Event("dev-b", 1), Event("dev-a", 1)) };

        // There are four events but only two pairs of device and id. The write that survives
        // stores both, and the one run again finds them there and stores none: 2 + 0.
        Assert.Equal(2, (await Task.WhenAll(writes)).Sum());
        // The day depends on which write wins, so the events of both days are added up.
        Assert.Equal(2, (await Store.ReportAnalyticsAsync(May1, May1.AddDays(1), CancellationToken.None)).Days.Sum(d => d.Events));
    }

    internal override async Task DropRollupAsync()
    {
        // Uses a connection of its own, because the test has closed the store by now.
        await using var connection = new NpgsqlConnection(_connection);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(
            "DROP TABLE analytics_device_days; DROP TABLE analytics_days; DROP TABLE analytics_level_days; DROP TABLE analytics_name_days;", connection);
        await command.ExecuteNonQueryAsync();
    }

    internal override async Task CreateOlderStoreAsync(IReadOnlyList<(string Name, string Device, DateTimeOffset Time, string? Id)> events)
    {
        await using var connection = new NpgsqlConnection(_connection);
        await connection.OpenAsync();
        // The events table as earlier versions made it, with a row trigger that must not outlive the upgrade.
        await using (var command = new NpgsqlCommand("""
            DROP TABLE analytics_events CASCADE; DROP SEQUENCE IF EXISTS analytics_events_id_seq;
            DROP TABLE analytics_days; DROP TABLE analytics_device_days; DROP TABLE analytics_level_days; DROP TABLE analytics_name_days;
            CREATE TABLE analytics_events (id BIGSERIAL PRIMARY KEY, name TEXT NOT NULL, device_id TEXT NOT NULL,
                event_time TIMESTAMPTZ NOT NULL, parameters TEXT NOT NULL, received_at TIMESTAMPTZ NOT NULL, event_id TEXT);
            CREATE INDEX analytics_events_by_name ON analytics_events (name);
            CREATE UNIQUE INDEX analytics_events_once ON analytics_events (device_id, event_id);
            CREATE FUNCTION analytics_events_roll_up() RETURNS trigger LANGUAGE plpgsql AS $$
                BEGIN RAISE EXCEPTION 'the old trigger ran'; END $$;
            """, connection))
        {
            await command.ExecuteNonQueryAsync();
        }

        foreach (var e in events)
        {
            await using var insert = new NpgsqlCommand(
                "INSERT INTO analytics_events (name, device_id, event_time, parameters, received_at, event_id) VALUES ($1, $2, $3, '{}', $3, $4);",
                connection);
            // The parameters have no names and fill $1 to $4 in the order they are added; $3
            // serves as both event time and received time.
            insert.Parameters.AddWithValue(e.Name);
            insert.Parameters.AddWithValue(e.Device);
            // Npgsql writes a DateTimeOffset to TIMESTAMPTZ only when its offset is zero, so
            // callers must pass UTC times.
            insert.Parameters.AddWithValue(e.Time);
            insert.Parameters.AddWithValue((object?)e.Id ?? DBNull.Value);
            await insert.ExecuteNonQueryAsync();
        }

        // Created after the rows are in, because its function raises an exception on any insert.
        // For the same reason the test's later write fails if the upgrade leaves the trigger
        // behind.
        await using var trigger = new NpgsqlCommand(
            "CREATE TRIGGER analytics_events_roll_up AFTER INSERT ON analytics_events FOR EACH ROW EXECUTE FUNCTION analytics_events_roll_up();",
            connection);
        await trigger.ExecuteNonQueryAsync();
    }

    internal override async Task<long> CountStoredEventsAsync()
    {
        await using var connection = new NpgsqlConnection(_connection);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand("SELECT COUNT(*) FROM analytics_events;", connection);
        return (long)(await command.ExecuteScalarAsync())!;
    }

    public override async Task DisposeAsync()
    {
        // The order matters: the rollers are stopped and awaited before the store closes, and the
        // schema they work in is dropped last.
        await _stopRolling.CancelAsync();
        await Task.WhenAll(_rollers);
        await base.DisposeAsync();
        if (_connection is not null)
        {
            await TestPostgres.DropSchemaAsync(_schema);
        }
    }
}
