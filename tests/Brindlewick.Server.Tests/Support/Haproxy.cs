using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.RegularExpressions;

namespace Brindlewick.Server.Tests.Support;

/// <summary>
/// Debian's haproxy in front of server instances, run from the repository's own configuration with its listening
/// address and its server list replaced by free loopback ports.
/// </summary>
internal sealed partial class Haproxy : IAsyncDisposable
{
    private readonly Process _process;
    private readonly string _directory;
    private readonly StringBuilder _output;

    private Haproxy(Process process, string directory, StringBuilder output, Uri baseAddress)
    {
        _process = process;
        _directory = directory;
        _output = output;
        BaseAddress = baseAddress;
    }

    public static string SkipReason => "haproxy is not installed (apt-get install haproxy); the balancer tests are skipped.";

    public Uri BaseAddress { get; }

    /// <summary>The haproxy executable, or null when none is installed.</summary>
    public static string? Find() =>
        new[] { "/usr/sbin/haproxy", "/usr/bin/haproxy", "/usr/local/sbin/haproxy" }.FirstOrDefault(File.Exists);

    /// <summary>A free TCP port on 127.0.0.1.</summary>
    public static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    /// <summary>Starts haproxy in front of <paramref name="servers"/> and answers once every one of them is in rotation.</summary>
    public static async Task<Haproxy> StartAsync(IReadOnlyList<Uri> servers)
    {
        // Another test on the machine may take the free port before haproxy binds it; then haproxy exits and a new
        // port is drawn.
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                return await StartOnAsync(FreePort(), servers);
            }
            catch (PortTakenException) when (attempt < 5)
            {
            }
        }
    }

    private static async Task<Haproxy> StartOnAsync(int port, IReadOnlyList<Uri> servers)
    {
        var executable = Find() ?? throw new InvalidOperationException(SkipReason);
        var template = await File.ReadAllTextAsync(Path.Combine(RepositoryRoot(), "deploy", "haproxy.cfg"));
        var list = string.Join('\n', servers.Select((s, i) => $"    server s{i + 1} 127.0.0.1:{s.Port} check"));
        var config = BindLine().Replace(template, $"    bind 127.0.0.1:{port}", 1);
        config = ServerLines().Replace(config, "");
        // Which instance answered, so the tests can tell that the balancer uses them all.
        config = config.TrimEnd() + "\n    http-response set-header X-Served-By %s\n" + list + "\n";
        // The test reads haproxy's own notices (a server going down) on standard output.
        config = config.Replace("local0 warning", "local0 notice", StringComparison.Ordinal);
        // haproxy binds with SO_REUSEPORT by default, so a second haproxy given the same port would silently share
        // this test's connections with another test's servers; without it, the second one fails to bind instead.
        config = GlobalSection().Replace(config, "global\n    noreuseport", 1);

        var directory = Directory.CreateTempSubdirectory("brindlewick-haproxy-").FullName;
        var path = Path.Combine(directory, "haproxy.cfg");
        await File.WriteAllTextAsync(path, config);

        var start = new ProcessStartInfo(executable)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { "-db", "-f", path })
        {
            start.ArgumentList.Add(arg);
        }

        var output = new StringBuilder();
        var process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) => Append(output, e.Data);
        process.ErrorDataReceived += (_, e) => Append(output, e.Data);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var haproxy = new Haproxy(process, directory, output, new Uri($"http://127.0.0.1:{port}/"));
        try
        {
            await haproxy.WaitUntilServingAsync(servers.Count);
            return haproxy;
        }
        catch
        {
            await haproxy.DisposeAsync();
            throw;
        }
    }

    public string Output
    {
        get
        {
            lock (_output)
            {
                return _output.ToString();
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (!_process.HasExited)
        {
            _process.Kill();
            await _process.WaitForExitAsync();
        }

        _process.Dispose();
        Directory.Delete(_directory, recursive: true);
    }

    // Every server answers /ready before haproxy's rise count lets it in, so this waits until the balancer has seen
    // each one pass its checks: a run of requests that each instance answers at least once.
    private async Task WaitUntilServingAsync(int servers)
    {
        using var http = new HttpClient { BaseAddress = BaseAddress, Timeout = TimeSpan.FromSeconds(5) };
        var deadline = Stopwatch.StartNew();
        while (deadline.Elapsed < TimeSpan.FromSeconds(30))
        {
            if (_process.HasExited)
            {
                if (Output.Contains("cannot bind socket", StringComparison.Ordinal))
                {
                    throw new PortTakenException(Output);
                }

                throw new InvalidOperationException("haproxy exited:\n" + Output);
            }

            try
            {
                var seen = new HashSet<string>();
                for (var i = 0; i < servers * 4; i++)
                {
                    using var response = await http.GetAsync("ready");
                    if (response.StatusCode == HttpStatusCode.OK && response.Headers.TryGetValues("X-Served-By", out var by))
                    {
                        seen.UnionWith(by);
                    }
                }

                if (seen.Count == servers || (servers == 1 && seen.Count == 0))
                {
                    return;
                }
            }
            catch (HttpRequestException)
            {
            }

            await Task.Delay(100);
        }

        throw new TimeoutException("haproxy did not bring every server into rotation:\n" + Output);
    }

    private static void Append(StringBuilder output, string? line)
    {
        if (line is null)
        {
            return;
        }

        lock (output)
        {
            output.AppendLine(line);
        }
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "deploy", "haproxy.cfg")))
            {
                return dir.FullName;
            }
        }

        throw new FileNotFoundException("deploy/haproxy.cfg was not found above the test assembly.");
    }

    private sealed class PortTakenException(string output) : Exception(output);

    [GeneratedRegex(@"^global$", RegexOptions.Multiline)]
    private static partial Regex GlobalSection();

    [GeneratedRegex(@"^\s*bind .*$", RegexOptions.Multiline)]
    private static partial Regex BindLine();

    [GeneratedRegex(@"^\s*server .*\n?", RegexOptions.Multiline)]
    private static partial Regex ServerLines();
}
