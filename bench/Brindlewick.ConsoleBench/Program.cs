/*
 * Times the analytics page against one database in two phases. The store is first opened directly,
 * filled, rolled up and queried, then disposed; after that an embedded server opens the same
 * directory or schema and answers timed HTTP requests. The exit code is 0 when the median page
 * load is within the limit, 1 when it is slower or the page has no chart, and 2 for bad options or
 * a missing connection string. The schema and the temporary directory are removed in the finally
 * block, so they go on an early return or an exception too.
 */
using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text.RegularExpressions;
using Brindlewick.Server.Hosting;
using Brindlewick.Server.Storage;
using Microsoft.Extensions.Logging;
using Npgsql;

// Fills a store with analytics events the way the game logs them, then times the operator console's analytics page
// over HTTP, signed in like a browser.
Option<int> Count(string name, int fallback, int max, string what)
{
    var option = new Option<int>(name) { Description = what, HelpName = "N", DefaultValueFactory = _ => fallback };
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

        // Both ends are allowed. The minimum of 1 matters later: it keeps the list of page timings
        // from being empty, gives random.Next at least one device and keeps the first day from
        // falling after the last.
        if (value < 1 || value > max) r.AddError($"{name} takes a whole number from 1 to {max}.");
    });
    return option;
}

var eventsOption = Count("--events", 1_000_000, 100_000_000, "analytics events stored before timing");
var devicesOption = Count("--devices", 20_000, 10_000_000, "devices the events come from");
var daysOption = Count("--days", 30, 366, "days the events spread over, and the report covers");
var runsOption = Count("--runs", 20, 10_000, "timed loads of the analytics page");
var storeOption = new Option<string>("--store")
{
    Description = "the store; PostgreSQL comes from BRINDLEWICK_POSTGRES or BRINDLEWICK_TEST_POSTGRES, in a schema of its own dropped afterwards",
    DefaultValueFactory = _ => "sqlite",
};
// Any other value is a parse error, so the code below can treat everything but "postgres" as
// SQLite.
storeOption.AcceptOnlyFromAmong("sqlite", "postgres");
var command = new RootCommand("Fills a store with analytics events the way the game logs them, then times the operator console's analytics page.")
{
    eventsOption, devicesOption, daysOption, runsOption, storeOption,
};
var parsed = command.Parse(args);
if (parsed.Errors.Count > 0)
{
    // Only the first error is shown, with its line breaks and tabs turned into spaces so that it
    // stays on one line.
    Console.Error.WriteLine($"Brindlewick.ConsoleBench: {string.Join(" ", parsed.Errors[0].Message.Split(['\n', '\r', '\t'], StringSplitOptions.RemoveEmptyEntries))} (--help lists the options)");
    return 2;
}

// The root has no action of its own: one is set only for --help and --version.
if (parsed.Action is not null)
{
    return parsed.Invoke();
}

var events = parsed.GetValue(eventsOption);
var devices = parsed.GetValue(devicesOption);
var days = parsed.GetValue(daysOption);
var runs = parsed.GetValue(runsOption);
var storeKind = parsed.GetValue(storeOption)!;

// An empty BRINDLEWICK_POSTGRES counts as unset, so the test variable is used then.
var postgres = Environment.GetEnvironmentVariable("BRINDLEWICK_POSTGRES") is { Length: > 0 } p
    ? p
    : Environment.GetEnvironmentVariable("BRINDLEWICK_TEST_POSTGRES");
if (storeKind == "postgres" && string.IsNullOrEmpty(postgres))
{
    Console.Error.WriteLine("Brindlewick.ConsoleBench: --store postgres needs BRINDLEWICK_POSTGRES or BRINDLEWICK_TEST_POSTGRES.");
    return 2;
}

const string token = "console-bench-operator-token-of-32-characters";
// Made for PostgreSQL runs as well, because the server is given a data directory in either case.
var directory = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "brindlewick-console-" + Guid.NewGuid().ToString("N"))).FullName;
var schema = "console_" + Guid.NewGuid().ToString("N");
string? connection = null;
if (storeKind == "postgres")
{
    // A schema name cannot be a query parameter, so it goes into the text; letters, an underscore
    // and hex digits need no quoting.
    await ExecuteAsync(postgres!, $"CREATE SCHEMA {schema};");
    // The search path makes unqualified table names resolve inside the new schema, which keeps
    // this run apart from whatever else the database holds.
    connection = new NpgsqlConnectionStringBuilder(postgres) { SearchPath = schema, MaxPoolSize = 8 }.ConnectionString;
}

try
{
    // A fixed last day, together with the fixed seed in FillAsync, gives the same events for the
    // same options.
    var last = new DateOnly(2031, 5, 30);
    // Both ends count as days: 30 days gives AddDays(-29), and 1 day makes first equal to last.
    var first = last.AddDays(1 - days);
    var fill = Stopwatch.StartNew();
    var storeTimes = "";
    await using (IDocumentStore store = connection is null
                     ? new SqliteDocumentStore(directory, TimeProvider.System)
                     : new PostgresDocumentStore(connection, 8, 15, TimeProvider.System))
    {
        await store.InitializeAsync(CancellationToken.None);
        await FillAsync(store, events, devices, first, days);
        // A server rolls the stored events up every second; the fill counts the time it takes, as their summaries' cost.
        while (await store.RollUpAnalyticsAsync(CancellationToken.None) > 0)
        {
        }

        var queries = new List<double>();
        // Runs -3 to -1 are warm-ups and are not recorded, so exactly the requested number of
        // timings is kept.
        for (var run = -3; run < runs; run++)
        {
            var watch = Stopwatch.StartNew();
            await store.ReportAnalyticsAsync(first, last, CancellationToken.None);
            if (run >= 0)
            {
                queries.Add(watch.Elapsed.TotalMilliseconds);
            }
        }

        queries.Sort();
        // The list is sorted, so the middle index is the median; with 20 runs it is index 10, the
        // upper of the two middle values.
        storeTimes = $"store queries alone: p50 {queries[queries.Count / 2]:0.0} ms, max {queries[^1]:0.0} ms";
    }

    Console.WriteLine($"Brindlewick console bench: {storeKind}, {events:#,0} events from {devices:#,0} devices over {days} days, " +
                      $"stored in {fill.Elapsed.TotalSeconds:0.0} s; {Environment.ProcessorCount} CPUs");
    Console.WriteLine(storeTimes);

    await using var server = await EmbeddedServer.StartAsync(new ServerSettings
    {
        DataDirectory = directory,
        PostgresConnection = connection,
        OperatorToken = token,
        RateLimit = null,
        ClaimLimit = null,
        MinimumLogLevel = LogLevel.Warning,
    });
    // The cookie container carries the sign-in over to the page requests. Redirects are not
    // followed because SignInAsync recognises success by the redirect itself.
    using var http = new HttpClient(new HttpClientHandler { CookieContainer = new CookieContainer(), AllowAutoRedirect = false })
    {
        BaseAddress = server.BaseAddress,
    };
    await SignInAsync(http, token);

    // The invariant culture keeps the Gregorian calendar in the dates, whatever the machine's
    // settings.
    var path = string.Create(CultureInfo.InvariantCulture, $"admin/analytics?from={first:yyyy-MM-dd}&to={last:yyyy-MM-dd}");
    var times = new List<double>();
    for (var run = -3; run < runs; run++)
    {
        var watch = Stopwatch.StartNew();
        using var response = await http.GetAsync(path);
        var body = await response.Content.ReadAsStringAsync();
        watch.Stop();
        // Keeps an error page or an empty report from being timed as a fast load. Warm-ups are
        // checked too, and the check runs after the watch has stopped.
        if (response.StatusCode != HttpStatusCode.OK || !body.Contains("<svg", StringComparison.Ordinal))
        {
            Console.Error.WriteLine($"The analytics page answered {(int)response.StatusCode} without a chart.");
            return 1;
        }

        if (run >= 0)
        {
            times.Add(watch.Elapsed.TotalMilliseconds);
        }
    }

    times.Sort();
    Console.WriteLine($"analytics page, {days} days, {runs} runs after 3 warm-ups: " +
                      $"p50 {times[times.Count / 2]:0.0} ms, max {times[^1]:0.0} ms, min {times[0]:0.0} ms");

    // The scripts' summary of all stored events by name, through the bearer API.
    var summaries = new List<double>();
    // A separate client without the session cookie, so these requests are authorised by the header
    // alone.
    using var api = new HttpClient { BaseAddress = server.BaseAddress };
    api.DefaultRequestHeaders.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
    for (var run = -3; run < runs; run++)
    {
        var watch = Stopwatch.StartNew();
        using var response = await api.GetAsync("admin/analytics/summary");
        await response.Content.ReadAsStringAsync();
        if (run >= 0 && response.StatusCode == HttpStatusCode.OK)
        {
            summaries.Add(watch.Elapsed.TotalMilliseconds);
        }
    }

    summaries.Sort();
    Console.WriteLine($"analytics summary by name, {runs} runs after 3 warm-ups: " +
                      $"p50 {summaries[summaries.Count / 2]:0.0} ms, max {summaries[^1]:0.0} ms");
    // Only the page's median decides the result; the store and summary timings are just printed. A
    // median of 250.0 ms gives 0, and 250.1 ms gives 1.
    return times[times.Count / 2] <= 250 ? 0 : 1;
}
finally
{
    // The server is declared inside the try block, so it is already disposed here. Pools belong to
    // the process and outlive the stores, so their idle connections are closed before the schema
    // is dropped.
    NpgsqlConnection.ClearAllPools();
    if (connection is not null)
    {
        await ExecuteAsync(postgres!, $"DROP SCHEMA IF EXISTS {schema} CASCADE;");
    }

    Directory.Delete(directory, recursive: true);
}

// Writes exactly the requested number of events, one transaction per batch: 12,000 events go in as
// 5,000, 5,000 and 2,000.
static async Task FillAsync(IDocumentStore store, int events, int devices, DateOnly first, int days)
{
    // A fixed seed so that runs compare. Mix: a tenth rewarded videos, a twelfth interstitials, level-ups rising
    // through the levels, the rest the game's clicks and flows.
    var random = new Random(13);
    string[] other = ["main_click", "coin_flow", "usd_flow", "spin_popup", "daily_task_popup", "ads_click", "user_login"];
    // The last level logged for each device, starting at 0 and kept across batches.
    var level = new int[devices];
    const int batch = 5000;
    var start = new DateTimeOffset(first.ToDateTime(TimeOnly.MinValue), TimeSpan.Zero);
    for (var done = 0; done < events; done += batch)
    {
        var list = new List<AnalyticsEvent>(batch);
        for (var i = 0; i < batch && done + i < events; i++)
        {
            var device = random.Next(devices);
            // Times are spread evenly over the UTC days from the first one on, and are not in
            // ascending order.
            var time = start.AddSeconds(random.NextDouble() * days * 86_400);
            var roll = random.Next(100);
            var id = "dev" + device.ToString(CultureInfo.InvariantCulture);
            // Of 100 rolls, 0-9 are videos, 10-17 interstitials and 18-19 level-ups. A device's
            // level-ups run 2, 3 and so on to 25, the array being updated while the text is built.
            // After that its rolls fall through to the last arm, where 18 picks index 4 (18 % 7),
            // "daily_task_popup".
            list.Add(roll switch
            {
                < 10 => new AnalyticsEvent("ads_click_done", id, time, """{"ads_done":"ads_spin"}"""),
                < 18 => new AnalyticsEvent("inter_show", id, time, """{"count":0}"""),
                < 20 when level[device] < 25 => new AnalyticsEvent(
                    "unlock_pet ", id, time, $$"""{"unlock_new_pet":"unlock_pet_level_{{(level[device] = Math.Max(2, level[device] + 1))}}"}"""),
                _ => new AnalyticsEvent(other[roll % other.Length], id, time, """{"click":"btn_shop"}"""),
            });
        }

        await store.WriteAsync(null, async transaction =>
        {
            await transaction.AddEventsAsync(list);
            return 0;
        });
    }
}

static async Task SignInAsync(HttpClient http, string token)
{
    // Loading the form also puts the antiforgery cookie into the client's container. The posted
    // field is checked against that cookie, so both requests must use the same client.
    var form = await http.GetStringAsync("admin/sign-in");
    var antiforgery = Regex.Match(form, "name=\"__RequestVerificationToken\" type=\"hidden\" value=\"([^\"]+)\"").Groups[1].Value;
    using var response = await http.PostAsync("admin/sign-in", new FormUrlEncodedContent(new Dictionary<string, string>
    {
        ["token"] = token,
        ["next"] = "/admin/",
        ["__RequestVerificationToken"] = antiforgery,
    }));
    // Success is a redirect; any other status throws, which ends the run before a page is timed.
    if (response.StatusCode != HttpStatusCode.Redirect)
    {
        throw new InvalidOperationException($"Sign-in answered {(int)response.StatusCode}.");
    }
}

// Opens a connection for this one statement and takes no parameters, so the caller must pass
// finished SQL.
static async Task ExecuteAsync(string connectionString, string sql)
{
    await using var connection = new NpgsqlConnection(connectionString);
    await connection.OpenAsync();
    await using var command = new NpgsqlCommand(sql, connection);
    await command.ExecuteNonQueryAsync();
}
