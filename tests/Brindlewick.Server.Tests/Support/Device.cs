using System.Security.Cryptography;

namespace Brindlewick.Server.Tests.Support;

/// <summary>A device id with its own secret, unique per test so tests can share one database.</summary>
internal sealed record Device(string Id, string Secret)
{
    public static Device New() => new("dev-" + Guid.NewGuid().ToString("N"), NewSecret());

    public static string NewSecret() =>
        Convert.ToBase64String(RandomNumberGenerator.GetBytes(24)).Replace('+', '-').Replace('/', '_');

    public string UserPath => $"User/{Id}.json";

    public string WithdrawPath => $"Withdraw/{Id}.json";
}
