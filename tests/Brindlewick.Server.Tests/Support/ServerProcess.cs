/*
 * Runs the server assembly through the dotnet host as a child process, for tests that need real
 * arguments, signals and exit codes. StartAsync waits for the line that announces the address and
 * returns an instance, which gives access to the output and ways to end the process; disposing it
 * kills a server that is still running. RunToExitAsync creates no instance and serves runs that
 * should end by themselves. Both apply the caller's environment last, so it wins over what they
 * set or remove.
 */
using System.Diagnostics;
using System.Text;

namespace Brindlewick.Server.Tests.Support;

/// <summary>The server executable running as a child process, as an operator would run it.</summary>
internal sealed class ServerProcess : IAsyncDisposable
{
    private const string ListeningLine = " listening on ";

    private readonly Process _process;
    private const int SigTerm = 15;

    private readonly StringBuilder _output;

    private ServerProcess(Process process, Uri baseAddress, StringBuilder output)
    {
        _process = process;
        BaseAddress = baseAddress;
        _output = output;
    }

    public Uri BaseAddress { get; }

    /// <summary>The process id, to read the server's threads from /proc.</summary>
    public int ProcessId => _process.Id;

    /// <summary>What the server wrote so far, standard output and error together.</summary>
    public string Output
    {
        get
        {
            // The output callbacks append from other threads, and StringBuilder is not
            // thread-safe, so both sides lock on it.
            lock (_output)
            {
                return _output.ToString();
            }
        }
    }

    /// <summary>Sends SIGTERM, as a service manager stops the server, and answers how long it took to exit and its code.</summary>
    public async Task<(TimeSpan Took, int ExitCode)> TerminateAsync(TimeSpan timeout)
    {
        // Started before the signal, so the time covers the whole shutdown.
        var clock = Stopwatch.StartNew();
        if (Kill(_process.Id, SigTerm) != 0)
        {
            throw new InvalidOperationException("SIGTERM could not be sent.");
        }

        // If the limit passes first, the wait throws OperationCanceledException and the process
        // keeps running until DisposeAsync kills it.
        using var limit = new CancellationTokenSource(timeout);
        await _process.WaitForExitAsync(limit.Token);
        return (clock.Elapsed, _process.ExitCode);
    }

    public static Task<ServerProcess> StartAsync(string dataDirectory) =>
        StartAsync(["--data-dir", dataDirectory, "--rate-limit", "0", "--claim-limit", "0"]);

    /// <summary>
    /// Starts the server on a free loopback port with <paramref name="args"/>, the tests' operator token and
    /// <paramref name="environment"/>; answers once it listens.
    /// </summary>
    public static async Task<ServerProcess> StartAsync(
        IReadOnlyList<string> args, IReadOnlyDictionary<string, string>? environment = null, int port = 0)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The assembly comes first because dotnet hands what follows it to the program. Port 0
        // lets the system pick a free port, which is why the address is read from the output.
        foreach (var arg in new[] { FindServerAssembly(), "--urls", $"http://127.0.0.1:{port}" }.Concat(args))
        {
            start.ArgumentList.Add(arg);
        }

        start.Environment["BRINDLEWICK_OPERATOR_TOKEN"] = Api.OperatorToken;
        // The child inherits the test run's environment; without this, a database set there would
        // reach a server that the test did not mean to connect.
        start.Environment.Remove("BRINDLEWICK_POSTGRES");
        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
        {
            start.Environment[name] = value;
        }

        // Exited is raised only when EnableRaisingEvents is true.
        var process = new Process { StartInfo = start, EnableRaisingEvents = true };
        var output = new StringBuilder();
        // Keeps the code awaiting the address from running on the thread that delivers the output.
        var listening = new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously);
        void Collect(string? line)
        {
            // A null line marks the end of a stream.
            if (line is null)
            {
                return;
            }

            lock (output)
            {
                output.AppendLine(line);
            }

            var at = line.IndexOf(ListeningLine, StringComparison.Ordinal);
            if (at >= 0)
            {
                listening.TrySetResult(new Uri(line[(at + ListeningLine.Length)..].Split(',')[0].Trim().TrimEnd('/') + "/"));
            }
        }

        process.OutputDataReceived += (_, e) => Collect(e.Data);
        process.ErrorDataReceived += (_, e) => Collect(e.Data);
        // Ends the wait at once when the server dies before it listens. After the address is
        // known, this has no effect.
        process.Exited += (_, _) => listening.TrySetException(new InvalidOperationException("The server exited:\n" + output));
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            var address = await listening.Task.WaitAsync(TimeSpan.FromSeconds(60));
            var server = new ServerProcess(process, address, output);
            return server;
        }
        catch
        {
            // No instance exists yet to dispose, so a process that never announced an address must
            // be ended here.
            process.Kill(entireProcessTree: true);
            process.Dispose();
            throw;
        }
    }

    /// <summary>Runs the server with <paramref name="args"/> until it exits by itself; answers its exit code, standard output and standard error.</summary>
    public static async Task<(int ExitCode, string Output, string Error)> RunToExitAsync(
        IReadOnlyList<string> args, IReadOnlyDictionary<string, string>? environment = null)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(FindServerAssembly());
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        start.Environment.Remove("BRINDLEWICK_POSTGRES");
        // Unlike StartAsync, this passes no operator token unless the caller supplies one.
        start.Environment.Remove("BRINDLEWICK_OPERATOR_TOKEN");
        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
        {
            start.Environment[name] = value;
        }

        using var process = Process.Start(start)!;
        // Both reads start before the wait, since a child that fills a pipe nobody empties would
        // block and never exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        try
        {
            await process.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("The server did not exit by itself: " + string.Join(' ', args));
        }

        return (process.ExitCode, await output, await error);
    }

    /// <summary>Ends the process with SIGKILL: no shutdown code runs, nothing is flushed.</summary>
    public async Task KillHardAsync()
    {
        _process.Kill();
        await _process.WaitForExitAsync();
    }

    public async ValueTask DisposeAsync()
    {
        if (!_process.HasExited)
        {
            await KillHardAsync();
        }

        _process.Dispose();
    }

    /// <summary>
    /// Process.Kill ends a process by force, so the polite signal needs libc's kill, which returns
    /// 0 when the signal was sent.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);

    private static string FindServerAssembly()
    {
        // The project reference copies the server beside the tests; the server's own output is the fallback.
        var beside = Path.Combine(AppContext.BaseDirectory, "Brindlewick.Server.dll");
        // The runtimeconfig.json is required too, as dotnet reads from it which framework to start
        // the assembly on.
        if (File.Exists(beside) && File.Exists(Path.ChangeExtension(beside, ".runtimeconfig.json")))
        {
            return beside;
        }

        var configuration = new DirectoryInfo(AppContext.BaseDirectory).Parent?.Parent?.Name ?? "Debug";
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "src", "Brindlewick.Server", "bin", configuration, "net10.0", "Brindlewick.Server.dll");
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        throw new FileNotFoundException("Brindlewick.Server.dll was not built next to the tests or in src/Brindlewick.Server/bin.");
    }
}
