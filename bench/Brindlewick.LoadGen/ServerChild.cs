using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Brindlewick.LoadGen;

/// <summary>
/// The server in a process of its own, as in production, so the load generator's work is not counted as the
/// server's and the two do not share a thread pool.
/// </summary>
internal sealed class ServerChild : IAsyncDisposable
{
    private const string ListeningLine = " listening on ";

    private readonly Process _process;

    private ServerChild(Process process, Uri baseAddress)
    {
        _process = process;
        BaseAddress = baseAddress;
    }

    public Uri BaseAddress { get; }

    /// <summary>The CPU time the server has used so far (user and system), in seconds.</summary>
    public double CpuSeconds
    {
        get
        {
            // Fields 14 and 15 of /proc/PID/stat, after the command name in parentheses, in clock ticks (100 per second).
            var stat = File.ReadAllText($"/proc/{_process.Id}/stat");
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            return (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) / 100.0;
        }
    }

    /// <summary>Starts the server on SQLite in <paramref name="dataDirectory"/>, or on PostgreSQL when <paramref name="postgres"/> is set.</summary>
    public static async Task<ServerChild> StartAsync(
        string? dataDirectory, string? postgres, int poolSize, string? operatorToken = null, string? cpus = null)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        var start = new ProcessStartInfo(cpus is null ? dotnet : "taskset")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        var args = cpus is null ? new List<string>() : ["-c", cpus, dotnet];
        args.AddRange(
        [
            Path.Combine(AppContext.BaseDirectory, "Brindlewick.Server.dll"), "--urls", "http://127.0.0.1:0",
            "--rate-limit", "0", "--claim-limit", "0", "--trusted-proxy", "127.0.0.1",
        ]);
        if (postgres is null)
        {
            args.AddRange(["--data-dir", dataDirectory!]);
        }
        else
        {
            args.AddRange(["--postgres-pool", poolSize.ToString(CultureInfo.InvariantCulture)]);
            start.Environment["BRINDLEWICK_POSTGRES"] = postgres;
        }

        args.ForEach(start.ArgumentList.Add);
        start.Environment.Remove("BRINDLEWICK_OPERATOR_TOKEN");
        if (operatorToken is not null)
        {
            start.Environment["BRINDLEWICK_OPERATOR_TOKEN"] = operatorToken;
        }

        start.Environment["DOTNET_gcServer"] = "1";
        var process = new Process { StartInfo = start, EnableRaisingEvents = true };
        var output = new StringBuilder();
        var listening = new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously);
        void Collect(string? line)
        {
            if (line is null)
            {
                return;
            }

            lock (output)
            {
                if (output.Length < 20_000)
                {
                    output.AppendLine(line);
                }
            }

            var at = line.IndexOf(ListeningLine, StringComparison.Ordinal);
            if (at >= 0)
            {
                listening.TrySetResult(new Uri(line[(at + ListeningLine.Length)..].Split(',')[0].Trim().TrimEnd('/') + "/"));
            }
        }

        process.OutputDataReceived += (_, e) => Collect(e.Data);
        process.ErrorDataReceived += (_, e) => Collect(e.Data);
        process.Exited += (_, _) => listening.TrySetException(new InvalidOperationException("The server exited:\n" + output));
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            return new ServerChild(process, await listening.Task.WaitAsync(TimeSpan.FromSeconds(60)));
        }
        catch
        {
            process.Kill(entireProcessTree: true);
            process.Dispose();
            throw;
        }
    }

    /// <summary>The process id, for the kill trial.</summary>
    public int ProcessId => _process.Id;

    /// <summary>Kills the server with SIGKILL at once, in the middle of whatever it does.</summary>
    public void Kill() => _process.Kill();

    /// <summary>Ends the server with SIGKILL: nothing of it runs after, nothing is flushed.</summary>
    public async ValueTask DisposeAsync()
    {
        if (!_process.HasExited)
        {
            _process.Kill();
            await _process.WaitForExitAsync();
        }

        _process.Dispose();
    }
}
