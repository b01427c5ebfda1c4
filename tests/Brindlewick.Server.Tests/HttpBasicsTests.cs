/*
 * Checks HTTP behaviour that holds across endpoints: the Date header, the open health check, both
 * rate limits, the refusal of operators when no token is set, and the loopback binding of embedded
 * servers. The first two tests share the server of the class fixture. The others start their own
 * over a temporary directory, because they need particular limits, no operator token, or a
 * restart. Those servers are declared after their directory, so they are disposed before it.
 */
using System.Globalization;
using System.Net;
using Brindlewick.Server.Hosting;
using Brindlewick.Server.Tests.Support;

namespace Brindlewick.Server.Tests;

/// <summary>What every response carries, whatever was asked: the network clock relies on the Date header.</summary>
public sealed class HttpBasicsTests(SqliteServerFixture fixture) : IClassFixture<SqliteServerFixture>
{
    /// <summary>
    /// The rows take different ways out of the server: success, a malformed path, missing
    /// credentials and a wrong method. Checking the status first makes sure that the header is
    /// judged on the intended answer.
    /// </summary>
    [Theory]
    [InlineData("GET", "health", HttpStatusCode.OK)]
    [InlineData("GET", "Config.json", HttpStatusCode.OK)]
    [InlineData("GET", "User/bad.path", HttpStatusCode.BadRequest)]
    [InlineData("GET", "Stats/x.json", HttpStatusCode.Unauthorized)]
    [InlineData("POST", "health", HttpStatusCode.MethodNotAllowed)]
    [InlineData("PUT", "Config.json", HttpStatusCode.Unauthorized)]
    public async Task EveryResponseCarriesAnHttpDateHeader(string method, string path, HttpStatusCode status)
    {
        var response = await fixture.Api.Http.SendAsync(new HttpRequestMessage(new HttpMethod(method), path));

        Assert.Equal(status, response.StatusCode);
        // GetValues throws when the header is absent, and Single fails when it is sent twice, so
        // exactly one value reaches the parse.
        var date = Assert.Single(response.Headers.GetValues("Date"));
        // The game reads the header with exactly this pattern.
        Assert.True(DateTime.TryParseExact(
            date, "ddd, dd MMM yyyy HH:mm:ss 'GMT'", CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal, out _), date);
    }

    [Fact]
    public async Task HealthAnswersOkWithoutCredentials()
    {
        var health = await Api.OkJsonAsync(await fixture.Api.GetAsync("health"));

        Assert.Equal("ok", (string?)health!["status"]);
    }

    [Fact]
    public async Task AClientPastItsBurstIsAnsweredTooManyRequests()
    {
        using var directory = new TempDirectory();
        await using var server = await EmbeddedServer.StartAsync(new ServerSettings
        {
            DataDirectory = directory.Path,
            // A bucket that does not refill during the test, so the count is exact.
            RateLimit = new RateLimit(3, 1, TimeSpan.FromHours(1)),
        });
        using var http = new HttpClient { BaseAddress = server.BaseAddress };

        // Three requests use up the bucket of three, and with one token an hour the fourth finds
        // it empty. That fourth request asks for another path, so the test also shows that the
        // count is per client and not per path.
        for (var i = 0; i < 3; i++)
        {
            Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("health")).StatusCode);
        }

        var refused = await http.GetAsync("Config.json");
        await Api.AssertProblemAsync(refused, HttpStatusCode.TooManyRequests);
        // The refusal has to carry the date too, since a throttled client may still read its clock
        // from it.
        Assert.True(refused.Headers.Contains("Date"));
    }

    /// <summary>
    /// The general rate limit is off, so a 429 here can come only from the claim limit, which
    /// allows two new ids and then one more an hour.
    /// </summary>
    [Fact]
    public async Task AClientAddressClaimsOnlySoManyNewDeviceIdsButKeepsWritingItsOwn()
    {
        using var directory = new TempDirectory();
        await using var server = await EmbeddedServer.StartAsync(new ServerSettings
        {
            DataDirectory = directory.Path,
            RateLimit = null,
            ClaimLimit = new RateLimit(2, 1, TimeSpan.FromHours(1)),
        });
        var api = new Api(new HttpClient { BaseAddress = server.BaseAddress });
        var devices = Enumerable.Range(0, 3).Select(_ => Device.New()).ToArray();

        await Api.OkJsonAsync(await api.PutAsync(devices[0].UserPath, Profiles.New(devices[0].Id), devices[0].Secret));
        // The second claim is made through the withdrawal path, so both kinds of write must draw
        // on the same allowance: 2 - 1 - 1 = 0 when the third device arrives.
        await Api.OkJsonAsync(await api.PutAsync(devices[1].WithdrawPath, Profiles.New(devices[1].Id), devices[1].Secret));
        await Api.AssertProblemAsync(
            await api.PutAsync(devices[2].UserPath, Profiles.New(devices[2].Id), devices[2].Secret), HttpStatusCode.TooManyRequests);

        // The refused write left nothing behind: the read succeeds and its body is JSON null.
        Assert.Null(await Api.OkJsonAsync(await api.GetAsync(devices[2].UserPath, devices[2].Secret)));
        // With the allowance spent, both known devices can still write. The second one was claimed
        // by a withdrawal and now writes its profile path, so either path makes an id known for
        // both.
        await Api.OkJsonAsync(await api.PutAsync(devices[0].UserPath, Profiles.New(devices[0].Id, cash: 5), devices[0].Secret));
        await Api.OkJsonAsync(await api.PutAsync(devices[1].UserPath, Profiles.New(devices[1].Id), devices[1].Secret));
    }

    [Fact]
    public async Task WithoutAnOperatorTokenEveryOperatorRequestIsRefused()
    {
        using var directory = new TempDirectory();
        // No operator token is given in the options, so there is nothing an operator request could
        // match. A bearer token and an empty one must both end in 403.
        await using var server = await EmbeddedServer.StartAsync(new EmbeddedServerOptions { DataDirectory = directory.Path });
        var api = new Api(new HttpClient { BaseAddress = server.BaseAddress });

        await Api.AssertProblemAsync(await api.OperatorGetAsync("admin/withdrawals"), HttpStatusCode.Forbidden);
        await Api.AssertProblemAsync(await api.OperatorPutAsync("Config.json", """{"hide_version":"0","uid_cash_out":""}"""), HttpStatusCode.Forbidden);
        await Api.AssertProblemAsync(await api.PutAsync("Config.json", "{}", bearer: ""), HttpStatusCode.Forbidden);
        // The refused write tried to set hide_version to 0; reading 0.5 shows that the
        // configuration was not touched.
        Assert.Equal("0.5", (string?)(await Api.OkJsonAsync(await api.GetAsync("Config.json")))!["hide_version"]);
    }

    [Fact]
    public async Task EmbeddedServersListenOnLoopbackOnTheirOwnPortsAndKeepTheirData()
    {
        using var directory = new TempDirectory();
        var device = Device.New();
        var profile = Profiles.New(device.Id);
        // The block disposes the first server before the same directory is opened again below. The
        // second server runs beside it on another directory, so the port comparison is between two
        // live listeners.
        await using (var first = await EmbeddedServer.StartAsync(new EmbeddedServerOptions { DataDirectory = directory.Path }))
        {
            using var other = new TempDirectory();
            await using var second = await EmbeddedServer.StartAsync(new EmbeddedServerOptions { DataDirectory = other.Path });

            Assert.Equal(IPAddress.Loopback.ToString(), first.BaseAddress.Host);
            Assert.NotEqual(first.BaseAddress.Port, second.BaseAddress.Port);
            var api = new Api(new HttpClient { BaseAddress = first.BaseAddress });
            await Api.OkJsonAsync(await api.PutAsync(device.UserPath, profile, device.Secret));
        }

        await using var again = await EmbeddedServer.StartAsync(new EmbeddedServerOptions { DataDirectory = directory.Path });
        var reopened = new Api(new HttpClient { BaseAddress = again.BaseAddress });
        Assert.True(System.Text.Json.Nodes.JsonNode.DeepEquals(
            profile, await Api.OkJsonAsync(await reopened.GetAsync(device.UserPath, device.Secret))));
    }
}
