namespace Brindlewick.Engine.Services;

/// <summary>Facts about this install and machine, and opening links outside the game.</summary>
public interface IDevice
{
    /// <summary>Stable per-install identifier (32 hex digits), generated once.</summary>
    string DeviceId { get; }

    /// <summary>The game's version, e.g. "1.0.0".</summary>
    string AppVersion { get; }

    /// <summary>The package identifier, "com.brindlewick.game".</summary>
    string PackageId { get; }

    /// <summary>English name of the OS UI language, e.g. "English" or "Vietnamese".</summary>
    string SystemLanguage { get; }

    /// <summary>The per-user directory where saves live.</summary>
    string DataDirectory { get; }

    /// <summary>Opens an absolute http or https URL in the user's browser; false (and a log line, never a throw) when it could not.</summary>
    bool OpenUrl(string url);
}
