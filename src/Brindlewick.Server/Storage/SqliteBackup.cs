using Microsoft.Data.Sqlite;

namespace Brindlewick.Server.Storage;

/// <summary>
/// Copies a SQLite store page by page through SQLite's online backup, so a copy taken while the server writes is a
/// consistent snapshot (a plain file copy of a WAL database can miss or tear the latest commits).
/// </summary>
internal static class SqliteBackup
{
    /// <summary>Writes a snapshot of the store in <paramref name="dataDirectory"/> to <paramref name="target"/>, replacing it atomically.</summary>
    /// <returns>The number of stored documents in the copy.</returns>
    /// <exception cref="StoreUnavailableException">There is no store, or it or the target cannot be used.</exception>
    public static long Backup(string dataDirectory, string target)
    {
        var database = Path.Combine(dataDirectory, SqliteDocumentStore.FileName);
        if (!File.Exists(database))
        {
            throw new StoreUnavailableException($"There is no store at {database} to back up.");
        }

        var partial = target + ".partial";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Delete(partial);
            using (var source = Open(database, SqliteOpenMode.ReadWrite))
            using (var copy = Open(partial, SqliteOpenMode.ReadWriteCreate))
            {
                source.BackupDatabase(copy);
            }

            var documents = CheckStore(partial);
            File.Move(partial, target, overwrite: true);
            return documents;
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            throw new StoreUnavailableException($"The backup to {target} failed: {e.Message}", e);
        }
        finally
        {
            File.Delete(partial);
        }
    }

    /// <summary>Replaces the store in <paramref name="dataDirectory"/> by the backup <paramref name="source"/>; the server must be stopped.</summary>
    /// <returns>The number of stored documents restored.</returns>
    /// <exception cref="StoreUnavailableException">The backup is missing or not a store, or the data directory cannot be written.</exception>
    public static long Restore(string source, string dataDirectory)
    {
        if (!File.Exists(source))
        {
            throw new StoreUnavailableException($"There is no backup at {source}.");
        }

        try
        {
            var documents = CheckStore(source);
            Directory.CreateDirectory(dataDirectory);
            // Written through SQLite, not over the file, so a write-ahead log beside the old store cannot be replayed onto the new one.
            using var from = Open(source, SqliteOpenMode.ReadOnly);
            using var into = Open(Path.Combine(dataDirectory, SqliteDocumentStore.FileName), SqliteOpenMode.ReadWriteCreate);
            from.BackupDatabase(into);
            return documents;
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            throw new StoreUnavailableException($"The restore from {source} failed: {e.Message}", e);
        }
    }

    // A backup is only worth keeping (or restoring) when it is whole and holds the store's tables.
    private static long CheckStore(string path)
    {
        using var connection = Open(path, SqliteOpenMode.ReadOnly);
        using var check = connection.CreateCommand();
        check.CommandText = "PRAGMA quick_check;";
        var verdict = check.ExecuteScalar() as string;
        if (verdict != "ok")
        {
            throw new StoreUnavailableException($"{path} is damaged: {verdict}");
        }

        check.CommandText = "SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name = 'documents';";
        if ((long)check.ExecuteScalar()! == 0)
        {
            throw new StoreUnavailableException($"{path} is not a Brindlewick store.");
        }

        check.CommandText = "SELECT count(*) FROM documents;";
        return (long)check.ExecuteScalar()!;
    }

    private static SqliteConnection Open(string path, SqliteOpenMode mode)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = mode,
            Pooling = false,
            DefaultTimeout = 30,
        }.ToString());
        connection.Open();
        return connection;
    }
}
