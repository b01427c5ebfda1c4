/*
 * Answers the console's lookups of withdrawals, devices and analytics, and creates the counter
 * tables behind its charts. PrepareConsole runs while the database is being opened: it creates
 * each group of tables once, fills it from the events already stored and leaves triggers that
 * update it in the same transaction as each new event. The queries run inside Read, which lends
 * them a connection and turns SQLite errors into StoreUnavailableException. ReportAnalyticsAsync
 * reads only the counter tables and hands the rows to AnalyticsRollup.Shape. Tables and queries
 * share one day key, the first ten characters of a UTC stamp, so comparing days as text compares
 * them as dates.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Brindlewick.Server.Storage;

/// <summary>The console's reads on SQLite, and the per-device daily counts kept up by a trigger for them.</summary>
internal sealed partial class SqliteDocumentStore
{
    // The level of a level-up's "unlock_pet_level_N" parameter, or NULL for anything else a client may have posted.
    private const string UnlockValue = $"json_extract(@, '$.{AnalyticsRollup.UnlockParameter}')";

    // Counters per UTC day, kept up as events arrive, so the daily charts read one row a day however many events
    // there are. A device counts once a day: the first event of a device on a day adds its (day, device) row, and
    // that insert counts the device.
    private static readonly string ConsoleSchema = $"""
        CREATE TABLE analytics_days (
            day TEXT PRIMARY KEY,
            events INTEGER NOT NULL,
            devices INTEGER NOT NULL,
            rewarded INTEGER NOT NULL,
            interstitials INTEGER NOT NULL
        ) WITHOUT ROWID;
        CREATE TABLE analytics_device_days (
            day TEXT NOT NULL,
            device_id TEXT NOT NULL,
            PRIMARY KEY (day, device_id)
        ) WITHOUT ROWID;
        INSERT INTO analytics_device_days (day, device_id)
            SELECT DISTINCT substr(event_time, 1, 10), device_id FROM analytics_events;
        INSERT INTO analytics_days (day, events, devices, rewarded, interstitials)
            SELECT substr(event_time, 1, 10), COUNT(*), COUNT(DISTINCT device_id),
                   SUM(name = '{AnalyticsRollup.RewardedVideoEvent}'), SUM(name = '{AnalyticsRollup.InterstitialEvent}')
            FROM analytics_events GROUP BY 1;
        CREATE TRIGGER analytics_events_roll_up AFTER INSERT ON analytics_events
        BEGIN
            INSERT INTO analytics_days (day, events, devices, rewarded, interstitials)
            VALUES (substr(NEW.event_time, 1, 10), 1, 0,
                    NEW.name = '{AnalyticsRollup.RewardedVideoEvent}', NEW.name = '{AnalyticsRollup.InterstitialEvent}')
            ON CONFLICT (day) DO UPDATE SET
                events = events + 1,
                rewarded = rewarded + excluded.rewarded,
                interstitials = interstitials + excluded.interstitials;
            INSERT INTO analytics_device_days (day, device_id) VALUES (substr(NEW.event_time, 1, 10), NEW.device_id)
            ON CONFLICT DO NOTHING;
        END;
        CREATE TABLE analytics_level_days (
            day TEXT NOT NULL,
            device_id TEXT NOT NULL,
            level INTEGER NOT NULL,
            PRIMARY KEY (day, device_id)
        ) WITHOUT ROWID;
        INSERT INTO analytics_level_days (day, device_id, level)
            SELECT day, device_id, MAX(level) FROM (
                SELECT substr(event_time, 1, 10) AS day, device_id, {UnlockLevel("parameters")} AS level
                FROM analytics_events WHERE name = '{AnalyticsRollup.UnlockEvent}')
            WHERE level IS NOT NULL GROUP BY day, device_id;
        CREATE TRIGGER analytics_events_level AFTER INSERT ON analytics_events
        WHEN NEW.name = '{AnalyticsRollup.UnlockEvent}'
        BEGIN
            INSERT INTO analytics_level_days (day, device_id, level)
            SELECT substr(NEW.event_time, 1, 10), NEW.device_id, level
            FROM (SELECT {UnlockLevel("NEW.parameters")} AS level) WHERE level IS NOT NULL
            ON CONFLICT (day, device_id) DO UPDATE SET level = max(level, excluded.level);
        END;
        CREATE TRIGGER analytics_device_days_count AFTER INSERT ON analytics_device_days
        BEGIN
            UPDATE analytics_days SET devices = devices + 1 WHERE day = NEW.day;
        END;
        """;

    // Events per UTC day and name, so the summary by name reads a few rows a day and outlives the pruned events.
    private const string NameDays = """
        CREATE TABLE analytics_name_days (
            day TEXT NOT NULL,
            name TEXT NOT NULL,
            events INTEGER NOT NULL,
            PRIMARY KEY (day, name)
        ) WITHOUT ROWID;
        INSERT INTO analytics_name_days (day, name, events)
            SELECT substr(event_time, 1, 10), name, COUNT(*) FROM analytics_events GROUP BY 1, 2;
        CREATE TRIGGER analytics_events_name AFTER INSERT ON analytics_events
        BEGIN
            INSERT INTO analytics_name_days (day, name, events) VALUES (substr(NEW.event_time, 1, 10), NEW.name, 1)
            ON CONFLICT (day, name) DO UPDATE SET events = events + 1;
        END;
        """;

    /// <inheritdoc />
    public Task<WithdrawalPage> ListWithdrawalPageAsync(
        WithdrawalStatus status, int skip, int take, CancellationToken cancellationToken) =>
        Read(reader =>
        {
            using var command = reader.Connection.CreateCommand();
            // Ordering by number keeps the pages stable: skip 40 and take 20 return the 41st to
            // 60th request of that status.
            command.CommandText =
                $"SELECT {StoreSchema.WithdrawalColumns} FROM withdrawals WHERE status = $status ORDER BY number LIMIT $take OFFSET $skip;";
            command.Parameters.AddWithValue("$status", status.ToText());
            command.Parameters.AddWithValue("$take", take);
            command.Parameters.AddWithValue("$skip", skip);
            var list = ReadWithdrawals(command);

            // The total ignores skip and take, so the console can work out how many pages there
            // are. It is a statement of its own with its own snapshot, so a write committed in
            // between can show in the total and not in the list.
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
            command.CommandText = $"SELECT {StoreSchema.WithdrawalColumns} FROM withdrawals WHERE number = $number;";
            command.Parameters.AddWithValue("$number", number);
            // The pattern matches a list of exactly one row, so an unknown number gives null
            // rather than an exception.
            return ReadWithdrawals(command) is [var only] ? only : null;
        });

    /// <inheritdoc />
    public Task<IReadOnlyList<WithdrawalRequest>> ListDeviceWithdrawalsAsync(string deviceId, CancellationToken cancellationToken) =>
        Read<IReadOnlyList<WithdrawalRequest>>(reader =>
        {
            using var command = reader.Connection.CreateCommand();
            // ReadWithdrawals maps columns by position, so each query that feeds it has to select
            // StoreSchema.WithdrawalColumns and nothing before them. A device without withdrawals
            // gives an empty list.
            command.CommandText = $"SELECT {StoreSchema.WithdrawalColumns} FROM withdrawals WHERE device_id = $id ORDER BY entry;";
            command.Parameters.AddWithValue("$id", deviceId);
            return ReadWithdrawals(command);
        });

    /// <inheritdoc />
    public Task<IReadOnlyList<DeviceSummary>> FindDevicesAsync(string? idOrEmail, int limit, CancellationToken cancellationToken) =>
        Read<IReadOnlyList<DeviceSummary>>(reader =>
        {
            using var command = reader.Connection.CreateCommand();
            // Runs in two modes. Without a search text it lists the devices whose document is
            // flagged as cheater; with one it takes the exact device id or the email in any letter
            // case. "User/" is five characters and substr counts from 1, so position 6 starts the
            // id: "User/abc" gives "abc". The newest update comes first, so the limit cuts off the
            // oldest.
            command.CommandText =
                "SELECT substr(path, 6), json_extract(body, '$.email'), json_extract(body, '$.cheater'), " +
                "json_extract(body, '$.cheatReason'), json_extract(body, '$.cash'), updated_at FROM documents " +
                "WHERE path LIKE 'User/%' AND " +
                (idOrEmail is null
                    ? "json_extract(body, '$.cheater') = 1 "
                    : "(path = $path OR lower(json_extract(body, '$.email')) = lower($q)) ") +
                "ORDER BY updated_at DESC LIMIT $limit;";
            // With a null search neither $path nor $q occurs in the SQL, and the values bound here
            // have no effect.
            command.Parameters.AddWithValue("$path", "User/" + idOrEmail);
            command.Parameters.AddWithValue("$q", idOrEmail ?? "");
            command.Parameters.AddWithValue("$limit", limit);
            using var rows = command.ExecuteReader();
            var list = new List<DeviceSummary>();
            while (rows.Read())
            {
                // json_extract gives NULL for a field the document lacks and 1 for a JSON true,
                // hence the defaults: empty text, not a cheater, no cash.
                list.Add(new DeviceSummary(
                    rows.GetString(0),
                    rows.IsDBNull(1) ? "" : rows.GetString(1),
                    !rows.IsDBNull(2) && rows.GetInt64(2) != 0,
                    rows.IsDBNull(3) ? "" : rows.GetString(3),
                    rows.IsDBNull(4) ? 0 : rows.GetDouble(4),
                    ReadStamp(rows.GetString(5))));
            }

            return list;
        });

    /// <inheritdoc />
    public Task<AnalyticsReport> ReportAnalyticsAsync(DateOnly first, DateOnly last, CancellationToken cancellationToken)
    {
        // The range is checked before Read is called, so a refused one takes no connection.
        AnalyticsRollup.CheckRange(first, last);
        var from = Day(first);
        var to = Day(last);
        return Read(reader =>
        {
            // BETWEEN includes both ends. A day on which no event fell has no row, so this list
            // can have gaps; Shape also gets first and last and can tell which days are missing.
            var days = new List<AnalyticsDay>();
            using (var command = reader.Connection.CreateCommand())
            {
                command.CommandText =
                    "SELECT day, events, devices, rewarded, interstitials FROM analytics_days " +
                    "WHERE day BETWEEN $from AND $to ORDER BY day;";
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
                // The inner query finds each device's best level within the range, the outer one
                // counts devices per best level. A device with level 3 on one day and 5 on
                // another, and a second device with 5, give one entry: level 5, two devices.
                // Devices that unlocked nothing in the range are not counted.
                command.CommandText =
                    "SELECT level, COUNT(*) FROM (SELECT MAX(level) AS level FROM analytics_level_days " +
                    "WHERE day BETWEEN $from AND $to GROUP BY device_id) GROUP BY level;";
                command.Parameters.AddWithValue("$from", from);
                command.Parameters.AddWithValue("$to", to);
                using var rows = command.ExecuteReader();
                while (rows.Read())
                {
                    bestLevels[rows.GetInt32(0)] = rows.GetInt64(1);
                }
            }

            return AnalyticsRollup.Shape(first, last, days, bestLevels);
        });
    }

    /// <summary>
    /// Needs analytics_events to exist already, because both scripts read it and put triggers on
    /// it; PrepareDatabase therefore runs the main schema first.
    /// </summary>
    private static void PrepareConsole(SqliteConnection connection)
    {
        PrepareTable(connection, "analytics_days", ConsoleSchema);
        PrepareTable(connection, "analytics_name_days", NameDays);
    }

    /// <summary>
    /// One table stands for its whole script: if it exists, nothing of the script runs. Editing a
    /// script thus changes new databases only; one that already has the table needs a step of its
    /// own. The name goes into the SQL as text, so pass constants only.
    /// </summary>
    private static void PrepareTable(SqliteConnection connection, string table, string schema)
    {
        var present = Scalar(connection, $"SELECT COUNT(*) FROM sqlite_master WHERE name = '{table}';");
        if (Convert.ToInt64(present, CultureInfo.InvariantCulture) > 0)
        {
            return;
        }

        // Counting the events already stored and starting the trigger in one transaction counts each event once.
        Execute(connection, "BEGIN IMMEDIATE;");
        try
        {
            Execute(connection, schema);
            Execute(connection, "COMMIT;");
        }
        catch
        {
            // Takes back the tables made so far. Were they left behind, the next start would find
            // the table present and skip the rest of the script, triggers included.
            Execute(connection, "ROLLBACK;");
            throw;
        }
    }

    /// <summary>
    /// Builds the SQL expression that turns an event's parameters into a level, for a column name
    /// such as "parameters" or "NEW.parameters". The back-fill and the trigger share it, so old and
    /// new events are judged by the same rule. The CASE has no ELSE: whatever fails a test becomes
    /// NULL, which both callers filter out.
    /// </summary>
    private static string UnlockLevel(string parameters)
    {
        var value = UnlockValue.Replace("@", parameters, StringComparison.Ordinal);
        // substr counts from 1, so the digits start one past the prefix: after a prefix of four
        // characters they start at the fifth.
        var digits = $"substr({value}, {AnalyticsRollup.UnlockPrefix.Length + 1})";
        // The tests narrow step by step: a JSON string, the prefix followed by a digit, nothing
        // but digits after it, at most three of them, and a number from 1 to MaxFunnelLevel. The
        // prefix followed by 12 gives 12 if the maximum allows it; followed by 0, 7x or 1000 it
        // gives NULL.
        return $"(CASE WHEN typeof({value}) = 'text' AND {value} GLOB '{AnalyticsRollup.UnlockPrefix}[0-9]*' " +
               $"AND {digits} NOT GLOB '*[^0-9]*' AND length({digits}) <= 3 " +
               $"AND CAST({digits} AS INTEGER) BETWEEN 1 AND {AnalyticsRollup.MaxFunnelLevel} " +
               $"THEN CAST({digits} AS INTEGER) END)";
    }

    /// <summary>
    /// Reads all rows into memory and closes the reader before returning, so the caller can run its
    /// next command on the connection and hand the connection back.
    /// </summary>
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

    /// <summary>
    /// Has to give the same text as the first ten characters of Stamp. The invariant culture keeps
    /// a server set to another calendar from writing other years.
    /// </summary>
    private static string Day(DateOnly day) => day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
}
