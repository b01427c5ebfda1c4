using System.ComponentModel;
using System.Diagnostics;
using System.Text;

namespace Brindlewick.Engine.Services;

/// <summary>The desktop's device facts: id file in the data directory, OS language, browser launch.</summary>
public sealed class DesktopDevice : IDevice
{
    /// <summary>File in the data directory that keeps the device id.</summary>
    public const string DeviceIdFileName = "device-id";

    private readonly Func<ProcessStartInfo, bool> _startProcess;

    /// <summary>Reads or creates the device id in the data directory.</summary>
    public DesktopDevice(string dataDirectory, string appVersion)
        : this(dataDirectory, appVersion, StartProcess)
    {
    }

    /// <summary>Creates the device with the process launcher passed in, for tests.</summary>
    internal DesktopDevice(string dataDirectory, string appVersion, Func<ProcessStartInfo, bool> startProcess)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(dataDirectory);
        ArgumentException.ThrowIfNullOrWhiteSpace(appVersion);
        DataDirectory = Path.GetFullPath(dataDirectory);
        AppVersion = appVersion;
        _startProcess = startProcess;
        DeviceId = LoadOrCreateDeviceId();
        SystemLanguage = SystemLanguageDetector.Detect();
    }

    /// <summary>Stable per-install id: 32 lower-case hex digits.</summary>
    public string DeviceId { get; }

    /// <summary>The game's version, e.g. "1.0.0".</summary>
    public string AppVersion { get; }

    /// <summary>Always "com.brindlewick.game".</summary>
    public string PackageId => "com.brindlewick.game";

    /// <summary>English name of the OS UI language.</summary>
    public string SystemLanguage { get; }

    /// <summary>The per-user directory where saves live.</summary>
    public string DataDirectory { get; }

    /// <summary>
    /// Opens an absolute http/https URL with the desktop's opener. The URL goes to the opener as
    /// a single argument, never through a shell, and anything else is refused with a warning.
    /// </summary>
    public bool OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Warn($"Refused to open '{url}': only absolute http and https links are opened.");
            return false;
        }

        var info = new ProcessStartInfo
        {
            FileName = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open",
            UseShellExecute = false,
            RedirectStandardInput = false,
            CreateNoWindow = true,
        };
        info.ArgumentList.Add(uri.AbsoluteUri);
        try
        {
            if (_startProcess(info)) return true;
            Log.Warn($"Could not open '{uri.AbsoluteUri}': {info.FileName} did not start.");
        }
        catch (Exception ex) when (ex is Win32Exception or InvalidOperationException or IOException)
        {
            Log.Warn($"Could not open '{uri.AbsoluteUri}' with {info.FileName}: {ex.Message}");
        }
        return false;
    }

    private static bool StartProcess(ProcessStartInfo info)
    {
        using var process = Process.Start(info);
        return process is not null;
    }

    private string LoadOrCreateDeviceId()
    {
        var path = Path.Combine(DataDirectory, DeviceIdFileName);
        try
        {
            if (File.Exists(path))
            {
                var stored = File.ReadAllText(path).Trim();
                if (IsValidId(stored))
                {
                    return stored;
                }

                Log.Warn($"Device id file '{path}' is not a device id; a new one is made.");
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"Could not read device id file '{path}': {ex.Message}");
        }

        var id = Guid.NewGuid().ToString("N");
        try
        {
            Directory.CreateDirectory(DataDirectory);
            AtomicFile.WriteAllBytes(path, Encoding.ASCII.GetBytes(id + "\n"));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The id still serves this run; the next start tries to keep one again.
            Log.Warn($"Could not write device id file '{path}': {ex.Message}");
        }

        return id;
    }

    private static bool IsValidId(string text) => text.Length == 32 && text.All(Uri.IsHexDigit);
}
