/*
 * Exercises the analytics roll-up of PostgresDocumentStore against a real PostgreSQL database, in
 * a schema created for each test and dropped after it. Tests open stores through OpenAsync, write
 * batches, roll up, and compare three views: the raw event rows, the summary tables read by direct
 * SQL, and the store's own reports, which also include committed events not yet rolled up.
 * HoldBatchOpenAsync and WaitForALockWaitAsync arrange the overlapping transactions that some
 * tests depend on. Without a configured database the tests are skipped.
 */
using Brindlewick.Server.Storage;
using Brindlewick.Server.Tests.Support;
using Microsoft.Extensions.Time.Testing;
using Npgsql;

namespace Brindlewick.Server.Tests.Console;

/// <summary>
/// The roll-up of stored events into the daily summaries on PostgreSQL: every event counted once, whatever order the
/// ingest transactions commit in, across instances and restarts, and never pruned before it is counted.
/// </summary>
[Collection(PostgresCollection.Name)]
public sealed class PostgresRollUpTests : IAsyncLifetime
{
    private static readonly DateOnly May1 = new(2031, 5, 1);

    /// <summary>
    /// Starts at noon on May 1, so batches fall on that day unless a test moves the clock.
    /// </summary>
    private readonly FakeTimeProvider _time = new(new DateTimeOffset(2031, 5, 1, 12, 0, 0, TimeSpan.Zero));
    /// <summary>
    /// Also looked up as the application name of this test's sessions in WaitForALockWaitAsync.
    /// </summary>
    private readonly string _schema = TestPostgres.NewSchemaName();
    /// <summary>
    /// Stores still to be disposed at the end; a test that closes one itself takes it out.
    /// </summary>
    private readonly List<PostgresDocumentStore> _stores = [];
    /// <summary>
    /// Stays null when no database is configured, which makes OpenAsync skip the test.
    /// </summary>
    private string? _connection;

    public async Task InitializeAsync()
    {
        if (TestPostgres.Connection is not null)
        {
            _connection = await TestPostgres.CreateSchemaAsync(_schema);
        }
    }

    public async Task DisposeAsync()
    {
        // Stores are closed before the schema they use is dropped.
        foreach (var store in _stores)
        {
            await store.DisposeAsync();
        }

        if (_connection is not null)
        {
            await TestPostgres.DropSchemaAsync(_schema);
        }
    }

    [SkippableFact]
    public async Task AnEarlierTransactionCommittingAfterALaterOneIsRolledUpOnceItCommits()
    {
        var store = await OpenAsync();
        // The first batch takes its transaction id first and commits last.
        var (first, release) = await HoldBatchOpenAsync(store, "dev-a", 3);
        await store.WriteAsync(null, t => t.AddEventsAsync(Batch("dev-b", 2)));

        // The later batch is committed but stays behind the watermark while the earlier one is open; readers count it.
        Assert.Equal(0, await store.RollUpAnalyticsAsync(CancellationToken.None));
        Assert.Equal(0, await RolledUpEventsAsync());
        // The summaries hold nothing yet, so these 2 come from the committed events the reader
        // adds itself; the 3 in the open transaction are invisible to it.
        Assert.Equal([new EventCount("main_click", 2)], await store.CountEventsAsync(CancellationToken.None));

        release.SetResult();
        // Waits for the commit, without which the roll-up below could still run too early.
        Assert.Equal(3, await first);
        Assert.Equal(5, await RollUpAllAsync(store, 5));
        // A further roll-up finds nothing, so no event is counted a second time.
        Assert.Equal(0, await store.RollUpAnalyticsAsync(CancellationToken.None));

        Assert.Equal(5, await RolledUpEventsAsync());
        Assert.Equal([new EventCount("main_click", 5)], await store.CountEventsAsync(CancellationToken.None));
        // The figures after the day are events, devices, rewarded ads and interstitials: 3 + 2
        // events from 2 devices, with no ads.
        Assert.Equal(new AnalyticsDay(May1, 5, 2, 0, 0), Assert.Single((await store.ReportAnalyticsAsync(May1, May1, CancellationToken.None)).Days));
    }

    [SkippableFact]
    public async Task ATransactionThatRollsBackLeavesNothingToCountAndHoldsNothingBack()
    {
        var store = await OpenAsync();
        // The exception leaves the callback after the events were stored, so the transaction rolls
        // back and the exception reaches the caller.
        await Assert.ThrowsAsync<InvalidOperationException>(() => store.WriteAsync<int>(null, async t =>
        {
            await t.AddEventsAsync(Batch("dev-a", 4));
            throw new InvalidOperationException("the request failed after storing");
        }));
        await store.WriteAsync(null, t => t.AddEventsAsync(Batch("dev-b", 1)));

        // One event is added: the 4 rolled back are not counted, and their abandoned transaction
        // does not keep the later batch waiting.
        Assert.Equal(1, await RollUpAllAsync(store, 1));
        Assert.Equal(1, await RolledUpEventsAsync());
    }

    [SkippableFact]
    public async Task TheWatermarkOutlivesARestartSoNothingIsCountedTwiceOrLost()
    {
        var store = await OpenAsync();
        await store.WriteAsync(null, t => t.AddEventsAsync(Batch("dev-a", 3)));
        await RollUpAllAsync(store, 3);
        // These 2 are left uncounted on purpose when the store closes.
        await store.WriteAsync(null, t => t.AddEventsAsync(Batch("dev-b", 2)));
        await store.DisposeAsync();
        _stores.Remove(store);

        var again = await OpenAsync();
        await again.WriteAsync(null, t => t.AddEventsAsync(Batch("dev-c", 1)));
        // The summaries reach 6, but only 3 are added now: the 2 left over and the 1 just written.
        // A lost watermark would count the first 3 again.
        Assert.Equal(3, await RollUpAllAsync(again, 6));

        Assert.Equal(6, await RolledUpEventsAsync());
        Assert.Equal(new AnalyticsDay(May1, 6, 3, 0, 0), Assert.Single((await again.ReportAnalyticsAsync(May1, May1, CancellationToken.None)).Days));
    }

    [SkippableFact]
    public async Task TwoInstancesRollingUpWhileBatchesArriveCountEveryEventOnce()
    {
        PostgresDocumentStore[] instances = [await OpenAsync(), await OpenAsync()];
        using var stop = new CancellationTokenSource();
        // Both rollers add to this one variable, hence the interlocked addition.
        long rolled = 0;
        var rollers = instances.Select(store => Task.Run(async () =>
        {
            // Rolls up without pausing, so that the two instances compete with each other and with
            // the writers.
            while (!stop.IsCancellationRequested)
            {
                Interlocked.Add(ref rolled, await store.RollUpAnalyticsAsync(CancellationToken.None));
            }
        })).ToList();
        // Eight writers through both instances; some events unlock levels, some devices come back in other batches.
        var writers = Enumerable.Range(0, 8).Select(w => Task.Run(async () =>
        {
            var stored = 0;
            for (var b = 0; b < 25; b++)
            {
                // The 200 batches share 60 devices, each returning at least three times: writer
                // 2's batch 10 gives 60 % 60, the same dev-0 as writer 0's first batch.
                var device = $"dev-{(w * 25 + b) % 60}";
                // Six events a batch: four clicks, one unlock of level 1 to 7 and one
                // interstitial.
                List<AnalyticsEvent> batch =
                [
                    .. Batch(device, 4),
                    new("unlock_pet ", device, _time.GetUtcNow(), $$"""{"unlock_new_pet":"unlock_pet_level_{{1 + (b % 7)}}"}"""),
                    new("inter_show", device, _time.GetUtcNow(), "{}"),
                ];
                stored += await instances[w % 2].WriteAsync(null, t => t.AddEventsAsync(batch));
            }

            return stored;
        })).ToList();

        var stored = (await Task.WhenAll(writers)).Sum();
        // The rollers are stopped only after the last write and then awaited, so the total no
        // longer changes when it is read below.
        await stop.CancelAsync();
        await Task.WhenAll(rollers);
        Assert.Equal(8 * 25 * 6, stored);
        // Adds what the loops had not reached when they stopped.
        rolled += await RollUpAllAsync(instances[0], stored);

        // An event counted by both instances would push the sum above the 1,200 stored; a missed
        // one would leave it below.
        Assert.Equal(stored, rolled);
        Assert.Equal(stored, await RolledUpEventsAsync());
        var report = await instances[1].ReportAnalyticsAsync(May1, May1, CancellationToken.None);
        // 1,200 events, 60 devices, no rewarded ads and one interstitial for each of the 200
        // batches.
        Assert.Equal(new AnalyticsDay(May1, stored, 60, 0, 8 * 25), Assert.Single(report.Days));
        // Every device unlocked some level, so the funnel's first step holds them all.
        Assert.Equal(60, report.Funnel[0].Devices);
    }

    [SkippableFact]
    public async Task ADayIsDroppedOnlyOnceItsEventsAreRolledUp()
    {
        var store = await OpenAsync();
        var noon = _time.GetUtcNow();
        // The days of the upkeep ten days on are made first, so that it has nothing to make then.
        _time.AdjustTime(noon.AddDays(10));
        // Keeping 36,500 days drops nothing here, so this call only prepares the days around May
        // 11.
        await store.MaintainAnalyticsAsync(36500, CancellationToken.None);
        // AdjustTime can set the clock back, which Advance refuses to do.
        _time.AdjustTime(noon);
        await store.WriteAsync(null, t => t.AddEventsAsync(Batch("dev-a", 2)));
        // A batch of May 1 still open when the upkeep ten days on comes to drop May 1.
        var (late, release) = await HoldBatchOpenAsync(store, "dev-b", 3);
        _time.AdjustTime(noon.AddDays(10));

        // Not awaited, because it cannot finish until the open batch is released. With 5 days kept
        // on May 11, May 1 is due to be dropped.
        var upkeep = store.MaintainAnalyticsAsync(5, CancellationToken.None);
        // The upkeep has rolled up what had ended and now waits for the open batch to let go of May 1.
        await WaitForALockWaitAsync();
        release.SetResult();
        await late;
        await upkeep;

        // All 2 + 3 events are still there: the late batch had not been counted, so the upkeep
        // left May 1 in place.
        Assert.Equal(5, await StoredEventsAsync());

        await RollUpAllAsync(store, 5);
        await store.MaintainAnalyticsAsync(5, CancellationToken.None);

        // With all 5 counted, the second upkeep drops the raw rows, while the summaries asserted
        // below keep their totals.
        Assert.Equal(0, await StoredEventsAsync());
        Assert.Equal(5, await RolledUpEventsAsync());
        Assert.Equal([new EventCount("main_click", 5)], await store.CountEventsAsync(CancellationToken.None));
        Assert.Equal(new AnalyticsDay(May1, 5, 2, 0, 0), Assert.Single((await store.ReportAnalyticsAsync(May1, May1, CancellationToken.None)).Days));
    }

    [SkippableFact]
    public async Task AnswersAreTheSameBeforeAndAfterTheTailIsRolledUp()
    {
        var store = await OpenAsync();
        var at = _time.GetUtcNow();
        AnalyticsEvent Unlock(string device, int level) =>
            new("unlock_pet ", device, at, $$"""{"unlock_new_pet":"unlock_pet_level_{{level}}"}""");
        await store.WriteAsync(null, t => t.AddEventsAsync([Unlock("a", 4), Unlock("b", 2), new("ads_click_done", "a", at, "{}")]));
        await RollUpAllAsync(store, 3);
        // The tail: a device already counted today, one new, a higher level for one and a lower for the other, junk.
        await store.WriteAsync(null, t => t.AddEventsAsync(
            [Unlock("a", 2), Unlock("b", 6), Unlock("c", 1), new("inter_show", "a", at, "{}"), new("unlock_pet ", "c", at, "{}")]));

        // Read while 3 events are in the summaries and 5 are only in the tail, so the reader has
        // to merge the two.
        var before = (await store.ReportAnalyticsAsync(May1, May1, CancellationToken.None), await store.CountEventsAsync(CancellationToken.None));
        Assert.Equal(5, await RollUpAllAsync(store, 8));
        var after = (await store.ReportAnalyticsAsync(May1, May1, CancellationToken.None), await store.CountEventsAsync(CancellationToken.None));

        // Eight events from a, b and c, with one rewarded ad and one interstitial.
        Assert.Equal(new AnalyticsDay(May1, 8, 3, 1, 1), Assert.Single(after.Item1.Days));
        // A step counts the devices whose best level is at least that high. The best levels are a
        // 4, b 6 and c 1, so step 1 has 3, steps 2 to 4 have 2, and steps 5 and 6 have 1.
        Assert.Equal([new FunnelStep(1, 3), new FunnelStep(2, 2), new FunnelStep(3, 2), new FunnelStep(4, 2), new FunnelStep(5, 1), new FunnelStep(6, 1)], after.Item1.Funnel);
        // The unlock without a level still counts as an event, which makes 2 + 4 = 6, though it
        // adds nothing to the funnel.
        Assert.Equal([new EventCount("ads_click_done", 1), new EventCount("inter_show", 1), new EventCount("unlock_pet ", 6)], after.Item2);
        Assert.Equal(after.Item1.Days, before.Item1.Days);
        Assert.Equal(after.Item1.Funnel, before.Item1.Funnel);
        Assert.Equal(after.Item2, before.Item2);
    }

    [SkippableFact]
    public async Task AStoreOfTheVersionThatCountedInEachBatchKeepsItsCountsAndRollsUpOnlyNewEvents()
    {
        // Opened and closed only to create the tables that the SQL below turns back to the older
        // layout.
        var store = await OpenAsync();
        await store.DisposeAsync();
        _stores.Remove(store);
        // That version's tables: no xact nor watermark, and each batch's events counted in a shard of their own.
        await ExecuteAsync("""
            DROP TABLE analytics_rollup; ALTER TABLE analytics_events DROP COLUMN xact;
            INSERT INTO analytics_events (name, device_id, event_time, parameters, received_at, received_day)
                VALUES ('main_click', 'old', '2031-05-01T09:00:00Z', '{}', '2031-05-01T09:00:00Z', '2031-05-01'),
                       ('main_click', 'old', '2031-05-01T09:01:00Z', '{}', '2031-05-01T09:01:00Z', '2031-05-01');
            INSERT INTO analytics_name_days (day, shard, name, events) VALUES ('2031-05-01', 17, 'main_click', 2);
            INSERT INTO analytics_days (day, shard, events, devices, rewarded, interstitials) VALUES ('2031-05-01', 17, 2, 1, 0, 0);
            INSERT INTO analytics_device_days (day, device_id) VALUES ('2031-05-01', 'old');
            """);

        // Opening the store again has to restore what was removed without counting the 2 existing
        // events anew.
        var upgraded = await OpenAsync();
        await upgraded.WriteAsync(null, t => t.AddEventsAsync(Batch("old", 1)));
        await upgraded.WriteAsync(null, t => t.AddEventsAsync(Batch("new", 2)));
        // An instance not yet upgraded stores on as it did, counting its own batch.
        await ExecuteAsync("""
            INSERT INTO analytics_events (name, device_id, event_time, parameters, received_at, received_day)
                VALUES ('inter_show', 'older', '2031-05-01T10:00:00Z', '{}', '2031-05-01T10:00:00Z', '2031-05-01');
            INSERT INTO analytics_name_days (day, shard, name, events) VALUES ('2031-05-01', 40, 'inter_show', 1);
            INSERT INTO analytics_days (day, shard, events, devices, rewarded, interstitials) VALUES ('2031-05-01', 40, 1, 1, 0, 1);
            INSERT INTO analytics_device_days (day, device_id) VALUES ('2031-05-01', 'older');
            """);
        // Taken before the roll-up, so the 3 new events must come from the tail while the 3
        // counted by the older layout are not read twice.
        var before = await upgraded.ReportAnalyticsAsync(May1, May1, CancellationToken.None);
        // The summaries already hold 2 + 1, so reaching 6 takes only the 3 events written through
        // the upgraded store.
        Assert.Equal(3, await RollUpAllAsync(upgraded, 6));

        // The devices are old, new and older; old has events from both before and after the
        // upgrade and still counts once.
        var expected = new AnalyticsDay(May1, 6, 3, 0, 1);
        Assert.Equal(expected, Assert.Single(before.Days));
        Assert.Equal(expected, Assert.Single((await upgraded.ReportAnalyticsAsync(May1, May1, CancellationToken.None)).Days));
        Assert.Equal(
            [new EventCount("inter_show", 1), new EventCount("main_click", 5)],
            await upgraded.CountEventsAsync(CancellationToken.None));
    }

    /// <summary>
    /// The events take the clock's time at the moment of the call, so set the clock first.
    /// </summary>
    private AnalyticsEvent[] Batch(string device, int count) =>
        [.. Enumerable.Range(0, count).Select(_ => new AnalyticsEvent("main_click", device, _time.GetUtcNow(), "{}"))];

    // A batch stored in a transaction that stays open until released, as a slow writer's is; answers once it is stored.
    private async Task<(Task<int> Committed, TaskCompletionSource Release)> HoldBatchOpenAsync(
        PostgresDocumentStore store, string device, int count)
    {
        var stored = new TaskCompletionSource();
        var release = new TaskCompletionSource();
        // Runs on its own so that this method can return while the transaction stays open. The
        // caller sets Release and then awaits Committed.
        var committed = Task.Run(() => store.WriteAsync(null, async t =>
        {
            var added = await t.AddEventsAsync(Batch(device, count));
            stored.TrySetResult();
            // The limit ends the transaction with a failure if a test stops before releasing it.
            await release.Task.WaitAsync(TimeSpan.FromSeconds(60));
            return added;
        }));
        // A write that fails before storing never sets this, and shows up here as a timeout.
        await stored.Task.WaitAsync(TimeSpan.FromSeconds(60));
        return (committed, release);
    }

    private async Task<PostgresDocumentStore> OpenAsync()
    {
        // Skipping happens here, inside the test body, so each test must open its store before
        // anything else that needs the database.
        Skip.If(_connection is null, TestPostgres.SkipReason);
        var store = new PostgresDocumentStore(_connection!, 4, 15, _time);
        // Listed before it is initialized, so a store whose setup fails is still disposed.
        _stores.Add(store);
        await store.InitializeAsync(CancellationToken.None);
        return store;
    }

    // Rolls up until the summaries hold what is expected: any transaction of the database still open from before a
    // batch (another test's) holds that batch back until it ends. Answers how many events the roll-ups added.
    private async Task<long> RollUpAllAsync(PostgresDocumentStore store, long expected)
    {
        // The sum of this call's own roll-ups, whereas expected is the total the summaries should
        // reach, including earlier ones.
        long added = 0;
        for (var tries = 0; tries < 600; tries++)
        {
            added += await store.RollUpAnalyticsAsync(CancellationToken.None);
            if (await RolledUpEventsAsync() >= expected)
            {
                return added;
            }

            await Task.Delay(50);
        }

        // After 600 tries, some 30 seconds of pauses, the shortfall is returned and left to the
        // caller's assertions.
        return added;
    }

    // What the summaries hold, without the readers' tail.
    private Task<long> RolledUpEventsAsync() => ScalarAsync("SELECT COALESCE(SUM(events), 0)::bigint FROM analytics_name_days;");

    private Task<long> StoredEventsAsync() => ScalarAsync("SELECT COUNT(*) FROM analytics_events;");

    /// <summary>
    /// Runs on a connection of its own, past the store, and accepts several statements in one text.
    /// </summary>
    private async Task ExecuteAsync(string sql)
    {
        await using var connection = new NpgsqlConnection(_connection);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(sql, connection);
        await command.ExecuteNonQueryAsync();
    }

    private async Task<long> ScalarAsync(string sql)
    {
        await using var connection = new NpgsqlConnection(_connection);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(sql, connection);
        // Unboxing demands exactly a bigint result; an int or numeric column would throw.
        return (long)(await command.ExecuteScalarAsync())!;
    }

    private async Task WaitForALockWaitAsync()
    {
        for (var tries = 0; tries < 600; tries++)
        {
            // Filtering on the application name leaves out lock waits of other sessions in the
            // same database.
            if (await ScalarAsync(
                    $"SELECT COUNT(*) FROM pg_stat_activity WHERE application_name = '{_schema}' AND wait_event_type = 'Lock';") > 0)
            {
                return;
            }

            await Task.Delay(50);
        }

        // Fails instead of going on, since without the wait the test would not have shown the
        // overlap it is about.
        Assert.Fail("The upkeep never waited for the open batch.");
    }
}
