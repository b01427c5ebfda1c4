using System.Text.Json;
using Brindlewick.Contracts;

namespace Brindlewick.Server.Storage;

/// <summary>What both stores create on first start: one set of tables, written once for both SQL dialects.</summary>
internal static class StoreSchema
{
    /// <summary>The path of the remote configuration document.</summary>
    public const string ConfigPath = DocumentPaths.Config;

    /// <summary>The remote configuration a fresh store starts with: the game's own defaults.</summary>
    public static string DefaultConfig { get; } = JsonSerializer.Serialize(new Dictionary<string, object>
    {
        [ConfigSwitches.HideVersion] = ConfigSwitches.DefaultHideVersion,
        [ConfigSwitches.UidCashOut] = ConfigSwitches.DefaultUidCashOut,
        [ConfigSwitches.WithdrawAmounts] = CashTerms.OfferedAmounts,
    });

    /// <summary>The columns of a withdrawal request, in the order the stores read them.</summary>
    public const string WithdrawalColumns =
        "number, device_id, entry, time_withdraw, cash_withdraw, email, cheater, status, requested_at, decided_at, " +
        "reason, returned, return_acknowledged_at, hold_reason, cash_after";

    // Added after the first release: stores made before it gain these columns of the withdrawals on their next start,
    // null on the rows they already hold (no reason, nothing returned, no hold, no ledger entry).
    private static readonly (string Name, string Type)[] LaterWithdrawalColumns =
    [
        ("reason", "TEXT"), ("returned", "{bool}"), ("return_acknowledged_at", "{time}"), ("hold_reason", "TEXT"),
        ("cash_after", "{real}"),
    ];

    // {time}, {bytes}, {real}, {bool}, {serial} and {keyed} stand for the column types and table options that differ.
    private const string Tables = """
        CREATE TABLE IF NOT EXISTS documents (
            path TEXT PRIMARY KEY,
            body TEXT NOT NULL,
            updated_at {time} NOT NULL
        ){keyed};
        CREATE TABLE IF NOT EXISTS device_claims (
            device_id TEXT PRIMARY KEY,
            salt {bytes} NOT NULL,
            hash {bytes} NOT NULL,
            claimed_at {time} NOT NULL
        ){keyed};
        CREATE TABLE IF NOT EXISTS withdrawals (
            number {serial},
            device_id TEXT NOT NULL,
            entry INTEGER NOT NULL,
            time_withdraw TEXT NOT NULL,
            cash_withdraw {real} NOT NULL,
            email TEXT NOT NULL,
            cheater {bool} NOT NULL,
            status TEXT NOT NULL,
            requested_at {time} NOT NULL,
            decided_at {time},
            UNIQUE (device_id, entry)
        );
        CREATE INDEX IF NOT EXISTS withdrawals_by_status ON withdrawals (status, number);
        CREATE INDEX IF NOT EXISTS withdrawals_by_device ON withdrawals (device_id, status);
        """;

    // On SQLite a plain table; PostgreSQL partitions its events by day (see PostgresDocumentStore.Analytics).
    private const string SqliteEvents = """
        CREATE TABLE IF NOT EXISTS analytics_events (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            name TEXT NOT NULL,
            device_id TEXT NOT NULL,
            event_time TEXT NOT NULL,
            parameters TEXT NOT NULL,
            received_at TEXT NOT NULL
        );
        -- The summary reads the per-day counts by name; the index only cost space and time on every insert.
        DROP INDEX IF EXISTS analytics_events_by_name;
        """;

    // Added after the first release: stores made before it gain the column on their next start.
    private const string EventIdColumn = "event_id";

    private const string EventIdIndex =
        "CREATE UNIQUE INDEX IF NOT EXISTS analytics_events_once ON analytics_events (device_id, event_id);";

    /// <summary>
    /// The SQLite statements, run in order; <paramref name="hasEventId"/> says whether the column exists and
    /// <paramref name="withdrawalColumns"/> names the columns the withdrawals table has (none when it is new).
    /// </summary>
    public static string Sqlite(bool hasEventId, IReadOnlySet<string> withdrawalColumns) =>
        Fill(Tables, "TEXT", "BLOB", "REAL", "INTEGER", "INTEGER PRIMARY KEY AUTOINCREMENT", " WITHOUT ROWID") + SqliteEvents +
        (hasEventId ? "" : $"ALTER TABLE analytics_events ADD COLUMN {EventIdColumn} TEXT;\n") + EventIdIndex +
        Fill(
            string.Concat(LaterWithdrawalColumns.Where(c => !withdrawalColumns.Contains(c.Name))
                .Select(c => $"ALTER TABLE withdrawals ADD COLUMN {c.Name} {c.Type};\n")),
            "TEXT", "BLOB", "REAL", "INTEGER", "", "");

    /// <summary>The PostgreSQL statements, run in order; the events table is prepared apart.</summary>
    public static string Postgres() =>
        Fill(Tables, "TIMESTAMPTZ", "BYTEA", "DOUBLE PRECISION", "BOOLEAN", "BIGSERIAL PRIMARY KEY", "") +
        Fill(
            string.Concat(LaterWithdrawalColumns.Select(c => $"ALTER TABLE withdrawals ADD COLUMN IF NOT EXISTS {c.Name} {c.Type};\n")),
            "TIMESTAMPTZ", "BYTEA", "DOUBLE PRECISION", "BOOLEAN", "", "");

    /// <summary>The SQLite query that lists the columns of the withdrawals table.</summary>
    public const string SqliteWithdrawalColumns = "SELECT name FROM pragma_table_info('withdrawals');";

    /// <summary>The SQLite query that tells whether the event id column exists.</summary>
    public const string SqliteHasEventId =
        $"SELECT COUNT(*) FROM pragma_table_info('analytics_events') WHERE name = '{EventIdColumn}';";

    private static string Fill(string sql, string time, string bytes, string real, string boolean, string serial, string keyed) =>
        sql.Replace("{time}", time, StringComparison.Ordinal)
            .Replace("{bytes}", bytes, StringComparison.Ordinal)
            .Replace("{real}", real, StringComparison.Ordinal)
            .Replace("{bool}", boolean, StringComparison.Ordinal)
            .Replace("{serial}", serial, StringComparison.Ordinal)
            .Replace("{keyed}", keyed, StringComparison.Ordinal) + "\n";
}
