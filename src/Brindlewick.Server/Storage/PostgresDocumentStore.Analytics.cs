using System.Globalization;
using Npgsql;
using NpgsqlTypes;

namespace Brindlewick.Server.Storage;

/// <summary>
/// Analytics on PostgreSQL: events partitioned by the UTC day they were received, so that pruning drops whole days.
/// A batch only inserts its events, each stamped with its transaction's id; one instance at a time rolls the events of
/// finished transactions up into the daily summaries behind a watermark, and the readers add the tail not yet rolled up.
/// </summary>
internal sealed partial class PostgresDocumentStore
{
    // How many days ahead partitions are made, so that an insert finds its day's partition even across midnight.
    private const int DaysAhead = 2;

    private const string PartitionPrefix = "analytics_events_";

    // Any fixed number other than the schema lock's: only one instance rolls up at a time.
    private const long RollupLock = 0x62726f6c6c7570;

    private const string PartitionedEvents = """
        CREATE SEQUENCE IF NOT EXISTS analytics_events_id_seq;
        CREATE TABLE analytics_events (
            id BIGINT NOT NULL DEFAULT nextval('analytics_events_id_seq'),
            name TEXT NOT NULL,
            device_id TEXT NOT NULL,
            event_time TIMESTAMPTZ NOT NULL,
            parameters TEXT NOT NULL,
            received_at TIMESTAMPTZ NOT NULL,
            -- The default keeps an instance of an earlier version storing while the others are upgraded.
            received_day DATE NOT NULL DEFAULT (now() AT TIME ZONE 'UTC')::date,
            event_id TEXT,
            xact BIGINT
        ) PARTITION BY RANGE (received_day);
        ALTER SEQUENCE analytics_events_id_seq OWNED BY analytics_events.id;
        CREATE UNIQUE INDEX analytics_events_once ON analytics_events (device_id, event_id, received_day);
        """;

    // A store made before events were partitioned: its table moves aside, and its rows into day partitions.
    private const string SetAsideEvents = """
        DROP TRIGGER IF EXISTS analytics_events_roll_up ON analytics_events;
        ALTER TABLE analytics_events ADD COLUMN IF NOT EXISTS event_id TEXT;
        ALTER TABLE analytics_events RENAME TO analytics_events_unpartitioned;
        ALTER TABLE analytics_events_unpartitioned ALTER COLUMN id DROP DEFAULT;
        ALTER SEQUENCE analytics_events_id_seq OWNED BY NONE;
        DROP INDEX IF EXISTS analytics_events_once;
        DROP INDEX IF EXISTS analytics_events_by_name;
        """;

    private const string MoveEvents = """
        INSERT INTO analytics_events (id, name, device_id, event_time, parameters, received_at, received_day, event_id)
        SELECT id, name, device_id, event_time, parameters, received_at, (received_at AT TIME ZONE 'UTC')::date, event_id
        FROM analytics_events_unpartitioned;
        DROP TABLE analytics_events_unpartitioned;
        """;

    private static readonly string NameDays = $"""
        CREATE TABLE analytics_name_days (
            day DATE NOT NULL,
            shard SMALLINT NOT NULL,
            name TEXT NOT NULL,
            events BIGINT NOT NULL,
            PRIMARY KEY (day, shard, name)
        );
        INSERT INTO analytics_name_days (day, shard, name, events)
            SELECT {EventDay}, 0, name, COUNT(*) FROM analytics_events WHERE {RolledUp} GROUP BY 1, name;
        """;

    // Each event is stamped with its transaction's id, which orders it against the roll-up's watermark. Events stored
    // without one (by an earlier version, which kept the summaries up itself) are never rolled up. An id seen the day
    // before is not stored again either, since the unique index holds within one day's partition.
    private const string Ingest = """
        WITH batch AS (
            SELECT name, device_id, event_time, parameters, event_id, position
            FROM unnest($1::text[], $2::text[], $3::timestamptz[], $4::text[], $6::text[])
                WITH ORDINALITY AS e (name, device_id, event_time, parameters, event_id, position)
        )
        INSERT INTO analytics_events (name, device_id, event_time, parameters, received_at, received_day, event_id, xact)
        SELECT name, device_id, event_time, parameters, $5, $7, event_id, (SELECT pg_current_xact_id()::text::bigint)
        FROM batch AS b
        WHERE b.event_id IS NULL OR NOT EXISTS (
            SELECT 1 FROM analytics_events AS o
            WHERE o.device_id = b.device_id AND o.event_id = b.event_id AND o.received_day = $7 - 1)
        ORDER BY device_id, position
        ON CONFLICT DO NOTHING;
        """;

    // The tail of events not yet rolled up is found through the index on xact. Until a day's partition has been
    // analysed the planner guesses that a third of it is pending and reads it all instead; the index's costing then
    // also starts the JIT compiler and parallel workers, each costing more than the tail of a second or two.
    private const string TailPlan =
        "SET LOCAL enable_seqscan = off; SET LOCAL jit = off; SET LOCAL max_parallel_workers_per_gather = 0;";

    // Events of transactions below the watermark are in the summaries; those at or above it are not yet.
    private const string Watermark = """
        ALTER TABLE analytics_events ADD COLUMN IF NOT EXISTS xact BIGINT;
        CREATE INDEX IF NOT EXISTS analytics_events_pending ON analytics_events USING brin (xact) WITH (autosummarize = on);
        CREATE TABLE IF NOT EXISTS analytics_rollup (
            one BOOLEAN PRIMARY KEY DEFAULT TRUE CHECK (one),
            upto BIGINT NOT NULL
        );
        INSERT INTO analytics_rollup (one, upto) VALUES (TRUE, 0) ON CONFLICT DO NOTHING;
        """;

    // Every transaction below the statement snapshot's xmin has ended, and those that committed are all seen by the
    // snapshot: the events between the old watermark and xmin are complete however their transactions interleaved.
    private const string Horizon = "(SELECT pg_snapshot_xmin(pg_current_snapshot())::text::bigint)";

    private const string PendingFilter = "xact >= (SELECT upto FROM analytics_rollup)";

    /// <summary>The events already in the summaries, for filling summary tables from the stored events.</summary>
    private const string RolledUp = "(xact IS NULL OR xact < (SELECT upto FROM analytics_rollup))";

    // One statement, so one snapshot decides both what is counted and where the watermark moves. Each summary table
    // gets one grouped upsert in key order; a device counts once a day: the (day, device) rows the roll-up is first to
    // add are the devices it adds to the day. The watermark's update fails the statement if another moved it.
    private static readonly string RollUp = $"""
        WITH mark AS MATERIALIZED (SELECT upto AS low, {Horizon} AS high FROM analytics_rollup),
        pending AS MATERIALIZED (
            SELECT name, device_id, {EventDay} AS day,
                CASE WHEN name = '{AnalyticsRollup.UnlockEvent}' THEN analytics_unlock_level(parameters) END AS level
            FROM analytics_events
            WHERE xact >= (SELECT low FROM mark) AND xact < (SELECT high FROM mark)
        ),
        new_devices AS (
            INSERT INTO analytics_device_days (day, device_id)
            SELECT DISTINCT day, device_id FROM pending ORDER BY day, device_id
            ON CONFLICT DO NOTHING
            RETURNING day
        ),
        levels AS (
            INSERT INTO analytics_level_days AS l (day, device_id, level)
            SELECT day, device_id, MAX(level) FROM pending WHERE level IS NOT NULL
            GROUP BY day, device_id ORDER BY day, device_id
            ON CONFLICT (day, device_id) DO UPDATE SET level = GREATEST(l.level, excluded.level)
        ),
        names AS (
            INSERT INTO analytics_name_days AS n (day, shard, name, events)
            SELECT day, 0, name, COUNT(*) FROM pending GROUP BY day, name ORDER BY day, name
            ON CONFLICT (day, shard, name) DO UPDATE SET events = n.events + excluded.events
        ),
        days AS (
            INSERT INTO analytics_days AS d (day, shard, events, devices, rewarded, interstitials)
            SELECT c.day, 0, c.events, COALESCE(v.devices, 0), c.rewarded, c.interstitials
            FROM (SELECT day, COUNT(*) AS events,
                         COUNT(*) FILTER (WHERE name = '{AnalyticsRollup.RewardedVideoEvent}') AS rewarded,
                         COUNT(*) FILTER (WHERE name = '{AnalyticsRollup.InterstitialEvent}') AS interstitials
                  FROM pending GROUP BY day) AS c
            LEFT JOIN (SELECT day, COUNT(*) AS devices FROM new_devices GROUP BY day) AS v USING (day)
            ORDER BY c.day
            ON CONFLICT (day, shard) DO UPDATE SET
                events = d.events + excluded.events,
                devices = d.devices + excluded.devices,
                rewarded = d.rewarded + excluded.rewarded,
                interstitials = d.interstitials + excluded.interstitials
        ),
        moved AS (
            UPDATE analytics_rollup SET upto = GREATEST(upto, (SELECT high FROM mark))
            WHERE upto = (SELECT low FROM mark)
            RETURNING upto
        )
        SELECT (SELECT COUNT(*) FROM pending), (SELECT COUNT(*) FROM moved);
        """;

    // Move the counts of days before $1 from their shards into shard 0, one statement per table.
    private const string FoldDays = """
        WITH moved AS (DELETE FROM analytics_days WHERE day < $1 AND shard <> 0
                       RETURNING day, events, devices, rewarded, interstitials)
        INSERT INTO analytics_days AS d (day, shard, events, devices, rewarded, interstitials)
        SELECT day, 0, SUM(events), SUM(devices), SUM(rewarded), SUM(interstitials) FROM moved GROUP BY day ORDER BY day
        ON CONFLICT (day, shard) DO UPDATE SET
            events = d.events + excluded.events,
            devices = d.devices + excluded.devices,
            rewarded = d.rewarded + excluded.rewarded,
            interstitials = d.interstitials + excluded.interstitials;
        """;

    private const string FoldNames = """
        WITH moved AS (DELETE FROM analytics_name_days WHERE day < $1 AND shard <> 0 RETURNING day, name, events)
        INSERT INTO analytics_name_days AS n (day, shard, name, events)
        SELECT day, 0, name, SUM(events) FROM moved GROUP BY day, name ORDER BY day, name
        ON CONFLICT (day, shard, name) DO UPDATE SET events = n.events + excluded.events;
        """;

    /// <inheritdoc />
    public Task<long> RollUpAnalyticsAsync(CancellationToken cancellationToken) => RollUpAsync(wait: false, cancellationToken);

    /// <summary>
    /// Adds the events of the transactions that ended since the last roll-up to the summaries and moves the watermark
    /// past them, in one transaction. Another instance rolling up meanwhile is waited for, or left to it.
    /// </summary>
    private async Task<long> RollUpAsync(bool wait, CancellationToken cancellationToken)
    {
        try
        {
            await using var connection = await _source.OpenConnectionAsync(cancellationToken);
            await using var transaction = await connection.BeginTransactionAsync(cancellationToken);
            await using (var command = new NpgsqlCommand(
                             wait ? "SELECT true FROM pg_advisory_xact_lock($1);" : "SELECT pg_try_advisory_xact_lock($1);", connection, transaction))
            {
                command.Parameters.AddWithValue(RollupLock);
                if (!(bool)(await command.ExecuteScalarAsync(cancellationToken))!)
                {
                    return 0;
                }
            }

            // The lock's statement ended before this one began, so its snapshot sees the previous roll-up committed.
            await ExecuteAsync(connection, transaction, TailPlan, cancellationToken);
            var counted = await RollUpInAsync(connection, transaction, cancellationToken);
            await SummarizeRecentDaysAsync(connection, transaction, cancellationToken);
            await transaction.CommitAsync(cancellationToken);
            return counted;
        }
        catch (NpgsqlException e)
        {
            throw new StoreUnavailableException("PostgreSQL could not roll up the analytics events.", e);
        }
    }

    // The index on xact only skips the page ranges it has summed up, and the database's own summing of new ranges
    // lags by a minute or more under load: left to it, every reader of the tail would read the day's recent pages.
    // The roll-up sums up what the days being written have added since. An autovacuum of one of those days gives way
    // to it after the database's deadlock_timeout (1 s); a vacuum that does not is waited for no longer than 3 s, and
    // its ranges are summed up next time (or by the vacuum itself).
    private async Task SummarizeRecentDaysAsync(NpgsqlConnection connection, NpgsqlTransaction transaction, CancellationToken cancellationToken)
    {
        await ExecuteAsync(connection, transaction, "SAVEPOINT summarize; SET LOCAL lock_timeout = '3s';", cancellationToken);
        try
        {
            await using var command = new NpgsqlCommand(SummarizeRecent, connection, transaction);
            command.Parameters.AddWithValue(PartitionName(Today().AddDays(-1)));
            await command.ExecuteNonQueryAsync(cancellationToken);
            await ExecuteAsync(connection, transaction, "RELEASE SAVEPOINT summarize;", cancellationToken);
        }
        catch (PostgresException e) when (e.SqlState == PostgresErrorCodes.LockNotAvailable)
        {
            await ExecuteAsync(connection, transaction, "ROLLBACK TO SAVEPOINT summarize;", cancellationToken);
        }
    }

    private const string SummarizeRecent = """
        SELECT brin_summarize_new_values(i.inhrelid::regclass)
        FROM pg_inherits AS i JOIN pg_index AS x ON x.indexrelid = i.inhrelid JOIN pg_class AS t ON t.oid = x.indrelid
        WHERE i.inhparent = to_regclass('analytics_events_pending') AND t.relname::text >= $1;
        """;

    private static async Task<long> RollUpInAsync(NpgsqlConnection connection, NpgsqlTransaction transaction, CancellationToken cancellationToken)
    {
        await using var command = new NpgsqlCommand(RollUp, connection, transaction);
        await using var rows = await command.ExecuteReaderAsync(cancellationToken);
        await rows.ReadAsync(cancellationToken);
        if (rows.GetInt64(1) != 1)
        {
            throw new InvalidOperationException("The analytics watermark moved under a roll-up holding its lock.");
        }

        return rows.GetInt64(0);
    }

    /// <inheritdoc />
    public async Task MaintainAnalyticsAsync(int keepDays, CancellationToken cancellationToken)
    {
        try
        {
            await using var connection = await _source.OpenConnectionAsync(cancellationToken);
            await using var transaction = await connection.BeginTransactionAsync(cancellationToken);
            // The schema lock keeps other upkeeps out; the roll-up's keeps the roll-ups out until this commits, so
            // none of them holds a partition that is to be dropped, nor a summary row that is folded.
            foreach (var key in new[] { SchemaLock, RollupLock })
            {
                await using var command = new NpgsqlCommand("SELECT pg_advisory_xact_lock($1);", connection, transaction);
                command.Parameters.AddWithValue(key);
                await command.ExecuteNonQueryAsync(cancellationToken);
            }

            var today = Today();
            await AddPartitionsAsync(connection, transaction, Enumerable.Range(-1, DaysAhead + 2).Select(today.AddDays), cancellationToken);
            var oldest = today.AddDays(-keepDays + 1);
            var old = (await ListPartitionsAsync(connection, transaction, cancellationToken)).Where(p => p.Day < oldest).ToList();
            if (old.Count > 0)
            {
                // Events leave only once they are in the summaries. Locking the whole table waits for the batches still
                // writing (readers and batches lock it before its partitions, so no one waits the other way round);
                // what they stored is not rolled up yet and keeps its day until the next upkeep.
                await ExecuteAsync(connection, transaction, TailPlan, cancellationToken);
                await RollUpInAsync(connection, transaction, cancellationToken);
                await ExecuteAsync(connection, transaction, "LOCK TABLE analytics_events IN ACCESS EXCLUSIVE MODE;", cancellationToken);
                foreach (var (name, _) in old)
                {
                    await using var probe = new NpgsqlCommand(
                        $"SELECT NOT EXISTS (SELECT 1 FROM {name} WHERE {PendingFilter});", connection, transaction);
                    if ((bool)(await probe.ExecuteScalarAsync(cancellationToken))!)
                    {
                        await ExecuteAsync(connection, transaction, $"DROP TABLE {name};", cancellationToken);
                    }
                }
            }

            foreach (var sql in new[] { FoldDays, FoldNames })
            {
                await using var fold = new NpgsqlCommand(sql, connection, transaction);
                // Yesterday too may still get events from devices whose clocks lag; the days before it seldom do.
                fold.Parameters.AddWithValue(today.AddDays(-1));
                await fold.ExecuteNonQueryAsync(cancellationToken);
            }

            await transaction.CommitAsync(cancellationToken);
        }
        catch (NpgsqlException e)
        {
            throw new StoreUnavailableException("PostgreSQL could not prune the analytics events.", e);
        }
    }

    private DateOnly Today() => DateOnly.FromDateTime(_time.GetUtcNow().UtcDateTime);

    private static async Task PrepareEventsAsync(NpgsqlConnection connection, NpgsqlTransaction transaction, CancellationToken cancellationToken)
    {
        await PrepareEventTableAsync(connection, transaction, cancellationToken);
        await ExecuteAsync(connection, transaction, Watermark, cancellationToken);
    }

    private static async Task PrepareEventTableAsync(NpgsqlConnection connection, NpgsqlTransaction transaction, CancellationToken cancellationToken)
    {
        string? kind;
        await using (var probe = new NpgsqlCommand(
                         "SELECT relkind::text FROM pg_class WHERE oid = to_regclass('analytics_events');", connection, transaction))
        {
            kind = await probe.ExecuteScalarAsync(cancellationToken) as string;
        }

        if (kind == "p")
        {
            return;
        }

        if (kind is null)
        {
            await ExecuteAsync(connection, transaction, PartitionedEvents, cancellationToken);
            return;
        }

        await ExecuteAsync(connection, transaction, SetAsideEvents, cancellationToken);
        await ExecuteAsync(connection, transaction, PartitionedEvents, cancellationToken);
        var days = new List<DateOnly>();
        await using (var command = new NpgsqlCommand(
                         "SELECT DISTINCT (received_at AT TIME ZONE 'UTC')::date FROM analytics_events_unpartitioned;", connection, transaction))
        await using (var rows = await command.ExecuteReaderAsync(cancellationToken))
        {
            while (await rows.ReadAsync(cancellationToken))
            {
                days.Add(rows.GetFieldValue<DateOnly>(0));
            }
        }

        await AddPartitionsAsync(connection, transaction, days, cancellationToken);
        await ExecuteAsync(connection, transaction, MoveEvents, cancellationToken);
        await ExecuteAsync(
            connection,
            transaction,
            "SELECT setval('analytics_events_id_seq', GREATEST((SELECT MAX(id) FROM analytics_events), 1));",
            cancellationToken);
    }

    private static async Task AddPartitionsAsync(
        NpgsqlConnection connection, NpgsqlTransaction transaction, IEnumerable<DateOnly> days, CancellationToken cancellationToken)
    {
        foreach (var day in days)
        {
            var from = day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
            var to = day.AddDays(1).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
            await ExecuteAsync(
                connection,
                transaction,
                $"CREATE TABLE IF NOT EXISTS {PartitionName(day)} PARTITION OF analytics_events FOR VALUES FROM ('{from}') TO ('{to}');",
                cancellationToken);
        }
    }

    private static async Task<List<(string Name, DateOnly Day)>> ListPartitionsAsync(
        NpgsqlConnection connection, NpgsqlTransaction transaction, CancellationToken cancellationToken)
    {
        await using var command = new NpgsqlCommand(
            "SELECT c.relname::text FROM pg_inherits AS i JOIN pg_class AS c ON c.oid = i.inhrelid " +
            "WHERE i.inhparent = to_regclass('analytics_events');",
            connection,
            transaction);
        await using var rows = await command.ExecuteReaderAsync(cancellationToken);
        var list = new List<(string, DateOnly)>();
        while (await rows.ReadAsync(cancellationToken))
        {
            var name = rows.GetString(0);
            if (name.StartsWith(PartitionPrefix, StringComparison.Ordinal) &&
                DateOnly.TryParseExact(name[PartitionPrefix.Length..], "yyyyMMdd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var day))
            {
                list.Add((name, day));
            }
        }

        return list;
    }

    private static string PartitionName(DateOnly day) =>
        PartitionPrefix + day.ToString("yyyyMMdd", CultureInfo.InvariantCulture);

    private static async Task ExecuteAsync(
        NpgsqlConnection connection, NpgsqlTransaction transaction, string sql, CancellationToken cancellationToken)
    {
        await using var command = new NpgsqlCommand(sql, connection, transaction);
        await command.ExecuteNonQueryAsync(cancellationToken);
    }

    private static async Task<int> AddEventsAsync(
        NpgsqlConnection connection, NpgsqlTransaction transaction, IReadOnlyList<AnalyticsEvent> events, DateTimeOffset now)
    {
        await using var command = new NpgsqlCommand(Ingest, connection, transaction);
        command.Parameters.AddWithValue(events.Select(e => e.Name).ToArray());
        command.Parameters.AddWithValue(events.Select(e => e.DeviceId).ToArray());
        command.Parameters.AddWithValue(events.Select(e => e.Time.ToUniversalTime()).ToArray());
        command.Parameters.AddWithValue(events.Select(e => e.ParametersJson).ToArray());
        command.Parameters.AddWithValue(now);
        command.Parameters.Add(new NpgsqlParameter
        {
            NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Text,
            Value = events.Select(e => (object?)e.Id ?? DBNull.Value).ToArray(),
        });
        command.Parameters.AddWithValue(DateOnly.FromDateTime(now.UtcDateTime));
        return await command.ExecuteNonQueryAsync();
    }
}
