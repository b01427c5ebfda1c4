namespace Brindlewick.Engine.Services;

/// <summary>Device fake with settable facts; opened links are recorded instead of launched.</summary>
public sealed class FakeDevice : IDevice
{
    /// <summary>Stable per-install id; defaults to a fixed 32-digit value.</summary>
    public string DeviceId { get; set; } = "0123456789abcdef0123456789abcdef";

    /// <summary>The game's version.</summary>
    public string AppVersion { get; set; } = "1.0.0";

    /// <summary>The package identifier.</summary>
    public string PackageId { get; set; } = "com.brindlewick.game";

    /// <summary>English name of the pretended OS language.</summary>
    public string SystemLanguage { get; set; } = "English";

    /// <summary>The pretended data directory (nothing is written there by the fake).</summary>
    public string DataDirectory { get; set; } = Path.Combine(Path.GetTempPath(), "brindlewick-fake-data");

    /// <summary>Every URL passed to <see cref="OpenUrl"/>, in order.</summary>
    public List<string> OpenedUrls { get; } = [];

    /// <summary>What <see cref="OpenUrl"/> answers: false pretends there is no browser.</summary>
    public bool CanOpenUrls { get; set; } = true;

    /// <summary>Records the URL.</summary>
    public bool OpenUrl(string url)
    {
        OpenedUrls.Add(url);
        return CanOpenUrls;
    }
}
