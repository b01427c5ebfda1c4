/*
 * Builds the release archive, unpacks it, installs it under a temporary home and starts the game
 * with the command line read from the installed desktop entry. Each stage uses what the one before
 * it left on disk, so their order is fixed. Run starts every outside program and fails the test on
 * a non-zero exit code or a timeout. DesktopExec turns the Exec line into a program and its
 * arguments, and RepositoryRoot finds the checkout that holds the packaging script.
 */
using System.Diagnostics;
using System.Text;

namespace Brindlewick.Desktop.Tests;

/// <summary>
/// The release as a new player gets it: the archive built by packaging/make-release.sh, installed into a fresh
/// home's XDG folders, and the game started from its desktop entry. Slow (a full publish), so there is one of it.
/// </summary>
public sealed class ReleaseArchiveTests : IDisposable
{
    private const string AppId = "com.brindlewick.game";

    private readonly string _dir = Directory.CreateTempSubdirectory("bw-release-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [SkippableFact]
    public void TheArchiveInstallsIntoAFreshHomeAndTheGameStartsFromItsDesktopEntry()
    {
        Skip.IfNot(OperatingSystem.IsLinux() && DesktopProcess.HasDisplay, "needs Linux and a display (xvfb-run)");
        var root = RepositoryRoot();
        Skip.If(root is null, "not run from a checkout of the repository");
        // Takes the text between the first pair of Version tags. The archive name, the unpacked
        // folder and the metainfo check are all built from it.
        var version = File.ReadAllText(Path.Combine(root, "Directory.Build.props")).Split("<Version>")[1].Split("</Version>")[0];

        Run("bash", [Path.Combine(root, "packaging", "make-release.sh"), "--rid", "linux-x64", "--out", Path.Combine(_dir, "out"), "--work", Path.Combine(_dir, "work")],
            TimeSpan.FromMinutes(15));
        var archive = Path.Combine(_dir, "out", $"brindlewick-{version}-linux-x64.tar.gz");
        Assert.True(File.Exists(archive), "no archive " + archive);

        var unpacked = Directory.CreateDirectory(Path.Combine(_dir, "unpacked")).FullName;
        Run("tar", ["-C", unpacked, "-xzf", archive], TimeSpan.FromMinutes(2));
        // A home with a space in its name, and a data folder of its own: the installer follows XDG_DATA_HOME.
        var home = Directory.CreateDirectory(Path.Combine(_dir, "fresh home")).FullName;
        var xdgData = Path.Combine(_dir, "xdg data");
        // Passed to both the installer and the game, so neither uses the real home and both agree
        // on the data folder.
        var environment = new Dictionary<string, string> { ["HOME"] = home, ["XDG_DATA_HOME"] = xdgData };
        Run("bash", [Path.Combine(unpacked, $"brindlewick-{version}-linux-x64", "install.sh")], TimeSpan.FromMinutes(2), environment);

        foreach (var size in new[] { 16, 24, 32, 48, 64, 128, 256, 512 })
            Assert.True(File.Exists(Path.Combine(xdgData, "icons", "hicolor", $"{size}x{size}", "apps", AppId + ".png")), $"no {size} px icon");
        var metainfo = Path.Combine(xdgData, "metainfo", AppId + ".metainfo.xml");
        Assert.Contains($"<release version=\"{version}\"", File.ReadAllText(metainfo));
        // Validation is an extra that runs only where the tool is installed.
        if (File.Exists("/usr/bin/appstreamcli")) Run("appstreamcli", ["validate", "--no-net", metainfo], TimeSpan.FromMinutes(1));

        var entry = File.ReadAllLines(Path.Combine(xdgData, "applications", AppId + ".desktop"));
        // The entry is an array of lines, so a whole line must equal this text.
        Assert.Contains("Icon=" + AppId, entry);
        // Single throws unless there is exactly one Exec line.
        var exec = DesktopExec(entry.Single(l => l.StartsWith("Exec=", StringComparison.Ordinal))["Exec=".Length..]);
        Assert.StartsWith(Path.Combine(home, ".local", "opt", "brindlewick"), exec[0], StringComparison.Ordinal);

        var shot = Path.Combine(_dir, "shot.png");
        // The entry's own arguments stay in front, and the screenshot options are added after
        // them.
        var output = Run(exec[0], [.. exec.Skip(1), "--screenshot", shot, "--frames", "30"], TimeSpan.FromMinutes(2), environment);
        Assert.Contains("Saved " + shot, output, StringComparison.Ordinal);
        // The first four bytes of the PNG signature, so an empty or foreign file fails.
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, File.ReadAllBytes(shot).Take(4).ToArray());
        // The installed game keeps its saves where a fresh user's XDG folders say.
        Assert.True(File.Exists(Path.Combine(xdgData, "Brindlewick", "prefs.json")), "no save in " + xdgData);
    }

    // The arguments of a desktop entry's Exec value: string escapes first, then quoting, the order in which a desktop reads them.
    private static List<string> DesktopExec(string value)
    {
        // Escaped backslashes are parked as U+0001 while \s becomes a space. Without that, the
        // three characters \\s would first shrink to \s and then wrongly turn into a space; here
        // they end as \s.
        var unescaped = value.Replace("\\\\", "\u0001", StringComparison.Ordinal).Replace("\\s", " ", StringComparison.Ordinal)
            .Replace("\u0001", "\\", StringComparison.Ordinal);
        var args = new List<string>();
        var current = new StringBuilder();
        // The flag any records that an argument has begun, even an empty one: a "" b gives three
        // arguments, while two spaces in a row add none.
        bool quoted = false, any = false;
        for (var i = 0; i < unescaped.Length; i++)
        {
            var c = unescaped[i];
            // Inside quotes a backslash makes the next character literal, so an escaped quote does
            // not end the argument.
            if (quoted && c == '\\' && i + 1 < unescaped.Length) current.Append(unescaped[++i]);
            else if (c == '"') (quoted, any) = (!quoted, true);
            else if (c == ' ' && !quoted)
            {
                if (any) args.Add(current.ToString());
                current.Clear();
                any = false;
            }
            else (_, any) = (current.Append(c), true);
        }
        // The last argument has no space after it to close it.
        if (any) args.Add(current.ToString());
        // Field codes such as %U are filled in by a desktop, and here no one would replace them.
        Assert.DoesNotContain(args, a => a.StartsWith('%'));
        return args;
    }

    private static string Run(string file, IEnumerable<string> args, TimeSpan timeout, IReadOnlyDictionary<string, string>? environment = null)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        // These entries are laid over the inherited environment, so PATH and DISPLAY still reach
        // the child.
        foreach (var (name, value) in environment ?? new Dictionary<string, string>()) psi.Environment[name] = value;
        using var p = Process.Start(psi)!;
        // Both pipes are read while the process runs. Otherwise a child that fills one would block
        // on writing and never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            // Kills the children too, since a script may have started programs of its own.
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{file} did not finish within {timeout}");
        }
        // All of stdout comes before all of stderr, so the text does not show how they
        // interleaved.
        var output = stdout.Result + stderr.Result;
        Assert.True(p.ExitCode == 0, $"{file} {string.Join(' ', psi.ArgumentList)} exited {p.ExitCode}:\n{output}");
        return output;
    }

    private static string? RepositoryRoot()
    {
        // Climbs from the test binaries' folder until one folder holds both files. Null means none
        // did, and the caller then skips.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Brindlewick.slnx")) && File.Exists(Path.Combine(dir.FullName, "packaging", "make-release.sh")))
                return dir.FullName;
        return null;
    }
}
