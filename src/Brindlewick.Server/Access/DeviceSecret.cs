using System.Security.Cryptography;
using System.Text;
using Brindlewick.Server.Storage;

namespace Brindlewick.Server.Access;

/// <summary>
/// The per-device secret sent as <c>?auth=</c>. Devices make these from a random generator, so a salted
/// HMAC-SHA256 is enough to keep a stolen database from giving the secrets away, and it stays cheap on every request.
/// </summary>
internal static class DeviceSecret
{
    /// <summary>The shortest secret accepted, in characters.</summary>
    public const int MinLength = 16;

    /// <summary>The longest secret accepted, in characters.</summary>
    public const int MaxLength = 128;

    private const int SaltBytes = 16;

    /// <summary>Whether a secret has an accepted form: 16 to 128 URL-safe characters (letters, digits, - _ . ~).</summary>
    public static bool IsWellFormed(string secret)
    {
        if (secret.Length is < MinLength or > MaxLength)
        {
            return false;
        }

        foreach (var c in secret)
        {
            if (!(char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.' or '~'))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// Reads <c>?auth=</c>: true with the secret, or with null when there is none; false when it is given twice or
    /// is not well formed.
    /// </summary>
    public static bool TryReadQuery(IQueryCollection query, out string? secret)
    {
        secret = null;
        var values = query["auth"];
        if (values.Count == 0)
        {
            return true;
        }

        if (values.Count > 1 || !IsWellFormed(values[0]!))
        {
            return false;
        }

        secret = values[0];
        return true;
    }

    /// <summary>A claim for <paramref name="secret"/> with a fresh random salt.</summary>
    public static DeviceClaim CreateClaim(string secret)
    {
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        return new DeviceClaim(salt, Hash(salt, secret));
    }

    /// <summary>Whether <paramref name="secret"/> is the one that made <paramref name="claim"/>, in constant time.</summary>
    public static bool Matches(DeviceClaim claim, string secret) =>
        CryptographicOperations.FixedTimeEquals(Hash(claim.Salt, secret), claim.Hash);

    private static byte[] Hash(byte[] salt, string secret) => HMACSHA256.HashData(salt, Encoding.UTF8.GetBytes(secret));
}
