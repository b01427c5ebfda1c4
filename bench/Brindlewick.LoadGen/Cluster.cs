namespace Brindlewick.LoadGen;

/// <summary>The servers of a run and the balancer in front of them, when there is one.</summary>
internal sealed class Cluster(IReadOnlyList<ServerChild> servers, BalancerChild? balancer) : IAsyncDisposable
{
    /// <summary>Where the clients send: the balancer, or the only server.</summary>
    public Uri BaseAddress => balancer?.BaseAddress ?? servers[0].BaseAddress;

    public IReadOnlyList<ServerChild> Servers => servers;

    /// <summary>Each server's CPU time so far, then haproxy's when it runs.</summary>
    public double[] CpuSeconds() =>
        [.. servers.Select(s => s.CpuSeconds), .. balancer is null ? [] : new[] { balancer.CpuSeconds }];

    public async ValueTask DisposeAsync()
    {
        if (balancer is not null)
        {
            await balancer.DisposeAsync();
        }

        foreach (var server in servers)
        {
            await server.DisposeAsync();
        }
    }
}
