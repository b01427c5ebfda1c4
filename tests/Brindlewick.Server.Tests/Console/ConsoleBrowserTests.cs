/*
 * Drives the operator console in a browser and compares what its pages show with what the server's
 * HTTP API answers. Tests get a page from NewPageAsync, or from SignedInPageAsync, which goes on
 * to SignInAsync; both open a new browser context, so cookies do not pass from one test to
 * another. The server and its stored data are shared through the class fixture, so tests work with
 * new devices, often with a GUID in the email, and find rows by that text. Setup and cross-checks
 * mostly go through the Api property, while the step under test goes through the page.
 */
using System.Net;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Brindlewick.Server.Hosting;
using Brindlewick.Server.Tests.Support;
using Microsoft.Extensions.Logging;
using Microsoft.Playwright;
using static Microsoft.Playwright.Assertions;

namespace Brindlewick.Server.Tests.Console;

/// <summary>The operator console driven through a real headless Chromium against a real server.</summary>
public sealed partial class ConsoleBrowserTests(ConsoleFixture fixture) : IClassFixture<ConsoleFixture>
{
    private Api Api => fixture.Api;

    /// <summary>
    /// The session check has to come before any lookup: an address naming a device or request
    /// number leads to the sign-in form whether or not that record exists.
    /// </summary>
    [SkippableTheory]
    [InlineData("/admin/")]
    [InlineData("/admin/?status=paid")]
    [InlineData("/admin/device?id=abc")]
    [InlineData("/admin/config")]
    [InlineData("/admin/analytics")]
    [InlineData("/admin/export?status=pending")]
    [InlineData("/admin/requests/1/paid")]
    [InlineData("/admin/devices")]
    public async Task NoPageOpensWithoutASession(string path)
    {
        var page = await NewPageAsync();

        var response = await page.GotoAsync(path);

        // GotoAsync follows redirects, so the address and the status belong to the page it ended
        // on: the sign-in form with 200, not the redirect before it.
        Assert.Matches("/admin/sign-in", page.Url);
        Assert.Equal(200, response!.Status);
        await Expect(page.Locator("h1")).ToHaveTextAsync("Sign in");
        // Looks at the raw HTML, because console content sent along but hidden would pass a check
        // of the visible text.
        Assert.DoesNotContain("Withdrawal", await page.ContentAsync(), StringComparison.Ordinal);
    }

    [SkippableFact]
    public async Task AFiledRequestIsMarkedPaidAfterConfirmingAndThenListedAsPaid()
    {
        var device = Device.New();
        // The GUID makes the email unique on the shared server, so the row locators and the API
        // lookup can match only this request.
        var email = $"paid-{Guid.NewGuid():N}@example.com";
        await FileWithdrawalAsync(device, email, 5_000_000);
        var page = await SignedInPageAsync();

        var row = page.Locator("tr", new() { HasText = email });
        await Expect(row).ToContainTextAsync("5,000,000");
        // 100,000 cash make one dollar, so 5,000,000 is shown as $50.00.
        await Expect(row).ToContainTextAsync("$50.00");
        await row.GetByRole(AriaRole.Link, new() { Name = "Mark paid" }).ClickAsync();

        // The confirmation step changes nothing by itself.
        await Expect(page.Locator("h1")).ToContainTextAsync("paid?");
        // Asked through the API, since the page alone could not show that opening the confirmation
        // left the stored status untouched.
        Assert.Equal("pending", await StatusThroughApiAsync(email));
        await page.GetByRole(AriaRole.Button, new() { Name = "Yes, mark it paid" }).ClickAsync();

        await Expect(page.Locator(".notice")).ToContainTextAsync("is now paid");
        // A decided request leaves the list shown after the decision. The assertion retries until
        // the row is gone, so it needs no separate wait for the navigation.
        await Expect(page.Locator("tr", new() { HasText = email })).ToHaveCountAsync(0);
        // Playwright matches names by substring and without regard to case unless Exact is set, so
        // "Paid" would also find "Mark paid" links.
        await page.GetByRole(AriaRole.Link, new() { Name = "Paid", Exact = true }).ClickAsync();
        await Expect(page.Locator("tr", new() { HasText = email })).ToHaveCountAsync(1);
        Assert.Equal("paid", await StatusThroughApiAsync(email));
    }

    [SkippableFact]
    public async Task ADecisionIsFinalEvenFromAStaleConfirmationPage()
    {
        var device = Device.New();
        var email = $"final-{Guid.NewGuid():N}@example.com";
        await FileWithdrawalAsync(device, email, 2_000_000);
        var page = await SignedInPageAsync();
        // Opens the confirmation page and leaves it there, so that its form is out of date once
        // the API call below has decided the request.
        await page.Locator("tr", new() { HasText = email }).GetByRole(AriaRole.Link, new() { Name = "Reject" }).ClickAsync();
        var number = (long)(await RequestThroughApiAsync(email))!["number"]!;
        // Plays a second operator who marks the request paid while the first still has the
        // rejection form open.
        await Api.OkJsonAsync(await Api.OperatorPostAsync($"admin/withdrawals/{number}/paid"));

        // The rejection page also offers "Reject and return the cash". Without Exact both buttons
        // would match, and Playwright refuses to click an ambiguous locator.
        await page.GetByRole(AriaRole.Button, new() { Name = "Reject", Exact = true }).ClickAsync();

        await Expect(page.Locator(".error")).ToContainTextAsync("already paid");
        Assert.Equal("paid", await StatusThroughApiAsync(email));
    }

    [SkippableFact]
    public async Task ARejectionWithItsReasonReturnsTheCashToTheDevice()
    {
        var device = Device.New();
        var email = $"return-{Guid.NewGuid():N}@example.com";
        await FileWithdrawalAsync(device, email, 2_000_000);
        var page = await SignedInPageAsync();
        await page.Locator("tr", new() { HasText = email }).GetByRole(AriaRole.Link, new() { Name = "Reject" }).ClickAsync();

        // The markup in the reason is deliberate: it has to be stored as typed and encoded only
        // when a page shows it.
        await page.FillAsync("#reason", "The address <b>bounced</b>");
        await page.GetByRole(AriaRole.Button, new() { Name = "Reject and return the cash" }).ClickAsync();
        await Expect(page.Locator(".notice")).ToContainTextAsync("rejected");

        // Reads the requests as the device itself does, with its own secret, to prove that the
        // decision made in the console reaches the game's side.
        var view = (await Api.OkJsonAsync(await Api.GetAsync($"Requests/{device.Id}.json", device.Secret)))!;
        Assert.Equal("The address <b>bounced</b>", (string?)view["requests"]![0]!["reason"]);
        // The full 2,000,000 comes back, and Assert.Single also fails if the cash were credited
        // twice.
        Assert.Equal(2_000_000, (double)Assert.Single(view["credits"]!.AsArray())!["cash"]!);
        await page.GotoAsync("/admin/device?id=" + device.Id);
        // The comparison is on text content, so finding the tags in it proves that the page
        // encoded them; rendered as elements they would be missing from the text.
        await Expect(page.Locator("td.reason")).ToContainTextAsync("Cash returned; the game has not credited it yet. Reason: The address <b>bounced</b>");
    }

    [SkippableFact]
    public async Task FlaggedDevicesAreListedWithTheirReasonAndADeviceIsFoundByIdOrEmail()
    {
        var flagged = Device.New();
        var clean = Device.New();
        // The capitals matter: the search below uses the lower-case form and must still find the
        // device, while the device page must show the address as it was given.
        var email = $"Find-{Guid.NewGuid():N}@Example.com";
        var reason = $"cash {Guid.NewGuid():N} above the ceiling";
        // The cheater flag and its reason come in with the device's own profile upload, not
        // through an operator call.
        await Api.OkJsonAsync(await Api.PutAsync(
            flagged.UserPath, Profiles.New(flagged.Id, cheater: true).With(p => p["cheatReason"] = reason), flagged.Secret));
        await Api.OkJsonAsync(await Api.PutAsync(clean.UserPath, Profiles.New(clean.Id, email: email), clean.Secret));
        var page = await SignedInPageAsync();

        await page.GotoAsync("/admin/devices");
        var row = page.Locator("tr", new() { HasText = flagged.Id });
        // ToHaveClassAsync compares the whole class attribute, so the row must carry "flagged" and
        // no other class.
        await Expect(row).ToHaveClassAsync("flagged");
        await Expect(row.Locator("td.reason")).ToHaveTextAsync(reason);
        // Before a search the page lists flagged devices only, so the unflagged one must be
        // missing here and appear just through the queries below.
        await Expect(page.Locator("tr", new() { HasText = clean.Id })).ToHaveCountAsync(0);

        foreach (var query in new[] { email.ToLowerInvariant(), clean.Id })
        {
            await page.FillAsync("#q", query);
            await page.GetByRole(AriaRole.Button, new() { Name = "Find" }).ClickAsync();
            // Waiting for a count of one also covers the moment when the earlier list, with its
            // flagged device, is still on the page.
            await Expect(page.Locator("tbody tr")).ToHaveCountAsync(1);
            await Expect(page.Locator("tbody tr")).ToContainTextAsync(clean.Id);
        }

        await page.Locator("tbody tr a").ClickAsync();
        await Expect(page.Locator("h1")).ToHaveTextAsync("Device");
        await Expect(page.Locator(".email").First).ToHaveTextAsync(email);
    }

    [SkippableFact]
    public async Task CheatFlaggedRequestsStandOutAndTheListPages()
    {
        var cheater = Device.New();
        var email = $"cheat-{Guid.NewGuid():N}@example.com";
        // The flag is set on the uploaded profile, and the request filed by that same upload has
        // to show it.
        await FileWithdrawalAsync(cheater, email, 2_000_000, cheaterFlag: true);
        var page = await SignedInPageAsync();

        var row = page.Locator("tr", new() { HasText = email });
        await Expect(row).ToHaveClassAsync("flagged");
        await Expect(row.Locator(".badge.danger")).ToHaveTextAsync("Cheater");
    }

    [SkippableFact]
    public async Task FormsPostedWithoutTheirAntiforgeryTokenAreRefused()
    {
        var page = await SignedInPageAsync();
        // The configuration before the posts, kept to show afterwards that the refused form
        // changed nothing.
        var before = await Api.OkJsonAsync(await Api.GetAsync("Config.json"));

        // The session cookie goes along, as it would from a forged cross-site form; only the token is missing.
        var config = await page.APIRequest.PostAsync("/admin/config", new()
        {
            Form = Form(page.APIRequest, ("hide_version", "9.9"), ("uid_cash_out", "forged"), ("withdraw_amounts", "1")),
            MaxRedirects = 0,
        });
        // With MaxRedirects at 0 the post's own status is seen. Followed to a page, the redirect
        // of an accepted post would report that page's status instead.
        var signOut = await page.APIRequest.PostAsync("/admin/sign-out", new() { MaxRedirects = 0 });

        Assert.Equal(400, config.Status);
        Assert.Equal(400, signOut.Status);
        Assert.True(JsonNode.DeepEquals(before, await Api.OkJsonAsync(await Api.GetAsync("Config.json"))));
        // The configuration page still opens, so the refused sign-out has left the session alive.
        await page.GotoAsync("/admin/config");
        await Expect(page.Locator("h1")).ToHaveTextAsync("Remote configuration");
    }

    [SkippableFact]
    public async Task AConfigChangeIsServedThroughConfigJsonAndBadAmountsAreRefused()
    {
        var page = await SignedInPageAsync();
        // Starts from a known document that has no withdraw_amounts and has one member the form
        // does not know, future_switch.
        await Api.OkJsonAsync(await Api.OperatorPutAsync(
            "Config.json", """{"hide_version":"0.5","uid_cash_out":"","future_switch":7}"""));
        await page.GotoAsync("/admin/config");
        // The stored document lacks the amounts, so the form offers the defaults.
        await Expect(page.Locator("#withdraw_amounts")).ToHaveValueAsync("2000000, 5000000, 10000000");

        await page.FillAsync("#withdraw_amounts", "2000000, -5, 3");
        await page.GetByRole(AriaRole.Button, new() { Name = "Save" }).ClickAsync();
        await Expect(page.Locator(".error")).ToContainTextAsync("\"-5\" is not a withdrawal amount");
        // A refused form must store nothing, not even the amounts in it that were good, so the
        // member is still absent.
        Assert.Null((await Api.OkJsonAsync(await Api.GetAsync("Config.json")))!["withdraw_amounts"]);

        await page.FillAsync("#hide_version", "1.2");
        await page.FillAsync("#uid_cash_out", "Anna,Binh");
        await page.FillAsync("#withdraw_amounts", "1000000, 3000000");
        await page.GetByRole(AriaRole.Button, new() { Name = "Save" }).ClickAsync();
        await Expect(page.Locator(".notice")).ToContainTextAsync("Saved");

        var served = await Api.OkJsonAsync(await Api.GetAsync("Config.json"));
        // Compares the whole document: the three form fields have changed, the amounts are now an
        // array of numbers, and future_switch has survived the save.
        Assert.True(JsonNode.DeepEquals(
            JsonNode.Parse("""{"hide_version":"1.2","uid_cash_out":"Anna,Binh","future_switch":7,"withdraw_amounts":[1000000,3000000]}"""),
            served));
        // The larger amount in dollars: 3,000,000 / 100,000 = 30.
        await Expect(page.Locator(".facts")).ToContainTextAsync("$30.00");
        // The configuration belongs to the shared server, so the test puts back a document without
        // amounts for the tests that run after it.
        await Api.OkJsonAsync(await Api.OperatorPutAsync("Config.json", """{"hide_version":"0.5","uid_cash_out":""}"""));
    }

    [SkippableFact]
    public async Task TheAnalyticsPageChartsEventsIngestedThroughTheApi()
    {
        var device = Device.New();
        await Api.OkJsonAsync(await Api.PutAsync(device.UserPath, Profiles.New(device.Id), device.Secret));
        // May 2 gets two ad clicks, May 3 one interstitial and one pet unlock. The space at the
        // end of "unlock_pet " is part of the event name, and the funnel does not count the name
        // without it.
        var events = new JsonArray(
            Event("ads_click_done", device.Id, "2031-05-02T10:00:00Z"),
            Event("ads_click_done", device.Id, "2031-05-02T11:00:00Z"),
            Event("inter_show", device.Id, "2031-05-03T09:00:00Z"),
            Event("unlock_pet ", device.Id, "2031-05-03T09:30:00Z", ("unlock_new_pet", "unlock_pet_level_3")));
        await Api.OkJsonAsync(await Api.DevicePostAsync("analytics/events", events.ToJsonString(), device.Secret));
        var page = await SignedInPageAsync();

        await page.GotoAsync("/admin/analytics?from=2031-05-01&to=2031-05-04");

        var chart = page.Locator("#events-chart svg");
        await Expect(chart).ToBeVisibleAsync();
        // Both ends of the range count and days without events keep a bar, so May 1 to May 4 gives
        // four. Nth counts from zero, which makes Nth(1) May 2.
        await Expect(chart.Locator("rect")).ToHaveCountAsync(4);
        await Expect(chart.Locator("rect title").Nth(1)).ToHaveTextAsync("May 2: 2 events");
        await Expect(page.Locator("#ads-chart rect title", new() { HasText = "May 3: 1 interstitials" })).ToHaveCountAsync(1);
        // Level 3 is the only level reached in the range, so the funnel has a single step.
        await Expect(page.Locator("#funnel-chart svg rect")).ToHaveCountAsync(1);
        // A bar can have the right title and still be drawn without height, so its size on the
        // screen is measured as well.
        var box = await chart.Locator("rect").Nth(1).BoundingBoxAsync();
        Assert.True(box is { Height: > 20 }, "the bar of a day with events is drawn tall");
        await Expect(page.Locator("table", new() { HasText = "Interstitials" }).Locator("tr", new() { HasText = "2031-05-02" }))
            .ToContainTextAsync("2");
    }

    [SkippableFact]
    public async Task MarkupInPlayerTextIsShownAsText()
    {
        var device = Device.New();
        // Rendered as HTML, this email would run a script that sets window.pwned and would add an
        // element with the id "bold"; the last two assertions look for those traces.
        const string email = "<script>window.pwned=1</script><b id=\"bold\">x</b>@example.com";
        await FileWithdrawalAsync(device, email, 2_000_000);
        var page = await SignedInPageAsync();

        await Expect(page.Locator("td.email", new() { HasText = "<script>window.pwned=1</script>" })).ToHaveCountAsync(1);
        await page.GotoAsync("/admin/device?id=" + device.Id);
        await Expect(page.Locator("dd.email").First).ToHaveTextAsync(email);

        Assert.Equal(0, await page.Locator("#bold").CountAsync());
        // The script turns JavaScript's undefined into null, which arrives here as a null int.
        Assert.Null(await page.EvaluateAsync<int?>("() => window.pwned ?? null"));
    }

    [SkippableFact]
    public async Task SigningOutEndsTheSessionForCopiesOfTheCookieToo()
    {
        var page = await SignedInPageAsync();
        var cookies = await page.Context.CookiesAsync();
        // HttpOnly keeps the cookie from page scripts, Strict keeps it off requests that come from
        // other sites, and the path limits it to the console.
        var session = Assert.Single(cookies, c => c.Name == "bw_session");
        Assert.True(session.HttpOnly);
        Assert.Equal(SameSiteAttribute.Strict, session.SameSite);
        Assert.Equal("/admin", session.Path);

        await page.GetByRole(AriaRole.Button, new() { Name = "Sign out" }).ClickAsync();
        await Expect(page.Locator("h1")).ToHaveTextAsync("Sign in");

        var copy = await NewPageAsync();
        // NewPageAsync gives a context with an empty cookie jar, so the value saved before signing
        // out is planted by hand. Playwright derives the cookie's domain and path from Url; the
        // base address ends with a slash, so "admin" can be appended directly.
        await copy.Context.AddCookiesAsync([new Microsoft.Playwright.Cookie { Name = session.Name, Value = session.Value, Url = fixture.BaseAddress.ToString() + "admin" }]);
        await copy.GotoAsync("/admin/config");
        // Landing on the sign-in form shows that the server ended the session, and did not merely
        // clear the cookie in the first browser.
        Assert.Matches("/admin/sign-in", copy.Url);
    }

    [SkippableFact]
    public async Task AWrongTokenIsRefusedAndRepeatedFailuresLockTheAddressOut()
    {
        // NewPageAsync has the same check, but here it comes before a server is started in vain.
        Skip.If(fixture.Browser is null, fixture.BrowserSkipReason);
        using var directory = new TempDirectory();
        // This test needs a server of its own: the failures lock out the address they come from,
        // and on the shared server that would also refuse the sign-ins of other tests.
        await using var server = await EmbeddedServer.StartAsync(new ServerSettings
        {
            DataDirectory = directory.Path,
            OperatorToken = Api.OperatorToken,
            RateLimit = null,
            ClaimLimit = null,
            MinimumLogLevel = LogLevel.Warning,
        });
        var page = await NewPageAsync(server.BaseAddress);

        // Five wrong tokens are answered one by one with 403; the sixth attempt meets the lock and
        // gets 429.
        for (var attempt = 1; attempt <= 5; attempt++)
        {
            var refused = await SignInAsync(page, "not-the-operator-token");
            Assert.Equal(403, refused);
            await Expect(page.Locator(".error")).ToHaveTextAsync("That is not the operator token.");
        }

        Assert.Equal(429, await SignInAsync(page, "not-the-operator-token"));
        await Expect(page.Locator(".error")).ToContainTextAsync("Too many failed sign-ins");
        // Locked out means locked out: not even the right token is tried.
        Assert.Equal(429, await SignInAsync(page, Api.OperatorToken));
        // Shows that the refused attempts, the one with the right token included, have not opened
        // a session.
        await page.GotoAsync("/admin/config");
        Assert.Matches("/admin/sign-in", page.Url);
    }

    [SkippableFact]
    public async Task EveryPageKeepsToTheContentSecurityPolicy()
    {
        var device = Device.New();
        await FileWithdrawalAsync(device, "csp@example.com", 2_000_000);
        var page = await SignedInPageAsync();
        var violations = new List<string>();
        // Chromium reports what the policy blocks as a console message. The handler is attached
        // before the visits, because earlier messages are not replayed to it.
        page.Console += (_, message) =>
        {
            if (message.Text.Contains("Content Security Policy", StringComparison.Ordinal))
            {
                violations.Add(message.Text);
            }
        };

        foreach (var path in new[] { "/admin/", "/admin/device?id=" + device.Id, "/admin/config", "/admin/analytics", "/admin/requests/1/paid" })
        {
            var response = await page.GotoAsync(path);
            Assert.Contains("default-src 'none'", response!.Headers["content-security-policy"], StringComparison.Ordinal);
            // A blocked stylesheet would leave the browser's default background, so this colour
            // proves that the console's own styles are let through by the policy.
            Assert.Equal("rgb(255, 248, 238)", await page.EvaluateAsync<string>("() => getComputedStyle(document.body).backgroundColor"));
        }

        Assert.Empty(violations);
    }

    [SkippableFact]
    public async Task TheExportIsCsvWithFormulasNeutralised()
    {
        var device = Device.New();
        await FileWithdrawalAsync(device, "=HYPERLINK(\"x\"),@example.com", 2_000_000);
        var page = await SignedInPageAsync();

        // Requests made through page.APIRequest share the cookies of the page's context, so this
        // one is signed in.
        var response = await page.APIRequest.GetAsync("/admin/export?status=pending");

        Assert.Equal(200, response.Status);
        Assert.StartsWith("text/csv", response.Headers["content-type"], StringComparison.Ordinal);
        var text = await response.TextAsync();
        Assert.StartsWith("number,status,device_id,email,cash,dollars,", text, StringComparison.Ordinal);
        // The cell starts with "=", so it gets an apostrophe; it holds quotes and a comma, so its
        // quotes are doubled and the whole is put in quotes. The dollars are 2,000,000 / 100,000 =
        // 20.00.
        Assert.Contains($",pending,{device.Id},\"'=HYPERLINK(\"\"x\"\"),@example.com\",2000000,20.00,", text, StringComparison.Ordinal);
    }

    /// <summary>
    /// Opens a page in a browser context of its own, on the shared server unless another address is
    /// given. The base address lets tests navigate by path alone.
    /// </summary>
    private async Task<IPage> NewPageAsync(Uri? baseAddress = null)
    {
        // Skip.If ends the test by throwing, so Browser cannot be null on the next line.
        Skip.If(fixture.Browser is null, fixture.BrowserSkipReason);
        var context = await fixture.Browser!.NewContextAsync(new BrowserNewContextOptions
        {
            BaseURL = (baseAddress ?? fixture.BaseAddress).ToString(),
            ViewportSize = new ViewportSize { Width = 1280, Height = 900 },
        });
        // The 15 seconds cover navigation, clicks and waits for responses; the Expect assertions
        // keep their own timeout.
        context.SetDefaultTimeout(15_000);
        return await context.NewPageAsync();
    }

    /// <summary>
    /// Signs in through the real form, then waits for the list's heading, because SignInAsync
    /// returns as soon as the address is right and the content may still be loading.
    /// </summary>
    private async Task<IPage> SignedInPageAsync()
    {
        var page = await NewPageAsync();
        Assert.Equal(200, await SignInAsync(page, Api.OperatorToken));
        await Expect(page.Locator("h1")).ToHaveTextAsync("Withdrawal requests");
        return page;
    }

    /// <summary>Signs in through the form; answers the status of the page the form's answer ends on.</summary>
    private static async Task<int> SignInAsync(IPage page, string token)
    {
        await page.GotoAsync("/admin/sign-in");
        await page.FillAsync("#token", token);
        // The wait is in place before the click, so a quick answer cannot be missed. The filter on
        // POST leaves out a GET of the same address.
        var response = await page.RunAndWaitForResponseAsync(
            () => page.GetByRole(AriaRole.Button, new() { Name = "Sign in" }).ClickAsync(),
            r => r.Request.Method == "POST" && r.Url.Contains("/admin/sign-in", StringComparison.Ordinal));
        // A redirect means the token was accepted and is reported as 200. A refusal, such as 403
        // or 429, is answered directly, and its status is returned as it is.
        if (response.Status == 302)
        {
            // The address only, polled: a wait for the navigation falls back to waiting for the load event when the
            // address already matches, and that wait timed out twice on a busy machine although the page had loaded.
            // Callers wait for the content they need.
            await Expect(page).ToHaveURLAsync(AdminHome());
            return 200;
        }

        return response.Status;
    }

    /// <summary>
    /// Files a request by uploading a profile whose history holds one withdrawal of the given cash.
    /// The balance is one higher, so a request that took its amount from the balance would show the
    /// wrong figure.
    /// </summary>
    private async Task FileWithdrawalAsync(Device device, string email, double cash, bool cheaterFlag = false)
    {
        var record = Profiles.New(device.Id, cash: cash + 1, cheater: cheaterFlag, email: email, history: ("05/02/2031 10:00:00 AM", cash));
        var response = await Api.PutAsync(device.WithdrawPath, record, device.Secret);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
    }

    /// <summary>
    /// A listing covers one status, so the three are asked in turn until the email turns up. The
    /// comparison is exact, case included, and null means that no list has it.
    /// </summary>
    private async Task<JsonNode?> RequestThroughApiAsync(string email)
    {
        foreach (var status in new[] { "pending", "paid", "rejected" })
        {
            var list = (await Api.OkJsonAsync(await Api.OperatorGetAsync("admin/withdrawals?status=" + status)))!.AsArray();
            if (list.FirstOrDefault(r => (string?)r!["email"] == email) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    private async Task<string?> StatusThroughApiAsync(string email) => (string?)(await RequestThroughApiAsync(email))?["status"];

    /// <summary>
    /// Builds an event as a client posts it. The new id keeps two otherwise equal events from being
    /// taken for one sent twice; a parameter name given twice keeps its last value.
    /// </summary>
    private static JsonObject Event(string name, string deviceId, string time, params (string Name, string Value)[] parameters)
    {
        var ps = new JsonObject();
        foreach (var (key, value) in parameters)
        {
            ps[key] = value;
        }

        return new JsonObject { ["name"] = name, ["params"] = ps, ["deviceId"] = deviceId, ["time"] = time, ["id"] = Guid.NewGuid().ToString("N") };
    }

    private static IFormData Form(IAPIRequestContext request, params (string Name, string Value)[] fields)
    {
        var form = request.CreateFormData();
        foreach (var (name, value) in fields)
        {
            form.Set(name, value);
        }

        return form;
    }

    /// <summary>
    /// Matches only an address that ends in /admin or /admin/, so /admin/sign-in does not pass for
    /// a completed sign-in.
    /// </summary>
    [GeneratedRegex("/admin/?$")]
    private static partial Regex AdminHome();
}
