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

if (options is null)
{
    Console.WriteLine(LoadOptions.Usage);
    return 0;
}

var temporary = options.Store == "sqlite" && options.DataDirectory is null
    ? Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "brindlewick-load-" + Guid.NewGuid().ToString("N"))).FullName
    : null;
var schema = "load_" + Guid.NewGuid().ToString("N");
string? postgres = null;
if (options.Store == "postgres")
{
    await PostgresAsync(options.Postgres!, $"CREATE SCHEMA {schema};");
    postgres = new NpgsqlConnectionStringBuilder(options.Postgres) { SearchPath = schema }.ConnectionString;
}

var totalErrors = 0;
try
{
    await using var server = await ServerChild.StartAsync(options.DataDirectory ?? temporary, postgres, options.Pool);
    using var http = new HttpClient(new SocketsHttpHandler
    {
        MaxConnectionsPerServer = options.Clients.Max(),
        PooledConnectionLifetime = Timeout.InfiniteTimeSpan,
        UseProxy = false,
    })
    {
        BaseAddress = server.BaseAddress,
    };

    Console.WriteLine(
        $"Brindlewick load: {options.Store}{(postgres is null ? "" : $" (pool {options.Pool})")}, clients {string.Join('/', options.Clients)}, " +
        $"{options.Seconds} s measured after {options.Warmup} s warm-up per phase, {Environment.ProcessorCount} CPUs, " +
        $"server in its own process at {server.BaseAddress}");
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
            totalErrors += await PhaseAsync(http, server, mix, clients, options, stored);
        }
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
    HttpClient http, ServerChild server, LoadMix mix, int count, LoadOptions options, IReadOnlyList<string> stored)
{
    var recorders = Enumerable.Range(0, count).Select(_ => new Recorder()).ToArray();
    using var stop = new CancellationTokenSource();
    var clients = recorders.Select((recorder, i) => Task.Run(() => new GameClient(http, recorder, i, mix, stored).RunAsync(stop.Token))).ToArray();

    await Task.Delay(TimeSpan.FromSeconds(options.Warmup));
    foreach (var recorder in recorders)
    {
        recorder.Measuring = true;
    }

    var cpuBefore = server.CpuSeconds;
    var measured = Stopwatch.StartNew();
    await Task.Delay(TimeSpan.FromSeconds(options.Seconds));
    foreach (var recorder in recorders)
    {
        recorder.Measuring = false;
    }

    var elapsed = measured.Elapsed.TotalSeconds;
    var cores = (server.CpuSeconds - cpuBefore) / elapsed;
    await stop.CancelAsync();
    await Task.WhenAll(clients);
    return Report(recorders, elapsed, mix, count, cores);
}

static int Report(Recorder[] recorders, double seconds, LoadMix mix, int clients, double cores)
{
    var totalErrors = 0;
    foreach (var kind in Enum.GetValues<RequestKind>())
    {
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
            _ => "withdraw PUT",
        };
        Console.WriteLine(string.Create(
            CultureInfo.InvariantCulture,
            $"{mix.ToString().ToLowerInvariant(),-6}{clients,8}  {name,-14}{latencies.Count / seconds,10:F0}{Milliseconds(latencies, 0.50),10:F2}" +
            $"{Milliseconds(latencies, 0.99),10:F2}{Milliseconds(latencies, 1.0),10:F2}{errors,8}{cores,10:F1} c"));
    }

    foreach (var sample in recorders.SelectMany(r => r.Samples).Take(5))
    {
        Console.WriteLine("  error: " + sample);
    }

    return totalErrors;
}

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
