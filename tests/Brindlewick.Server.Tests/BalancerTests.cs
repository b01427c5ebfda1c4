using System.Diagnostics;
using System.Net;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Brindlewick.Server.Tests.Support;

namespace Brindlewick.Server.Tests;

/// <summary>
/// Two server processes on one PostgreSQL database behind Debian's haproxy, configured from the repository's
/// deploy/haproxy.cfg: what one instance does holds on the other.
/// </summary>
[Collection(PostgresCollection.Name)]
public sealed partial class BalancerTests
{
    [SkippableFact]
    public async Task AConsoleSessionMadeThroughOneInstanceWorksThroughTheOtherAndEndsOnBoth()
    {
        await using var cluster = await Cluster.StartAsync(2);
        var cookies = new CookieContainer();
        using var one = cluster.Console(0, cookies);
        using var other = cluster.Console(1, cookies);

        // The cookies are scoped to the host, not the port, so the second client sends what the first was given.
        Assert.Equal(HttpStatusCode.Redirect, (await SignInAsync(one, Api.OperatorToken)).StatusCode);
        var page = await other.GetAsync("admin/");
        Assert.Equal(HttpStatusCode.OK, page.StatusCode);

        // A form the other instance rendered, posted back to the first one, passes its antiforgery check.
        var token = AntiforgeryField().Match(await page.Content.ReadAsStringAsync()).Groups[1].Value;
        var signOut = await one.PostAsync("admin/sign-out", new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["__RequestVerificationToken"] = token,
        }));
        Assert.Equal(HttpStatusCode.Redirect, signOut.StatusCode);
        Assert.Equal(HttpStatusCode.Redirect, (await other.GetAsync("admin/")).StatusCode);
    }

    [SkippableFact]
    public async Task AWithdrawalRaceAcrossTheTwoInstancesStoresOneRequest()
    {
        await using var cluster = await Cluster.StartAsync(2);
        var apis = new[] { cluster.Api(0), cluster.Api(1) };
        var device = Device.New();
        await Api.OkJsonAsync(await apis[0].PutAsync(device.UserPath, Profiles.New(device.Id, cash: 20_000_000), device.Secret));

        // The same first entry asked in two amounts from both instances at once: one record wins, the others change its
        // history and are refused, or repeat it and add nothing.
        var answers = await Task.WhenAll(Enumerable.Range(0, 16).Select(i => apis[i % 2].PutAsync(
            device.WithdrawPath,
            Profiles.New(device.Id, cash: 20_000_000, history: [("03/05/2024 13:05:09", i % 4 < 2 ? 2_000_000 : 5_000_000)]),
            device.Secret)));

        Assert.All(answers, a => Assert.Contains(a.StatusCode, new[] { HttpStatusCode.OK, HttpStatusCode.Forbidden }));
        var requests = (await Api.OkJsonAsync(await apis[1].OperatorGetAsync("admin/withdrawals?limit=500")))!.AsArray()
            .Where(r => (string?)r!["deviceId"] == device.Id)
            .ToList();
        var request = Assert.Single(requests);
        var stored = (await Api.OkJsonAsync(await apis[0].GetAsync(device.WithdrawPath, device.Secret)))!;
        Assert.Equal((double)stored["historyWithdraw"]![0]!["cashWithdraw"]!, (double)request!["cashWithdraw"]!);
    }

    [SkippableFact]
    public async Task ALockoutSetThroughOneInstanceHoldsOnTheOtherForTheForwardedClientOnly()
    {
        await using var cluster = await Cluster.StartAsync(2);
        var cookies = new CookieContainer();
        const string Stranger = "203.0.113.9";

        // The instances trust the forwarded address from the balancer's address, so these count for the stranger.
        using (var one = cluster.Console(0, cookies, forwardedFor: Stranger))
        {
            for (var i = 0; i < 5; i++)
            {
                Assert.Equal(HttpStatusCode.Forbidden, (await SignInAsync(one, "not-the-token")).StatusCode);
            }
        }

        using (var other = cluster.Console(1, cookies, forwardedFor: Stranger))
        {
            Assert.Equal(HttpStatusCode.TooManyRequests, (await SignInAsync(other, Api.OperatorToken)).StatusCode);
        }

        // Through haproxy, a client's own X-Forwarded-For is followed by the address haproxy saw, which is the one
        // counted: naming the locked-out stranger neither locks this client out nor lets it pose as another one.
        using var balanced = cluster.Console(null, new CookieContainer(), forwardedFor: Stranger);
        Assert.Equal(HttpStatusCode.Redirect, (await SignInAsync(balanced, Api.OperatorToken)).StatusCode);
    }

    [SkippableFact]
    public async Task AnInstanceStoppedUnderLoadFinishesItsRequestsAndTheBalancerMovesAway()
    {
        await using var cluster = await Cluster.StartAsync(2);
        using var http = new HttpClient { BaseAddress = cluster.Balancer.BaseAddress, Timeout = TimeSpan.FromSeconds(10) };
        var failures = new List<string>();
        var served = new Dictionary<string, int>();
        using var stop = new CancellationTokenSource();
        var load = Enumerable.Range(0, 4).Select(_ => Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                using var response = await http.GetAsync("Config.json");
                var by = response.Headers.TryGetValues("X-Served-By", out var names) ? names.First() : "?";
                lock (failures)
                {
                    if (response.StatusCode != HttpStatusCode.OK)
                    {
                        failures.Add($"{(int)response.StatusCode} from {by}");
                    }

                    served[by] = served.GetValueOrDefault(by) + 1;
                }
            }
        })).ToArray();

        int Served(string by)
        {
            lock (failures)
            {
                return served.GetValueOrDefault(by);
            }
        }

        // A busy machine can take long to get the load going: the stop waits until both instances carry it.
        await WaitUntilAsync(() => Served("s1") >= 20 && Served("s2") >= 20, "both instances to serve the load", Served);
        var (took, exitCode) = await cluster.Servers[0].TerminateAsync(TimeSpan.FromSeconds(15));
        var servedByFirstAtExit = Served("s1");
        var servedBySecondAtExit = Served("s2");
        await WaitUntilAsync(() => Served("s2") >= servedBySecondAtExit + 50, "the second instance to serve on alone", Served);
        await stop.CancelAsync();
        await Task.WhenAll(load);

        Assert.Equal(0, exitCode);
        Assert.True(took < TimeSpan.FromSeconds(10), $"the stop took {took}");
        Assert.Empty(failures);
        Assert.Equal(servedByFirstAtExit, served["s1"]);
        Assert.Contains("Draining", cluster.Servers[0].Output, StringComparison.Ordinal);
    }

    [SkippableFact]
    public async Task TheClaimAndRateLimitsOfAnAddressCountOnceForBothInstances()
    {
        await using var cluster = await Cluster.StartAsync(2, "--claim-limit", "2", "--rate-limit", "1");

        // Two claims an hour for the address in all: the third, on either instance, is refused.
        var claims = new List<HttpStatusCode>();
        for (var i = 0; i < 4; i++)
        {
            var device = Device.New();
            using var http = cluster.Console(i % 2, new CookieContainer(), forwardedFor: "203.0.113.20");
            claims.Add((await new Api(http).PutAsync(device.UserPath, Profiles.New(device.Id), device.Secret)).StatusCode);
            await Task.Delay(1100);
        }

        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests, HttpStatusCode.TooManyRequests], claims);

        // One request a second with bursts of two: over three seconds about five pass in all. Each instance counting
        // alone would pass about four of its own five.
        var passed = 0;
        var clients = new[] { 0, 1 }.Select(i => cluster.Console(i, new CookieContainer(), forwardedFor: "203.0.113.21")).ToArray();
        for (var i = 0; i < 10; i++)
        {
            using var response = await clients[i % 2].GetAsync("Config.json");
            passed += response.StatusCode == HttpStatusCode.OK ? 1 : 0;
            await Task.Delay(300);
        }

        Assert.InRange(passed, 3, 6);
    }

    private static async Task WaitUntilAsync(Func<bool> condition, string what, Func<string, int> served)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), $"waited in vain for {what}: s1 served {served("s1")}, s2 {served("s2")}");
            await Task.Delay(20);
        }
    }

    private static async Task<HttpResponseMessage> SignInAsync(HttpClient http, string token)
    {
        var form = await http.GetStringAsync("admin/sign-in");
        return await http.PostAsync("admin/sign-in", new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["token"] = token,
            ["__RequestVerificationToken"] = AntiforgeryField().Match(form).Groups[1].Value,
        }));
    }

    [GeneratedRegex("name=\"__RequestVerificationToken\" type=\"hidden\" value=\"([^\"]+)\"")]
    private static partial Regex AntiforgeryField();

    /// <summary>Server processes on a fresh schema behind haproxy; skips the test when either is missing.</summary>
    private sealed class Cluster : IAsyncDisposable
    {
        private readonly string _schema;

        private Cluster(string schema, IReadOnlyList<ServerProcess> servers, Haproxy balancer)
        {
            _schema = schema;
            Servers = servers;
            Balancer = balancer;
        }

        public IReadOnlyList<ServerProcess> Servers { get; }

        public Haproxy Balancer { get; }

        public static async Task<Cluster> StartAsync(int instances, params string[] limits)
        {
            Skip.If(TestPostgres.Connection is null, TestPostgres.SkipReason);
            Skip.If(Haproxy.Find() is null, Haproxy.SkipReason);
            var schema = TestPostgres.NewSchemaName();
            var connection = await TestPostgres.CreateSchemaAsync(schema);
            var servers = new List<ServerProcess>();
            try
            {
                // Started one after the other, so the first creates the tables and the rest find them.
                for (var i = 0; i < instances; i++)
                {
                    servers.Add(await ServerProcess.StartAsync(
                        [
                            "--postgres-pool", TestPostgres.PoolSize.ToString(System.Globalization.CultureInfo.InvariantCulture),
                            "--trusted-proxy", "127.0.0.1", "--drain-seconds", "1",
                            .. (limits.Length > 0 ? limits : ["--rate-limit", "0", "--claim-limit", "0"]),
                        ],
                        new Dictionary<string, string> { ["BRINDLEWICK_POSTGRES"] = connection }));
                }

                return new Cluster(schema, servers, await Haproxy.StartAsync([.. servers.Select(s => s.BaseAddress)]));
            }
            catch
            {
                foreach (var server in servers)
                {
                    await server.DisposeAsync();
                }

                await TestPostgres.DropSchemaAsync(schema);
                throw;
            }
        }

        public Api Api(int instance) => new(new HttpClient { BaseAddress = Servers[instance].BaseAddress });

        /// <summary>A browser-like client of one instance, or of the balancer when <paramref name="instance"/> is null.</summary>
        public HttpClient Console(int? instance, CookieContainer cookies, string? forwardedFor = null)
        {
            var http = new HttpClient(new HttpClientHandler { CookieContainer = cookies, AllowAutoRedirect = false })
            {
                BaseAddress = instance is { } i ? Servers[i].BaseAddress : Balancer.BaseAddress,
            };
            if (forwardedFor is not null)
            {
                http.DefaultRequestHeaders.Add("X-Forwarded-For", forwardedFor);
            }

            return http;
        }

        public async ValueTask DisposeAsync()
        {
            await Balancer.DisposeAsync();
            foreach (var server in Servers)
            {
                await server.DisposeAsync();
            }

            await TestPostgres.DropSchemaAsync(_schema);
        }
    }
}
