/*
 * Runs the real game on a data folder where the server's folder cannot be made, on one without
 * write permission, and on one that another game holds. The save lives in data and the screenshot
 * beside it, so a read-only save folder does not stop the shot. Runs that end by themselves go
 * through DesktopProcess.Run, or through the private Run when another program must launch the
 * game. Start leaves a game running in the background, and its caller has to end it.
 */
using System.Diagnostics;

namespace Brindlewick.Desktop.Tests;

/// <summary>The real game on a data folder it cannot write, or one that another game holds.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class DataFolderWindowTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "bw-folder-" + Guid.NewGuid().ToString("N"));

    public DataFolderWindowTests() => Directory.CreateDirectory(_dir);

    private string Data => Path.Combine(_dir, "data");

    public void Dispose()
    {
        // The read-only test takes the write bit away; without it an ordinary user could not
        // delete entries inside the folder, so it is restored first.
        if (Directory.Exists(Data)) File.SetUnixFileMode(Data, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        Directory.Delete(_dir, recursive: true);
    }

    private string[] Shot(int frames) =>
        ["--data-dir", Data, "--screenshot", Path.Combine(_dir, "shot.png"), "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture)];

    [SkippableFact]
    public void AServerFolderThatCannotBeMadeLeavesTheEmbeddedServerInMemoryAndTheGamePlays()
    {
        Skip.IfNot(DesktopProcess.HasDisplay, "no display (run under xvfb-run)");
        Directory.CreateDirectory(Data);
        // A plain file of that name makes creating the folder fail even for root, while the rest
        // of the data folder stays writable.
        File.WriteAllText(Path.Combine(Data, "server"), "a file where the server's folder goes");

        var (exit, output) = DesktopProcess.Run(TimeSpan.FromSeconds(90), Shot(30));

        Assert.True(exit == 0, output);
        Assert.Contains("in memory", output);
        Assert.DoesNotContain("   at ", output);
        // Only the server falls back to memory; the game's own save still reaches the disk.
        Assert.True(File.Exists(Path.Combine(Data, "prefs.json")), output);
    }

    [SkippableFact]
    public void AReadOnlyDataFolderPlaysOnWithoutSaving()
    {
        Skip.IfNot(DesktopProcess.HasDisplay, "no display (run under xvfb-run)");
        // Root writes through any mode: the game then runs without the capability that allows it.
        var asRoot = Environment.UserName == "root" || Environment.GetEnvironmentVariable("USER") == "root";
        Skip.If(asRoot && !File.Exists("/usr/bin/setpriv"), "running as root without setpriv");
        Directory.CreateDirectory(Data);
        // Read and execute without write lets the game enter and list the folder but create
        // nothing in it.
        File.SetUnixFileMode(Data, UnixFileMode.UserRead | UnixFileMode.UserExecute);

        // Dropping both capabilities from the inheritable and bounding sets keeps the dotnet that
        // setpriv starts from regaining them, so the folder's mode binds it even as root.
        var (exit, output) = asRoot
            ? Run("/usr/bin/setpriv", ["--inh-caps=-dac_override,-dac_read_search", "--bounding-set=-dac_override,-dac_read_search", "dotnet", DesktopProcess.GameDll, .. Shot(200)])
            : DesktopProcess.Run(TimeSpan.FromSeconds(90), Shot(200));

        Assert.True(exit == 0, output);
        Assert.Contains("in memory", output);
        Assert.DoesNotContain("   at ", output);
        // The mode still allows listing, so an empty result shows that no save, lock or temporary
        // file was left.
        Assert.Empty(Directory.GetFileSystemEntries(Data));
    }

    [SkippableFact]
    public void ASecondGameOnTheSameFolderSaysTheFirstRunsItAndAKilledGamesLockIsTakenOver()
    {
        Skip.IfNot(DesktopProcess.HasDisplay, "no display (run under xvfb-run)");
        // The large frame count keeps the first game running while the second one is tried; the
        // finally block ends it.
        using var first = Start(Shot(100_000));
        try
        {
            // The device-id file shows that the first game has begun to use the folder. An early
            // exit ends the wait too, and the next assertion reports it.
            WaitFor(() => File.Exists(Path.Combine(Data, "device-id")) || first.HasExited, TimeSpan.FromSeconds(60));
            Assert.False(first.HasExited);
            var (exit, output) = DesktopProcess.Run(TimeSpan.FromSeconds(60), Shot(5));
            Assert.NotEqual(0, exit);
            Assert.Contains("already running with this save", output);
            Assert.DoesNotContain("   at ", output);
            Assert.False(File.Exists(Path.Combine(_dir, "shot.png")));
        }
        finally
        {
            // A kill gives the game no chance to release its lock. Waiting for the exit ensures
            // that the next run meets a lock whose owner is gone.
            first.Kill(entireProcessTree: true);
            first.WaitForExit();
        }

        var (again, log) = DesktopProcess.Run(TimeSpan.FromSeconds(90), Shot(5));
        Assert.True(again == 0, log);
    }

    private static Process Start(string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(DesktopProcess.GameDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        // Empty handlers drain the pipes, so this long run cannot block on its own output.
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    private static (int Exit, string Output) Run(string file, string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(90)))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the game did not exit");
        }

        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    /// <summary>
    /// Returns without an error when the limit passes, so the caller must check the state itself.
    /// </summary>
    private static void WaitFor(Func<bool> done, TimeSpan limit)
    {
        var clock = Stopwatch.StartNew();
        while (!done() && clock.Elapsed < limit)
        {
            Thread.Sleep(50);
        }
    }
}
