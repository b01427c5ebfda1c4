/*
 * Runs five edge cases per round through Case, which reads each answer: null is a timed pass,
 * "skip" is neither pass nor failure, and other text or an exception is a failure. DamagedKey
 * works inside this process with a GameHost, while the others start the built desktop game as
 * child processes on one shared Xvfb display. Run waits for a child to end; Start is for a game
 * that must still be running while the case acts on it. Each case has its own subfolder of the
 * round's folder, so they do not share a save.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using Brindlewick.Engine.Services;
using Brindlewick.Game;

namespace Brindlewick.Campaign.Game;

/// <summary>
/// The data folder's and the backend's edges, against the real game: a damaged key beside a good copy, a read-only
/// and a full data folder, two games on one folder and the lock of a killed one, and the time a close takes with a
/// backend that accepts connections and never answers. Each round runs every case once.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
internal static class EdgeCases
{
    /// <summary>
    /// The longest a close may take after SIGTERM. SilentBackend waits well beyond it, so a slow
    /// close is reported with its time.
    /// </summary>
    private static readonly TimeSpan QuitLimit = TimeSpan.FromSeconds(2);

    public static PhaseResult Run(CampaignOptions o, DateTime deadline)
    {
        var result = new PhaseResult("Data folder and backend edges");
        var desktop = CampaignOptions.DesktopDll;
        using var xvfb = Xvfb.Start();
        var rng = new Random(o.Seed);
        // The deadline is checked only between rounds, so a round that has begun still goes
        // through its five cases.
        for (var round = 0; round < o.Edges && DateTime.UtcNow < deadline; round++)
        {
            var dir = Path.Combine(o.Work, "edges-" + round);
            Case(result, "damaged key", () => DamagedKey(Path.Combine(dir, "key"), rng));
            Case(result, "read-only folder", () => ReadOnlyFolder(desktop, xvfb.Display, Path.Combine(dir, "read-only")));
            Case(result, "full folder", () => FullFolder(desktop, xvfb.Display, Path.Combine(dir, "full")));
            Case(result, "two games", () => TwoGames(desktop, xvfb.Display, Path.Combine(dir, "two")));
            Case(result, "silent backend", () => SilentBackend(desktop, xvfb.Display, Path.Combine(dir, "silent")));
        }
        return result;
    }

    private static void Case(PhaseResult result, string kind, Func<string?> run)
    {
        // Counted before the case runs, so a skipped case shows among the trials but adds no
        // failure and no time.
        result.Trials++;
        var watch = Stopwatch.StartNew();
        string? failure;
        try
        {
            failure = run();
        }
        catch (Exception e)
        {
            failure = $"{e.GetType().Name}: {e.Message}";
        }
        if (failure is "skip") return;
        if (failure is not null) result.Fail(kind, failure);
        else result.Time(watch.Elapsed.TotalSeconds, kind);
    }

    // Any other 32 bytes in the key file while its copy is good: the save must still load, and the copy survive.
    private static string? DamagedKey(string dir, Random rng)
    {
        // A short game played in this process leaves a save, its key and the key's copy in the
        // folder. If the copy is missing, the read below throws and Case records that as the
        // failure.
        var host = new GameHost(new GameHostOptions { Prefs = new FilePreferences(dir), Time = TimeProvider.System });
        host.Step();
        host.Data.AddGold(4321);
        host.Quit();
        var copy = File.ReadAllBytes(Path.Combine(dir, FilePreferences.KeyBackupFileName));
        // Either 32 random bytes or the good copy itself, which then meets the equality check
        // below and gets one bit flipped: with rng.Next(8) at 3 the mask is 8. Both ways the key
        // file ends up different from the copy. The seed repeats this choice but not the random
        // bytes.
        var key = rng.Next(2) == 0 ? RandomNumberGenerator.GetBytes(32) : (byte[])copy.Clone();
        if (key.AsSpan().SequenceEqual(copy)) key[rng.Next(32)] ^= (byte)(1 << rng.Next(8));
        File.WriteAllBytes(Path.Combine(dir, FilePreferences.KeyFileName), key);

        if (!SaveCheck.LoadsClean(dir, out var why)) return why;
        if (!SaveCheck.HoldsAGame(dir)) return "the game was lost";
        // Loading alone would not show whether a later write replaces the good copy, so a value is
        // saved through fresh preferences before the copy is compared byte by byte.
        var again = new FilePreferences(dir);
        again.SetInt("campaign", 1);
        again.Save();
        return File.ReadAllBytes(Path.Combine(dir, FilePreferences.KeyBackupFileName)).AsSpan().SequenceEqual(copy)
            ? null
            : "the good key copy was overwritten";
    }

    // Root writes through any mode, so the game runs without the capability that lets it.
    private static string? ReadOnlyFolder(string desktop, string display, string dir)
    {
        Directory.CreateDirectory(dir);
        // Without the write bit no file can be created in the folder, which is why the screenshot
        // goes to the temp folder instead.
        File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        try
        {
            var root = Environment.UserName == "root";
            if (root && !File.Exists("/usr/bin/setpriv")) return "skip";
            // Taking both capabilities out of the inheritable and bounding sets keeps root from
            // getting them back when dotnet is executed, so the folder's mode applies to the game.
            var (file, args) = root
                ? ("/usr/bin/setpriv", new[] { "--inh-caps=-dac_override,-dac_read_search", "--bounding-set=-dac_override,-dac_read_search", "dotnet", desktop })
                : ("dotnet", new[] { desktop });
            return PlaysOn(file, [.. args, "--data-dir", dir, "--screenshot", Path.Combine(Path.GetTempPath(), $"bw-ro-{Environment.ProcessId}.png"), "--frames", "200"], display);
        }
        finally
        {
            // Runs on a skip or an exception too, so the folder can be written and emptied again
            // afterwards.
            File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }

    // A small file system filled to its last byte, mounted for the case (root only).
    private static string? FullFolder(string desktop, string display, string dir)
    {
        if (Environment.UserName != "root") return "skip";
        Directory.CreateDirectory(dir);
        // A mount that is refused, as in many containers, skips the case, and nothing has to be
        // unmounted then.
        if (Run("mount", ["-t", "tmpfs", "-o", "size=256k", "tmpfs", dir]).Exit != 0) return "skip";
        try
        {
            using (var fill = File.Create(Path.Combine(dir, "filler")))
            {
                // The loop below ends only by the IOException of a full file system; 256 KiB has
                // room for at most 64 of these 4096-byte blocks.
                var block = new byte[4096];
                try
                {
                    while (true) fill.Write(block);
                }
                catch (IOException)
                {
                    // Full.
                }
            }
            return PlaysOn("dotnet", [desktop, "--data-dir", dir, "--screenshot", Path.Combine(Path.GetTempPath(), $"bw-full-{Environment.ProcessId}.png"), "--frames", "200"], display);
        }
        finally
        {
            Run("umount", [dir]);
        }
    }

    /// <summary>
    /// A pass needs exit code 0, no stack trace line and the "in memory" message, checked in that
    /// order. The message matters because a game that quietly lost its saves would also exit with
    /// 0. A hung run arrives here as exit -1 with no output.
    /// </summary>
    private static string? PlaysOn(string file, string[] args, string display)
    {
        var (exit, output) = Run(file, args, display);
        if (exit != 0) return $"exit {exit}: {Last(output)}";
        if (output.Contains("   at ", StringComparison.Ordinal)) return "a stack trace: " + Last(output);
        return output.Contains("in memory", StringComparison.Ordinal) ? null : "the embedded server did not say it runs in memory: " + Last(output);
    }

    // The second game on a folder says so and exits; once the first is killed, its lock is taken over.
    private static string? TwoGames(string desktop, string display, string dir)
    {
        Directory.CreateDirectory(dir);
        using var first = Start("dotnet", [desktop, "--data-dir", dir], display);
        try
        {
            // The device-id file is the sign that the first game has reached the folder; starting
            // the second one earlier would make it a race for the lock. The wait also stops when
            // the first game exits or after 60 seconds.
            var watch = Stopwatch.StartNew();
            while (!File.Exists(Path.Combine(dir, "device-id")) && !first.HasExited && watch.Elapsed < TimeSpan.FromSeconds(60)) Thread.Sleep(50);
            if (first.HasExited) return $"the first game exited ({first.ExitCode})";
            var (exit, output) = Run("dotnet", [desktop, "--data-dir", dir, "--screenshot", Path.Combine(dir, "second.png"), "--frames", "5"], display);
            if (exit == 0 || !output.Contains("already running with this save", StringComparison.Ordinal))
                return $"the second game ran beside the first (exit {exit}): {Last(output)}";
        }
        finally
        {
            // A hard kill gives the game no chance to release its lock, which is the state the
            // third run needs. Waiting for the exit ensures that the owner is really gone before
            // that run starts.
            first.Kill(entireProcessTree: true);
            first.WaitForExit();
        }
        var (after, log) = Run("dotnet", [desktop, "--data-dir", dir, "--screenshot", Path.Combine(dir, "after.png"), "--frames", "5"], display);
        return after == 0 ? null : $"the killed game's lock was not taken over (exit {after}): {Last(log)}";
    }

    // A backend that accepts connections and never answers: SIGTERM to exit within the limit.
    private static string? SilentBackend(string desktop, string display, string dir)
    {
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        // Accept is never called: the system completes connections into the backlog of 100, so the
        // game connects but gets no reply. Port 0 lets the system choose a free port, known only
        // after this call.
        silent.Start(100);
        var port = ((IPEndPoint)silent.LocalEndpoint).Port.ToString(CultureInfo.InvariantCulture);
        using var game = Start("dotnet", [desktop, "--data-dir", dir, "--backend", "http://127.0.0.1:" + port], display);
        Thread.Sleep(TimeSpan.FromSeconds(6));
        if (game.HasExited) return $"the game exited by itself ({game.ExitCode})";
        // The clock starts before the kill command, so its own short run counts towards the close.
        // The command is used because Process.Kill would not send SIGTERM.
        var watch = Stopwatch.StartNew();
        Run("kill", ["-TERM", game.Id.ToString(CultureInfo.InvariantCulture)]);
        // Between the 2 second limit and these 20 seconds the close is measured and fails with its
        // time, for example 5.00 s; beyond them the game is killed.
        var ended = game.WaitForExit(TimeSpan.FromSeconds(20));
        var took = watch.Elapsed;
        if (!ended)
        {
            game.Kill(entireProcessTree: true);
            return "the game did not close within 20 s";
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  close with a silent backend: {took.TotalSeconds:0.00} s (limit {QuitLimit.TotalSeconds:0} s)"));
        return took <= QuitLimit ? null : $"the close took {took.TotalSeconds:0.00} s";
    }

    /// <summary>
    /// Returns at once, and the caller must end and dispose the process. Its output is read and
    /// thrown away, because a child blocks once a redirected pipe that nobody reads is full.
    /// </summary>
    private static Process Start(string file, string[] args, string display)
    {
        var psi = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    /// <summary>
    /// A child gets 120 seconds; one that hangs comes back as exit -1, so callers need only compare
    /// exit codes. Without a display the child inherits this process's environment as it is.
    /// </summary>
    private static (int Exit, string Output) Run(string file, string[] args, string? display = null)
    {
        var r = Child.Run(file, args, TimeSpan.FromSeconds(120), display);
        return (r.Hung ? -1 : r.Exit, r.Output);
    }

    /// <summary>
    /// Shortens output to its last two non-empty lines, leaving out ALSA's sound messages: lines a,
    /// b, "ALSA ...", c give "b | c".
    /// </summary>
    private static string Last(string output) =>
        string.Join(" | ", output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => !l.StartsWith("ALSA", StringComparison.Ordinal)).TakeLast(2));
}
