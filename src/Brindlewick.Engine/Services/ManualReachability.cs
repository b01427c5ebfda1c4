namespace Brindlewick.Engine.Services;

/// <summary>Reachability set by hand: by the --offline option, or by a test.</summary>
public sealed class ManualReachability : IReachability
{
    /// <summary>True when a connection is reported; defaults to online.</summary>
    public bool IsOnline { get; set; } = true;

    /// <summary>Whether an offline state is the server's failure rather than the connection's; defaults to the connection's.</summary>
    public bool ServerUnreachable { get; set; }
}
