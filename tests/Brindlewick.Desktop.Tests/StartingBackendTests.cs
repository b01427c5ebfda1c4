using System.Net;
using System.Net.Sockets;
using Brindlewick.Engine.Analytics;

namespace Brindlewick.Desktop.Tests;

/// <summary>The backend starting beside the window: the game built against it at once, and every call handed on once it is up.</summary>
public sealed class StartingBackendTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("bw-start-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public async Task TheEmbeddedServerAnswersAtTheAddressTheGameWasBuiltWith()
    {
        await using var backend = new StartingBackend(() => DesktopBackend.StartAsync(null, false, _dir, "device-1"), null, TimeSpan.FromSeconds(30));
        backend.Launch();
        // The game was given its clock's sources before the server listened anywhere.
        var health = await backend.GetAsync(backend.TimeSources.First);
        Assert.True(health.IsSuccess, $"health: {health.Status}");
        Assert.NotNull(health.Header("Date"));
        Assert.True(backend.IsOnline);
        Assert.True(backend.Started!.Embedded);
    }

    [Fact]
    public async Task EventsLoggedDuringTheStartGoOutInOrderAfterIt()
    {
        var start = new TaskCompletionSource<DesktopBackend>();
        var backend = new StartingBackend(() => start.Task, null, TimeSpan.FromSeconds(30));
        backend.Launch();
        backend.LogEvent("first");
        backend.LogEvent("second", new AnalyticsParameter("n", 2));
        var offline = await DesktopBackend.StartAsync(null, true, _dir, "device-1");
        start.SetResult(offline);
        await Task.Delay(50);
        backend.LogEvent("third");

        // Offline, the upload keeps its queue on disk: the three events are there, in order.
        await backend.DisposeAsync();
        var queued = File.ReadAllLines(Path.Combine(_dir, "analytics-outbox.jsonl"));
        var order = queued.Select(l => new[] { "first", "second", "third" }.First(n => l.Contains($"\"{n}\"", StringComparison.Ordinal))).ToArray();
        Assert.Equal(["first", "second", "third"], order);
    }

    [Fact]
    public async Task ABackendThatNeverAnswersDoesNotHoldTheLoadingScreensFirstLook()
    {
        // It accepts connections and never says a word.
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        var address = new Uri($"http://127.0.0.1:{((IPEndPoint)silent.LocalEndpoint).Port}/");
        await using var backend = new StartingBackend(() => DesktopBackend.StartAsync(address, false, _dir, "device-1"), address, TimeSpan.FromSeconds(30));

        Assert.True(backend.IsOnline); // the loading screen opens with its bar running
        backend.Launch(); // after the first frame
        Assert.Null(backend.Started);
        Assert.Equal(address, new Uri(backend.TimeSources.First.GetLeftPart(UriPartial.Authority) + "/"));
        // The next look waits for the first probe, which gives up: the player is told there is no connection.
        Assert.False(backend.IsOnline);
        Assert.NotNull(backend.Started);
    }

    [Fact]
    public async Task TheLoadingScreensSecondLookStartsTheBackendItWaitsFor()
    {
        var started = 0;
        await using var backend = new StartingBackend(() =>
        {
            started++;
            return DesktopBackend.StartAsync(null, true, _dir, "device-1");
        }, null, TimeSpan.FromSeconds(30));
        Assert.True(backend.IsOnline);
        Assert.Equal(0, started); // nothing started before the first frame asks for it
        Assert.False(backend.IsOnline); // offline: the answer, once started
        backend.Launch();
        Assert.Equal(1, started);
    }

    [Fact]
    public async Task AFailedStartIsReportedAndCallsFailAsOffline()
    {
        await using var backend = new StartingBackend(() => Task.FromException<DesktopBackend>(new IOException("the store is unreadable")), null, TimeSpan.FromSeconds(1));
        backend.Launch(wait: true);
        Assert.Equal("the store is unreadable", backend.Failure?.Message);
        Assert.False(backend.IsOnline);
        Assert.True((await backend.GetJsonAsync("profile")).NetworkFailure);
        backend.LogEvent("dropped"); // nowhere to go, and no error either
    }
}
