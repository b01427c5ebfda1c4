using System.Security.Cryptography;
using System.Text;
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
        await using var command = source.CreateCommand(
            "INSERT INTO console_sessions (key_hash, ticket, expires_at) VALUES ($1, $2, $3);");
        command.Parameters.AddWithValue(Hash(key));
        command.Parameters.AddWithValue(TicketSerializer.Default.Serialize(ticket));
        command.Parameters.AddWithValue(Expiry(ticket));
        await command.ExecuteNonQueryAsync();
        return key;
    }

    public async Task RenewAsync(string key, AuthenticationTicket ticket)
    {
        await using var command = source.CreateCommand(
            "UPDATE console_sessions SET ticket = $2, expires_at = $3 WHERE key_hash = $1;");
        command.Parameters.AddWithValue(Hash(key));
        command.Parameters.AddWithValue(TicketSerializer.Default.Serialize(ticket));
        command.Parameters.AddWithValue(Expiry(ticket));
        await command.ExecuteNonQueryAsync();
    }

    public async Task<AuthenticationTicket?> RetrieveAsync(string key)
    {
        await using var command = source.CreateCommand(
            "SELECT ticket FROM console_sessions WHERE key_hash = $1 AND expires_at > now();");
        command.Parameters.AddWithValue(Hash(key));
        return await command.ExecuteScalarAsync() is byte[] bytes ? TicketSerializer.Default.Deserialize(bytes) : null;
    }

    public async Task RemoveAsync(string key)
    {
        await using var command = source.CreateCommand("DELETE FROM console_sessions WHERE key_hash = $1;");
        command.Parameters.AddWithValue(Hash(key));
        await command.ExecuteNonQueryAsync();
    }

    private static byte[] Hash(string key) => SHA256.HashData(Encoding.UTF8.GetBytes(key));

    // A ticket without an expiry still ends: the console's sessions last a working day at most.
    private static DateTimeOffset Expiry(AuthenticationTicket ticket) =>
        ticket.Properties.ExpiresUtc ?? DateTimeOffset.UtcNow + AdminConsole.SessionLength;
}
