/*
 * Runs BackendAnalytics against a scripted backend and a queue file in a temporary directory.
 * Events are logged in the test, while sending goes on in the background every few milliseconds,
 * so results are polled for with Until instead of being read at once. Sent shows what reached the
 * backend and Queued what is still on disk. Disposing one instance and opening another on the same
 * directory plays the part of a restart.
 */
using System.Text.Json;
using Brindlewick.Engine.Analytics;
using Brindlewick.Engine.Net;
using Brindlewick.Engine.Tests.Services;

namespace Brindlewick.Engine.Tests.Analytics;

/// <summary>The upload queue on disk: nothing lost offline, ids kept across runs, refusals never block it.</summary>
[Collection(LogCaptureCollection.Name)]
public sealed class BackendAnalyticsTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);
    private readonly TempDirectory _dir = new();
    private readonly LogCapture _log = new();
    private readonly ScriptedBackend _net = new();

    public void Dispose()
    {
        _log.Dispose();
        _dir.Dispose();
    }

    /// <summary>
    /// The interval of 10 ms keeps the polling tests short.
    /// </summary>
    private BackendAnalytics Open(int capacity = BackendAnalytics.DefaultCapacity) =>
        new(_dir.Path, _net, "device1", TimeProvider.System, capacity) { Interval = TimeSpan.FromMilliseconds(10) };

    /// <summary>
    /// Flattens the batches, which are JSON arrays, into one list in the order they were posted.
    /// Refused and failed requests are in it too, because it reads requests and not answers.
    /// </summary>
    private List<JsonElement> Sent() => _net.Requests.Where(r => r.Method == "POST")
        .SelectMany(r => JsonDocument.Parse(r.Body!).RootElement.EnumerateArray().Select(e => e.Clone())).ToList();

    /// <summary>
    /// One line per waiting event; a file that does not exist counts as an empty queue.
    /// </summary>
    private string[] Queued() => File.Exists(_dir.File(BackendAnalytics.FileName)) ? File.ReadAllLines(_dir.File(BackendAnalytics.FileName)) : [];

    /// <summary>
    /// Returns false after 20 s instead of throwing, so each caller has to assert the result.
    /// </summary>
    private static bool Until(Func<bool> condition)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > Patience) return false;
            Thread.Sleep(5);
        }
        return true;
    }

    /// <summary>
    /// 151 events do not fit in one batch of 100, so the second run needs at least two posts and
    /// must keep the order across them. The ids read from the file between the runs have to be the
    /// ones sent later, which is what lets a repeated upload be recognised as the same event.
    /// </summary>
    [Fact]
    public void EventsOfAnOfflineSessionGoOutAtTheNextRunWithTheIdsTheyWereGiven()
    {
        var answers = 0;
        _net.Handler = _ => { Interlocked.Increment(ref answers); return Task.FromResult(HttpAnswer.Failed); };
        using (var offline = Open())
        {
            for (var i = 0; i < 150; i++) offline.LogEvent("coin_flow", new AnalyticsParameter("sub_shop", (double)i));
            offline.LogEvent("user_login", new AnalyticsParameter("user_login", "day_1"));
            // Waits for a failed answer before closing, so the events are known to survive an
            // attempt to send them and not just a quiet shutdown.
            Assert.True(Until(() => Volatile.Read(ref answers) > 0));
        }
        var ids = Queued().Select(l => JsonDocument.Parse(l).RootElement.GetProperty("id").GetString()!).ToList();
        Assert.Equal(151, ids.Count);
        Assert.Equal(151, ids.Distinct().Count());
        Assert.All(ids, id => Assert.Matches("^[A-Za-z0-9_-]{1,64}$", id));

        // Forgets the failed posts of the first run, which Sent would otherwise count as well.
        _net.Requests.Clear();
        _net.Handler = r => Task.FromResult(ScriptedBackend.Json("{\"stored\":1}"));
        using var online = Open();
        Assert.True(Until(() => online.Pending == 0));
        var sent = Sent();
        Assert.Equal(ids, sent.Select(e => e.GetProperty("id").GetString()!).ToList());
        Assert.All(_net.Requests.Where(r => r.Method == "POST"), r => Assert.True(JsonDocument.Parse(r.Body!).RootElement.GetArrayLength() <= 100));
        var last = sent[^1];
        Assert.Equal("user_login", last.GetProperty("name").GetString());
        Assert.Equal("day_1", last.GetProperty("params").GetProperty("user_login").GetString());
        Assert.Equal("device1", last.GetProperty("deviceId").GetString());
        Assert.Empty(Queued());
    }

    /// <summary>
    /// Only the first call is answered with 400. Waiting for an empty queue before logging again
    /// puts the two events in separate batches, and Sent reaching 1 shows that the refused one was
    /// not counted as delivered.
    /// </summary>
    [Fact]
    public void ARefusedBatchIsDroppedAndTheQueueMovesOn()
    {
        var calls = 0;
        _net.Handler = _ => Task.FromResult(Interlocked.Increment(ref calls) == 1 ? HttpAnswer.Response(400) : ScriptedBackend.Json("{}"));
        using var a = Open();
        a.LogEvent("first");
        Assert.True(Until(() => a.Pending == 0));
        a.LogEvent("second");
        Assert.True(Until(() => a.Sent == 1));
        Assert.Equal("second", Sent()[^1].GetProperty("name").GetString());
        Assert.Contains(_log.Warnings, l => l.Contains("refused", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each row breaks one rule: a name of 65 characters, a parameter name one over its limit, a
    /// hyphen in a parameter name, a number JSON cannot express, a text value of 101 characters.
    /// </summary>
    public static TheoryData<string, AnalyticsParameter[]> OutsideTheIngestsRules() => new()
    {
        { "", [] },
        { new string('n', 65), [] },
        { "usd_flow", [new(new string('p', BackendAnalytics.MaxParameterNameLength + 1), 1.0)] },
        { "usd_flow", [new("bad-name", 1.0)] },
        { "coin_flow", [new("sub_shop", double.NaN)] },
        { "main_click", [new("click", new string('x', 101))] },
    };

    /// <summary>
    /// The counts are read straight after the call, so the event is turned away while it is being
    /// logged and not later by an answer.
    /// </summary>
    [Theory]
    [MemberData(nameof(OutsideTheIngestsRules))]
    public void AnEventTheIngestWouldRefuseIsNotQueued(string name, AnalyticsParameter[] parameters)
    {
        _net.Handler = _ => Task.FromResult(ScriptedBackend.Json("{}"));
        using var a = Open();
        a.LogEvent(name, parameters);
        Assert.Equal(0, a.Pending);
        Assert.Equal(1, a.Dropped);
    }

    /// <summary>
    /// Eight events into five places leave three dropped, and the five kept are still on disk after
    /// the close.
    /// </summary>
    [Fact]
    public void TheQueueIsBounded()
    {
        using (var a = Open(capacity: 5))
        {
            for (var i = 0; i < 8; i++) a.LogEvent("e" + i);
            Assert.Equal(5, a.Pending);
            Assert.Equal(3, a.Dropped);
        }
        Assert.Equal(5, Queued().Length);
    }

    [Fact]
    public void ALineCutShortByACrashIsSkipped()
    {
        // The second line stops in the middle of a property name, as a write broken off would
        // leave it. It must neither stop the whole line before it from being sent nor stay
        // pending.
        File.WriteAllText(_dir.File(BackendAnalytics.FileName),
            "{\"id\":\"a1\",\"name\":\"x\",\"params\":{},\"deviceId\":\"device1\",\"time\":\"2026-01-01T00:00:00.000Z\"}\n{\"id\":\"a2\",\"na");
        _net.Handler = _ => Task.FromResult(ScriptedBackend.Json("{}"));
        using var a = Open();
        Assert.True(Until(() => a.Pending == 0));
        Assert.Equal(["a1"], Sent().Select(e => e.GetProperty("id").GetString()));
    }
}
