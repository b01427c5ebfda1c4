using System.Net;

namespace Brindlewick.Server.Admin;

/// <summary>
/// Counts failed console sign-ins per client address: past <see cref="SignInThrottle.MaxFailures"/> in
/// <see cref="SignInThrottle.Window"/>, the address may not try again until the oldest failure leaves the window.
/// </summary>
internal interface ISignInThrottle
{
    /// <summary>How long <paramref name="address"/> must wait before trying again, or null when it may try now.</summary>
    Task<TimeSpan?> WaitAsync(IPAddress address);

    /// <summary>Counts a failed sign-in from <paramref name="address"/>.</summary>
    Task FailedAsync(IPAddress address);

    /// <summary>Forgets the failures of <paramref name="address"/> after a sign-in that worked.</summary>
    Task SucceededAsync(IPAddress address);
}
