/*
 * Runs DeviceSecret.LoadOrCreate on a temporary directory and compares what it returns with the
 * file it leaves there. Repeated calls on one directory stand for later starts, and the captured
 * log is searched to show that neither the secret nor rejected file content is written to it.
 */
using Brindlewick.Engine.Services;

namespace Brindlewick.Engine.Tests.Services;

/// <summary>The device secret: made once, kept owner-only beside the device id, replaced when the file is not one.</summary>
[Collection(LogCaptureCollection.Name)]
public sealed class DeviceSecretTests : IDisposable
{
    private readonly TempDirectory _dir = new();
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _dir.Dispose();
    }

    [Fact]
    public void TheFirstStartMakesAnOwnerOnlySecretThatLaterStartsKeep()
    {
        var secret = DeviceSecret.LoadOrCreate(_dir.Path);
        Assert.True(DeviceSecret.IsValid(secret));
        // Base64 of 32 bytes is 43 characters and one "=". The secret uses the URL alphabet
        // without padding, so both are undone before decoding.
        Assert.Equal(32, Convert.FromBase64String(secret.Replace('-', '+').Replace('_', '/') + "=").Length);
        var file = _dir.File(DeviceSecret.FileName);
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        Assert.Equal(secret, DeviceSecret.LoadOrCreate(_dir.Path));
        // A second directory must give a different secret, so the value cannot be a constant.
        using var other = new TempDirectory();
        Assert.NotEqual(secret, DeviceSecret.LoadOrCreate(other.Path));
        Assert.DoesNotContain(_log.Lines, l => l.Contains(secret, StringComparison.Ordinal));
    }

    /// <summary>
    /// The last case has the right length, 43 characters, but contains "/" and "+", so a length
    /// check alone would accept it.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("short")]
    [InlineData("not/url+safe/base64/not/url+safe/base64/abc")]
    public void AFileThatIsNotASecretIsReplacedWithoutLoggingIt(string content)
    {
        File.WriteAllText(_dir.File(DeviceSecret.FileName), content);
        var secret = DeviceSecret.LoadOrCreate(_dir.Path);
        Assert.True(DeviceSecret.IsValid(secret));
        Assert.Equal(secret, File.ReadAllText(_dir.File(DeviceSecret.FileName)).Trim());
        // Every string contains the empty string, so the empty case is left out of the search.
        Assert.DoesNotContain(_log.Lines, l => content.Length > 0 && l.Contains(content, StringComparison.Ordinal));
    }

    [Fact]
    public void ALooseModeIsTightenedOnLoad()
    {
        if (OperatingSystem.IsWindows()) return;
        var secret = DeviceSecret.LoadOrCreate(_dir.Path);
        var file = _dir.File(DeviceSecret.FileName);
        // Adding read access for others must change only the mode on the next load: the secret
        // itself has to stay the same.
        File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.OtherRead);
        Assert.Equal(secret, DeviceSecret.LoadOrCreate(_dir.Path));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
    }
}
