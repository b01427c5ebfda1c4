using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Brindlewick.Server.Storage;

/// <summary>The console's reads on SQLite, and the per-device daily counts kept up by a trigger for them.</summary>
internal sealed partial class SqliteDocumentStore
{
    // One row per device and UTC day it logged anything, so the daily charts read thousands of rows, not millions.
    private const string ConsoleSchema = $"""
        CREATE TABLE analytics_device_days (
            day TEXT NOT NULL,
            device_id TEXT NOT NULL,
            events INTEGER NOT NULL,
            rewarded INTEGER NOT NULL,
            interstitials INTEGER NOT NULL,
            PRIMARY KEY (day, device_id)
        ) WITHOUT ROWID;
        INSERT INTO analytics_device_days (day, device_id, events, rewarded, interstitials)
            SELECT substr(event_time, 1, 10), device_id, COUNT(*),
                   SUM(name = '{AnalyticsRollup.RewardedVideoEvent}'), SUM(name = '{AnalyticsRollup.InterstitialEvent}')
            FROM analytics_events GROUP BY 1, 2;
        CREATE TRIGGER analytics_events_roll_up AFTER INSERT ON analytics_events
        BEGIN
            INSERT INTO analytics_device_days (day, device_id, events, rewarded, interstitials)
            VALUES (substr(NEW.event_time, 1, 10), NEW.device_id, 1,
                    NEW.name = '{AnalyticsRollup.RewardedVideoEvent}', NEW.name = '{AnalyticsRollup.InterstitialEvent}')
            ON CONFLICT (day, device_id) DO UPDATE SET
                events = events + 1,
                rewarded = rewarded + excluded.rewarded,
                interstitials = interstitials + excluded.interstitials;
        END;
        """;

    private const string ConsoleIndexes = """
        CREATE INDEX IF NOT EXISTS analytics_events_by_name_time ON analytics_events (name, event_time);
        """;

    /// <inheritdoc />
    public Task<WithdrawalPage> ListWithdrawalPageAsync(
        WithdrawalStatus status, int skip, int take, CancellationToken cancellationToken) =>
        Read(reader =>
        {
            using var command = reader.Connection.CreateCommand();
            command.CommandText =
                $"SELECT {WithdrawalColumns} FROM withdrawals WHERE status = $status ORDER BY number LIMIT $take OFFSET $skip;";
            command.Parameters.AddWithValue("$status", status.ToText());
            command.Parameters.AddWithValue("$take", take);
            command.Parameters.AddWithValue("$skip", skip);
            var list = ReadWithdrawals(command);

            using var count = reader.Connection.CreateCommand();
            count.CommandText = "SELECT COUNT(*) FROM withdrawals WHERE status = $status;";
            count.Parameters.AddWithValue("$status", status.ToText());
            return new WithdrawalPage(list, (long)count.ExecuteScalar()!);
        });

    /// <inheritdoc />
    public Task<WithdrawalRequest?> FindWithdrawalAsync(long number, CancellationToken cancellationToken) =>
        Read(reader =>
        {
            using var command = reader.Connection.CreateCommand();
            command.CommandText = $"SELECT {WithdrawalColumns} FROM withdrawals WHERE number = $number;";
            command.Parameters.AddWithValue("$number", number);
            return ReadWithdrawals(command) is [var only] ? only : null;
        });

    /// <inheritdoc />
    public Task<IReadOnlyList<WithdrawalRequest>> ListDeviceWithdrawalsAsync(string deviceId, CancellationToken cancellationToken) =>
        Read<IReadOnlyList<WithdrawalRequest>>(reader =>
        {
            using var command = reader.Connection.CreateCommand();
            command.CommandText = $"SELECT {WithdrawalColumns} FROM withdrawals WHERE device_id = $id ORDER BY entry;";
            command.Parameters.AddWithValue("$id", deviceId);
            return ReadWithdrawals(command);
        });

    /// <inheritdoc />
    public Task<AnalyticsReport> ReportAnalyticsAsync(DateOnly first, DateOnly last, CancellationToken cancellationToken)
    {
        AnalyticsRollup.CheckRange(first, last);
        var from = Day(first);
        var to = Day(last);
        return Read(reader =>
        {
            var days = new List<AnalyticsDay>();
            using (var command = reader.Connection.CreateCommand())
            {
                command.CommandText =
                    "SELECT day, SUM(events), COUNT(*), SUM(rewarded), SUM(interstitials) FROM analytics_device_days " +
                    "WHERE day BETWEEN $from AND $to GROUP BY day ORDER BY day;";
                command.Parameters.AddWithValue("$from", from);
                command.Parameters.AddWithValue("$to", to);
                using var rows = command.ExecuteReader();
                while (rows.Read())
                {
                    days.Add(new AnalyticsDay(
                        DateOnly.ParseExact(rows.GetString(0), "yyyy-MM-dd", CultureInfo.InvariantCulture),
                        rows.GetInt64(1),
                        rows.GetInt64(2),
                        rows.GetInt64(3),
                        rows.GetInt64(4)));
                }
            }

            var bestLevels = new Dictionary<int, long>();
            using (var command = reader.Connection.CreateCommand())
            {
                // Stamps are stored as fixed-width UTC text, so a text range is a time range.
                command.CommandText = $"""
                    SELECT level, COUNT(*) FROM (
                        SELECT MAX(CAST(substr(v, {AnalyticsRollup.UnlockPrefix.Length + 1}) AS INTEGER)) AS level FROM (
                            SELECT device_id, json_extract(parameters, '$.{AnalyticsRollup.UnlockParameter}') AS v
                            FROM analytics_events
                            WHERE name = $name AND event_time >= $from AND event_time < $until)
                        WHERE typeof(v) = 'text' AND v GLOB '{AnalyticsRollup.UnlockPrefix}[0-9]*'
                          AND substr(v, {AnalyticsRollup.UnlockPrefix.Length + 1}) NOT GLOB '*[^0-9]*'
                          AND length(v) <= {AnalyticsRollup.UnlockPrefix.Length + 3}
                        GROUP BY device_id)
                    WHERE level BETWEEN 1 AND {AnalyticsRollup.MaxFunnelLevel} GROUP BY level;
                    """;
                command.Parameters.AddWithValue("$name", AnalyticsRollup.UnlockEvent);
                command.Parameters.AddWithValue("$from", from);
                command.Parameters.AddWithValue("$until", Day(last.AddDays(1)));
                using var rows = command.ExecuteReader();
                while (rows.Read())
                {
                    bestLevels[rows.GetInt32(0)] = rows.GetInt64(1);
                }
            }

            return AnalyticsRollup.Shape(first, last, days, bestLevels);
        });
    }

    private static void PrepareConsole(SqliteConnection connection)
    {
        Execute(connection, ConsoleIndexes);
        var present = Scalar(connection, "SELECT COUNT(*) FROM sqlite_master WHERE name = 'analytics_device_days';");
        if (Convert.ToInt64(present, CultureInfo.InvariantCulture) > 0)
        {
            return;
        }

        // Counting the events already stored and starting the trigger in one transaction counts each event once.
        Execute(connection, "BEGIN IMMEDIATE;");
        try
        {
            Execute(connection, ConsoleSchema);
            Execute(connection, "COMMIT;");
        }
        catch
        {
            Execute(connection, "ROLLBACK;");
            throw;
        }
    }

    private static List<WithdrawalRequest> ReadWithdrawals(SqliteCommand command)
    {
        using var rows = command.ExecuteReader();
        var list = new List<WithdrawalRequest>();
        while (rows.Read())
        {
            list.Add(ReadWithdrawal(rows));
        }

        return list;
    }

    private static string Day(DateOnly day) => day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
}
