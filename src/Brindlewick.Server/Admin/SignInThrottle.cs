using System.Collections.Concurrent;
using System.Net;

namespace Brindlewick.Server.Admin;

/// <summary>
/// Counts failed console sign-ins per client address in memory, for a single instance: past <see cref="MaxFailures"/>
/// in <see cref="Window"/>, the address may not try again until the oldest failure leaves the window, so the token
/// cannot be guessed at speed.
/// </summary>
internal sealed class SignInThrottle(TimeProvider time) : ISignInThrottle
{
    /// <summary>Failures allowed per address within <see cref="Window"/>.</summary>
    public const int MaxFailures = 5;

    /// <summary>How long a failure counts.</summary>
    public static readonly TimeSpan Window = TimeSpan.FromMinutes(15);

    private const int MaxTrackedAddresses = 10_000;

    private readonly ConcurrentDictionary<IPAddress, Queue<DateTimeOffset>> _failures = new();

    /// <summary>How long <paramref name="address"/> must wait before trying again, or null when it may try now.</summary>
    public TimeSpan? Wait(IPAddress address)
    {
        if (!_failures.TryGetValue(address, out var failures))
        {
            return null;
        }

        lock (failures)
        {
            Expire(failures, time.GetUtcNow());
            return failures.Count >= MaxFailures ? failures.Peek() + Window - time.GetUtcNow() : null;
        }
    }

    /// <summary>Counts a failed sign-in from <paramref name="address"/>.</summary>
    public void Failed(IPAddress address)
    {
        if (_failures.Count >= MaxTrackedAddresses)
        {
            Prune();
        }

        var failures = _failures.GetOrAdd(address, _ => new Queue<DateTimeOffset>());
        lock (failures)
        {
            var now = time.GetUtcNow();
            Expire(failures, now);
            failures.Enqueue(now);
        }
    }

    /// <summary>Forgets the failures of <paramref name="address"/> after a sign-in that worked.</summary>
    public void Succeeded(IPAddress address) => _failures.TryRemove(address, out _);

    Task<TimeSpan?> ISignInThrottle.WaitAsync(IPAddress address) => Task.FromResult(Wait(address));

    Task ISignInThrottle.FailedAsync(IPAddress address)
    {
        Failed(address);
        return Task.CompletedTask;
    }

    Task ISignInThrottle.SucceededAsync(IPAddress address)
    {
        Succeeded(address);
        return Task.CompletedTask;
    }

    private void Expire(Queue<DateTimeOffset> failures, DateTimeOffset now)
    {
        while (failures.Count > 0 && failures.Peek() + Window <= now)
        {
            failures.Dequeue();
        }
    }

    private void Prune()
    {
        var now = time.GetUtcNow();
        foreach (var (address, failures) in _failures)
        {
            lock (failures)
            {
                Expire(failures, now);
                if (failures.Count == 0)
                {
                    _failures.TryRemove(address, out _);
                }
            }
        }
    }
}
