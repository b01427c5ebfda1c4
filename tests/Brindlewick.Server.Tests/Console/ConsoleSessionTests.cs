/*
 * Checks the operator console's sign-in, session expiry, paging and device page by reading raw
 * HTTP answers. xUnit builds a new instance for each test, so each has its own server, data folder
 * and clock, started in InitializeAsync. Tests take a cookie-keeping client from Client, pass it
 * through SignInAsync and then request pages with it, while player data goes in through a separate
 * API client. Redirects are not followed, because the status and the Location header are what
 * several tests assert.
 */
using System.Net;
using System.Text.RegularExpressions;
using Brindlewick.Server.Hosting;
using Brindlewick.Server.Tests.Support;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Time.Testing;

namespace Brindlewick.Server.Tests.Console;

/// <summary>The console session's lifetime and cookie, over plain HTTP against a server on a clock the test moves.</summary>
public sealed partial class ConsoleSessionTests : IAsyncLifetime
{
    private readonly TempDirectory _directory = new();
    /// <summary>
    /// Time stands still at 09:00 UTC until a test advances it.
    /// </summary>
    private readonly FakeTimeProvider _time = new(new DateTimeOffset(2031, 5, 1, 9, 0, 0, TimeSpan.Zero));
    private EmbeddedServer? _server;

    public async Task InitializeAsync() => _server = await EmbeddedServer.StartAsync(new ServerSettings
    {
        DataDirectory = _directory.Path,
        OperatorToken = Api.OperatorToken,
        RateLimit = null,
        ClaimLimit = null,
        MinimumLogLevel = LogLevel.Warning,
        Time = _time,
    });

    public async Task DisposeAsync()
    {
        // The server is stopped before the folder it stores its data in is deleted.
        if (_server is not null)
        {
            await _server.DisposeAsync();
        }

        _directory.Dispose();
    }

    [Fact]
    public async Task ASessionLastsAWorkingDayFromSignInAndIsNotExtendedByUse()
    {
        using var http = Client();
        var signIn = await SignInAsync(http);
        // Exactly one cookie may match; others set by the same answer, such as an antiforgery one,
        // are left out by the name.
        var cookie = Assert.Single(signIn.Headers.GetValues("Set-Cookie"), c => c.StartsWith("bw_session=", StringComparison.Ordinal));
        Assert.Contains("httponly", cookie, StringComparison.OrdinalIgnoreCase);
        Assert.Contains("samesite=strict", cookie, StringComparison.OrdinalIgnoreCase);
        Assert.Contains("path=/admin", cookie, StringComparison.OrdinalIgnoreCase);
        // The server is reached over plain HTTP, where a client would not send a Secure cookie
        // back and the session would be lost.
        Assert.DoesNotContain("secure", cookie.Replace("samesite", "", StringComparison.OrdinalIgnoreCase), StringComparison.OrdinalIgnoreCase);

        // Counted from sign-in, the requests fall at 4:00, 7:59 and 8:01 hours. Had the use at
        // 7:59 renewed the session, the last one would still succeed, so the expiry must be fixed
        // at sign-in.
        _time.Advance(TimeSpan.FromHours(4));
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("admin/config")).StatusCode);
        _time.Advance(TimeSpan.FromHours(3) + TimeSpan.FromMinutes(59));
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("admin/config")).StatusCode);
        _time.Advance(TimeSpan.FromMinutes(2));

        var expired = await http.GetAsync("admin/config");
        Assert.Equal(HttpStatusCode.Redirect, expired.StatusCode);
        // Only the start is compared, since the redirect may carry a query.
        Assert.StartsWith("/admin/sign-in", expired.Headers.Location!.PathAndQuery, StringComparison.Ordinal);
    }

    [Fact]
    public async Task TheSignInPageSendsOnlyToConsolePagesAfterwards()
    {
        using var http = Client();

        // A browser reads a leading double slash as another host, so this address looks local but
        // leads away; the server must fall back to the console's start page.
        var response = await SignInAsync(http, next: "//elsewhere.example/admin");
        var inside = await SignInAsync(http, next: "/admin/config");

        // OriginalString is the header as sent, before any resolving against the server's address.
        Assert.Equal("/admin/", response.Headers.Location!.OriginalString);
        Assert.Equal("/admin/config", inside.Headers.Location!.OriginalString);
    }

    [Fact]
    public async Task TheListPagesFiftyAtATimeAndOutOfRangePagesShowTheNearestPage()
    {
        using var http = Client();
        var api = new Api(new HttpClient { BaseAddress = _server!.BaseAddress });
        // 53 requests from 53 devices make one full page of 50 and a second page of 3.
        for (var i = 0; i < 53; i++)
        {
            var device = Device.New();
            var record = Profiles.New(device.Id, cash: 2_000_000, email: $"p{i}@example.com", history: ("05/01/2031 10:00:00", 2_000_000));
            Assert.Equal(HttpStatusCode.OK, (await api.PutAsync(device.WithdrawPath, record, device.Secret)).StatusCode);
        }

        await SignInAsync(http);

        // Each case gives the query, the page expected, the number of the first address on it and
        // its row count. Page 99 is brought down to 2, which starts at p50, while 0 and -4 are
        // brought up to 1, which starts at p0.
        foreach (var (query, page, first, rows) in new[]
                 {
                     ("", 1, 0, 50), ("?p=2", 2, 50, 3), ("?status=pending&p=99", 2, 50, 3), ("?p=0", 1, 0, 50), ("?p=-4", 1, 0, 50),
                 })
        {
            var html = await http.GetStringAsync("admin/" + query);
            Assert.Contains($"Page {page} of 2", html, StringComparison.Ordinal);
            Assert.Contains($">p{first}@example.com<", html, StringComparison.Ordinal);
            Assert.Equal(rows, EmailCell().Count(html));
        }
    }

    [Fact]
    public async Task TheDevicePageShowsTheBestLevelAsThePlayerSeesIt()
    {
        using var http = Client();
        var api = new Api(new HttpClient { BaseAddress = _server!.BaseAddress });
        var device = Device.New();
        // The record stores the level index: 4 is the fifth pet, shown in the game as level 5.
        Assert.Equal(HttpStatusCode.OK, (await api.PutAsync(device.UserPath, Profiles.New(device.Id), device.Secret)).StatusCode);
        await SignInAsync(http);

        var html = await http.GetStringAsync("admin/device?id=" + device.Id);

        Assert.Contains("<dd class=\"level\">5</dd>", html, StringComparison.Ordinal);
    }

    [Fact]
    public async Task WithoutAnOperatorTokenNobodySignsIn()
    {
        // This test needs a server of its own, because the one from InitializeAsync has an
        // operator token configured.
        using var directory = new TempDirectory();
        await using var server = await EmbeddedServer.StartAsync(new ServerSettings
        {
            DataDirectory = directory.Path,
            RateLimit = null,
            ClaimLimit = null,
            MinimumLogLevel = LogLevel.Warning,
        });
        using var http = new HttpClient(new HttpClientHandler { CookieContainer = new CookieContainer(), AllowAutoRedirect = false })
        {
            BaseAddress = server.BaseAddress,
        };
        // The form is fetched first for its antiforgery field and cookie, so that the refusal
        // asserted below is about the missing operator token and not about the form.
        var form = await http.GetStringAsync("admin/sign-in");

        var response = await http.PostAsync("admin/sign-in", new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["token"] = "",
            ["__RequestVerificationToken"] = AntiforgeryField().Match(form).Groups[1].Value,
        }));

        Assert.Equal(HttpStatusCode.Forbidden, response.StatusCode);
        Assert.Contains("switched off", await response.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        // The console still redirects, so the refused post left no usable session behind.
        Assert.Equal(HttpStatusCode.Redirect, (await http.GetAsync("admin/")).StatusCode);
    }

    /// <summary>
    /// The cookie container carries the session and antiforgery cookies between requests. Usable
    /// only after InitializeAsync has set the server.
    /// </summary>
    private HttpClient Client() => new(new HttpClientHandler { CookieContainer = new CookieContainer(), AllowAutoRedirect = false })
    {
        BaseAddress = _server!.BaseAddress,
    };

    /// <summary>
    /// Fetches the form and posts it with the same client, because the hidden field is valid only
    /// together with the cookie set alongside it. The redirect is asserted here, so callers get the
    /// answer of a successful sign-in.
    /// </summary>
    private static async Task<HttpResponseMessage> SignInAsync(HttpClient http, string next = "/admin/")
    {
        var form = await http.GetStringAsync("admin/sign-in");
        var token = AntiforgeryField().Match(form).Groups[1].Value;
        var response = await http.PostAsync("admin/sign-in", new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["token"] = Api.OperatorToken,
            ["next"] = next,
            ["__RequestVerificationToken"] = token,
        }));
        Assert.Equal(HttpStatusCode.Redirect, response.StatusCode);
        return response;
    }

    /// <summary>
    /// Occurs once per listed request, so counting matches counts rows.
    /// </summary>
    [GeneratedRegex("<td class=\"email\">")]
    private static partial Regex EmailCell();

    /// <summary>
    /// Depends on the attribute order name, type, value; group 1 is the value up to its closing
    /// quote. Without a match the group is empty and the post goes out without a token.
    /// </summary>
    [GeneratedRegex("name=\"__RequestVerificationToken\" type=\"hidden\" value=\"([^\"]+)\"")]
    private static partial Regex AntiforgeryField();
}
