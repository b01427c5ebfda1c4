using System.Security.Cryptography;
using System.Text;

namespace Brindlewick.Engine.Services;

/// <summary>
/// The secret this device proves itself with to the backend: 32 random bytes in URL-safe base64 without padding,
/// kept in <see cref="FileName"/> (mode 0600) in the data directory. Its value is never logged.
/// </summary>
public static class DeviceSecret
{
    /// <summary>The file that keeps the secret, beside the device id.</summary>
    public const string FileName = "device-secret";

    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>Reads the secret, or makes and stores a new one when the file is missing or not a secret.</summary>
    public static string LoadOrCreate(string dataDirectory)
    {
        var path = Path.Combine(dataDirectory, FileName);
        try
        {
            if (File.Exists(path))
            {
                var stored = File.ReadAllText(path).Trim();
                if (IsValid(stored))
                {
                    if (!OperatingSystem.IsWindows() && File.GetUnixFileMode(path) != OwnerOnly) File.SetUnixFileMode(path, OwnerOnly);
                    return stored;
                }
                Log.Warn($"'{path}' does not hold a device secret; a new one is made.");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"Could not read '{path}': {e.GetType().Name}");
        }

        var secret = Base64Url(RandomNumberGenerator.GetBytes(32));
        try
        {
            Directory.CreateDirectory(dataDirectory);
            AtomicFile.WriteAllBytes(path, Encoding.ASCII.GetBytes(secret + "\n"), OwnerOnly);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The secret still serves this run; a record claimed with it is lost to the next run.
            Log.Warn($"Could not write '{path}': {e.GetType().Name}");
        }
        return secret;
    }

    /// <summary>True for 43 characters of URL-safe base64 (32 bytes without padding).</summary>
    public static bool IsValid(string text) =>
        text.Length == 43 && text.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');

    private static string Base64Url(byte[] bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
