/*
 * Keeps documents, device claims, withdrawals and analytics events in one database file.
 * InitializeAsync has to run first: it prepares the schema on the connection that becomes the
 * writer, then starts the writer loop and the checkpoint loop. WriteAsync wraps the caller's work
 * in a WriteJob and queues it; the writer loop runs it against the WriteConnection and completes
 * the caller's task after the commit. Read skips the queue: it borrows an idle ReadConnection, or
 * opens another, and runs the query on the calling thread. DisposeAsync closes the queue, lets the
 * waiting writes finish, then stops the checkpoints and closes the connections.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Threading.Channels;
using Microsoft.Data.Sqlite;

namespace Brindlewick.Server.Storage;

/// <summary>
/// SQLite in WAL mode with full fsync on commit. One writer connection takes every write: writes queue up and are
/// committed in groups, so a burst of PUTs costs one fsync instead of one each; if any write of a group fails, the
/// group is rolled back and its writes are run again one transaction each, so only the failing one is lost.
/// Reads run on their own connections beside the writer, and a background connection checkpoints the WAL so the
/// writer seldom has to.
/// </summary>
internal sealed partial class SqliteDocumentStore : IDocumentStore
{
    /// <summary>The database file's name inside the data directory.</summary>
    public const string FileName = "brindlewick.db";

    /// <summary>
    /// Most jobs that share one transaction, and so also the most that are run again when one of
    /// them fails.
    /// </summary>
    private const int MaxGroup = 256;

    /// <summary>
    /// Serves both as the limit of one delete and as the sign that more may remain:
    /// MaintainAnalyticsAsync goes on while a slice comes back full, so both uses need the same
    /// number.
    /// </summary>
    private const int PruneSlice = 5000;

    // Past this many WAL pages the writer checkpoints by itself. The background connection has copied most of them
    // by then, so this is quick, and only a checkpoint on the writer lets the WAL start again from its beginning.
    private const int WriterCheckpointPages = 8000;

    private const int WriterCacheKiB = 64 * 1024;

    /// <summary>
    /// 8 MiB for each read connection, of which there are as many as reads have ever overlapped,
    /// hence much less than the writer gets.
    /// </summary>
    private const int ReaderCacheKiB = 8 * 1024;

    /// <summary>
    /// 256 MiB, the most of the file that a connection maps into memory; the writer and the readers
    /// use the same limit.
    /// </summary>
    private const long MapBytes = 256L * 1024 * 1024;

    // Once the store holds many players, each write dirties a page of its own; checkpointing seldom lets a page
    // written many times reach the file once, and costs the file one fsync a second instead of five.
    private static readonly TimeSpan CheckpointInterval = TimeSpan.FromMilliseconds(1000);

    private readonly string _connectionString;
    private readonly TimeProvider _time;
    /// <summary>
    /// Only RunWriterAsync takes jobs out, which is what SingleReader promises; a second consumer
    /// would break it. Without a bound, TryWrite fails only after DisposeAsync has completed the
    /// channel.
    /// </summary>
    private readonly Channel<WriteJob> _jobs = Channel.CreateUnbounded<WriteJob>(
        new UnboundedChannelOptions { SingleReader = true });
    /// <summary>
    /// Connections no read is using at the moment. Taking one out gives the read sole use of it
    /// until it is put back.
    /// </summary>
    private readonly ConcurrentBag<ReadConnection> _idleReaders = [];
    /// <summary>
    /// Each read connection opened, idle or lent out, so that DisposeAsync can close them.
    /// </summary>
    private readonly ConcurrentBag<ReadConnection> _allReaders = [];
    private readonly CancellationTokenSource _stopCheckpoints = new();
    /// <summary>
    /// Null until InitializeAsync succeeds. From then on only the writer loop uses it, until
    /// DisposeAsync has seen that loop end.
    /// </summary>
    private WriteConnection? _writer;
    private Task? _writerLoop;
    private Task? _checkpointLoop;

    /// <summary>A store in <paramref name="dataDirectory"/>, created when missing.</summary>
    public SqliteDocumentStore(string dataDirectory, TimeProvider time)
    {
        Directory.CreateDirectory(dataDirectory);
        // Made absolute here, so connections opened later find the same file even if the working
        // directory changes.
        DatabasePath = Path.GetFullPath(Path.Combine(dataDirectory, FileName));
        _time = time;
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = DatabasePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // The store keeps its own connections; a shared pool would hold the file open after disposal.
            Pooling = false,
            DefaultTimeout = 10,
        }.ToString();
    }

    /// <summary>The full path of the database file.</summary>
    public string DatabasePath { get; }

    /// <inheritdoc />
    public bool HasSingleWriter => true;

    /// <inheritdoc />
    public async Task InitializeAsync(CancellationToken cancellationToken)
    {
        // On success this connection lives on as the writer's; on any failure it is closed here,
        // since nothing else holds it yet.
        var connection = new SqliteConnection(_connectionString);
        try
        {
            await connection.OpenAsync(cancellationToken);
            PrepareDatabase(connection);
        }
        catch (SqliteException e)
        {
            await connection.DisposeAsync();
            throw new StoreUnavailableException($"SQLite could not open {DatabasePath}: {e.Message}", e);
        }
        catch
        {
            // Cancellation, or the refusal of WAL mode, reaches the caller unchanged; only
            // SQLite's own errors are wrapped above.
            await connection.DisposeAsync();
            throw;
        }

        // Set before the loop starts, because RunWriterAsync reads the field at once. The
        // WriteConnection compiles its statements here, which needs the tables that
        // PrepareDatabase has made.
        _writer = new WriteConnection(connection, _time);
        // Both loops ignore the start-up token: they have to run until DisposeAsync ends them,
        // however long the start's token lasts.
        _writerLoop = Task.Run(RunWriterAsync, CancellationToken.None);
        _checkpointLoop = Task.Run(RunCheckpointsAsync, CancellationToken.None);
    }

    private void PrepareDatabase(SqliteConnection connection)
    {
        // Set first, so that the steps below wait up to ten seconds for a lock held elsewhere
        // instead of failing at once.
        Execute(connection, "PRAGMA busy_timeout = 10000;");
        var mode = Convert.ToString(Scalar(connection, "PRAGMA journal_mode = WAL;"), CultureInfo.InvariantCulture);
        if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
        {
            throw new StoreUnavailableException($"SQLite refused WAL mode (journal mode is {mode}).");
        }

        // FULL makes every commit reach the disk before the request is answered: a 200 survives a crash.
        Execute(connection, "PRAGMA synchronous = FULL;");
        Execute(connection, $"PRAGMA wal_autocheckpoint = {WriterCheckpointPages};");
        // A filled store's pages no longer fit SQLite's default 2 MiB cache, so every write of a player not seen
        // lately would read its pages back from the file; a larger cache and a memory map keep them at hand.
        Execute(connection, $"PRAGMA cache_size = -{WriterCacheKiB}; PRAGMA mmap_size = {MapBytes};");
        // The script is built from what the database already has, so the event id column and the
        // withdrawal columns are looked up before it runs.
        var hasEventId = Convert.ToInt64(Scalar(connection, StoreSchema.SqliteHasEventId), CultureInfo.InvariantCulture) > 0;
        // SQLite compares column names without regard to case, and so does this set.
        var withdrawalColumns = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        using (var columns = connection.CreateCommand())
        {
            columns.CommandText = StoreSchema.SqliteWithdrawalColumns;
            using var rows = columns.ExecuteReader();
            while (rows.Read())
            {
                withdrawalColumns.Add(rows.GetString(0));
            }
        }

        // The main tables come first: the console's triggers sit on analytics_events, and the seed
        // below needs documents.
        Execute(connection, StoreSchema.Sqlite(hasEventId, withdrawalColumns));
        PrepareConsole(connection);
        using (var seed = connection.CreateCommand())
        {
            // Runs on each start, but DO NOTHING leaves an existing configuration as it is.
            // PingAsync reads this same document.
            seed.CommandText = "INSERT INTO documents (path, body, updated_at) VALUES ($path, $body, $at) ON CONFLICT (path) DO NOTHING;";
            seed.Parameters.AddWithValue("$path", StoreSchema.ConfigPath);
            seed.Parameters.AddWithValue("$body", StoreSchema.DefaultConfig);
            seed.Parameters.AddWithValue("$at", Stamp(_time.GetUtcNow()));
            seed.ExecuteNonQuery();
        }
    }

    /// <inheritdoc />
    public Task PingAsync(CancellationToken cancellationToken) => Read(reader => reader.GetDocument(StoreSchema.ConfigPath));

    /// <inheritdoc />
    public Task<string?> GetDocumentAsync(string path, CancellationToken cancellationToken) =>
        Read(reader => reader.GetDocument(path));

    /// <inheritdoc />
    public Task<DeviceRecords> GetDeviceAsync(
        string deviceId, string path, string siblingPath, CancellationToken cancellationToken) =>
        Read(reader => ReadDevice(reader.GetDevice, deviceId, path, siblingPath));

    /// <inheritdoc />
    public Task<T> WriteAsync<T>(string? lockKey, Func<IStoreTransaction, Task<T>> work)
    {
        // One writer serialises every write, so the lock key needs no further handling here.
        var job = new WriteJob<T>(work);
        // A refused job throws right here instead of through the returned task. Jobs queued before
        // the shutdown are still run.
        if (!_jobs.Writer.TryWrite(job))
        {
            throw new StoreUnavailableException("The store is shutting down.");
        }

        return Timed(job.Completion.Task);
    }

    // From the queue to the durable commit: what a request waits for its write.
    private static async Task<T> Timed<T>(Task<T> write)
    {
        // A failed write throws at the await and is not recorded, so the metric covers committed
        // writes only.
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        var result = await write;
        Metrics.ServerMetrics.StoreOperation("sqlite", "write", started);
        return result;
    }

    /// <inheritdoc />
    public Task<IReadOnlyList<WithdrawalRequest>> ListWithdrawalsAsync(
        WithdrawalStatus status, long after, int limit, CancellationToken cancellationToken) =>
        Read<IReadOnlyList<WithdrawalRequest>>(reader =>
        {
            // Pages by position instead of offset: the caller passes the last number it has seen.
            // With after 40 and limit 20 it gets the twenty lowest numbers above 40 in that
            // status, even if earlier requests have changed status meanwhile.
            using var command = reader.Connection.CreateCommand();
            command.CommandText = $"SELECT {StoreSchema.WithdrawalColumns} FROM withdrawals WHERE status = $status AND number > $after " +
                                  "ORDER BY number LIMIT $limit;";
            command.Parameters.AddWithValue("$status", status.ToText());
            command.Parameters.AddWithValue("$after", after);
            command.Parameters.AddWithValue("$limit", limit);
            using var rows = command.ExecuteReader();
            var list = new List<WithdrawalRequest>();
            while (rows.Read())
            {
                list.Add(ReadWithdrawal(rows));
            }

            return list;
        });

    /// <inheritdoc />
    public Task<IReadOnlyList<EventCount>> CountEventsAsync(CancellationToken cancellationToken) =>
        Read<IReadOnlyList<EventCount>>(reader =>
        {
            using var command = reader.Connection.CreateCommand();
            // Adds up the daily counters, not the events, so names keep their totals after
            // MaintainAnalyticsAsync has deleted the events behind them.
            command.CommandText = "SELECT name, SUM(events) FROM analytics_name_days GROUP BY name ORDER BY name;";
            using var rows = command.ExecuteReader();
            var list = new List<EventCount>();
            while (rows.Read())
            {
                list.Add(new EventCount(rows.GetString(0), rows.GetInt64(1)));
            }

            return list;
        });

    /// <inheritdoc />
    public Task<long> RollUpAnalyticsAsync(CancellationToken cancellationToken) => Task.FromResult(0L);

    /// <inheritdoc />
    public async Task MaintainAnalyticsAsync(int keepDays, CancellationToken cancellationToken)
    {
        // Today counts as one of the kept days: with keepDays 7 the cutoff is midnight UTC six
        // days ago, so today and the six days before it stay. The loop below queues each slice as
        // a write of its own, letting other writes in between, and ends with the first slice that
        // is not full.
        var today = _time.GetUtcNow().UtcDateTime.Date;
        var cutoff = Stamp(new DateTimeOffset(today.AddDays(-keepDays + 1), TimeSpan.Zero));
        // In slices, so that the writer never holds the game's writes back for long.
        while (!cancellationToken.IsCancellationRequested &&
               await WriteAsync(null, transaction => Task.FromResult(((WriteConnection)transaction).DeleteEventsBefore(cutoff))) ==
               PruneSlice)
        {
        }
    }

    /// <inheritdoc />
    public async ValueTask DisposeAsync()
    {
        // From here WriteAsync refuses new work. The writer loop still empties the queue, so each
        // write already accepted gets its answer before the connection closes.
        _jobs.Writer.TryComplete();
        // Both loops are null when InitializeAsync did not run or failed.
        if (_writerLoop is not null)
        {
            await _writerLoop;
        }

        await _stopCheckpoints.CancelAsync();
        if (_checkpointLoop is not null)
        {
            await _checkpointLoop;
        }

        _stopCheckpoints.Dispose();

        _writer?.Dispose();
        // Closes lent connections as well as idle ones, so the callers' reads have to be over
        // before disposal.
        foreach (var reader in _allReaders)
        {
            reader.Dispose();
        }
    }

    /// <summary>
    /// Runs the query synchronously and returns a finished task. The callback has to copy what it
    /// needs into its result, since the connection may serve another read as soon as it returns. It
    /// must also not keep or dispose the connection.
    /// </summary>
    private Task<T> Read<T>(Func<ReadConnection, T> read)
    {
        // Opens a connection only when none is idle, so their number grows to the most reads that
        // ever ran at once and stays there until disposal.
        if (!_idleReaders.TryTake(out var reader))
        {
            try
            {
                var connection = new SqliteConnection(_connectionString);
                connection.Open();
                // query_only makes SQLite refuse changes on this connection, which keeps writes on
                // the one writer.
                Execute(connection, $"PRAGMA busy_timeout = 10000; PRAGMA query_only = 1; PRAGMA cache_size = -{ReaderCacheKiB}; PRAGMA mmap_size = {MapBytes};");
                reader = new ReadConnection(connection);
                _allReaders.Add(reader);
            }
            catch (SqliteException e)
            {
                throw new StoreUnavailableException("SQLite could not open the database.", e);
            }
        }

        // Started after the connection is in hand, so the metric leaves out the time to open one;
        // failed reads are not recorded.
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        try
        {
            var result = read(reader);
            Metrics.ServerMetrics.StoreOperation("sqlite", "read", started);
            return Task.FromResult(result);
        }
        catch (SqliteException e)
        {
            throw new StoreUnavailableException("SQLite could not read.", e);
        }
        finally
        {
            // Handed back after a failure too, otherwise each failed read would cost the pool a
            // connection.
            _idleReaders.Add(reader);
        }
    }

    /// <summary>
    /// The only code that writes once the store is initialised. It must not end on an error,
    /// because queued callers would then wait forever; failures are therefore caught per group and
    /// again per job.
    /// </summary>
    private async Task RunWriterAsync()
    {
        var writer = _writer!;
        var group = new List<WriteJob>(MaxGroup);
        // Gives false only when the channel is completed and empty, which is how the loop drains
        // the queue at shutdown.
        while (await _jobs.Reader.WaitToReadAsync())
        {
            group.Clear();
            // Takes what is waiting and does not wait for more, so a lone write is committed at
            // once. Writes that arrive during a commit form the next group: 300 waiting jobs
            // become one group of 256 and one of 44.
            while (group.Count < MaxGroup && _jobs.Reader.TryRead(out var job))
            {
                group.Add(job);
            }

            try
            {
                writer.Begin();
                foreach (var job in group)
                {
                    // One at a time and in queue order, since the jobs share one connection and
                    // its commands. Each job sees the changes of those before it in the group.
                    await job.RunAsync(writer);
                }

                writer.Commit();
                // Only after the commit: a caller told earlier could act on a write that a later
                // job's failure then undoes.
                foreach (var job in group)
                {
                    job.Complete();
                }
            }
            catch (Exception)
            {
                // The rollback has undone the whole group, including jobs that succeeded, so all
                // of them run again in the same order. The work passed to WriteAsync can thus run
                // twice and should change nothing outside its transaction that a second run would
                // spoil.
                writer.TryRollback();
                foreach (var job in group)
                {
                    await RunAloneAsync(writer, job);
                }
            }
        }
    }

    private static async Task RunAloneAsync(WriteConnection writer, WriteJob job)
    {
        try
        {
            writer.Begin();
            await job.RunAsync(writer);
            writer.Commit();
            job.Complete();
        }
        catch (Exception e)
        {
            writer.TryRollback();
            // The job runs alone, so the error is its own. SQLite errors are wrapped as an
            // unavailable store; an exception thrown by the work itself reaches its caller
            // unchanged. Nothing is rethrown, so the loop goes on with the next job.
            job.Fail(e is SqliteException ? new StoreUnavailableException("SQLite could not write.", e) : e);
        }
    }

    private async Task RunCheckpointsAsync()
    {
        try
        {
            using var connection = new SqliteConnection(_connectionString);
            connection.Open();
            // Waits for a lock for one second at most, as the next tick brings another chance.
            Execute(connection, "PRAGMA busy_timeout = 1000; PRAGMA synchronous = FULL;");
            // PASSIVE copies as many WAL pages as it can without waiting for readers or the
            // writer, so it does not hold up requests.
            using var checkpoint = Prepare(connection, "PRAGMA wal_checkpoint(PASSIVE);");
            using var timer = new PeriodicTimer(CheckpointInterval);
            // DisposeAsync ends this loop by cancelling the token, which makes the wait throw; the
            // empty catch below turns that into a normal end.
            while (await timer.WaitForNextTickAsync(_stopCheckpoints.Token))
            {
                try
                {
                    checkpoint.ExecuteNonQuery();
                }
                catch (SqliteException)
                {
                    // A busy database is checkpointed on the next tick, or by the writer itself.
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
        catch (SqliteException)
        {
            // Without this connection the writer's own checkpoints keep the WAL bounded.
        }
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// Gives the first column of the first row, or null when there is no row; callers convert it
    /// themselves.
    /// </summary>
    private static object? Scalar(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    /// <summary>
    /// Adds the parameters in the order of the names given, and callers later set them by index.
    /// Changing that order therefore means changing the indexes wherever the command is used. The
    /// SQL is compiled here, so its tables have to exist.
    /// </summary>
    private static SqliteCommand Prepare(SqliteConnection connection, string sql, params string[] parameters)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        foreach (var name in parameters)
        {
            command.Parameters.Add(new SqliteParameter { ParameterName = name, Value = DBNull.Value });
        }

        command.Prepare();
        return command;
    }

    /// <summary>
    /// Writes UTC in a fixed width of 28 characters ending in Z, so comparing two stamps as text
    /// compares their times. The cutoff in DeleteEventsBefore and the day keys cut from the first
    /// ten characters both depend on this.
    /// </summary>
    private static string Stamp(DateTimeOffset time) => time.UtcDateTime.ToString("O", CultureInfo.InvariantCulture);

    /// <summary>
    /// Reads a text without an offset as UTC and returns a value with offset zero, whatever the
    /// server's time zone.
    /// </summary>
    private static DateTimeOffset ReadStamp(string text) =>
        DateTimeOffset.Parse(text, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal);

    /// <summary>
    /// Reads by position, so this list and StoreSchema.WithdrawalColumns have to change together.
    /// Columns 9 to 14 may be NULL; in column 11, a flag, NULL counts as false. Flags are stored as
    /// 0 or 1.
    /// </summary>
    private static WithdrawalRequest ReadWithdrawal(SqliteDataReader rows) => new(
        rows.GetInt64(0),
        rows.GetString(1),
        rows.GetInt32(2),
        rows.GetString(3),
        rows.GetDouble(4),
        rows.GetString(5),
        rows.GetInt64(6) != 0,
        rows.GetString(7),
        ReadStamp(rows.GetString(8)),
        rows.IsDBNull(9) ? null : ReadStamp(rows.GetString(9)),
        rows.IsDBNull(10) ? null : rows.GetString(10),
        !rows.IsDBNull(11) && rows.GetInt64(11) != 0,
        rows.IsDBNull(12) ? null : ReadStamp(rows.GetString(12)),
        rows.IsDBNull(13) ? null : rows.GetString(13),
        rows.IsDBNull(14) ? null : rows.GetDouble(14));

    /// <summary>
    /// Without a matching row ExecuteScalar returns null, so a missing document comes back as null.
    /// </summary>
    private static string? ReadDocument(SqliteCommand command, string path)
    {
        command.Parameters[0].Value = path;
        return command.ExecuteScalar() as string;
    }

    /// <summary>
    /// Fetches the claim and both documents in one statement, so they come from the same moment.
    /// The join starts from a one-row SELECT, so a device without a claim still gives a row, with
    /// NULL in the claim's columns. Readers and the writer each prepare their own copy.
    /// </summary>
    private static SqliteCommand PrepareGetDevice(SqliteConnection connection) => Prepare(
        connection,
        "SELECT c.salt, c.hash, (SELECT body FROM documents WHERE path = $path), " +
        "(SELECT body FROM documents WHERE path = $sibling), c.claimed_at " +
        "FROM (SELECT 1) LEFT JOIN device_claims AS c ON c.device_id = $id;",
        "$id", "$path", "$sibling");

    private static DeviceRecords ReadDevice(SqliteCommand command, string deviceId, string path, string siblingPath)
    {
        command.Parameters[0].Value = deviceId;
        command.Parameters[1].Value = path;
        command.Parameters[2].Value = siblingPath;
        using var rows = command.ExecuteReader();
        // The result needs no check, because the query gives a row even for an unknown device.
        rows.Read();
        // A NULL salt means there is no claim. The claim and each document are judged separately,
        // so a device can have one without the others.
        return new DeviceRecords(
            rows.IsDBNull(0) ? null : new DeviceClaim(rows.GetFieldValue<byte[]>(0), rows.GetFieldValue<byte[]>(1)),
            rows.IsDBNull(2) ? null : rows.GetString(2),
            rows.IsDBNull(3) ? null : rows.GetString(3),
            rows.IsDBNull(4) ? null : ReadStamp(rows.GetString(4)));
    }

    /// <summary>
    /// Has no type parameter, so one channel can carry jobs with different results. A job is run
    /// once, or twice if its group failed, and is then either completed or failed.
    /// </summary>
    private abstract class WriteJob
    {
        public abstract Task RunAsync(IStoreTransaction transaction);

        public abstract void Complete();

        public abstract void Fail(Exception error);
    }

    private sealed class WriteJob<T>(Func<IStoreTransaction, Task<T>> work) : WriteJob
    {
        /// <summary>
        /// Holds the result back until the commit; a second run overwrites what the first one left.
        /// </summary>
        private T? _result;

        /// <summary>
        /// Without this option the caller's code could continue on the writer loop inside Complete
        /// and hold up the writes behind it.
        /// </summary>
        public TaskCompletionSource<T> Completion { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public override async Task RunAsync(IStoreTransaction transaction) => _result = await work(transaction);

        public override void Complete() => Completion.TrySetResult(_result!);

        public override void Fail(Exception error) => Completion.TrySetException(error);
    }

    /// <summary>
    /// Serves one read at a time, since its prepared commands keep their parameter values between
    /// calls; Read ensures that by taking it out of the idle bag.
    /// </summary>
    private sealed class ReadConnection : IDisposable
    {
        private readonly SqliteCommand _getDocument;

        public ReadConnection(SqliteConnection connection)
        {
            Connection = connection;
            _getDocument = Prepare(connection, "SELECT body FROM documents WHERE path = $path;", "$path");
            GetDevice = PrepareGetDevice(connection);
        }

        public SqliteConnection Connection { get; }

        public SqliteCommand GetDevice { get; }

        public string? GetDocument(string path) => ReadDocument(_getDocument, path);

        public void Dispose()
        {
            _getDocument.Dispose();
            GetDevice.Dispose();
            Connection.Dispose();
        }
    }

    /// <summary>
    /// Used by one job at a time on the writer loop, so its prepared commands need no lock. Its
    /// methods do their work synchronously, inside the transaction opened by Begin, and return
    /// finished tasks. They set parameters by index, in the order given to Prepare.
    /// </summary>
    private sealed class WriteConnection : IStoreTransaction, IDisposable
    {
        private readonly SqliteConnection _connection;
        private readonly TimeProvider _time;
        private readonly SqliteCommand _begin;
        private readonly SqliteCommand _commit;
        private readonly SqliteCommand _rollback;
        private readonly SqliteCommand _getDevice;
        private readonly SqliteCommand _putDocument;
        private readonly SqliteCommand _deleteDocument;
        private readonly SqliteCommand _addClaim;
        private readonly SqliteCommand _countPending;
        private readonly SqliteCommand _addWithdrawal;
        private readonly SqliteCommand _getWithdrawal;
        private readonly SqliteCommand _setWithdrawalStatus;
        private readonly SqliteCommand _addEvent;
        private readonly SqliteCommand _listDevice;
        private readonly SqliteCommand _acknowledge;
        private readonly SqliteCommand _deleteEvents;

        public WriteConnection(SqliteConnection connection, TimeProvider time)
        {
            _connection = connection;
            _time = time;
            // IMMEDIATE takes the write lock at the start, so any wait for it comes before the
            // work and not in the middle, where a change from reading to writing could fail.
            _begin = Prepare(connection, "BEGIN IMMEDIATE;");
            _commit = Prepare(connection, "COMMIT;");
            _rollback = Prepare(connection, "ROLLBACK;");
            _getDevice = PrepareGetDevice(connection);
            _putDocument = Prepare(
                connection,
                "INSERT INTO documents (path, body, updated_at) VALUES ($path, $body, $at) " +
                "ON CONFLICT (path) DO UPDATE SET body = excluded.body, updated_at = excluded.updated_at;",
                "$path", "$body", "$at");
            _deleteDocument = Prepare(connection, "DELETE FROM documents WHERE path = $path;", "$path");
            _addClaim = Prepare(
                connection,
                "INSERT INTO device_claims (device_id, salt, hash, claimed_at) VALUES ($id, $salt, $hash, $at);",
                "$id", "$salt", "$hash", "$at");
            _countPending = Prepare(
                connection, "SELECT COUNT(*) FROM withdrawals WHERE device_id = $id AND status = 'pending';", "$id");
            // The status is fixed in the SQL: each withdrawal starts as pending, which is what
            // CountPendingAsync counts.
            _addWithdrawal = Prepare(
                connection,
                "INSERT INTO withdrawals (device_id, entry, time_withdraw, cash_withdraw, email, cheater, status, requested_at, " +
                "cash_after, hold_reason) VALUES ($id, $entry, $time, $cash, $email, $cheater, 'pending', $at, $after, $hold);",
                "$id", "$entry", "$time", "$cash", "$email", "$cheater", "$at", "$after", "$hold");
            _listDevice = Prepare(
                connection, $"SELECT {StoreSchema.WithdrawalColumns} FROM withdrawals WHERE device_id = $id ORDER BY entry;", "$id");
            // The conditions let a return be acknowledged once, and only by the device it belongs
            // to. In all other cases no row changes and AcknowledgeReturnAsync answers false.
            _acknowledge = Prepare(
                connection,
                "UPDATE withdrawals SET return_acknowledged_at = $at WHERE number = $number AND device_id = $id " +
                "AND returned = 1 AND return_acknowledged_at IS NULL;",
                "$number", "$id", "$at");
            _getWithdrawal = Prepare(
                connection, $"SELECT {StoreSchema.WithdrawalColumns} FROM withdrawals WHERE number = $number;", "$number");
            _setWithdrawalStatus = Prepare(
                connection,
                "UPDATE withdrawals SET status = $status, decided_at = $at, reason = $reason, returned = $returned " +
                "WHERE number = $number;",
                "$number", "$status", "$at", "$reason", "$returned");
            // A skipped duplicate inserts no row, so it fires none of the counting triggers and
            // the daily counts stay right when a client sends an event again.
            _addEvent = Prepare(
                connection,
                "INSERT INTO analytics_events (name, device_id, event_time, parameters, received_at, event_id) " +
                "VALUES ($name, $id, $time, $parameters, $at, $event) ON CONFLICT DO NOTHING;",
                "$name", "$id", "$time", "$parameters", "$at", "$event");
            // Picks the oldest slice by id first and then deletes only those received before the
            // cutoff. If 1,200 of the 5,000 oldest events are old enough, 1,200 go, and the short
            // count tells the caller to stop.
            _deleteEvents = Prepare(
                connection,
                "DELETE FROM analytics_events WHERE id IN (SELECT id FROM analytics_events ORDER BY id LIMIT $slice) " +
                "AND received_at < $cutoff;",
                "$cutoff", "$slice");
        }

        public void Begin() => _begin.ExecuteNonQuery();

        public void Commit() => _commit.ExecuteNonQuery();

        /// <summary>
        /// Called from catch blocks of the writer loop, where another SQLite error would end the
        /// loop.
        /// </summary>
        public void TryRollback()
        {
            try
            {
                _rollback.ExecuteNonQuery();
            }
            catch (SqliteException)
            {
                // SQLite may already have rolled the transaction back on the failure itself.
            }
        }

        /// <summary>
        /// Reads on the writer's connection, so it sees changes made earlier in the same
        /// transaction, which the read connections cannot see before the commit.
        /// </summary>
        public Task<DeviceRecords> GetDeviceAsync(string deviceId, string path, string siblingPath) =>
            Task.FromResult(ReadDevice(_getDevice, deviceId, path, siblingPath));

        public Task PutDocumentAsync(string path, string body)
        {
            _putDocument.Parameters[0].Value = path;
            _putDocument.Parameters[1].Value = body;
            // The time of this write; FindDevicesAsync sorts by it.
            _putDocument.Parameters[2].Value = Stamp(_time.GetUtcNow());
            _putDocument.ExecuteNonQuery();
            return Task.CompletedTask;
        }

        public Task DeleteDocumentAsync(string path)
        {
            _deleteDocument.Parameters[0].Value = path;
            // A path without a document deletes nothing and is not an error.
            _deleteDocument.ExecuteNonQuery();
            return Task.CompletedTask;
        }

        public Task AddClaimAsync(string deviceId, DeviceClaim claim)
        {
            _addClaim.Parameters[0].Value = deviceId;
            _addClaim.Parameters[1].Value = claim.Salt;
            _addClaim.Parameters[2].Value = claim.Hash;
            _addClaim.Parameters[3].Value = Stamp(_time.GetUtcNow());
            _addClaim.ExecuteNonQuery();
            return Task.CompletedTask;
        }

        public Task<int> CountPendingAsync(string deviceId)
        {
            _countPending.Parameters[0].Value = deviceId;
            // Includes withdrawals added earlier in the same transaction, so a limit checked here
            // also holds between jobs of one group.
            return Task.FromResult(Convert.ToInt32(_countPending.ExecuteScalar(), CultureInfo.InvariantCulture));
        }

        public Task AddWithdrawalAsync(NewWithdrawal withdrawal)
        {
            _addWithdrawal.Parameters[0].Value = withdrawal.DeviceId;
            _addWithdrawal.Parameters[1].Value = withdrawal.Entry;
            _addWithdrawal.Parameters[2].Value = withdrawal.TimeWithdraw;
            _addWithdrawal.Parameters[3].Value = withdrawal.CashWithdraw;
            _addWithdrawal.Parameters[4].Value = withdrawal.Email;
            _addWithdrawal.Parameters[5].Value = withdrawal.Cheater ? 1 : 0;
            _addWithdrawal.Parameters[6].Value = Stamp(_time.GetUtcNow());
            _addWithdrawal.Parameters[7].Value = withdrawal.CashAfter;
            // A null has to be passed as DBNull, because the SQLite provider refuses a parameter
            // whose value is null.
            _addWithdrawal.Parameters[8].Value = (object?)withdrawal.HoldReason ?? DBNull.Value;
            _addWithdrawal.ExecuteNonQuery();
            return Task.CompletedTask;
        }

        public Task<WithdrawalRequest?> GetWithdrawalAsync(long number)
        {
            _getWithdrawal.Parameters[0].Value = number;
            // The reader is closed on return, which frees the prepared command for its next use.
            // An unknown number gives null.
            using var rows = _getWithdrawal.ExecuteReader();
            return Task.FromResult(rows.Read() ? ReadWithdrawal(rows) : null);
        }

        public Task SetWithdrawalStatusAsync(long number, WithdrawalStatus status, string? reason, bool returned)
        {
            _setWithdrawalStatus.Parameters[0].Value = number;
            _setWithdrawalStatus.Parameters[1].Value = status.ToText();
            // Each change of status overwrites the time, the reason and the returned flag of the
            // one before. An unknown number changes no row and raises no error.
            _setWithdrawalStatus.Parameters[2].Value = Stamp(_time.GetUtcNow());
            _setWithdrawalStatus.Parameters[3].Value = (object?)reason ?? DBNull.Value;
            _setWithdrawalStatus.Parameters[4].Value = returned ? 1 : 0;
            _setWithdrawalStatus.ExecuteNonQuery();
            return Task.CompletedTask;
        }

        public Task<IReadOnlyList<WithdrawalRequest>> ListDeviceWithdrawalsAsync(string deviceId)
        {
            _listDevice.Parameters[0].Value = deviceId;
            using var rows = _listDevice.ExecuteReader();
            var list = new List<WithdrawalRequest>();
            while (rows.Read())
            {
                list.Add(ReadWithdrawal(rows));
            }

            return Task.FromResult<IReadOnlyList<WithdrawalRequest>>(list);
        }

        public Task<bool> AcknowledgeReturnAsync(string deviceId, long number)
        {
            _acknowledge.Parameters[0].Value = number;
            _acknowledge.Parameters[1].Value = deviceId;
            _acknowledge.Parameters[2].Value = Stamp(_time.GetUtcNow());
            return Task.FromResult(_acknowledge.ExecuteNonQuery() > 0);
        }

        // One SQLite file serves one instance, whose limits count in memory.
        public Task<bool> TakeTokenAsync(string bucket, Hosting.RateLimit limit) =>
            throw new NotSupportedException("SQLite keeps no shared token buckets.");

        // One writer stores the events, so their ids follow the order they were received in: the oldest come first, and
        // a slice is found without an index on the time of receipt.
        public int DeleteEventsBefore(string cutoff)
        {
            // Compared as text with received_at, so the cutoff has to come from Stamp. The return
            // value is the number of events deleted.
            _deleteEvents.Parameters[0].Value = cutoff;
            _deleteEvents.Parameters[1].Value = PruneSlice;
            return _deleteEvents.ExecuteNonQuery();
        }

        public Task<int> AddEventsAsync(IReadOnlyList<AnalyticsEvent> events)
        {
            // One time of receipt for the whole batch, apart from the time each event reports for
            // itself.
            var at = Stamp(_time.GetUtcNow());
            var stored = 0;
            foreach (var e in events)
            {
                _addEvent.Parameters[0].Value = e.Name;
                _addEvent.Parameters[1].Value = e.DeviceId;
                // Converted to UTC, so the triggers count the event on its UTC day whatever offset
                // the client sent.
                _addEvent.Parameters[2].Value = Stamp(e.Time);
                _addEvent.Parameters[3].Value = e.ParametersJson;
                _addEvent.Parameters[4].Value = at;
                _addEvent.Parameters[5].Value = (object?)e.Id ?? DBNull.Value;
                // Adds 1 for a new event and 0 for a skipped one: three events of which one is
                // already stored give 2.
                stored += _addEvent.ExecuteNonQuery();
            }

            return Task.FromResult(stored);
        }

        public void Dispose()
        {
            // Commands are released before their connection. A new command field has to be added
            // to this list by hand.
            foreach (var command in new[]
                     {
                         _begin, _commit, _rollback, _getDevice, _putDocument, _deleteDocument, _addClaim,
                         _countPending, _addWithdrawal, _getWithdrawal, _setWithdrawalStatus, _addEvent, _listDevice,
                         _acknowledge, _deleteEvents,
                     })
            {
                command.Dispose();
            }

            _connection.Dispose();
        }
    }
}
