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

    private const string Schema = """
        CREATE TABLE IF NOT EXISTS documents (
            path TEXT PRIMARY KEY,
            body TEXT NOT NULL,
            updated_at TIMESTAMPTZ NOT NULL
        );
        CREATE TABLE IF NOT EXISTS device_claims (
            device_id TEXT PRIMARY KEY,
            salt BYTEA NOT NULL,
            hash BYTEA NOT NULL,
            claimed_at TIMESTAMPTZ NOT NULL
        );
        CREATE TABLE IF NOT EXISTS withdrawals (
            number BIGSERIAL PRIMARY KEY,
            device_id TEXT NOT NULL,
            entry INTEGER NOT NULL,
            time_withdraw TEXT NOT NULL,
            cash_withdraw DOUBLE PRECISION NOT NULL,
            email TEXT NOT NULL,
            cheater BOOLEAN NOT NULL,
            status TEXT NOT NULL,
            requested_at TIMESTAMPTZ NOT NULL,
            decided_at TIMESTAMPTZ,
            UNIQUE (device_id, entry)
        );
        CREATE INDEX IF NOT EXISTS withdrawals_by_status ON withdrawals (status, number);
        CREATE TABLE IF NOT EXISTS analytics_events (
            id BIGSERIAL PRIMARY KEY,
            name TEXT NOT NULL,
            device_id TEXT NOT NULL,
            event_time TIMESTAMPTZ NOT NULL,
            parameters TEXT NOT NULL,
            received_at TIMESTAMPTZ NOT NULL
        );
        CREATE INDEX IF NOT EXISTS analytics_events_by_name ON analytics_events (name);
        """;

    private const string WithdrawalColumns =
        "number, device_id, entry, time_withdraw, cash_withdraw, email, cheater, status, requested_at, decided_at";

    private readonly NpgsqlDataSource _source;
    private readonly TimeProvider _time;

    /// <summary>A store on the database named by <paramref name="connectionString"/>.</summary>
    public PostgresDocumentStore(string connectionString, TimeProvider time)
    {
        _source = NpgsqlDataSource.Create(connectionString);
        _time = time;
    }

    /// <inheritdoc />
    public bool HasSingleWriter => false;

    /// <inheritdoc />
    public async Task InitializeAsync(CancellationToken cancellationToken)
    {
        try
        {
            await using var connection = await _source.OpenConnectionAsync(cancellationToken);
            await using var transaction = await connection.BeginTransactionAsync(cancellationToken);
            await using (var command = new NpgsqlCommand("SELECT pg_advisory_xact_lock($1);", connection, transaction))
            {
                command.Parameters.AddWithValue(SchemaLock);
                await command.ExecuteNonQueryAsync(cancellationToken);
            }

            await using (var command = new NpgsqlCommand(Schema, connection, transaction))
            {
                await command.ExecuteNonQueryAsync(cancellationToken);
            }

            await PrepareConsoleAsync(connection, transaction, cancellationToken);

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
        try
        {
            await using var connection = await _source.OpenConnectionAsync();
            await using var transaction = await connection.BeginTransactionAsync();
            if (lockKey is not null)
            {
                await using var command = new NpgsqlCommand(
                    "SELECT pg_advisory_xact_lock(hashtextextended($1, 0));", connection, transaction);
                command.Parameters.AddWithValue(lockKey);
                await command.ExecuteNonQueryAsync();
            }

            var result = await work(new Transaction(connection, transaction, _time));
            await transaction.CommitAsync();
            return result;
        }
        catch (NpgsqlException e)
        {
            throw new StoreUnavailableException("PostgreSQL could not write.", e);
        }
    }

    /// <inheritdoc />
    public Task<IReadOnlyList<WithdrawalRequest>> ListWithdrawalsAsync(
        WithdrawalStatus status, CancellationToken cancellationToken) =>
        Read<IReadOnlyList<WithdrawalRequest>>(
            async connection =>
            {
                await using var command = new NpgsqlCommand(
                    $"SELECT {WithdrawalColumns} FROM withdrawals WHERE status = $1 ORDER BY number;", connection);
                command.Parameters.AddWithValue(status.ToText());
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
        Read<IReadOnlyList<EventCount>>(
            async connection =>
            {
                await using var command = new NpgsqlCommand(
                    "SELECT name, COUNT(*) FROM analytics_events GROUP BY name ORDER BY name;", connection);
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

    private async Task<T> Read<T>(Func<NpgsqlConnection, Task<T>> read, CancellationToken cancellationToken)
    {
        try
        {
            await using var connection = await _source.OpenConnectionAsync(cancellationToken);
            return await read(connection);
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
        return await command.ExecuteScalarAsync(cancellationToken) as string;
    }

    private static async Task<DeviceRecords> ReadDeviceAsync(
        NpgsqlConnection connection,
        NpgsqlTransaction? transaction,
        string deviceId,
        string path,
        string siblingPath,
        CancellationToken cancellationToken)
    {
        // One round trip for all three.
        await using var command = new NpgsqlCommand(
            "SELECT c.salt, c.hash, (SELECT body FROM documents WHERE path = $2), (SELECT body FROM documents WHERE path = $3) " +
            "FROM (SELECT 1) AS one LEFT JOIN device_claims AS c ON c.device_id = $1;",
            connection,
            transaction);
        command.Parameters.AddWithValue(deviceId);
        command.Parameters.AddWithValue(path);
        command.Parameters.AddWithValue(siblingPath);
        await using var rows = await command.ExecuteReaderAsync(cancellationToken);
        await rows.ReadAsync(cancellationToken);
        return new DeviceRecords(
            rows.IsDBNull(0) ? null : new DeviceClaim(rows.GetFieldValue<byte[]>(0), rows.GetFieldValue<byte[]>(1)),
            rows.IsDBNull(2) ? null : rows.GetString(2),
            rows.IsDBNull(3) ? null : rows.GetString(3));
    }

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
        rows.IsDBNull(9) ? null : rows.GetFieldValue<DateTimeOffset>(9));

    private sealed class Transaction(NpgsqlConnection connection, NpgsqlTransaction transaction, TimeProvider time)
        : IStoreTransaction
    {
        public Task<DeviceRecords> GetDeviceAsync(string deviceId, string path, string siblingPath) =>
            ReadDeviceAsync(connection, transaction, deviceId, path, siblingPath, CancellationToken.None);

        public Task PutDocumentAsync(string path, string body) => Execute(
            "INSERT INTO documents (path, body, updated_at) VALUES ($1, $2, $3) " +
            "ON CONFLICT (path) DO UPDATE SET body = excluded.body, updated_at = excluded.updated_at;",
            path, body, time.GetUtcNow());

        public Task DeleteDocumentAsync(string path) => Execute("DELETE FROM documents WHERE path = $1;", path);

        public Task AddClaimAsync(string deviceId, DeviceClaim claim) => Execute(
            "INSERT INTO device_claims (device_id, salt, hash, claimed_at) VALUES ($1, $2, $3, $4);",
            deviceId, claim.Salt, claim.Hash, time.GetUtcNow());

        public Task AddWithdrawalAsync(NewWithdrawal withdrawal) => Execute(
            "INSERT INTO withdrawals (device_id, entry, time_withdraw, cash_withdraw, email, cheater, status, requested_at) " +
            "VALUES ($1, $2, $3, $4, $5, $6, 'pending', $7);",
            withdrawal.DeviceId, withdrawal.Entry, withdrawal.TimeWithdraw, withdrawal.CashWithdraw, withdrawal.Email,
            withdrawal.Cheater, time.GetUtcNow());

        public async Task<WithdrawalRequest?> GetWithdrawalAsync(long number)
        {
            await using var command = new NpgsqlCommand(
                $"SELECT {WithdrawalColumns} FROM withdrawals WHERE number = $1 FOR UPDATE;", connection, transaction);
            command.Parameters.AddWithValue(number);
            await using var rows = await command.ExecuteReaderAsync();
            return await rows.ReadAsync() ? ReadWithdrawal(rows) : null;
        }

        public Task SetWithdrawalStatusAsync(long number, WithdrawalStatus status) => Execute(
            "UPDATE withdrawals SET status = $2, decided_at = $3 WHERE number = $1;",
            number, status.ToText(), time.GetUtcNow());

        public async Task AddEventsAsync(IReadOnlyList<AnalyticsEvent> events)
        {
            if (events.Count == 0)
            {
                return;
            }

            var at = time.GetUtcNow();
            await using var batch = new NpgsqlBatch(connection, transaction);
            foreach (var e in events)
            {
                var command = new NpgsqlBatchCommand(
                    "INSERT INTO analytics_events (name, device_id, event_time, parameters, received_at) VALUES ($1, $2, $3, $4, $5);");
                command.Parameters.AddWithValue(e.Name);
                command.Parameters.AddWithValue(e.DeviceId);
                command.Parameters.AddWithValue(e.Time.ToUniversalTime());
                command.Parameters.AddWithValue(e.ParametersJson);
                command.Parameters.AddWithValue(at);
                batch.BatchCommands.Add(command);
            }

            await batch.ExecuteNonQueryAsync();
        }

        private async Task Execute(string sql, params object[] values)
        {
            await using var command = new NpgsqlCommand(sql, connection, transaction);
            foreach (var value in values)
            {
                command.Parameters.Add(value is byte[] bytes
                    ? new NpgsqlParameter { NpgsqlDbType = NpgsqlDbType.Bytea, Value = bytes }
                    : new NpgsqlParameter { Value = value });
            }

            await command.ExecuteNonQueryAsync();
        }
    }
}
