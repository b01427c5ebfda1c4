namespace Brindlewick.LoadGen;

/// <summary>The servers of a run and the balancer in front of them, when there is one.</summary>
internal sealed class Cluster(IReadOnlyList<ServerChild> servers, BalancerChild? balancer) : IAsyncDisposable
{
    /// <summary>Where the clients send: the balancer, or the only server.</summary>
    public Uri BaseAddress => balancer?.BaseAddress ?? servers[0].BaseAddress;

    public IReadOnlyList<ServerChild> Servers => servers;

    /// <summary>Whether the first server was killed; its CPU then stays as it was.</summary>
    public bool Killed { get; private set; }

    /// <summary>Kills the first server with SIGKILL.</summary>
    public void KillFirst()
    {
        _cpuAtKill = servers[0].CpuSeconds;
        servers[0].Kill();
        Killed = true;
    }

    private double _cpuAtKill;

    /// <summary>Each server's CPU time so far, then haproxy's when it runs.</summary>
    public double[] CpuSeconds() =>
        [.. servers.Select((s, i) => i == 0 && Killed ? _cpuAtKill : s.CpuSeconds), .. balancer is null ? [] : new[] { balancer.CpuSeconds }];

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
