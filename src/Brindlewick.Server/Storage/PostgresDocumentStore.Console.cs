using Npgsql;

namespace Brindlewick.Server.Storage;

/// <summary>The console's reads on PostgreSQL, and the per-device daily counts kept up by a trigger for them.</summary>
internal sealed partial class PostgresDocumentStore
{
    // One row per device and UTC day it logged anything, so the daily charts read thousands of rows, not millions.
    private const string ConsoleSchema = $$"""
        CREATE TABLE analytics_device_days (
            day DATE NOT NULL,
            device_id TEXT NOT NULL,
            events BIGINT NOT NULL,
            rewarded BIGINT NOT NULL,
            interstitials BIGINT NOT NULL,
            PRIMARY KEY (day, device_id)
        );
        INSERT INTO analytics_device_days (day, device_id, events, rewarded, interstitials)
            SELECT (event_time AT TIME ZONE 'UTC')::date, device_id, COUNT(*),
                   COUNT(*) FILTER (WHERE name = '{{AnalyticsRollup.RewardedVideoEvent}}'),
                   COUNT(*) FILTER (WHERE name = '{{AnalyticsRollup.InterstitialEvent}}')
            FROM analytics_events GROUP BY 1, 2;
        CREATE OR REPLACE FUNCTION analytics_events_roll_up() RETURNS trigger LANGUAGE plpgsql AS $body$
        BEGIN
            INSERT INTO analytics_device_days AS d (day, device_id, events, rewarded, interstitials)
            VALUES ((NEW.event_time AT TIME ZONE 'UTC')::date, NEW.device_id, 1,
                    (NEW.name = '{{AnalyticsRollup.RewardedVideoEvent}}')::int,
                    (NEW.name = '{{AnalyticsRollup.InterstitialEvent}}')::int)
            ON CONFLICT (day, device_id) DO UPDATE SET
                events = d.events + 1,
                rewarded = d.rewarded + excluded.rewarded,
                interstitials = d.interstitials + excluded.interstitials;
            RETURN NULL;
        END
        $body$;
        CREATE OR REPLACE TRIGGER analytics_events_roll_up AFTER INSERT ON analytics_events
            FOR EACH ROW EXECUTE FUNCTION analytics_events_roll_up();
        """;

    private const string ConsoleIndexes = """
        CREATE INDEX IF NOT EXISTS analytics_events_by_name_time ON analytics_events (name, event_time);
        """;

    /// <inheritdoc />
    public Task<WithdrawalPage> ListWithdrawalPageAsync(
        WithdrawalStatus status, int skip, int take, CancellationToken cancellationToken) =>
        Read(
            async connection =>
            {
                await using var command = new NpgsqlCommand(
                    $"SELECT {WithdrawalColumns} FROM withdrawals WHERE status = $1 ORDER BY number LIMIT $2 OFFSET $3;",
                    connection);
                command.Parameters.AddWithValue(status.ToText());
                command.Parameters.AddWithValue((long)take);
                command.Parameters.AddWithValue((long)skip);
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
                    $"SELECT {WithdrawalColumns} FROM withdrawals WHERE number = $1;", connection);
                command.Parameters.AddWithValue(number);
                return await ReadWithdrawalsAsync(command, cancellationToken) is [var only] ? only : null;
            },
            cancellationToken);

    /// <inheritdoc />
    public Task<IReadOnlyList<WithdrawalRequest>> ListDeviceWithdrawalsAsync(string deviceId, CancellationToken cancellationToken) =>
        Read<IReadOnlyList<WithdrawalRequest>>(
            async connection =>
            {
                await using var command = new NpgsqlCommand(
                    $"SELECT {WithdrawalColumns} FROM withdrawals WHERE device_id = $1 ORDER BY entry;", connection);
                command.Parameters.AddWithValue(deviceId);
                return await ReadWithdrawalsAsync(command, cancellationToken);
            },
            cancellationToken);

    /// <inheritdoc />
    public Task<AnalyticsReport> ReportAnalyticsAsync(DateOnly first, DateOnly last, CancellationToken cancellationToken)
    {
        AnalyticsRollup.CheckRange(first, last);
        return Read(
            async connection =>
            {
                var days = new List<AnalyticsDay>();
                await using (var command = new NpgsqlCommand(
                                 "SELECT day, SUM(events)::bigint, COUNT(*), SUM(rewarded)::bigint, SUM(interstitials)::bigint " +
                                 "FROM analytics_device_days WHERE day BETWEEN $1 AND $2 GROUP BY day ORDER BY day;",
                                 connection))
                {
                    command.Parameters.AddWithValue(first);
                    command.Parameters.AddWithValue(last);
                    await using var rows = await command.ExecuteReaderAsync(cancellationToken);
                    while (await rows.ReadAsync(cancellationToken))
                    {
                        days.Add(new AnalyticsDay(
                            rows.GetFieldValue<DateOnly>(0), rows.GetInt64(1), rows.GetInt64(2), rows.GetInt64(3), rows.GetInt64(4)));
                    }
                }

                var bestLevels = new Dictionary<int, long>();
                await using (var command = new NpgsqlCommand(
                                 $$"""
                                 SELECT level, COUNT(*) FROM (
                                     SELECT MAX(substring(parameters::json ->> '{{AnalyticsRollup.UnlockParameter}}'
                                                          FROM '^{{AnalyticsRollup.UnlockPrefix}}([0-9]{1,3})$')::int) AS level
                                     FROM analytics_events
                                     WHERE name = $1 AND event_time >= $2 AND event_time < $3
                                     GROUP BY device_id) AS best
                                 WHERE level BETWEEN 1 AND {{AnalyticsRollup.MaxFunnelLevel}} GROUP BY level;
                                 """,
                                 connection))
                {
                    command.Parameters.AddWithValue(AnalyticsRollup.UnlockEvent);
                    command.Parameters.AddWithValue(Start(first));
                    command.Parameters.AddWithValue(Start(last.AddDays(1)));
                    await using var rows = await command.ExecuteReaderAsync(cancellationToken);
                    while (await rows.ReadAsync(cancellationToken))
                    {
                        bestLevels[rows.GetInt32(0)] = rows.GetInt64(1);
                    }
                }

                return AnalyticsRollup.Shape(first, last, days, bestLevels);
            },
            cancellationToken);
    }

    private static async Task PrepareConsoleAsync(
        NpgsqlConnection connection, NpgsqlTransaction transaction, CancellationToken cancellationToken)
    {
        await using (var command = new NpgsqlCommand(ConsoleIndexes, connection, transaction))
        {
            await command.ExecuteNonQueryAsync(cancellationToken);
        }

        await using (var probe = new NpgsqlCommand("SELECT to_regclass('analytics_device_days') IS NULL;", connection, transaction))
        {
            if (!(bool)(await probe.ExecuteScalarAsync(cancellationToken))!)
            {
                return;
            }
        }

        // The caller's transaction holds the schema lock, so the stored events are counted once before the trigger starts.
        await using var create = new NpgsqlCommand(ConsoleSchema, connection, transaction);
        await create.ExecuteNonQueryAsync(cancellationToken);
    }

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

    private static DateTimeOffset Start(DateOnly day) => new(day.ToDateTime(TimeOnly.MinValue), TimeSpan.Zero);
}
