/*
 * Holds authentication tickets in a concurrent dictionary under random keys, for the cookie
 * handler to reach through ITicketStore. StoreAsync hands out the key that the other methods take.
 * Expiry is checked against the injected clock on each read, and storing a new ticket first sweeps
 * out the expired ones.
 */
using System.Collections.Concurrent;
using System.Security.Cryptography;
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Authentication.Cookies;

namespace Brindlewick.Server.Admin;

/// <summary>
/// Keeps console sessions on the server, so the cookie holds only a random key and signing out ends the session for
/// good, even for a copy of the cookie.
/// </summary>
internal sealed class MemorySessionStore(TimeProvider time) : ITicketStore
{
    private readonly ConcurrentDictionary<string, AuthenticationTicket> _tickets = new();

    public Task<string> StoreAsync(AuthenticationTicket ticket)
    {
        DropExpired();
        var key = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));
        _tickets[key] = ticket;
        return Task.FromResult(key);
    }

    public Task RenewAsync(string key, AuthenticationTicket ticket)
    {
        _tickets[key] = ticket;
        return Task.CompletedTask;
    }

    public Task<AuthenticationTicket?> RetrieveAsync(string key)
    {
        // A ticket without an expiry counts as expired, here and in DropExpired, and one that
        // expires exactly now is already over.
        if (_tickets.TryGetValue(key, out var ticket) && ticket.Properties.ExpiresUtc is { } expires && expires > time.GetUtcNow())
        {
            return Task.FromResult<AuthenticationTicket?>(ticket);
        }

        _tickets.TryRemove(key, out _);
        return Task.FromResult<AuthenticationTicket?>(null);
    }

    public Task RemoveAsync(string key)
    {
        _tickets.TryRemove(key, out _);
        return Task.CompletedTask;
    }

    /// <summary>
    /// Clears sessions whose key is never presented again, which RetrieveAsync would not meet. A
    /// ConcurrentDictionary allows removal while it is enumerated.
    /// </summary>
    private void DropExpired()
    {
        var now = time.GetUtcNow();
        foreach (var (key, ticket) in _tickets)
        {
            if (ticket.Properties.ExpiresUtc is not { } expires || expires <= now)
            {
                _tickets.TryRemove(key, out _);
            }
        }
    }
}
