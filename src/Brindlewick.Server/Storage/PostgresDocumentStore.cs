/*
 * Runs the document store's operations on PostgreSQL through one connection pool. Reads go through
 * Read, or through ReadSnapshot where stored counters and pending events must agree; writes go
 * through WriteAsync, which hands the caller's work a Transaction and commits when that work
 * returns. These paths turn database errors into StoreUnavailableException. InitializeAsync must
 * finish before anything touches the tables, since it creates them. A write's advisory lock is
 * taken by whichever statement comes first, so a method added to Transaction must carry the lock
 * or take it before its own SQL.
 */
using Npgsql;
using NpgsqlTypes;

namespace Brindlewick.Server.Storage;

/// <summary>
/// PostgreSQL, for several stateless server instances sharing one database. Each write is one transaction that
/// first takes a transaction-scoped advisory lock on its key, so two instances never interleave the read-check-write
/// of one device.
/// </summary>
internal sealed partial class PostgresDocumentStore : IDocumentStore
{
    // Any fixed number: it only keeps two instances from creating the tables at the same moment.
    private const long SchemaLock = 0x6272696e646c65;

    // How often a write runs when the database aborts it as a deadlock victim or for a serialization failure.
    private const int WriteAttempts = 5;

    // More than the statements of the hot paths (a read, a PUT's lock, read and write, an ingest, the roll-up).
    private const int AutoPrepared = 20;

    /// <summary>
    /// Built by the constructor and disposed with the store. It is also handed out through
    /// DataSource, so whoever uses it there must be done before the store is disposed.
    /// </summary>
    private readonly NpgsqlDataSource _source;
    /// <summary>
    /// Gives the timestamps that the statements here write, in place of the database's own clock,
    /// so a substituted clock governs stored times too.
    /// </summary>
    private readonly TimeProvider _time;

    /// <summary>
    /// A store on the database named by <paramref name="connectionString"/> holding at most
    /// <paramref name="poolSize"/> connections; a request waits up to <paramref name="waitSeconds"/> for a free one.
    /// </summary>
    public PostgresDocumentStore(string connectionString, int poolSize, int waitSeconds, TimeProvider time)
    {
        // The pool size and the wait given as arguments replace whatever the connection string
        // says about them.
        var builder = new NpgsqlConnectionStringBuilder(connectionString)
        {
            MaxPoolSize = poolSize,
            // Also the longest wait for a pooled connection: past it the request is answered 503, never hangs.
            Timeout = waitSeconds,
        };
        // Npgsql rejects a minimum above the maximum. A string asking for at least 10 connections
        // with a poolSize of 5 is brought down to 5 instead of failing.
        builder.MinPoolSize = Math.Min(builder.MinPoolSize, poolSize);
        // The same few statements run on every request: prepared once per connection, the database stops parsing and
        // planning them each time (about a third of its CPU per request). A value the operator gave is kept.
        var given = new System.Data.Common.DbConnectionStringBuilder { ConnectionString = connectionString };
        // The plain builder holds just the keys written in the string, so an explicit 0 can be
        // told from no value at all; the typed builder reads 0 for both. Keys compare without
        // regard to case, but the spelling with spaces and the one without are different keys, so
        // both are tested.
        if (!given.ContainsKey("Max Auto Prepare") && !given.ContainsKey("MaxAutoPrepare"))
        {
            // Without a value here, Npgsql's automatic preparation stays off.
            builder.MaxAutoPrepare = AutoPrepared;
        }

        // The name labels the pool in the metrics, in place of the connection string.
        _source = new NpgsqlDataSourceBuilder(builder.ConnectionString) { Name = "brindlewick" }.Build();
        _time = time;
    }

    /// <inheritdoc />
    public bool HasSingleWriter => false;

    /// <summary>The pool, for the state the instances share beside the documents (sessions, keys, limits).</summary>
    public NpgsqlDataSource DataSource => _source;

    /// <inheritdoc />
    public Task PingAsync(CancellationToken cancellationToken) =>
        Read(
            async connection =>
            {
                // Going through the pool makes this a test of the whole path: it fails when the
                // database does not answer, and also when no connection comes free in time.
                await using var command = new NpgsqlCommand("SELECT 1;", connection);
                return await command.ExecuteScalarAsync(cancellationToken);
            },
            cancellationToken);

    /// <inheritdoc />
    public async Task InitializeAsync(CancellationToken cancellationToken)
    {
        // Everything below is one transaction. PostgreSQL rolls back table creation like any other
        // change, so a failure halfway leaves the database as it was and the next start can begin
        // again.
        try
        {
            await using var connection = await _source.OpenConnectionAsync(cancellationToken);
            await using var transaction = await connection.BeginTransactionAsync(cancellationToken);
            // Must come first. A second instance waits here until the first commits, and its later
            // statements then see the finished tables. The lock goes with the transaction, so
            // there is no unlock.
            await using (var command = new NpgsqlCommand("SELECT pg_advisory_xact_lock($1);", connection, transaction))
            {
                command.Parameters.AddWithValue(SchemaLock);
                await command.ExecuteNonQueryAsync(cancellationToken);
            }

            await using (var command = new NpgsqlCommand(StoreSchema.Postgres(), connection, transaction))
            {
                await command.ExecuteNonQueryAsync(cancellationToken);
            }

            await using (var command = new NpgsqlCommand(PostgresSharedSchema.Tables, connection, transaction))
            {
                await command.ExecuteNonQueryAsync(cancellationToken);
            }

            // The order matters: the events table is prepared, then its daily partitions are
            // added, and then the console's counters are filled from it.
            await PrepareEventsAsync(connection, transaction, cancellationToken);
            // Covers yesterday up to DaysAhead days from now. With DaysAhead at 3 the offsets are
            // -1, 0, 1, 2 and 3, which is DaysAhead + 2 days. Today() is evaluated once, when the
            // delegate is made, so midnight passing meanwhile cannot leave a gap.
            await AddPartitionsAsync(
                connection, transaction, Enumerable.Range(-1, DaysAhead + 2).Select(Today().AddDays), cancellationToken);
            await PrepareConsoleAsync(connection, transaction, cancellationToken);

            // DO NOTHING keeps a configuration that is already stored; the default goes in only
            // when the path has no document, so a restart does not undo edits.
            await using (var command = new NpgsqlCommand(
                             "INSERT INTO documents (path, body, updated_at) VALUES ($1, $2, $3) ON CONFLICT (path) DO NOTHING;",
                             connection,
                             transaction))
            {
                command.Parameters.AddWithValue(StoreSchema.ConfigPath);
                command.Parameters.AddWithValue(StoreSchema.DefaultConfig);
                command.Parameters.AddWithValue(_time.GetUtcNow());
                await command.ExecuteNonQueryAsync(cancellationToken);
            }

            await transaction.CommitAsync(cancellationToken);
        }
        catch (NpgsqlException e)
        {
            // Covers errors reported by the server as well, since PostgresException derives from
            // NpgsqlException. A cancellation is not of that type and passes through as it is.
            throw new StoreUnavailableException("PostgreSQL could not be prepared.", e);
        }
    }

    /// <inheritdoc />
    public Task<string?> GetDocumentAsync(string path, CancellationToken cancellationToken) =>
        Read(async connection => await ReadDocumentAsync(connection, path, cancellationToken), cancellationToken);

    /// <inheritdoc />
    public Task<DeviceRecords> GetDeviceAsync(
        string deviceId, string path, string siblingPath, CancellationToken cancellationToken) =>
        Read(connection => ReadDeviceAsync(connection, null, deviceId, path, siblingPath, cancellationToken), cancellationToken);

    /// <inheritdoc />
    public async Task<T> WriteAsync<T>(string? lockKey, Func<IStoreTransaction, Task<T>> work)
    {
        // Runs the work up to WriteAttempts times, with one counter for all reasons to repeat. On
        // the fifth failure neither filter matches and the exception reaches the caller. Each
        // round calls the work again from its start with a new Transaction, so the work must
        // decide from what it reads in that round and must not leave effects outside the
        // transaction that cannot be repeated.
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                // The await is needed inside the try: returning the task itself would let its
                // failure pass the filters below.
                return await WriteOnceAsync(lockKey, work);
            }
            catch (StoreUnavailableException e) when (attempt < WriteAttempts &&
                                                      e.InnerException is PostgresException
                                                      {
                                                          SqlState: PostgresErrorCodes.DeadlockDetected or
                                                          PostgresErrorCodes.SerializationFailure,
                                                      })
            {
                // The database rolled the whole transaction back; running it again is safe and is not the client's fault.
            }
            catch (StoreUnavailableException e) when (attempt < WriteAttempts &&
                                                      e.InnerException is PostgresException { SqlState: PostgresErrorCodes.CheckViolation } p &&
                                                      p.Message.Contains("no partition", StringComparison.Ordinal))
            {
                // The clock passed the days made ahead before the hourly upkeep ran: make them now and write again.
                await MaintainPartitionsAsync();
            }
        }
    }

    /// <summary>
    /// One attempt: connection, transaction, work, commit. It takes no cancellation token, so a
    /// client that goes away does not break off a write. Any exception from the work skips the
    /// commit, and disposing the transaction rolls it back; one that is not an NpgsqlException
    /// reaches the caller unwrapped and is not retried.
    /// </summary>
    private async Task<T> WriteOnceAsync<T>(string? lockKey, Func<IStoreTransaction, Task<T>> work)
    {
        // Started before the connection is opened, so the measured time includes waiting for the
        // pool and for the lock. A failed attempt is not recorded.
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        try
        {
            await using var connection = await _source.OpenConnectionAsync();
            await using var transaction = await connection.BeginTransactionAsync();
            // The lock is taken with the transaction's first statement, in the same round trip.
            var result = await work(new Transaction(connection, transaction, _time, lockKey));
            // The commit also releases the advisory lock, so the next holder of the key finds
            // these changes in place. The result is returned only after it succeeds.
            await transaction.CommitAsync();
            Metrics.ServerMetrics.StoreOperation("postgres", "write", started);
            return result;
        }
        catch (NpgsqlException e)
        {
            // The database's error has to stay the inner exception, because WriteAsync reads its
            // SqlState to decide whether to try again.
            throw new StoreUnavailableException("PostgreSQL could not write.", e);
        }
    }

    /// <summary>
    /// Takes the lock of InitializeAsync, so instances that find the same day missing create it one
    /// after the other. It works on a transaction of its own and commits it, so the partitions are
    /// there before WriteAsync starts its next attempt and remain even if that attempt fails.
    /// </summary>
    private async Task MaintainPartitionsAsync()
    {
        await using var connection = await _source.OpenConnectionAsync();
        await using var transaction = await connection.BeginTransactionAsync();
        await using (var command = new NpgsqlCommand("SELECT pg_advisory_xact_lock($1);", connection, transaction))
        {
            command.Parameters.AddWithValue(SchemaLock);
            await command.ExecuteNonQueryAsync();
        }

        // The same span of days as at initialization, counted from the current day.
        await AddPartitionsAsync(connection, transaction, Enumerable.Range(-1, DaysAhead + 2).Select(Today().AddDays), CancellationToken.None);
        await transaction.CommitAsync();
    }

    /// <inheritdoc />
    public Task<IReadOnlyList<WithdrawalRequest>> ListWithdrawalsAsync(
        WithdrawalStatus status, long after, int limit, CancellationToken cancellationToken) =>
        Read<IReadOnlyList<WithdrawalRequest>>(
            async connection =>
            {
                // Pages by number instead of by offset: the caller passes the last number it has
                // seen. With 3, 7 and 9 matching and after at 7, the result is 9. Rows that change
                // status between two calls therefore do not shift the next page.
                await using var command = new NpgsqlCommand(
                    $"SELECT {StoreSchema.WithdrawalColumns} FROM withdrawals WHERE status = $1 AND number > $2 ORDER BY number LIMIT $3;",
                    connection);
                command.Parameters.AddWithValue(status.ToText());
                command.Parameters.AddWithValue(after);
                command.Parameters.AddWithValue((long)limit);
                await using var rows = await command.ExecuteReaderAsync(cancellationToken);
                var list = new List<WithdrawalRequest>();
                while (await rows.ReadAsync(cancellationToken))
                {
                    list.Add(ReadWithdrawal(rows));
                }

                return list;
            },
            cancellationToken);

    /// <inheritdoc />
    public Task<IReadOnlyList<EventCount>> CountEventsAsync(CancellationToken cancellationToken) =>
        ReadSnapshot<IReadOnlyList<EventCount>>(
            async (connection, transaction) =>
            {
                // Adds the rolled-up counts to the events still pending: 120 stored and 4 pending
                // for a name give 124. UNION ALL keeps rows with the same name and count, which
                // UNION would merge into one and so count too few. The cast turns the numeric sum
                // back into a 64-bit integer.
                await using var command = new NpgsqlCommand(
                    "SELECT name, SUM(events)::bigint FROM (" +
                    "SELECT name, events FROM analytics_name_days UNION ALL " +
                    $"SELECT name, COUNT(*) FROM analytics_events WHERE {PendingFilter} GROUP BY name) AS counted " +
                    "GROUP BY name ORDER BY name;",
                    connection,
                    transaction);
                await using var rows = await command.ExecuteReaderAsync(cancellationToken);
                var list = new List<EventCount>();
                while (await rows.ReadAsync(cancellationToken))
                {
                    list.Add(new EventCount(rows.GetString(0), rows.GetInt64(1)));
                }

                return list;
            },
            cancellationToken);

    /// <inheritdoc />
    public ValueTask DisposeAsync() => _source.DisposeAsync();

    /// <summary>
    /// Opens a pooled connection for the delegate and returns it to the pool afterwards, so the
    /// delegate must have read its rows completely by the time it finishes. There is no explicit
    /// transaction: two statements in one delegate may see different moments.
    /// </summary>
    private async Task<T> Read<T>(Func<NpgsqlConnection, Task<T>> read, CancellationToken cancellationToken)
    {
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        try
        {
            await using var connection = await _source.OpenConnectionAsync(cancellationToken);
            var result = await read(connection);
            // Reached only on success; the time includes the wait for a connection.
            Metrics.ServerMetrics.StoreOperation("postgres", "read", started);
            return result;
        }
        catch (NpgsqlException e)
        {
            throw new StoreUnavailableException("PostgreSQL could not read.", e);
        }
    }

    // The summaries, the watermark and the events not yet rolled up, all as of one moment.
    private async Task<T> ReadSnapshot<T>(Func<NpgsqlConnection, NpgsqlTransaction, Task<T>> read, CancellationToken cancellationToken)
    {
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        try
        {
            await using var connection = await _source.OpenConnectionAsync(cancellationToken);
            // At this level all statements share the snapshot taken by the first one. Suppose 10
            // pending events are rolled up while a report runs: with a snapshot per statement they
            // could show up as pending in one query and as counted in the next, whereas here they
            // stay on one side throughout.
            await using var transaction = await connection.BeginTransactionAsync(System.Data.IsolationLevel.RepeatableRead, cancellationToken);
            await using (var plan = new NpgsqlCommand(TailPlan, connection, transaction))
            {
                await plan.ExecuteNonQueryAsync(cancellationToken);
            }

            var result = await read(connection, transaction);
            await transaction.CommitAsync(cancellationToken);
            Metrics.ServerMetrics.StoreOperation("postgres", "read", started);
            return result;
        }
        catch (NpgsqlException e)
        {
            throw new StoreUnavailableException("PostgreSQL could not read.", e);
        }
    }

    private static async Task<string?> ReadDocumentAsync(
        NpgsqlConnection connection, string path, CancellationToken cancellationToken)
    {
        await using var command = new NpgsqlCommand("SELECT body FROM documents WHERE path = $1;", connection);
        command.Parameters.AddWithValue(path);
        // No row gives null, and the cast keeps it null, so a missing document is not an error.
        return await command.ExecuteScalarAsync(cancellationToken) as string;
    }

    /// <summary>
    /// Advisory locks take a 64-bit number, so the text key is hashed. Two keys that happen to
    /// share a hash merely wait for each other. All writers must use this same expression, or they
    /// would hold different locks for one key. The lock ends with the transaction, whether it
    /// commits or rolls back.
    /// </summary>
    private const string TakeLock = "SELECT pg_advisory_xact_lock(hashtextextended($1, 0));";

    /// <summary>
    /// Reads a device's claim and its two documents, both for a plain read, which passes no
    /// transaction and no lockKey, and for a write, which passes its transaction and the key if the
    /// lock is not taken yet.
    /// </summary>
    private static async Task<DeviceRecords> ReadDeviceAsync(
        NpgsqlConnection connection,
        NpgsqlTransaction? transaction,
        string deviceId,
        string path,
        string siblingPath,
        CancellationToken cancellationToken,
        string? lockKey = null)
    {
        // One round trip for all three, and for the transaction's lock when it is still to take. The read runs after
        // the lock is granted, so it sees what the lock's previous holder committed.
        await using var batch = new NpgsqlBatch(connection, transaction);
        if (lockKey is not null)
        {
            // A statement of its own, not part of the query below: a statement's snapshot is fixed
            // when it starts, so a lock taken inside the query would wait with an old view of the
            // data. Each command in the batch numbers its parameters from $1.
            batch.BatchCommands.Add(new NpgsqlBatchCommand(TakeLock) { Parameters = { new() { Value = lockKey } } });
        }

        // The one-row subquery on the left makes sure a row comes back even for a device without a
        // claim; the claim columns are then NULL, and a missing document is NULL too.
        batch.BatchCommands.Add(new NpgsqlBatchCommand(
            "SELECT c.salt, c.hash, (SELECT body FROM documents WHERE path = $2), (SELECT body FROM documents WHERE path = $3), " +
            "c.claimed_at " +
            "FROM (SELECT 1) AS one LEFT JOIN device_claims AS c ON c.device_id = $1;")
        {
            Parameters = { new() { Value = deviceId }, new() { Value = path }, new() { Value = siblingPath } },
        });
        await using var rows = await batch.ExecuteReaderAsync(cancellationToken);
        if (lockKey is not null)
        {
            // The lock statement is a SELECT and returns a result of its own, which has to be
            // skipped to reach the device's row.
            await rows.NextResultAsync(cancellationToken);
        }

        await rows.ReadAsync(cancellationToken);
        // Salt and hash come from the same claim row, so testing the salt is enough to tell
        // whether there is a claim.
        return new DeviceRecords(
            rows.IsDBNull(0) ? null : new DeviceClaim(rows.GetFieldValue<byte[]>(0), rows.GetFieldValue<byte[]>(1)),
            rows.IsDBNull(2) ? null : rows.GetString(2),
            rows.IsDBNull(3) ? null : rows.GetString(3),
            rows.IsDBNull(4) ? null : rows.GetFieldValue<DateTimeOffset>(4));
    }

    /// <summary>
    /// Reads by position, so the order must follow StoreSchema.WithdrawalColumns; a column added or
    /// moved there needs the same change here. Columns 9, 10, 12, 13 and 14 may be NULL and stay
    /// null, and a NULL in column 11 reads as false. A NULL in any other column would throw.
    /// </summary>
    private static WithdrawalRequest ReadWithdrawal(NpgsqlDataReader rows) => new(
        rows.GetInt64(0),
        rows.GetString(1),
        rows.GetInt32(2),
        rows.GetString(3),
        rows.GetDouble(4),
        rows.GetString(5),
        rows.GetBoolean(6),
        rows.GetString(7),
        rows.GetFieldValue<DateTimeOffset>(8),
        rows.IsDBNull(9) ? null : rows.GetFieldValue<DateTimeOffset>(9),
        rows.IsDBNull(10) ? null : rows.GetString(10),
        !rows.IsDBNull(11) && rows.GetBoolean(11),
        rows.IsDBNull(12) ? null : rows.GetFieldValue<DateTimeOffset>(12),
        rows.IsDBNull(13) ? null : rows.GetString(13),
        rows.IsDBNull(14) ? null : rows.GetDouble(14));

    /// <summary>A write's transaction; its advisory lock, when it has one, is taken by its first statement.</summary>
    private sealed class Transaction(NpgsqlConnection connection, NpgsqlTransaction transaction, TimeProvider time, string? lockKey)
        : IStoreTransaction
    {
        /// <summary>
        /// The key of a lock still to be taken. Null means that the write has no lock or that a
        /// statement has already been given it.
        /// </summary>
        private string? _lockToTake = lockKey;

        public Task<DeviceRecords> GetDeviceAsync(string deviceId, string path, string siblingPath)
        {
            // Moves the key into the batch and clears the field, so the lock travels with this
            // read and later statements do not ask for it again. If the batch fails, PostgreSQL
            // aborts the transaction, so nothing can go on without the lock.
            var lockKey = _lockToTake;
            _lockToTake = null;
            return ReadDeviceAsync(connection, transaction, deviceId, path, siblingPath, CancellationToken.None, lockKey);
        }

        // A statement of the transaction, after its lock when that is still to take.
        private async Task<NpgsqlCommand> CommandAsync(string sql)
        {
            // Awaited before the command is made, so the caller's SQL starts only once the lock is
            // granted.
            await TakeLockAsync();
            return new NpgsqlCommand(sql, connection, transaction);
        }

        // For a first statement that does not carry the lock itself: the lock in a round trip of its own, as before.
        private async Task TakeLockAsync()
        {
            if (_lockToTake is { } key)
            {
                _lockToTake = null;
                await using var command = new NpgsqlCommand(TakeLock, connection, transaction);
                command.Parameters.AddWithValue(key);
                await command.ExecuteNonQueryAsync();
            }
        }

        /// <summary>
        /// Replaces the whole body when the path exists; nothing is merged. The name excluded
        /// stands for the row that the INSERT proposed.
        /// </summary>
        public Task PutDocumentAsync(string path, string body) => Execute(
            "INSERT INTO documents (path, body, updated_at) VALUES ($1, $2, $3) " +
            "ON CONFLICT (path) DO UPDATE SET body = excluded.body, updated_at = excluded.updated_at;",
            path, body, time.GetUtcNow());

        /// <summary>
        /// Deleting a path that has no document changes no rows and is not an error.
        /// </summary>
        public Task DeleteDocumentAsync(string path) => Execute("DELETE FROM documents WHERE path = $1;", path);

        /// <summary>
        /// Has no conflict clause, unlike PutDocumentAsync, so it does not replace a claim that is
        /// already there. Salt and hash go through Execute as bytea.
        /// </summary>
        public Task AddClaimAsync(string deviceId, DeviceClaim claim) => Execute(
            "INSERT INTO device_claims (device_id, salt, hash, claimed_at) VALUES ($1, $2, $3, $4);",
            deviceId, claim.Salt, claim.Hash, time.GetUtcNow());

        public async Task<int> CountPendingAsync(string deviceId)
        {
            await using var command = await CommandAsync(
                "SELECT COUNT(*) FROM withdrawals WHERE device_id = $1 AND status = 'pending';");
            command.Parameters.AddWithValue(deviceId);
            // COUNT arrives as a boxed long, which must be unboxed as long before it is narrowed;
            // casting the object straight to int would throw.
            return (int)(long)(await command.ExecuteScalarAsync())!;
        }

        /// <summary>
        /// A new withdrawal starts as pending, and its number is left to the database. A missing
        /// hold reason is sent as DBNull, which carries no type, hence the ::text cast in the SQL.
        /// </summary>
        public Task AddWithdrawalAsync(NewWithdrawal withdrawal) => Execute(
            "INSERT INTO withdrawals (device_id, entry, time_withdraw, cash_withdraw, email, cheater, status, requested_at, " +
            "cash_after, hold_reason) VALUES ($1, $2, $3, $4, $5, $6, 'pending', $7, $8, $9::text);",
            withdrawal.DeviceId, withdrawal.Entry, withdrawal.TimeWithdraw, withdrawal.CashWithdraw, withdrawal.Email,
            withdrawal.Cheater, time.GetUtcNow(), withdrawal.CashAfter, (object?)withdrawal.HoldReason ?? DBNull.Value);

        public async Task<WithdrawalRequest?> GetWithdrawalAsync(long number)
        {
            // FOR UPDATE holds the row until the transaction ends. Two decisions on one withdrawal
            // therefore run one after the other, and the second reads the status that the first
            // has committed.
            await using var command = await CommandAsync(
                $"SELECT {StoreSchema.WithdrawalColumns} FROM withdrawals WHERE number = $1 FOR UPDATE;");
            command.Parameters.AddWithValue(number);
            await using var rows = await command.ExecuteReaderAsync();
            return await rows.ReadAsync() ? ReadWithdrawal(rows) : null;
        }

        /// <summary>
        /// Writes the new status without looking at the old one, so the caller should first read
        /// the row with GetWithdrawalAsync and decide while that row is locked. An unknown number
        /// updates nothing and raises no error. The decision time is set on each call, whatever the
        /// status.
        /// </summary>
        public Task SetWithdrawalStatusAsync(long number, WithdrawalStatus status, string? reason, bool returned) => Execute(
            "UPDATE withdrawals SET status = $2, decided_at = $3, reason = $4::text, returned = $5 WHERE number = $1;",
            number, status.ToText(), time.GetUtcNow(), (object?)reason ?? DBNull.Value, returned);

        public async Task<IReadOnlyList<WithdrawalRequest>> ListDeviceWithdrawalsAsync(string deviceId)
        {
            // Runs on the write's own connection, so it also sees withdrawals that this
            // transaction has added or changed but not yet committed, which the store's method of
            // the same name cannot.
            await using var command = await CommandAsync(
                $"SELECT {StoreSchema.WithdrawalColumns} FROM withdrawals WHERE device_id = $1 ORDER BY entry;");
            command.Parameters.AddWithValue(deviceId);
            await using var rows = await command.ExecuteReaderAsync();
            var list = new List<WithdrawalRequest>();
            while (await rows.ReadAsync())
            {
                list.Add(ReadWithdrawal(rows));
            }

            return list;
        }

        public async Task<bool> AcknowledgeReturnAsync(string deviceId, long number)
        {
            // The conditions make the update its own check: the first call for a returned
            // withdrawal changes one row and gives true. A repeat, another device's id or a
            // withdrawal that was not returned changes none and gives false, and the first time of
            // acknowledgement is kept.
            await using var command = await CommandAsync(
                "UPDATE withdrawals SET return_acknowledged_at = $3 WHERE number = $1 AND device_id = $2 " +
                "AND returned AND return_acknowledged_at IS NULL;");
            command.Parameters.AddWithValue(number);
            command.Parameters.AddWithValue(deviceId);
            command.Parameters.AddWithValue(time.GetUtcNow());
            return await command.ExecuteNonQueryAsync() > 0;
        }

        public async Task<int> AddEventsAsync(IReadOnlyList<AnalyticsEvent> events)
        {
            // Taken even for an empty list, so the write holds its lock whether or not there are
            // events to store.
            await TakeLockAsync();
            // The class name is needed because this method hides the store's static one of the
            // same name.
            return events.Count == 0 ? 0 : await PostgresDocumentStore.AddEventsAsync(connection, transaction, events, time.GetUtcNow());
        }

        /// <summary>
        /// Whether a token was granted shows only in whether the statement yields a value; no value
        /// means refused. It belongs to the write's transaction, so a rollback also undoes what it
        /// changed.
        /// </summary>
        public async Task<bool> TakeTokenAsync(string bucket, Hosting.RateLimit limit)
        {
            await using var command = await CommandAsync(PostgresSharedSchema.TakeOneToken);
            command.Parameters.AddWithValue(bucket);
            command.Parameters.AddWithValue((double)limit.Burst);
            command.Parameters.AddWithValue(limit.TokensPerSecond);
            return await command.ExecuteScalarAsync() is not null;
        }

        /// <summary>
        /// Binds the values by position, the first as $1, so their order must follow the SQL.
        /// Results are not read and the number of changed rows is not reported; methods that need
        /// either build their own command.
        /// </summary>
        private async Task Execute(string sql, params object[] values)
        {
            await using var command = await CommandAsync(sql);
            foreach (var value in values)
            {
                // Byte arrays get their type explicitly, while for other values Npgsql derives it
                // from the value itself. A null must be passed as DBNull.
                command.Parameters.Add(value is byte[] bytes
                    ? new NpgsqlParameter { NpgsqlDbType = NpgsqlDbType.Bytea, Value = bytes }
                    : new NpgsqlParameter { Value = value });
            }

            await command.ExecuteNonQueryAsync();
        }
    }
}
