/*
 * Drives a real server child process through three phases per store (fuzzed requests, console edge
 * requests, then kills under a write load) and afterwards checks how the server refuses bad
 * PostgreSQL settings. The phases of one store share a data directory and, for PostgreSQL, a
 * schema, so each server start finds what the earlier ones left. Every check feeds the single
 * failed flag, which only ever goes from false to true and decides the last line and the exit
 * code: 0 passed, 1 failed, 2 for a bad command line. An exception inside a store's phases is not
 * caught here, but its directory and schema are still cleaned up.
 */
using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using Brindlewick.LoadGen;
using Brindlewick.ServerCampaign;
using Npgsql;

// The backend's reliability campaign: fuzzed requests against a real server on each store, counting answers of 500,
// and SIGKILLs of a server under a write load, counting acknowledged writes lost. Bounded in count and in time.
Option<int> Whole(string name, int fallback, int min, int max, string what)
{
    var option = new Option<int>(name) { Description = what, HelpName = "N", DefaultValueFactory = _ => fallback };
    // Validators run during Parse, so an out-of-range number ends up in parsed.Errors beside the
    // syntax errors and stops the run before any server starts. Both bounds are themselves
    // accepted.
    option.Validators.Add(r =>
    {
        int value;
        try
        {
            value = r.GetValueOrDefault<int>();
        }
        catch (InvalidOperationException)
        {
            return; // no number: already an error of its own
        }

        if (value < min || value > max) r.AddError($"{name} takes a whole number from {min} to {max}.");
    });
    return option;
}

var requestsOption = Whole("--requests", 10_000, 0, 10_000_000, "malformed requests per store");
var killsOption = Whole("--kills", 30, 0, 100_000, "SIGKILLs of the server under writes, per store");
var consoleOption = Whole("--console", 300, 0, 1_000_000, "console requests at the edges (ranges, pages, the CSV export), per store");
var secondsOption = Whole("--seconds", 900, 1, 7 * 24 * 3600, "the whole run's time limit");
var seedOption = Whole("--seed", 1, int.MinValue, int.MaxValue, "seed of the damage and the kill moments");
var storeOption = new Option<string>("--store")
{
    Description = "stores to run on, comma-separated; PostgreSQL from BRINDLEWICK_TEST_POSTGRES (a schema of its own, dropped afterwards), skipped without it",
    DefaultValueFactory = _ => "sqlite,postgres",
};
storeOption.Validators.Add(r =>
{
    // The comparison with false also turns a null value into an error. An empty piece is refused
    // too: "sqlite," splits into "sqlite" and "". A repeated name passes and runs that store
    // twice.
    if (r.GetValueOrDefault<string>()?.Split(',').Any(s => s is not ("sqlite" or "postgres")) != false)
        r.AddError("--store takes sqlite, postgres or both, comma-separated.");
});
var command = new RootCommand("The backend's reliability campaign: fuzzed requests and SIGKILLs under writes against a real server.")
{
    requestsOption, killsOption, consoleOption, secondsOption, seedOption, storeOption,
};
var parsed = command.Parse(args);
if (parsed.Errors.Count > 0)
{
    // Only the first error is shown, with its line breaks and tabs replaced by spaces, so that the
    // message stays on one line.
    Console.Error.WriteLine($"Brindlewick.ServerCampaign: {string.Join(" ", parsed.Errors[0].Message.Split(['\n', '\r', '\t'], StringSplitOptions.RemoveEmptyEntries))} (--help lists the options)");
    return 2;
}

// The root has no action of its own: one is set only for --help and --version.
if (parsed.Action is not null)
{
    return parsed.Invoke();
}

var requests = parsed.GetValue(requestsOption);
var kills = parsed.GetValue(killsOption);
var consoleRequests = parsed.GetValue(consoleOption);
var seconds = parsed.GetValue(secondsOption);
var seed = parsed.GetValue(seedOption);
var stores = parsed.GetValue(storeOption)!.Split(',').ToList();

// Set once, before the loop, so the stores share it: time spent on the first is gone for the
// second.
var deadline = DateTime.UtcNow.AddSeconds(seconds);
// A variable that is set but empty counts as not set, and the postgres store is then skipped
// without failing the campaign.
var postgres = Environment.GetEnvironmentVariable("BRINDLEWICK_TEST_POSTGRES") is { Length: > 0 } pg ? pg : null;
var operatorToken = "campaign-operator-token-" + Guid.NewGuid().ToString("N");
var failed = false;
foreach (var store in stores)
{
    if (store == "postgres" && postgres is null)
    {
        Console.WriteLine("postgres: BRINDLEWICK_TEST_POSTGRES is not set; skipped");
        continue;
    }

    var directory = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "brindlewick-campaign-" + Guid.NewGuid().ToString("N"))).FullName;
    // The name goes into SQL unquoted, which works because it holds only lowercase letters, digits
    // and an underscore, and at 41 characters stays below PostgreSQL's limit of 63 bytes for an
    // identifier.
    var schema = "campaign_" + Guid.NewGuid().ToString("N");
    string? connection = null;
    if (store == "postgres")
    {
        await PostgresAsync(postgres!, $"CREATE SCHEMA {schema};");
        // The search path makes unqualified table names resolve to the new schema. Creating and
        // dropping that schema goes through the plain connection string instead.
        connection = new NpgsqlConnectionStringBuilder(postgres) { SearchPath = schema }.ConnectionString;
    }

    try
    {
        Task<ServerChild> Start() => ServerChild.StartAsync(directory, connection, 20, operatorToken);

        // Fuzzed requests.
        var clock = Stopwatch.StartNew();
        await using (var server = await Start())
        {
            using var http = new HttpClient { BaseAddress = server.BaseAddress, Timeout = TimeSpan.FromSeconds(30) };
            // Each fuzzer gets its own seed, so that the eight don't repeat one another: seed 1
            // gives 100 to 107, seed 2 gives 200 to 207.
            var fuzzers = Enumerable.Range(0, 8).Select(f => new Fuzzer(http, operatorToken, seed * 100 + f)).ToArray();
            foreach (var fuzzer in fuzzers)
            {
                await fuzzer.PrepareAsync();
            }

            var sent = 0;
            await Task.WhenAll(fuzzers.Select(fuzzer => Task.Run(async () =>
            {
                // The shared counter hands out slots before sending. With 10 requests, the tickets
                // 1 to 10 send and each worker stops on its first higher one, so sent ends above
                // the limit and can't serve as the total.
                while (Interlocked.Increment(ref sent) <= requests && DateTime.UtcNow < deadline)
                {
                    await fuzzer.SendOneAsync();
                }
            })));

            var statuses = new SortedDictionary<int, int>();
            // The counts are merged only after all workers have ended, so nothing is still adding
            // to them.
            foreach (var (status, count) in fuzzers.SelectMany(f => f.Statuses))
            {
                statuses[status] = statuses.GetValueOrDefault(status) + count;
            }

            var total = statuses.Values.Sum();
            // Status 0 is counted with the 5xx answers, as a request that got no answer.
            var errors = statuses.Where(s => s.Key >= 500 || s.Key == 0).Sum(s => s.Value);
            Console.WriteLine($"{store}: {total} malformed requests in {clock.Elapsed.TotalSeconds:F0} s, answers of 500 or no answer: {errors}");
            Console.WriteLine($"{store}:   by status: {string.Join(", ", statuses.Select(s => $"{s.Key}: {s.Value}"))}");
            foreach (var failure in fuzzers.SelectMany(f => f.Failures).Take(5))
            {
                Console.WriteLine($"{store}:   failure: {failure[..Math.Min(300, failure.Length)]}");
            }

            // Falling short of the requested count also fails the run, so a deadline that cuts the
            // fuzzing off can't pass as a success.
            failed |= errors > 0 || total < requests;
        }

        // The operator console at its edges.
        clock.Restart();
        await using (var server = await Start())
        {
            var console = new ConsoleEdges(server.BaseAddress, operatorToken, seed);
            await console.RunAsync(consoleRequests);
            Console.WriteLine($"{store}: {console.Trials} console requests at the edges in {clock.Elapsed.TotalSeconds:F0} s, problems: {console.Problems.Count}");
            foreach (var problem in console.Problems.Take(5))
            {
                Console.WriteLine($"{store}:   {problem}");
            }

            failed |= console.Problems.Count > 0;
        }

        // Kills under a write load.
        clock.Restart();
        // The trials receive Start itself, not a running server, so they can bring up a new one on
        // the same data after a kill.
        var trials = new KillTrials(Start, devices: 32, seed);
        var done = 0;
        await trials.RunAsync(kills, deadline, n => done = n);
        Console.WriteLine(
            $"{store}: {done} kills (-9) under a write load in {clock.Elapsed.TotalSeconds:F0} s, {trials.Acknowledged} acknowledged writes, " +
            $"lost after restart: {trials.Lost} (worst trial {trials.WorstTrial})");
        foreach (var problem in trials.Problems.Take(5))
        {
            Console.WriteLine($"{store}:   {problem}");
        }

        failed |= trials.Lost > 0 || done < kills;
    }
    finally
    {
        Directory.Delete(directory, recursive: true);
        if (connection is not null)
        {
            NpgsqlConnection.ClearAllPools();
            await PostgresAsync(postgres!, $"DROP SCHEMA IF EXISTS {schema} CASCADE;");
        }
    }
}

// A malformed PostgreSQL connection string, on the command line or in the environment: one line, a non-zero exit.
foreach (var (args1, environment) in new (string[], string?)[] { (["--postgres", "garbage=;;="], null), ([], "x"), (["--postgres", "Host=127.0.0.1;Port=abc"], null) })
{
    var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
    {
        RedirectStandardOutput = true,
        RedirectStandardError = true,
        UseShellExecute = false,
    };
    foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Brindlewick.Server.dll"), "--urls", "http://127.0.0.1:0" }.Concat(args1)) start.ArgumentList.Add(a);
    // The child inherits this process's environment. Without the removal, a variable set by the
    // caller would mix into the cases that test only the command line.
    start.Environment.Remove("BRINDLEWICK_POSTGRES");
    if (environment is not null) start.Environment["BRINDLEWICK_POSTGRES"] = environment;
    using var child = Process.Start(start)!;
    // This read starts before the other stream is awaited, so both pipes drain together. Reading
    // them in turn could hang once the child fills the one nobody reads.
    var output = child.StandardOutput.ReadToEndAsync();
    var error = await child.StandardError.ReadToEndAsync();
    await child.WaitForExitAsync();
    var lines = (await output + error).Split('\n', StringSplitOptions.RemoveEmptyEntries);
    var what = environment is null ? string.Join(' ', args1) : "BRINDLEWICK_POSTGRES=" + environment;
    // Both output streams count together: one line in all, without the word "Exception", and a
    // non-zero exit code.
    var ok = child.ExitCode != 0 && lines.Length == 1 && !lines[0].Contains("Exception", StringComparison.Ordinal);
    Console.WriteLine($"bad connection {what}: exit {child.ExitCode}, {lines.Length} line(s){(ok ? "" : ": " + string.Join(" | ", lines.Take(3)))}");
    failed |= !ok;
}

Console.WriteLine(failed ? "campaign: FAILED" : "campaign: passed");
return failed ? 1 : 0;

// Runs the SQL text exactly as given, without parameters, on a connection of its own that is
// disposed afterwards.
static async Task PostgresAsync(string connectionString, string sql)
{
    await using var connection = new NpgsqlConnection(connectionString);
    await connection.OpenAsync();
    await using var command = new NpgsqlCommand(sql, connection);
    await command.ExecuteNonQueryAsync();
}
