/*
 * Measures how many bytes a stored analytics event costs, reading either PostgreSQL or a SQLite
 * file and turning the figures into one line of text. A non-null connection string selects
 * PostgreSQL; otherwise the data directory must be given. Both branches end in the same formatter.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Brindlewick.LoadGen;

/// <summary>What the analytics events of a run take on disk, per stored event.</summary>
internal static class StoredSize
{
    public static async Task<string> DescribeAsync(string? dataDirectory, string? postgres)
    {
        if (postgres is not null)
        {
            await using var connection = new NpgsqlConnection(postgres);
            await connection.OpenAsync();
            // The events table's size is summed over its direct partitions, with COALESCE giving 0
            // when it has none; indexes count towards the total.
            await using var command = new NpgsqlCommand(
                "SELECT (SELECT COUNT(*) FROM analytics_events), " +
                "(SELECT COALESCE(SUM(pg_total_relation_size(inhrelid)), 0) FROM pg_inherits WHERE inhparent = to_regclass('analytics_events')), " +
                "pg_total_relation_size('analytics_days') + pg_total_relation_size('analytics_device_days') + " +
                "pg_total_relation_size('analytics_level_days') + pg_total_relation_size('analytics_name_days');",
                connection);
            await using var rows = await command.ExecuteReaderAsync();
            await rows.ReadAsync();
            return Line(rows.GetInt64(0), rows.GetInt64(1), rows.GetInt64(2), "tables and indexes");
        }

        var file = Path.Combine(dataDirectory!, "brindlewick.db");
        // Read-only mode makes a missing file fail on opening instead of creating an empty
        // database.
        await using var sqlite = new SqliteConnection($"Data Source={file};Mode=ReadOnly;Pooling=false");
        await sqlite.OpenAsync();
        await using var count = sqlite.CreateCommand();
        // dbstat is not in every SQLite build, so the whole file is measured: the profiles of the run are in it too.
        count.CommandText = "SELECT COUNT(*), (SELECT page_count * page_size FROM pragma_page_count(), pragma_page_size()) FROM analytics_events;";
        await using var result = await count.ExecuteReaderAsync();
        await result.ReadAsync();
        return Line(result.GetInt64(0), result.GetInt64(1), 0, "the whole database file");
    }

    /// <summary>
    /// Division is by at least 1, so an empty table cannot divide by zero. Both divisions drop the
    /// remainder: 2999 bytes over 10 events print as 299.
    /// </summary>
    private static string Line(long events, long eventBytes, long summaryBytes, string what) => string.Create(
        CultureInfo.InvariantCulture,
        $"Stored {events} events: {eventBytes / Math.Max(1, events)} bytes each ({what}), summaries {summaryBytes / 1024} KiB in all");
}
