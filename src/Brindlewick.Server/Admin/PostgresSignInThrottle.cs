/*
 * Keeps one row per failed sign-in and works out the wait from an address's rows still inside
 * SignInThrottle.Window. FailedAsync adds a row, SucceededAsync deletes the address's rows
 * whatever their age, and WaitAsync only reads. Driver errors leave as StoreUnavailableException.
 */
using System.Net;
using Brindlewick.Server.Storage;
using Npgsql;

namespace Brindlewick.Server.Admin;

/// <summary>
/// Failed sign-ins counted in PostgreSQL, so an address locked out through one instance is locked out on all of them.
/// The database's clock stamps the failures, so instances whose clocks differ agree on the window.
/// </summary>
internal sealed class PostgresSignInThrottle(NpgsqlDataSource source) : ISignInThrottle
{
    public async Task<TimeSpan?> WaitAsync(IPAddress address)
    {
        try
        {
            return await ReadWaitAsync(address);
        }
        catch (NpgsqlException e)
        {
            throw new StoreUnavailableException("PostgreSQL could not read the failed sign-ins.", e);
        }
    }

    public Task FailedAsync(IPAddress address) =>
        ExecuteAsync("INSERT INTO sign_in_failures (address, failed_at) VALUES ($1, now());", address);

    public Task SucceededAsync(IPAddress address) => ExecuteAsync("DELETE FROM sign_in_failures WHERE address = $1;", address);

    private async Task<TimeSpan?> ReadWaitAsync(IPAddress address)
    {
        await using var command = source.CreateCommand(
            "SELECT COUNT(*), EXTRACT(EPOCH FROM MIN(failed_at) + $2 - now())::double precision " +
            "FROM sign_in_failures WHERE address = $1 AND failed_at > now() - $2;");
        command.Parameters.AddWithValue(address.ToString());
        command.Parameters.AddWithValue(SignInThrottle.Window);
        await using var rows = await command.ExecuteReaderAsync();
        // An aggregate without GROUP BY yields one row even when nothing matches, so the result
        // needs no check.
        await rows.ReadAsync();
        // MIN is null when no row matched, so the seconds are read only once the count has reached
        // the limit. With five failures, the oldest 14 minutes old, the wait is 15 - 14 = 1
        // minute.
        return rows.GetInt64(0) >= SignInThrottle.MaxFailures ? TimeSpan.FromSeconds(Math.Max(0, rows.GetDouble(1))) : null;
    }

    private async Task ExecuteAsync(string sql, IPAddress address)
    {
        try
        {
            await using var command = source.CreateCommand(sql);
            // Must be the same text form that ReadWaitAsync compares with, or the rows would not
            // be found.
            command.Parameters.AddWithValue(address.ToString());
            await command.ExecuteNonQueryAsync();
        }
        catch (NpgsqlException e)
        {
            throw new StoreUnavailableException("PostgreSQL could not count the sign-in.", e);
        }
    }
}
