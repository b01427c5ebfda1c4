/*
 * Checks how DesktopDevice keeps its id and opens links, and how SystemLanguageDetector picks a
 * language name. xUnit builds a new instance of the class for each test case, so the directory,
 * the captured log and the list of launches start fresh. NewDevice passes in a launcher that
 * records the ProcessStartInfo instead of starting anything, and the link tests then read that
 * record and the log.
 */
using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using Brindlewick.Engine.Services;

namespace Brindlewick.Engine.Tests.Services;

/// <summary>
/// xUnit does not run classes of one collection in parallel, which keeps log lines from the other
/// classes in it out of these assertions.
/// </summary>
[Collection(LogCaptureCollection.Name)]
public sealed class DesktopDeviceTests : IDisposable
{
    private readonly TempDirectory _temp = new();
    private readonly LogCapture _log = new();
    private readonly List<ProcessStartInfo> _started = [];

    public void Dispose()
    {
        _log.Dispose();
        _temp.Dispose();
    }

    [Fact]
    public void TheDeviceIdIsMadeOnceAndKeptAcrossStarts()
    {
        // Both devices share one directory, so their ids can agree only if the first one stored
        // its id there.
        var first = NewDevice();
        var second = NewDevice();

        Assert.Matches("^[0-9a-f]{32}$", first.DeviceId);
        Assert.Equal(first.DeviceId, second.DeviceId);
        Assert.Equal("com.brindlewick.game", first.PackageId);
        Assert.Equal("1.2.3", first.AppVersion);
        Assert.Equal(_temp.Path, first.DataDirectory);
    }

    [Fact]
    public void ADamagedIdFileIsReplacedWithAFreshId()
    {
        File.WriteAllText(_temp.File(DesktopDevice.DeviceIdFileName), "not an id");

        var device = NewDevice();

        Assert.Matches("^[0-9a-f]{32}$", device.DeviceId);
        // A further device on the same directory must read the same id, which shows the
        // replacement reached the disk.
        Assert.Equal(device.DeviceId, NewDevice().DeviceId);
    }

    [Theory]
    [InlineData("https://example.com/help?q=a b", "https://example.com/help?q=a%20b")]
    [InlineData("http://example.com", "http://example.com/")]
    [InlineData("https://example.com/; rm -rf ~", "https://example.com/;%20rm%20-rf%20~")]
    public void WebLinksGoToTheOpenerAsOneArgumentWithoutAShell(string url, string passed)
    {
        NewDevice().OpenUrl(url);

        var info = Assert.Single(_started);
        Assert.False(info.UseShellExecute);
        // One list element means one argument: the spaces are percent-encoded, so "; rm -rf ~"
        // stays part of the URL.
        Assert.Equal([passed], info.ArgumentList);
        if (OperatingSystem.IsLinux())
        {
            Assert.Equal("xdg-open", info.FileName);
        }
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("--help")]
    [InlineData("example.com/page")]
    [InlineData("")]
    [InlineData("ftp://example.com/file")]
    public void AnythingButAnAbsoluteWebLinkIsRefused(string url)
    {
        NewDevice().OpenUrl(url);

        // Refusal comes before the launcher is called, and the warning is its only trace here.
        Assert.Empty(_started);
        Assert.Contains(_log.Warnings, l => l.Contains("Refused to open", StringComparison.Ordinal));
    }

    [Fact]
    public void AMissingOpenerIsLoggedNotThrown()
    {
        // Process.Start reports a missing executable with this exception type, so the launcher
        // throws it in place of a real failed start.
        var device = new DesktopDevice(_temp.Path, "1.0.0", _ => throw new Win32Exception(2, "No such file or directory"));

        device.OpenUrl("https://example.com");

        Assert.Contains(_log.Warnings, l => l.Contains("No such file or directory", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("vi-VN", null, "Vietnamese")]
    [InlineData("en-GB", "vi_VN.UTF-8", "English")]
    [InlineData("fr-FR", null, "French")]
    [InlineData("", "vi_VN.UTF-8", "Vietnamese")]
    [InlineData("", "de_DE@euro", "German")]
    [InlineData("", "C", "English")]
    [InlineData("", null, "English")]
    public void TheSystemLanguageIsTheEnglishNameOfTheUiLanguage(string culture, string? lang, string expected)
    {
        // A named culture wins over LANG: en-GB with vi_VN.UTF-8 gives English. The empty name is
        // the invariant culture, where LANG decides: "de_DE@euro" gives German, while "C" and null
        // end at English.
        var environment = new Dictionary<string, string?> { ["LANG"] = lang };

        var name = SystemLanguageDetector.Detect(CultureInfo.GetCultureInfo(culture), v => environment.GetValueOrDefault(v));

        Assert.Equal(expected, name);
    }

    private DesktopDevice NewDevice() => new(_temp.Path, "1.2.3", info =>
    {
        _started.Add(info);
        return true;
    });
}
