/*
 * Copies the test output folder, spoils one JSON table in the copy and runs that copy's game,
 * which must exit with 1, name the table and write no screenshot.
 */
namespace Brindlewick.Desktop.Tests;

/// <summary>The real game on a copy of its build whose content is broken: the game is built while its window opens.</summary>
public sealed class BrokenContentWindowTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "bw-content-" + Guid.NewGuid().ToString("N"));

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [SkippableTheory]
    [InlineData("tables/levels.json", "{ \"levels\": [")]
    [InlineData("tables/quests.json", "not json")]
    public void ABrokenTableStopsTheStartWithOneLineAndNoWindowIsLeftOpen(string table, string text)
    {
        Skip.IfNot(DesktopProcess.HasDisplay, "no display (run under xvfb-run)");
        var build = Path.Combine(_dir, "build");
        Copy(AppContext.BaseDirectory, build);
        // Only the copy is spoilt, because other tests start their game from the shared output
        // folder.
        File.WriteAllText(Path.Combine(build, "content", table), text);
        var shot = Path.Combine(_dir, "shot.png");

        var (exit, output) = DesktopProcess.Run(TimeSpan.FromSeconds(60), Path.Combine(build, "Brindlewick.Desktop.dll"),
            ["--data-dir", Path.Combine(_dir, "data"), "--screenshot", shot, "--frames", "5"]);

        Assert.Equal(1, exit);
        Assert.Contains("Brindlewick: broken content:", output);
        Assert.Contains(Path.GetFileName(table), output);
        // A .NET stack trace indents its frames with three spaces and "at", so this text would
        // betray an exception printed whole.
        Assert.DoesNotContain("   at ", output);
        Assert.False(File.Exists(shot));
    }

    /// <summary>
    /// The target must lie outside the source: it is created before the subfolders are listed, so
    /// the recursion would otherwise meet its own output.
    /// </summary>
    private static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        foreach (var dir in Directory.GetDirectories(from)) Copy(dir, Path.Combine(to, Path.GetFileName(dir)));
    }
}
