/*
 * Runs the game as a separate process that saves a screenshot after a set number of frames, then
 * judges the picture by the colour of single pixels and the data folder by the files left in it.
 * Both tests go through Shoot, which returns the loaded picture and the process output. One run
 * has the embedded server, the other passes --offline and must leave no server folder.
 */
using Raylib_cs;

namespace Brindlewick.Desktop.Tests;

/// <summary>The real window opens on the loading screen, with the game's own server started inside it.</summary>
public sealed class LoadingScreenWindowTests : IDisposable
{
    /// <summary>
    /// A new Guid for each instance keeps one run's saves out of the next.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "bw-loading-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A skipped test never creates the folder, and deleting a missing one would throw.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// The caller owns the returned image and must unload it.
    /// </summary>
    private (Image Shot, string Output) Shoot(int frames, params string[] more)
    {
        var shot = Path.Combine(_dir, $"loading-{frames}.png");
        var (exit, output) = DesktopProcess.Run(TimeSpan.FromSeconds(90),
            ["--data-dir", Path.Combine(_dir, "data"), "--screenshot", shot, "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), .. more]);
        Assert.True(exit == 0, output);
        // Keeps a copy for viewing when the variable names a folder, which must already exist.
        // With extra arguments loading-150.png is kept as offline-150.png.
        if (Environment.GetEnvironmentVariable("BRINDLEWICK_KEEP_LOADING") is { Length: > 0 } keep)
            File.Copy(shot, Path.Combine(keep, Path.GetFileName(shot).Replace("loading-", more.Length > 0 ? "offline-" : "loading-", StringComparison.Ordinal)), overwrite: true);
        return (Raylib.LoadImage(shot), output);
    }

    [SkippableFact]
    public void TheFirstFramesShowTheLoadingScreenAndTheEmbeddedServerKeepsItsStoreBesideTheSave()
    {
        Skip.IfNot(DesktopProcess.HasDisplay, "no display (run under xvfb-run)");
        var (img, output) = Shoot(30);
        try
        {
            // The bar at a third: its filled part is green, the rest dark.
            var filled = Raylib.GetImageColor(img, 100, 676);
            var empty = Raylib.GetImageColor(img, 440, 676);
            Assert.True(filled.G > filled.R && filled.G > 120, $"filled {filled.R},{filled.G},{filled.B}");
            Assert.True(empty.G < 90, $"empty {empty.R},{empty.G},{empty.B}");
        }
        finally
        {
            Raylib.UnloadImage(img);
        }

        var data = Path.Combine(_dir, "data");
        Assert.True(File.Exists(Path.Combine(data, "server", "brindlewick.db")));
        var secretFile = Path.Combine(data, "device-secret");
        // Exact equality: a single extra permission bit for group or others fails. Windows has no
        // Unix file mode to read.
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(secretFile));
        // Trimmed because a trailing line break would let the two searches below miss a leaked
        // secret.
        var secret = File.ReadAllText(secretFile).Trim();
        Assert.DoesNotContain(secret, output);
        Assert.DoesNotContain(secret, File.ReadAllText(Path.Combine(data, "prefs.json")));
    }

    [SkippableFact]
    public void OfflineTheNoInternetPanelHoldsTheLoadingScreen()
    {
        Skip.IfNot(DesktopProcess.HasDisplay, "no display (run under xvfb-run)");
        var (img, _) = Shoot(150, "--offline");
        try
        {
            // The panel dims the screen around its frame, and the bar never moved.
            var dimmed = Raylib.GetImageColor(img, 20, 880);
            Assert.True(dimmed.R < 120, $"corner {dimmed.R},{dimmed.G},{dimmed.B}");
            var bar = Raylib.GetImageColor(img, 100, 676);
            // The same point that must be green in the other test, with the same thresholds.
            Assert.False(bar.G > bar.R && bar.G > 120, $"bar {bar.R},{bar.G},{bar.B}");
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
        Assert.False(Directory.Exists(Path.Combine(_dir, "data", "server")));
    }
}
