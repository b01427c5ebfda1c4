namespace Brindlewick.Server.Health;

/// <summary>Whether this instance takes new work: it stops as soon as a shutdown begins, so the balancer moves away.</summary>
internal sealed class Readiness
{
    private volatile bool _draining;

    /// <summary>Whether a shutdown has begun.</summary>
    public bool Draining => _draining;

    /// <summary>Marks the instance as leaving.</summary>
    public void Drain() => _draining = true;
}
