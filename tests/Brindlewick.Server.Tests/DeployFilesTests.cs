using System.Diagnostics;
using Brindlewick.Server.Tests.Support;

namespace Brindlewick.Server.Tests;

/// <summary>The service unit in deploy/ is one systemd accepts, and keeps the server shut in.</summary>
public sealed class DeployFilesTests
{
    private const string Installed = "/opt/brindlewick-server/";

    [SkippableFact]
    public void TheServiceUnitVerifiesAndItsExposureStaysLow()
    {
        Skip.IfNot(File.Exists("/usr/bin/systemd-analyze"), "systemd-analyze is not installed");
        var unit = FindUnit();
        Skip.If(unit is null, "not run from a checkout of the repository");
        using var directory = new TempDirectory();
        // verify checks that the program exists, so the unit points at a stand-in where the server would be installed.
        var server = Path.Combine(directory.Path, "opt", "Brindlewick.Server");
        Directory.CreateDirectory(Path.GetDirectoryName(server)!);
        File.Copy("/bin/true", server);
        var copy = Path.Combine(directory.Path, Path.GetFileName(unit));
        var text = File.ReadAllText(unit);
        Assert.Contains("ExecStart=" + Installed, text);
        File.WriteAllText(copy, text.Replace(Installed, Path.GetDirectoryName(server) + "/", StringComparison.Ordinal));

        var (verifyCode, verifyOutput) = Run("verify", "--man=no", copy);
        Assert.True(verifyCode == 0 && verifyOutput.Trim().Length == 0, verifyOutput);

        // systemd's own score of the sandbox, 0 (shut in) to 10 (exposed); 2.0 is well inside its "OK" band.
        var (securityCode, securityOutput) = Run("security", "--offline=yes", "--threshold=20", copy);
        Assert.True(securityCode == 0, securityOutput);
    }

    private static (int Code, string Output) Run(params string[] args)
    {
        var psi = new ProcessStartInfo("systemd-analyze") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }

        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(TimeSpan.FromMinutes(1)), "systemd-analyze did not finish");
        // verify prints nothing for a good unit; security prints its table, and only the exit code matters there.
        return (p.ExitCode, args[0] == "verify" ? stdout.Result + stderr.Result : stdout.Result.Split('\n').LastOrDefault(l => l.Contains("exposure", StringComparison.Ordinal)) + stderr.Result);
    }

    private static string? FindUnit()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var unit = Path.Combine(dir.FullName, "deploy", "brindlewick-server.service");
            if (File.Exists(unit))
            {
                return unit;
            }
        }

        return null;
    }
}
