/*
 * Fills a fresh server with five players' withdrawals and two weeks of analytics events, then
 * walks a browser through the operator console and saves a picture at each stop. SeedAsync runs
 * first, through the HTTP API, and the page addresses used afterwards rely on the requests it
 * files and the devices it returns. The walk is one signed-in session whose order matters: the
 * pending list is pictured before request 2 is paid and request 3 rejected. One clock is shared by
 * server and seeding, so that advancing it also moves the server's time.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Brindlewick.Server.Hosting;
using Brindlewick.Server.Tests.Support;
using Microsoft.Extensions.Logging;
using Microsoft.Playwright;

namespace Brindlewick.Server.Tests.Console;

/// <summary>
/// Takes the documentation's pictures of every console page on a server of its own filled with a plausible fortnight;
/// runs only when BRINDLEWICK_CONSOLE_SCREENSHOTS names the folder to write them to.
/// </summary>
public sealed class ConsoleScreenshots(ConsoleFixture fixture) : IClassFixture<ConsoleFixture>
{
    private const string Variable = "BRINDLEWICK_CONSOLE_SCREENSHOTS";

    [SkippableFact]
    public async Task EveryPageIsPhotographed()
    {
        var folder = Environment.GetEnvironmentVariable(Variable);
        // Skipping throws, so below these two checks the folder and the browser are known to be
        // present.
        Skip.If(string.IsNullOrEmpty(folder), $"{Variable} is not set; no screenshots are taken.");
        Skip.If(fixture.Browser is null, fixture.BrowserSkipReason);
        Directory.CreateDirectory(folder!);
        // Disposal runs in reverse order of declaration, so the server has stopped before its data
        // directory is deleted.
        using var directory = new TempDirectory();
        var clock = new ShiftedClock();
        await using var server = await EmbeddedServer.StartAsync(new ServerSettings
        {
            Time = clock,
            DataDirectory = directory.Path,
            OperatorToken = Api.OperatorToken,
            RateLimit = null,
            ClaimLimit = null,
            MinimumLogLevel = LogLevel.Warning,
        });
        using var http = new HttpClient { BaseAddress = server.BaseAddress };
        var api = new Api(http);
        var devices = await SeedAsync(api, clock);

        var context = await fixture.Browser!.NewContextAsync(new BrowserNewContextOptions
        {
            BaseURL = server.BaseAddress.ToString(),
            ViewportSize = new ViewportSize { Width = 1280, Height = 860 },
        });
        var page = await context.NewPageAsync();
        // Captures the visible 1280 by 860 area unless full is set, which takes in the whole
        // scrolled page.
        async Task ShotAsync(string name, bool full = false) =>
            await page.ScreenshotAsync(new PageScreenshotOptions { Path = Path.Combine(folder!, $"admin-{name}.png"), FullPage = full });

        await page.GotoAsync("/admin/sign-in");
        await ShotAsync("sign-in");
        await page.FillAsync("#token", Api.OperatorToken);
        await page.GetByRole(AriaRole.Button, new() { Name = "Sign in" }).ClickAsync();
        // The click submits a form; waiting for the landing address keeps the next picture from
        // catching the sign-in page.
        await page.WaitForURLAsync("**/admin/");
        await ShotAsync("withdrawals");
        await page.GotoAsync("/admin/requests/2/paid");
        await ShotAsync("confirm");
        await page.GetByRole(AriaRole.Button, new() { Name = "Yes, mark it paid" }).ClickAsync();
        // The address carries decided=2 only after the post was answered, so the paid list opened
        // next includes the request.
        await page.WaitForURLAsync("**/admin/?status=pending&decided=2");
        await page.GotoAsync("/admin/?status=paid");
        await ShotAsync("paid");
        await page.GotoAsync("/admin/requests/3/rejected");
        // Typed before the picture so that it shows a filled-in reason.
        await page.FillAsync("#reason", "Two accounts on one device");
        await ShotAsync("reject");
        await page.GetByRole(AriaRole.Button, new() { Name = "Reject and return the cash" }).ClickAsync();
        await page.WaitForURLAsync("**/admin/?status=pending&decided=3");
        // The first device is the one with two withdrawals, which gives its page a history to
        // show.
        await page.GotoAsync("/admin/device?id=" + devices[0].Id);
        await ShotAsync("device");
        await page.GotoAsync("/admin/devices");
        await ShotAsync("flagged");
        await page.GotoAsync("/admin/config");
        await ShotAsync("config");
        // The range matches the seeded days: day 0 is May 1 and day 13 is May 14.
        await page.GotoAsync("/admin/analytics?from=2031-05-01&to=2031-05-14");
        await ShotAsync("analytics", full: true);
        await context.DisposeAsync();
    }

    private static async Task<List<Device>> SeedAsync(Api api, ShiftedClock clock)
    {
        // Each entry is the address, the cheater flag and the amount withdrawn. The markup in the
        // third address would change the look of a page that failed to encode it.
        var people = new[]
        {
            ("maya.lindqvist@example.com", false, 2_000_000.0),
            ("tom.okafor@example.com", false, 5_000_000.0),
            ("<b>sneaky</b>@example.com", true, 10_000_000.0),
            ("ana.souza@example.com", false, 2_000_000.0),
            ("kenji.watanabe@example.com", false, 2_000_000.0),
        };
        var devices = new List<Device>();
        foreach (var (email, cheater, cash) in people)
        {
            var device = Device.New();
            devices.Add(device);
            // The record holds 350,000 more than it withdraws: 2,350,000 held for a withdrawal of
            // 2,000,000.
            var record = Profiles.New(device.Id, cash: cash + 350_000, cheater: cheater, email: email, history: ("05/03/2031 18:22:41 PM", cash));
            if (cheater)
            {
                // The 10350000 in the text is this player's 10,000,000 plus the 350,000 added
                // above; change them together.
                record["cheatReason"] = "cash ceiling: 10350000 cash held plus 0 withdrawn passes 9600000 for 0.1 days since the first open";
            }

            await Api.OkJsonAsync(await api.PutAsync(device.UserPath, record, device.Secret));
            await Api.OkJsonAsync(await api.PutAsync(device.WithdrawPath, record, device.Secret));
        }

        // The second request comes after the player had the time to earn it, as the server's ledger wants.
        clock.Advance(TimeSpan.FromHours(4));
        var first = devices[0];
        // The history repeats the first withdrawal unchanged and adds one of 5,000,000, so only
        // the second entry is new.
        var again = Profiles.New(
            first.Id, cash: 5_120_000, email: people[0].Item1, history: [("05/03/2031 18:22:41 PM", 2_000_000), ("05/11/2031 09:02:13 AM", 5_000_000)]);
        await Api.OkJsonAsync(await api.PutAsync(first.WithdrawPath, again, first.Secret));

        // The fixed seed repeats the same draws on each run; adding or moving a Next call shifts
        // all draws after it.
        var random = new Random(7);
        var events = new List<(string Player, JsonObject Event)>();
        for (var day = 0; day < 14; day++)
        {
            // Activity grows by six draws a day: 40 to 54 on day 0, 118 to 132 on day 13.
            var active = 40 + (day * 6) + random.Next(15);
            for (var d = 0; d < active; d++)
            {
                // Players are drawn with repetition from a pool 30 larger than the number of
                // draws, so some come up twice in a day and many return on later days.
                var id = "player" + random.Next(active + 30).ToString(CultureInfo.InvariantCulture);
                var count = 2 + random.Next(6);
                for (var e = 0; e < count; e++)
                {
                    var roll = random.Next(10);
                    // Of ten rolls, three give ads_click_done, two inter_show, one an unlock and
                    // four main_click. The trailing space in the unlock name is part of it and is
                    // compared again below.
                    var name = roll switch { < 3 => "ads_click_done", < 5 => "inter_show", 5 => "unlock_pet ", _ => "main_click" };
                    var ps = new JsonObject();
                    if (name == "unlock_pet ")
                    {
                        // The lower of two draws favours low levels, and the ceiling rises with
                        // the days: levels 2 to 4 on day 0, 2 to 13 from day 9 on.
                        ps["unlock_new_pet"] = "unlock_pet_level_" + (2 + Math.Min(random.Next(day + 3), random.Next(12))).ToString(CultureInfo.InvariantCulture);
                    }

                    // At most 899 minutes after 08:00 is 22:59, so an event stays within its own
                    // UTC day.
                    var time = new DateTime(2031, 5, 1, 8, 0, 0, DateTimeKind.Utc).AddDays(day).AddMinutes(random.Next(900));
                    events.Add((id, new JsonObject
                    {
                        ["name"] = name,
                        ["params"] = ps,
                        ["time"] = time.ToString("O", CultureInfo.InvariantCulture),
                        ["id"] = "e" + events.Count.ToString(CultureInfo.InvariantCulture),
                    }));
                }
            }
        }

        // Each player's events go in with that player's own secret, as the game sends them.
        foreach (var player in events.GroupBy(e => e.Player))
        {
            var device = Device.New();
            await Api.OkJsonAsync(await api.PutAsync(device.UserPath, Profiles.New(device.Id), device.Secret));
            // A player with 230 events sends batches of 100, 100 and 30.
            foreach (var chunk in player.Chunk(100))
            {
                var batch = new JsonArray();
                foreach (var (_, e) in chunk)
                {
                    // Set only now because the device is created per player here, after the events
                    // were generated.
                    e["deviceId"] = device.Id;
                    batch.Add(e);
                }

                await Api.OkJsonAsync(await api.DevicePostAsync("analytics/events", batch.ToJsonString(), device.Secret));
            }
        }

        return devices;
    }
}
