/*
 * Runs haproxy as a child process on a configuration derived from the repository's own, with the
 * listening address and the server list replaced. StartAsync picks a port, writes the file, starts
 * the process and returns only after a run of good answers through the balancer. Disposal stops
 * the process and then deletes its directory. CPU time is read from /proc, so this needs Linux.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;

namespace Brindlewick.LoadGen;

/// <summary>Debian's haproxy from the repository's deploy/haproxy.cfg, in front of the servers on a free loopback port.</summary>
internal sealed partial class BalancerChild : IAsyncDisposable
{
    private readonly Process _process;
    private readonly string _directory;

    private BalancerChild(Process process, string directory, Uri baseAddress)
    {
        _process = process;
        _directory = directory;
        BaseAddress = baseAddress;
    }

    public Uri BaseAddress { get; }

    /// <summary>haproxy's CPU time so far, in seconds.</summary>
    public double CpuSeconds => Cpu.Of(_process.Id);

    /// <summary>
    /// A null CPU list runs haproxy unpinned; otherwise taskset pins it to that list.
    /// </summary>
    public static async Task<BalancerChild> StartAsync(IReadOnlyList<Uri> servers, string? cpus)
    {
        // Port 0 lets the system choose a free port; the probe is closed before haproxy binds it.
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            Port = ((IPEndPoint)probe.LocalEndpoint).Port;
        }

        var template = await File.ReadAllTextAsync(Path.Combine(RepositoryRoot(), "deploy", "haproxy.cfg"));
        var config = BindLine().Replace(template, $"    bind 127.0.0.1:{Port}", 1);
        // The new lines go at the end of the file, so the template's last section must be the one
        // that takes servers. Two servers become s1 and s2.
        config = ServerLines().Replace(config, "").TrimEnd() + "\n" +
                 string.Join('\n', servers.Select((s, i) => $"    server s{i + 1} 127.0.0.1:{s.Port} check")) + "\n";
        var directory = Directory.CreateTempSubdirectory("brindlewick-balancer-").FullName;
        var path = Path.Combine(directory, "haproxy.cfg");
        await File.WriteAllTextAsync(path, config);

        // With -db haproxy stays in the foreground, and taskset replaces itself with its command,
        // so the process id is haproxy's own and CpuSeconds measures the right process.
        var start = new ProcessStartInfo(cpus is null ? "haproxy" : "taskset") { UseShellExecute = false, RedirectStandardOutput = true };
        foreach (var arg in (cpus is null ? [] : new[] { "-c", cpus, "haproxy" }).Concat(["-db", "-f", path]))
        {
            start.ArgumentList.Add(arg);
        }

        var process = Process.Start(start)!;
        // The output is read and dropped, since a full pipe would block haproxy.
        process.OutputDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        var balancer = new BalancerChild(process, directory, new Uri($"http://127.0.0.1:{Port}/"));
        using var http = new HttpClient { BaseAddress = balancer.BaseAddress };
        // Needs four good answers in a row per server, 8 for two servers; one failure starts the
        // count again.
        for (var ready = 0; ready < servers.Count * 4;)
        {
            try
            {
                ready = (await http.GetAsync("ready")).StatusCode == HttpStatusCode.OK ? ready + 1 : 0;
            }
            catch (HttpRequestException)
            {
                ready = 0;
            }

            await Task.Delay(50);
        }

        // The checks bring each server in after two passes 250 ms apart.
        await Task.Delay(1000);
        return balancer;
    }

    /// <summary>
    /// Shared by the class and overwritten by each start; an instance keeps its own address in
    /// BaseAddress.
    /// </summary>
    private static int Port { get; set; }

    public async ValueTask DisposeAsync()
    {
        // Waits for the exit so that the directory is deleted only once haproxy is gone.
        if (!_process.HasExited)
        {
            _process.Kill();
            await _process.WaitForExitAsync();
        }

        _process.Dispose();
        Directory.Delete(_directory, recursive: true);
    }

    private static string RepositoryRoot()
    {
        // Walks up from the folder of the binaries, so the working directory does not matter.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "deploy", "haproxy.cfg")))
            {
                return dir.FullName;
            }
        }

        throw new FileNotFoundException("deploy/haproxy.cfg was not found above the load generator.");
    }

    [GeneratedRegex(@"^\s*bind .*$", RegexOptions.Multiline)]
    private static partial Regex BindLine();

    /// <summary>
    /// Takes the line break too, so no blank lines are left; "default-server" lines do not match.
    /// </summary>
    [GeneratedRegex(@"^\s*server .*\n?", RegexOptions.Multiline)]
    private static partial Regex ServerLines();
}

/// <summary>A process's CPU time from /proc.</summary>
internal static class Cpu
{
    /// <summary>User and system time of process <paramref name="pid"/>, in seconds.</summary>
    public static double Of(int pid)
    {
        // Fields 14 and 15 of /proc/PID/stat, after the command name in parentheses, in clock ticks (100 per second).
        var stat = File.ReadAllText($"/proc/{pid}/stat");
        // The command name may itself hold spaces or parentheses, so splitting starts after the
        // last one. Index 0 is then field 3, which puts fields 14 and 15 at 11 and 12; 250 and 50
        // ticks give 3.0 seconds.
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) / 100.0;
    }
}
