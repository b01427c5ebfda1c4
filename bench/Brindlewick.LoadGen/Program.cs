/*
 * Runs a load test from the command line: it starts one or more servers, plays each traffic mix at
 * each client count against them, prints the rates and ends with an exit code. The options decide
 * the store, and the store decides which throwaway resource is made first, a temporary directory
 * or a PostgreSQL schema; the finally block removes it even when a phase throws. PhaseAsync runs
 * one mix at one client count, Report turns its recorders into table rows, and both yield a
 * failure count that feeds the exit code. The phases run in sequence against the same servers and
 * store, so later ones meet the data earlier ones wrote.
 */
using System.Diagnostics;
using System.Globalization;
using Brindlewick.LoadGen;
using Npgsql;

LoadOptions? options;
try
{
    options = LoadOptions.Parse(args);
}
catch (ArgumentException e)
{
    Console.Error.WriteLine(e.Message);
    Console.Error.WriteLine(LoadOptions.Usage);
    return 2;
}

// Parse answers null only for --help or -h, so usage goes to standard output with code 0, while a
// bad option ends with 2.
if (options is null)
{
    Console.WriteLine(LoadOptions.Usage);
    return 0;
}

// Stays null when --data-dir is given, which keeps the finally block from deleting a directory the
// user chose.
var temporary = options.Store == "sqlite" && options.DataDirectory is null
    ? Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "brindlewick-load-" + Guid.NewGuid().ToString("N"))).FullName
    : null;
var schema = "load_" + Guid.NewGuid().ToString("N");
string? postgres = null;
if (options.Store == "postgres")
{
    await PostgresAsync(options.Postgres!, $"CREATE SCHEMA {schema};");
    // The search path puts the servers' unqualified table names into this run's schema. A non-null
    // value is also what makes ServerChild choose PostgreSQL over SQLite.
    postgres = new NpgsqlConnectionStringBuilder(options.Postgres) { SearchPath = schema }.ConnectionString;
}

var totalErrors = 0;
try
{
    var servers = new List<ServerChild>();
    for (var i = 0; i < options.Instances; i++)
    {
        // One after the other, so the first makes the tables and the others find them.
        servers.Add(await ServerChild.StartAsync(
            options.DataDirectory ?? temporary, postgres, options.Pool, cpus: options.Cpus.Count > i ? options.Cpus[i] : null));
    }

    var balanced = options.Instances > 1 || options.BalancerCpus is not null;
    await using var cluster = new Cluster(servers, balanced
        ? await BalancerChild.StartAsync([.. servers.Select(s => s.BaseAddress)], options.BalancerCpus)
        : null);
    // The connection limit equals the largest client count, since each client has one request in
    // flight. A lower limit would queue requests inside the handler, and that wait would count as
    // server latency.
    using var http = new HttpClient(new SocketsHttpHandler
    {
        MaxConnectionsPerServer = options.Clients.Max(),
        PooledConnectionLifetime = Timeout.InfiniteTimeSpan,
        UseProxy = false,
    })
    {
        BaseAddress = cluster.BaseAddress,
    };

    Console.WriteLine(
        $"Brindlewick load: {options.Store}{(postgres is null ? "" : $" (pool {options.Pool})")}, clients {string.Join('/', options.Clients)}, " +
        $"{options.Seconds} s measured after {options.Warmup} s warm-up per phase, {Environment.ProcessorCount} CPUs, " +
        (balanced
            ? $"{options.Instances} servers behind haproxy at {cluster.BaseAddress}"
            : $"server in its own process at {cluster.BaseAddress}") +
        (options.Cpus.Count > 0 ? $", servers on CPUs {string.Join(" / ", options.Cpus)}" : ""));
    IReadOnlyList<string> stored = [];
    if (options.Preload > 0)
    {
        var preloaded = Stopwatch.StartNew();
        stored = await Preload.RunAsync(http, options.Preload);
        Console.WriteLine($"Stored {options.Preload} profiles first, in {preloaded.Elapsed.TotalSeconds:F1} s");
    }

    Console.WriteLine($"{"mix",-6}{"clients",8}  {"request",-14}{"per s",10}{"p50 ms",10}{"p99 ms",10}{"max ms",10}{"errors",8}{"server CPU",12}");
    foreach (var clients in options.Clients)
    {
        foreach (var mix in options.Mixes)
        {
            totalErrors += await PhaseAsync(http, cluster, mix, clients, options, stored);
        }
    }

    if (options.Mixes.Contains(LoadMix.Events))
    {
        Console.WriteLine(await StoredSize.DescribeAsync(options.DataDirectory ?? temporary, postgres));
    }
}
finally
{
    if (temporary is not null)
    {
        Directory.Delete(temporary, recursive: true);
    }

    if (options.Store == "postgres")
    {
        NpgsqlConnection.ClearAllPools();
        await PostgresAsync(options.Postgres!, $"DROP SCHEMA IF EXISTS {schema} CASCADE;");
    }
}

return totalErrors == 0 ? 0 : 1;

static async Task<int> PhaseAsync(
    HttpClient http, Cluster server, LoadMix mix, int count, LoadOptions options, IReadOnlyList<string> stored)
{
    // Each client gets a recorder of its own, and its index seeds its random choices, so client 3
    // draws from the same sequence in every phase.
    var recorders = Enumerable.Range(0, count).Select(_ => new Recorder()).ToArray();
    using var stop = new CancellationTokenSource();
    var players = recorders.Select((recorder, i) => new GameClient(http, recorder, i, mix, stored, options.BatchDevices)).ToArray();
    var clients = players.Select(p => Task.Run(() => p.RunAsync(stop.Token))).ToArray();

    await Task.Delay(TimeSpan.FromSeconds(options.Warmup));
    // The clients are already sending by now; what finished during the warm-up was dropped by
    // Record.
    foreach (var recorder in recorders)
    {
        recorder.Measuring = true;
    }

    var cpuBefore = server.CpuSeconds();
    options.WatchCpus?.Start();
    var ownBefore = Process.GetCurrentProcess().TotalProcessorTime;
    var measured = Stopwatch.StartNew();
    var phaseStart = Stopwatch.GetTimestamp();
    long killedAt = 0;
    // The kill happens in one phase only and needs a second server to carry on. With 10 seconds
    // and a kill after 3, the waits are 3 and 7; a kill after 12 stretches the phase to 12, and
    // the rates stay right because they divide by the measured time.
    if (options.KillAfter is { } after && server.Servers.Count > 1 && !server.Killed)
    {
        await Task.Delay(TimeSpan.FromSeconds(after));
        killedAt = Stopwatch.GetTimestamp();
        server.KillFirst();
        Console.WriteLine($"  killed server 1 (SIGKILL) at +{after} s");
        await Task.Delay(TimeSpan.FromSeconds(Math.Max(0, options.Seconds - after)));
    }
    else
    {
        await Task.Delay(TimeSpan.FromSeconds(options.Seconds));
    }

    // Recording stops before the clients do, so requests that finish during the shutdown stay out
    // of the figures.
    foreach (var recorder in recorders)
    {
        recorder.Measuring = false;
    }

    var elapsed = measured.Elapsed.TotalSeconds;
    // CPU seconds used per second elapsed, one value per server: 15 CPU seconds over 10 seconds is
    // 1.50 cores.
    var cores = server.CpuSeconds().Zip(cpuBefore, (after, before) => (after - before) / elapsed).ToArray();
    var own = (Process.GetCurrentProcess().TotalProcessorTime - ownBefore).TotalSeconds / elapsed;
    var groups = options.WatchCpus?.Describe();
    // Clients check the token between requests and don't pass it to the HTTP call, so the wait
    // below lasts until requests in flight have ended.
    await stop.CancelAsync();
    await Task.WhenAll(clients);
    var errors = Report(recorders, elapsed, mix, count, cores);
    if (groups is not null)
    {
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  busy cores: {groups}; load generator {own:F2} c"));
    }
    // A FirstError of 0 means the client had no failure, so the minimum below must skip it or 0
    // would win.
    if (recorders.Any(r => r.FirstError != 0))
    {
        double Since(long t) => Stopwatch.GetElapsedTime(killedAt != 0 ? killedAt : phaseStart, t).TotalMilliseconds;
        Console.WriteLine(string.Create(
            CultureInfo.InvariantCulture,
            $"  failed requests ended between {Since(recorders.Where(r => r.FirstError != 0).Min(r => r.FirstError)):F0} and " +
            $"{Since(recorders.Max(r => r.LastError)):F0} ms after the {(killedAt != 0 ? "kill" : "phase's start")}"));
    }

    if (killedAt != 0)
    {
        var lost = 0;
        foreach (var player in players)
        {
            lost += await player.CountLostAsync(http);
        }

        Console.WriteLine($"  acknowledged profile writes read back: {players.Sum(p => p.Acknowledged.Count)} devices, {lost} lost");
        // Requests cut off by the kill are expected; the trial fails only on a lost acknowledged write.
        return lost;
    }

    return errors;
}

static int Report(Recorder[] recorders, double seconds, LoadMix mix, int clients, double[] cores)
{
    var totalErrors = 0;
    foreach (var kind in Enum.GetValues<RequestKind>())
    {
        // Failed requests have latencies too, so a kind with none has no errors either and can be
        // skipped.
        var latencies = recorders.SelectMany(r => r.Latencies(kind)).ToList();
        var errors = recorders.Sum(r => r.Errors(kind));
        totalErrors += errors;
        if (latencies.Count == 0)
        {
            continue;
        }

        latencies.Sort();
        var name = kind switch
        {
            RequestKind.ProfileGet => "profile GET",
            RequestKind.ProfilePut => "profile PUT",
            RequestKind.EventBatch => "event batch",
            _ => "withdraw PUT",
        };
        var cpu = string.Join(" + ", cores.Select(c => c.ToString("F2", CultureInfo.InvariantCulture)));
        var events = kind == RequestKind.EventBatch
            ? string.Create(CultureInfo.InvariantCulture, $"  ({latencies.Count * GameClient.EventsPerBatch / seconds:F0} events/s)")
            : "";
        Console.WriteLine(string.Create(
            CultureInfo.InvariantCulture,
            $"{mix.ToString().ToLowerInvariant(),-6}{clients,8}  {name,-14}{latencies.Count / seconds,10:F0}{Milliseconds(latencies, 0.50),10:F2}" +
            $"{Milliseconds(latencies, 0.99),10:F2}{Milliseconds(latencies, 1.0),10:F2}{errors,8}  {cpu} c{events}"));
    }

    foreach (var sample in recorders.SelectMany(r => r.Samples).Take(5))
    {
        Console.WriteLine("  error: " + sample);
    }

    return totalErrors;
}

// Nearest-rank quantile of an ascending list of Stopwatch ticks, in milliseconds. For 150 values
// and 0.99, 148.5 rounds up to 149, which is index 148. The quantile must be above 0, or the index
// becomes -1.
static double Milliseconds(List<long> sorted, double quantile) => sorted.Count == 0
    ? 0
    : sorted[Math.Min(sorted.Count - 1, (int)Math.Ceiling(quantile * sorted.Count) - 1)] * 1000.0 / Stopwatch.Frequency;

static async Task PostgresAsync(string connectionString, string sql)
{
    await using var connection = new NpgsqlConnection(connectionString);
    await connection.OpenAsync();
    await using var command = new NpgsqlCommand(sql, connection);
    await command.ExecuteNonQueryAsync();
}
