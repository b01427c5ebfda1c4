/*
 * Serves the console's withdrawal lists, its device search and its analytics report, and creates
 * the counter tables that the report reads. The lists and the search run through Read, while the
 * report runs through ReadSnapshot, because it adds stored daily counters to events still pending
 * and must see both at one moment. PrepareConsoleAsync runs inside InitializeAsync's transaction,
 * and its scripts fill the new tables from events already stored. The fill, the pending tail and
 * the report queries have to agree on what a day, a device and an unlocked level are, or totals
 * would move when events pass from one side to the other.
 */
using Npgsql;

namespace Brindlewick.Server.Storage;

/// <summary>The console's reads on PostgreSQL, and the daily counts that the roll-up keeps up for them.</summary>
internal sealed partial class PostgresDocumentStore
{
    // The day of an event's counter rows.
    private const string EventDay = "(event_time AT TIME ZONE 'UTC')::date";

    // Filling the counters from stored events puts them in shards by device; the roll-up adds to shard 0.
    private const string EventShard = "hashtext(device_id) & 15";

    // Counters per UTC day, rolled up from the events, so the daily charts read a few rows a day however many events
    // there are. Days may be split into shards (earlier versions added to them from each batch); readers add them up.
    // A device counts once a day: its first event on a day adds its (day, device) row and counts it. A fill counts
    // only the events already behind the watermark; the roll-up counts the rest.
    private static readonly string ConsoleSchema = $$"""
        CREATE TABLE analytics_days (
            day DATE NOT NULL,
            shard SMALLINT NOT NULL,
            events BIGINT NOT NULL,
            devices BIGINT NOT NULL,
            rewarded BIGINT NOT NULL,
            interstitials BIGINT NOT NULL,
            PRIMARY KEY (day, shard)
        );
        CREATE TABLE analytics_device_days (
            day DATE NOT NULL,
            device_id TEXT NOT NULL,
            PRIMARY KEY (day, device_id)
        );
        INSERT INTO analytics_device_days (day, device_id)
            SELECT DISTINCT (event_time AT TIME ZONE 'UTC')::date, device_id FROM analytics_events WHERE {{RolledUp}};
        INSERT INTO analytics_days (day, shard, events, devices, rewarded, interstitials)
            SELECT {{EventDay}}, {{EventShard}}, COUNT(*), COUNT(DISTINCT device_id),
                   COUNT(*) FILTER (WHERE name = '{{AnalyticsRollup.RewardedVideoEvent}}'),
                   COUNT(*) FILTER (WHERE name = '{{AnalyticsRollup.InterstitialEvent}}')
            FROM analytics_events WHERE {{RolledUp}} GROUP BY 1, 2;
        CREATE TABLE analytics_level_days (
            day DATE NOT NULL,
            device_id TEXT NOT NULL,
            level INTEGER NOT NULL,
            PRIMARY KEY (day, device_id)
        );
        CREATE OR REPLACE FUNCTION analytics_unlock_level(parameters TEXT) RETURNS INTEGER
        LANGUAGE sql IMMUTABLE AS $body$
            SELECT CASE WHEN n BETWEEN 1 AND {{AnalyticsRollup.MaxFunnelLevel}} THEN n END
            FROM (SELECT substring(parameters::json ->> '{{AnalyticsRollup.UnlockParameter}}'
                                   FROM '^{{AnalyticsRollup.UnlockPrefix}}([0-9]{1,3})$')::int AS n) AS parsed
        $body$;
        INSERT INTO analytics_level_days (day, device_id, level)
            SELECT (event_time AT TIME ZONE 'UTC')::date, device_id, MAX(analytics_unlock_level(parameters))
            FROM analytics_events WHERE name = '{{AnalyticsRollup.UnlockEvent}}' AND {{RolledUp}}
            GROUP BY 1, 2 HAVING MAX(analytics_unlock_level(parameters)) IS NOT NULL;
        """;

    /// <inheritdoc />
    public Task<WithdrawalPage> ListWithdrawalPageAsync(
        WithdrawalStatus status, int skip, int take, CancellationToken cancellationToken) =>
        Read(
            async connection =>
            {
                // The page and the total come from two statements on one connection. With 45
                // matching rows, skip 40 and take 20, the list holds 5 and the total is 45; a skip
                // past the end gives an empty list with the total unchanged.
                await using var command = new NpgsqlCommand(
                    $"SELECT {StoreSchema.WithdrawalColumns} FROM withdrawals WHERE status = $1 ORDER BY number LIMIT $2 OFFSET $3;",
                    connection);
                command.Parameters.AddWithValue(status.ToText());
                // Unnamed parameters bind in the order they are added, so take has to come before
                // skip to match LIMIT $2 OFFSET $3.
                command.Parameters.AddWithValue((long)take);
                command.Parameters.AddWithValue((long)skip);
                // The helper closes its reader before it returns; the count below could not run on
                // this connection while a reader was still open.
                var list = await ReadWithdrawalsAsync(command, cancellationToken);

                await using var count = new NpgsqlCommand("SELECT COUNT(*) FROM withdrawals WHERE status = $1;", connection);
                count.Parameters.AddWithValue(status.ToText());
                return new WithdrawalPage(list, (long)(await count.ExecuteScalarAsync(cancellationToken))!);
            },
            cancellationToken);

    /// <inheritdoc />
    public Task<WithdrawalRequest?> FindWithdrawalAsync(long number, CancellationToken cancellationToken) =>
        Read(
            async connection =>
            {
                await using var command = new NpgsqlCommand(
                    $"SELECT {StoreSchema.WithdrawalColumns} FROM withdrawals WHERE number = $1;", connection);
                command.Parameters.AddWithValue(number);
                // The pattern matches a list of exactly one row, so an unknown number gives null
                // rather than an exception.
                return await ReadWithdrawalsAsync(command, cancellationToken) is [var only] ? only : null;
            },
            cancellationToken);

    /// <inheritdoc />
    public Task<IReadOnlyList<WithdrawalRequest>> ListDeviceWithdrawalsAsync(string deviceId, CancellationToken cancellationToken) =>
        Read<IReadOnlyList<WithdrawalRequest>>(
            async connection =>
            {
                // Read needs its type argument spelled out here because a task of List does not
                // convert to a task of IReadOnlyList; the lambda returns the list and the compiler
                // converts that instead.
                await using var command = new NpgsqlCommand(
                    $"SELECT {StoreSchema.WithdrawalColumns} FROM withdrawals WHERE device_id = $1 ORDER BY entry;", connection);
                command.Parameters.AddWithValue(deviceId);
                return await ReadWithdrawalsAsync(command, cancellationToken);
            },
            cancellationToken);

    /// <inheritdoc />
    public Task<IReadOnlyList<DeviceSummary>> FindDevicesAsync(string? idOrEmail, int limit, CancellationToken cancellationToken) =>
        Read<IReadOnlyList<DeviceSummary>>(
            async connection =>
            {
                // The prefix "User/" has five characters, so substr from 6 leaves the bare id:
                // "User/abc" gives "abc". The cheater flag counts only as the JSON boolean true,
                // not as the string "true". A null idOrEmail lists the flagged devices; otherwise
                // the id must match exactly, while the email matches in either case of letters.
                await using var command = new NpgsqlCommand(
                    "SELECT substr(path, 6), body::jsonb->>'email', body::jsonb->'cheater' = 'true'::jsonb, " +
                    "body::jsonb->>'cheatReason', (body::jsonb->>'cash')::double precision, updated_at FROM documents " +
                    "WHERE path LIKE 'User/%' AND " +
                    (idOrEmail is null
                        ? "body::jsonb->'cheater' = 'true'::jsonb "
                        : "(path = $1 OR lower(body::jsonb->>'email') = lower($2)) ") +
                    "ORDER BY updated_at DESC LIMIT $3;",
                    connection);
                // All three values are bound whichever condition was chosen, because the limit is
                // $3 in both. With a null idOrEmail the SQL mentions neither $1 nor $2.
                command.Parameters.AddWithValue("User/" + idOrEmail);
                command.Parameters.AddWithValue(idOrEmail ?? "");
                command.Parameters.AddWithValue(limit);
                await using var rows = await command.ExecuteReaderAsync(cancellationToken);
                var list = new List<DeviceSummary>();
                while (await rows.ReadAsync(cancellationToken))
                {
                    // A key that is absent from the body, or is JSON null, arrives as SQL NULL and
                    // becomes an empty text, false or 0. The update time has no such fallback, so
                    // its column must hold a value.
                    list.Add(new DeviceSummary(
                        rows.GetString(0),
                        rows.IsDBNull(1) ? "" : rows.GetString(1),
                        !rows.IsDBNull(2) && rows.GetBoolean(2),
                        rows.IsDBNull(3) ? "" : rows.GetString(3),
                        rows.IsDBNull(4) ? 0 : rows.GetDouble(4),
                        rows.GetFieldValue<DateTimeOffset>(5)));
                }

                return list;
            },
            cancellationToken);

    /// <inheritdoc />
    public Task<AnalyticsReport> ReportAnalyticsAsync(DateOnly first, DateOnly last, CancellationToken cancellationToken)
    {
        // Checked before a connection is opened. This method is not async, so an exception from
        // the check leaves the call itself rather than the returned task.
        AnalyticsRollup.CheckRange(first, last);
        return ReadSnapshot(
            async (connection, transaction) =>
            {
                var days = new List<AnalyticsDay>();
                // The block closes the reader and the command before the next query, which uses
                // the same connection.
                await using (var command = new NpgsqlCommand(ReportDays, connection, transaction))
                {
                    command.Parameters.AddWithValue(first);
                    command.Parameters.AddWithValue(last);
                    await using var rows = await command.ExecuteReaderAsync(cancellationToken);
                    while (await rows.ReadAsync(cancellationToken))
                    {
                        // Read by position, in the order of ReportDays: day, events, devices,
                        // rewarded, interstitials. A day with neither counters nor pending events
                        // has no row and is missing from the list given to Shape.
                        days.Add(new AnalyticsDay(
                            rows.GetFieldValue<DateOnly>(0), rows.GetInt64(1), rows.GetInt64(2), rows.GetInt64(3), rows.GetInt64(4)));
                    }
                }

                var bestLevels = new Dictionary<int, long>();
                await using (var command = new NpgsqlCommand(ReportLevels, connection, transaction))
                {
                    command.Parameters.AddWithValue(first);
                    command.Parameters.AddWithValue(last);
                    await using var rows = await command.ExecuteReaderAsync(cancellationToken);
                    while (await rows.ReadAsync(cancellationToken))
                    {
                        // The query groups by level, so a level comes once and no entry is
                        // overwritten.
                        bestLevels[rows.GetInt32(0)] = rows.GetInt64(1);
                    }
                }

                return AnalyticsRollup.Shape(first, last, days, bestLevels);
            },
            cancellationToken);
    }

    // The events of the range not yet rolled up, counted as the roll-up will count them.
    private static readonly string Tail = $"""
        tail AS MATERIALIZED (
            SELECT {EventDay} AS day, device_id, name, parameters FROM analytics_events
            WHERE {PendingFilter} AND {EventDay} BETWEEN $1 AND $2
        )
        """;

    /// <summary>
    /// Adds three sources per day: the stored counters, the pending events, and the devices that
    /// only the pending events show. With 100 events and 40 devices stored, and 5 pending events
    /// from 3 devices of which one already has its device row, the day reads 105 events and 42
    /// devices. UNION ALL is needed because two shards with equal counts would be merged by UNION.
    /// The casts are there because SUM over bigint gives numeric, while the reader asks for a
    /// 64-bit integer.
    /// </summary>
    private static readonly string ReportDays = $"""
        WITH {Tail}
        SELECT day, SUM(events)::bigint, SUM(devices)::bigint, SUM(rewarded)::bigint, SUM(interstitials)::bigint FROM (
            SELECT day, events, devices, rewarded, interstitials FROM analytics_days WHERE day BETWEEN $1 AND $2
            UNION ALL
            SELECT day, COUNT(*), 0,
                   COUNT(*) FILTER (WHERE name = '{AnalyticsRollup.RewardedVideoEvent}'),
                   COUNT(*) FILTER (WHERE name = '{AnalyticsRollup.InterstitialEvent}')
            FROM tail GROUP BY day
            UNION ALL
            SELECT day, 0, COUNT(*), 0, 0 FROM (SELECT DISTINCT day, device_id FROM tail) AS t
            WHERE NOT EXISTS (SELECT 1 FROM analytics_device_days AS d WHERE d.day = t.day AND d.device_id = t.device_id)
            GROUP BY day
        ) AS counted GROUP BY day ORDER BY day;
        """;

    /// <summary>
    /// Counts each device once, at the highest level it reached within the range: level 3 on one
    /// day and 7 on the next adds one to level 7 and nothing to level 3. analytics_unlock_level
    /// gives NULL for a parameter that does not fit its pattern or its range; MAX ignores those,
    /// and HAVING drops a device that has nothing else.
    /// </summary>
    private static readonly string ReportLevels = $"""
        WITH {Tail}
        SELECT level, COUNT(*) FROM (
            SELECT MAX(level) AS level FROM (
                SELECT device_id, level FROM analytics_level_days WHERE day BETWEEN $1 AND $2
                UNION ALL
                SELECT device_id, analytics_unlock_level(parameters) FROM tail WHERE name = '{AnalyticsRollup.UnlockEvent}'
            ) AS reached GROUP BY device_id HAVING MAX(level) IS NOT NULL
        ) AS best GROUP BY level;
        """;

    /// <summary>
    /// Creates each group of console tables only when its probe table is missing, so the fills from
    /// stored events run once per database. The events table must already exist, since the fills
    /// read it.
    /// </summary>
    private static async Task PrepareConsoleAsync(
        NpgsqlConnection connection, NpgsqlTransaction transaction, CancellationToken cancellationToken)
    {
        // The caller's transaction holds the schema lock, so no batch arrives while the stored events are counted.
        if (await IsMissingAsync(connection, transaction, "analytics_days", cancellationToken))
        {
            // The table analytics_days stands for the whole script: where it exists, nothing in
            // the script runs, so a table added there later would not reach such a database.
            // Within the script, analytics_unlock_level has to be created before the fill that
            // calls it.
            await ExecuteAsync(connection, transaction, ConsoleSchema, cancellationToken);
        }

        // Probed separately, so a database that has the daily counters but not the counts by name
        // gets just the second script.
        if (await IsMissingAsync(connection, transaction, "analytics_name_days", cancellationToken))
        {
            await ExecuteAsync(connection, transaction, NameDays, cancellationToken);
        }

        // The trigger of earlier versions went with their events table; its function goes too.
        await ExecuteAsync(connection, transaction, "DROP FUNCTION IF EXISTS analytics_events_roll_up();", cancellationToken);
    }

    /// <summary>
    /// Asks to_regclass, which gives NULL for an unknown table. Selecting from the table instead
    /// would raise an error and abort the caller's whole transaction. The name goes into the SQL
    /// text itself, so it must be a constant of the code, as it is in both calls.
    /// </summary>
    private static async Task<bool> IsMissingAsync(
        NpgsqlConnection connection, NpgsqlTransaction transaction, string table, CancellationToken cancellationToken)
    {
        await using var probe = new NpgsqlCommand($"SELECT to_regclass('{table}') IS NULL;", connection, transaction);
        // IS NULL yields true or false and not NULL, so the cast has a value to work on.
        return (bool)(await probe.ExecuteScalarAsync(cancellationToken))!;
    }

    /// <summary>
    /// Reads all rows into memory before returning, so the result outlives the connection. The
    /// command must select StoreSchema.WithdrawalColumns, because ReadWithdrawal goes by position;
    /// it stays the caller's to dispose.
    /// </summary>
    private static async Task<List<WithdrawalRequest>> ReadWithdrawalsAsync(NpgsqlCommand command, CancellationToken cancellationToken)
    {
        await using var rows = await command.ExecuteReaderAsync(cancellationToken);
        var list = new List<WithdrawalRequest>();
        while (await rows.ReadAsync(cancellationToken))
        {
            list.Add(ReadWithdrawal(rows));
        }

        return list;
    }
}
