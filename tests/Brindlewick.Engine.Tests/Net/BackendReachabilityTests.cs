using Brindlewick.Engine.Net;

namespace Brindlewick.Engine.Tests.Net;

/// <summary>"Online" is the backend's health check answering, followed in the background.</summary>
public sealed class BackendReachabilityTests
{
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
        var up = true;
        var net = new ScriptedBackend { Handler = _ => Task.FromResult(up ? HttpAnswer.Response(200) : HttpAnswer.Failed) };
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
