using System.Net.Http.Headers;
using System.Reflection;
using System.Text.Json;
using Brindlewick.Engine.Analytics;

namespace Brindlewick.Game.Tests.Backend;

/// <summary>Every event the game's event operations can send, with every parameter present, passes the real ingest.</summary>
public sealed class GameEventNamesServerTests : IAsyncLifetime
{
    private RealServer _server = null!;
    private readonly string _dir = Directory.CreateTempSubdirectory("bw-event-names-").FullName;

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

    // The game's event operations are the controller's upper-case methods; each is called with a positive value for
    // every argument, so a flow event carries all of its amounts.
    private static List<AnalyticsEvent> EverythingTheGameSends()
    {
        var events = new RecordingAnalytics();
        var host = TestGames.New(change: o => o.Analytics = events);
        events.Clear();
        var controller = host.Session.AnalyticsEvents!;
        var operations = typeof(AnalyticsEvents).GetMethods(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly)
            .Where(m => m.ReturnType == typeof(void) && m.Name.All(c => char.IsAsciiLetterUpper(c) || c == '_'));
        foreach (var m in operations)
            m.Invoke(controller, m.GetParameters().Select(p => p.ParameterType == typeof(string) ? "x" : Convert.ChangeType(1, p.ParameterType)).ToArray());
        return events.Events.ToList();
    }

    [Fact]
    public async Task TheLongestEventAndParameterNamesOfTheGameAreAccepted()
    {
        var sent = EverythingTheGameSends();
        Assert.Contains(sent, e => e.Parameters.Any(p => p.Name.Length > 40));

        using (var upload = new BackendAnalytics(_dir, _server.Client, "device1", TimeProvider.System))
        {
            foreach (var e in sent) upload.LogEvent(e.Name, e.Parameters.ToArray());
            Assert.True(upload.Drain(Rigs.Patience));
            Assert.Equal(sent.Count, upload.Sent);
        }

        using var c = new HttpClient { BaseAddress = _server.Server.BaseAddress };
        c.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", RealServer.OperatorToken);
        var counts = JsonDocument.Parse(await c.GetStringAsync("admin/analytics/summary")).RootElement.GetProperty("counts");
        foreach (var name in sent.Select(e => e.Name).Distinct())
            Assert.True(counts.TryGetProperty(name, out _), $"'{name}' was not stored");
    }
}
