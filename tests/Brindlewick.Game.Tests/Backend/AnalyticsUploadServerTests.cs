/*
 * Runs the analytics outbox against a real server started for each test. Three events are queued
 * on disk, drained through the real client, then drained again from a restored copy of the same
 * file. The final check reads the operator's summary over HTTP, so the counts come from what the
 * server stored and not from the client's own bookkeeping. InitializeAsync has to claim device1
 * first, because every upload here is sent under that id.
 */
using System.Net.Http.Headers;
using System.Text.Json;
using Brindlewick.Engine.Analytics;

namespace Brindlewick.Game.Tests.Backend;

/// <summary>The game's events reach the operator's summary through the real ingest, each counted once.</summary>
public sealed class AnalyticsUploadServerTests : IAsyncLifetime
{
    private RealServer _server = null!;
    private readonly string _dir = Directory.CreateTempSubdirectory("bw-analytics-").FullName;

    public async Task InitializeAsync()
    {
        _server = await RealServer.StartAsync();
        // The ingest takes a device's events only with the secret that claimed its id.
        Assert.Equal(200, await _server.PutAsDeviceAsync("User/device1.json", RealServer.Record("device1")));
    }

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        Directory.Delete(_dir, recursive: true);
    }

    private async Task<Dictionary<string, long>> CountsAsync()
    {
        using var c = new HttpClient { BaseAddress = _server.Server.BaseAddress };
        c.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", RealServer.OperatorToken);
        var doc = JsonDocument.Parse(await c.GetStringAsync("admin/analytics/summary"));
        return doc.RootElement.GetProperty("counts").EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetInt64());
    }

    [Fact]
    public async Task EventsResentAfterACrashAreCountedOnce()
    {
        var outbox = Path.Combine(_dir, BackendAnalytics.FileName);
        // The real server gets nothing from this instance; it only has to leave three events in
        // the outbox file when it is disposed.
        using (var first = new BackendAnalytics(_dir, new Brindlewick.Engine.Net.ScriptedBackend(), "device1", TimeProvider.System))
        {
            first.LogEvent("user_login", new AnalyticsParameter("user_login", "day_1"));
            // The trailing space belongs to the event name, and the summary is expected to keep
            // it.
            first.LogEvent("unlock_pet ", new AnalyticsParameter("unlock_new_pet", "unlock_pet_level_2"));
            first.LogEvent("inter_show", new AnalyticsParameter("count", 0L));
        }
        // The queue as a crash right after a send would leave it: sent, but still on disk.
        var copy = File.ReadAllText(outbox);

        using (var second = new BackendAnalytics(_dir, _server.Client, "device1", TimeProvider.System))
            Assert.True(second.Drain(Rigs.Patience));
        // Putting the copy back makes the third instance send the same three events again; an
        // ingest that did not recognise them would report 2 for each name.
        File.WriteAllText(outbox, copy);
        using (var third = new BackendAnalytics(_dir, _server.Client, "device1", TimeProvider.System))
            Assert.True(third.Drain(Rigs.Patience));

        var counts = await CountsAsync();
        Assert.Equal(1, counts["user_login"]);
        Assert.Equal(1, counts["unlock_pet "]);
        Assert.Equal(1, counts["inter_show"]);
    }
}
