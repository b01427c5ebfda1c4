using System.Diagnostics;
using System.Globalization;
using Brindlewick.LoadGen;
using Brindlewick.Server.Hosting;
using Microsoft.Extensions.Logging;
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
var settings = new ServerSettings
{
    DataDirectory = options.DataDirectory ?? temporary ?? "",
    RateLimit = null,
    MinimumLogLevel = LogLevel.Warning,
};
if (options.Store == "postgres")
{
    await PostgresAsync(options.Postgres!, $"CREATE SCHEMA {schema};");
    settings = settings with
    {
        PostgresConnection = new NpgsqlConnectionStringBuilder(options.Postgres) { SearchPath = schema }.ConnectionString,
    };
}

try
{
    await using var server = await EmbeddedServer.StartAsync(settings);
    using var http = new HttpClient(new SocketsHttpHandler
    {
        MaxConnectionsPerServer = options.Clients,
        PooledConnectionLifetime = Timeout.InfiniteTimeSpan,
        UseProxy = false,
    })
    {
        BaseAddress = server.BaseAddress,
    };

    Console.WriteLine(
        $"Brindlewick load: {options.Store}, {options.Clients} clients, {options.Seconds} s measured after {options.Warmup} s warm-up, " +
        $"{Environment.ProcessorCount} CPUs, server at {server.BaseAddress}");
    var recorders = Enumerable.Range(0, options.Clients).Select(_ => new Recorder()).ToArray();
    using var stop = new CancellationTokenSource();
    var clients = recorders.Select((recorder, i) => Task.Run(() => new GameClient(http, recorder, i).RunAsync(stop.Token))).ToArray();

    await Task.Delay(TimeSpan.FromSeconds(options.Warmup));
    foreach (var recorder in recorders)
    {
        recorder.Measuring = true;
    }

    var measured = Stopwatch.StartNew();
    await Task.Delay(TimeSpan.FromSeconds(options.Seconds));
    foreach (var recorder in recorders)
    {
        recorder.Measuring = false;
    }

    var elapsed = measured.Elapsed.TotalSeconds;
    await stop.CancelAsync();
    await Task.WhenAll(clients);

    var errors = Report(recorders, elapsed);
    return errors == 0 ? 0 : 1;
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

static int Report(Recorder[] recorders, double seconds)
{
    Console.WriteLine($"{"request",-14}{"count",10}{"per s",10}{"p50 ms",10}{"p99 ms",10}{"max ms",10}{"errors",8}");
    var all = new List<long>();
    var totalErrors = 0;
    foreach (var kind in Enum.GetValues<RequestKind>())
    {
        var latencies = recorders.SelectMany(r => r.Latencies(kind)).ToList();
        var errors = recorders.Sum(r => r.Errors(kind));
        all.AddRange(latencies);
        totalErrors += errors;
        Line(kind switch
        {
            RequestKind.ProfileGet => "profile GET",
            RequestKind.ProfilePut => "profile PUT",
            _ => "withdraw PUT",
        }, latencies, errors);
    }

    Line("all", all, totalErrors);
    foreach (var sample in recorders.SelectMany(r => r.Samples).Take(5))
    {
        Console.WriteLine("  error: " + sample);
    }

    return totalErrors;

    void Line(string name, List<long> latencies, int errors)
    {
        latencies.Sort();
        Console.WriteLine(string.Create(
            CultureInfo.InvariantCulture,
            $"{name,-14}{latencies.Count,10}{latencies.Count / seconds,10:F0}{Milliseconds(latencies, 0.50),10:F2}" +
            $"{Milliseconds(latencies, 0.99),10:F2}{Milliseconds(latencies, 1.0),10:F2}{errors,8}"));
    }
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
