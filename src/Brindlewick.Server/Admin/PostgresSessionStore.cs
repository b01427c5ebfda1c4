using System.Security.Cryptography;
using System.Text;
using Brindlewick.Server.Storage;
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Authentication.Cookies;
using Npgsql;

namespace Brindlewick.Server.Admin;

/// <summary>
/// Console sessions in PostgreSQL, so an operator signed in through one instance is signed in on every instance, and
/// signing out anywhere ends the session everywhere. The table holds a hash of each session's key, never the key, so
/// reading the database does not hand out sessions.
/// </summary>
internal sealed class PostgresSessionStore(NpgsqlDataSource source) : ITicketStore
{
    public async Task<string> StoreAsync(AuthenticationTicket ticket)
    {
        var key = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));
        await ExecuteAsync(
            "INSERT INTO console_sessions (key_hash, ticket, expires_at) VALUES ($1, $2, $3);",
            Hash(key), TicketSerializer.Default.Serialize(ticket), Expiry(ticket));
        return key;
    }

    public Task RenewAsync(string key, AuthenticationTicket ticket) => ExecuteAsync(
        "UPDATE console_sessions SET ticket = $2, expires_at = $3 WHERE key_hash = $1;",
        Hash(key), TicketSerializer.Default.Serialize(ticket), Expiry(ticket));

    public async Task<AuthenticationTicket?> RetrieveAsync(string key)
    {
        try
        {
            await using var command = source.CreateCommand(
                "SELECT ticket FROM console_sessions WHERE key_hash = $1 AND expires_at > now();");
            command.Parameters.AddWithValue(Hash(key));
            return await command.ExecuteScalarAsync() is byte[] bytes ? TicketSerializer.Default.Deserialize(bytes) : null;
        }
        catch (NpgsqlException e)
        {
            throw new StoreUnavailableException("PostgreSQL could not read the console session.", e);
        }
    }

    public Task RemoveAsync(string key) => ExecuteAsync("DELETE FROM console_sessions WHERE key_hash = $1;", Hash(key));

    private async Task ExecuteAsync(string sql, params object[] values)
    {
        try
        {
            await using var command = source.CreateCommand(sql);
            foreach (var value in values)
            {
                command.Parameters.AddWithValue(value);
            }

            await command.ExecuteNonQueryAsync();
        }
        catch (NpgsqlException e)
        {
            throw new StoreUnavailableException("PostgreSQL could not keep the console session.", e);
        }
    }

    private static byte[] Hash(string key) => SHA256.HashData(Encoding.UTF8.GetBytes(key));

    // A ticket without an expiry still ends: the console's sessions last a working day at most.
    private static DateTimeOffset Expiry(AuthenticationTicket ticket) =>
        ticket.Properties.ExpiresUtc ?? DateTimeOffset.UtcNow + AdminConsole.SessionLength;
}
