/*
 * Tests how health probes are turned into IsOnline, either one at a time through ProbeAsync or
 * repeatedly once Start has been called. A scripted backend answers through a delegate, so a test
 * can change the result or hold it back. Background probes run at their own pace, so tests poll
 * with Until instead of expecting a state at a fixed moment.
 */
using Brindlewick.Engine.Net;

namespace Brindlewick.Engine.Tests.Net;

/// <summary>"Online" is the backend's health check answering, followed in the background.</summary>
public sealed class BackendReachabilityTests
{
    /// <summary>
    /// Null stands for no response at all, which the handler turns into HttpAnswer.Failed; 503 is a
    /// response but still counts as offline.
    /// </summary>
    [Theory]
    [InlineData(200, true)]
    [InlineData(204, true)]
    [InlineData(503, false)]
    [InlineData(null, false)]
    public async Task AProbeIsOnlineOnlyForASuccessStatus(int? status, bool online)
    {
        var net = new ScriptedBackend { Handler = _ => Task.FromResult(status is { } s ? HttpAnswer.Response(s) : HttpAnswer.Failed) };
        using var reach = new BackendReachability(net, new Uri("http://127.0.0.1:9/"));
        Assert.Equal(online, await reach.ProbeAsync());
        Assert.Equal(online, reach.IsOnline);
        Assert.Equal("http://127.0.0.1:9/health", Assert.Single(net.Requests).Target);
    }

    [Fact]
    public async Task TheBackgroundProbesFollowTheBackendGoingAwayAndComingBack()
    {
        // The handler captures this variable, so changing it alters the answer to the next probe.
        var up = true;
        var net = new ScriptedBackend { Handler = _ => Task.FromResult(up ? HttpAnswer.Response(200) : HttpAnswer.Failed) };
        // Both intervals are short because the test waits for a change in each state.
        using var reach = new BackendReachability(net, new Uri("http://127.0.0.1:9/"))
        {
            OnlineInterval = TimeSpan.FromMilliseconds(10),
            OfflineInterval = TimeSpan.FromMilliseconds(10),
        };
        reach.Start();
        Assert.True(await Until(() => reach.IsOnline));
        up = false;
        Assert.True(await Until(() => !reach.IsOnline));
        up = true;
        Assert.True(await Until(() => reach.IsOnline));
    }

    [Fact]
    public async Task AProbeStuckOnASilentBackendDoesNotHoldBackTheNextOneNorOutvoteIt()
    {
        // The first probe hangs until released (a backend that accepts and never answers), then fails late.
        var stuck = new TaskCompletionSource<HttpAnswer>(TaskCreationOptions.RunContinuationsAsynchronously);
        var calls = 0;
        // Only the first call gets the hanging task. The count is interlocked because probes may
        // overlap on different threads.
        var net = new ScriptedBackend { Handler = _ => Interlocked.Increment(ref calls) == 1 ? stuck.Task : Task.FromResult(HttpAnswer.Response(200)) };
        // After the second probe succeeds, the next is an hour away. If the late failure were
        // counted, no later probe would hide it.
        var reach = new BackendReachability(net, new Uri("http://127.0.0.1:9/"))
        {
            OnlineInterval = TimeSpan.FromHours(1),
            OfflineInterval = TimeSpan.FromMilliseconds(10),
        };
        reach.Start();
        // Coming online proves that another probe was sent while the first still hung.
        Assert.True(await Until(() => reach.IsOnline));

        stuck.SetResult(HttpAnswer.Failed);
        // Gives the late failure time to be handled; checked at once, IsOnline could still be true
        // merely because nothing had happened yet.
        await Task.Delay(50);
        Assert.True(reach.IsOnline);

        // Disposing on another task turns a hang into a failed assertion instead of a test that
        // never ends.
        var disposing = Task.Run(reach.Dispose);
        Assert.True(await Until(() => disposing.IsCompleted));
    }

    [Fact]
    public async Task StoppingDoesNotWaitForAProbeInFlight()
    {
        var never = new TaskCompletionSource<HttpAnswer>();
        var net = new ScriptedBackend { Handler = _ => never.Task };
        var reach = new BackendReachability(net, new Uri("http://127.0.0.1:9/"));
        reach.Start();
        // The probe must be under way before Dispose is timed, or there would be nothing in flight
        // to wait for.
        Assert.True(await Until(() => net.Requests.Count > 0));
        var watch = System.Diagnostics.Stopwatch.StartNew();
        reach.Dispose();
        // Well under the second the stop used to wait for a probe that would never end.
        Assert.True(watch.Elapsed < TimeSpan.FromMilliseconds(900), $"stopped after {watch.Elapsed}");
    }

    /// <summary>
    /// Checks the condition every 5 ms and gives up after 20 s. The limit is generous because only
    /// a failing test waits that long; a condition that already holds returns at once.
    /// </summary>
    private static async Task<bool> Until(Func<bool> condition)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(20)) return false;
            await Task.Delay(5);
        }
        return true;
    }
}
