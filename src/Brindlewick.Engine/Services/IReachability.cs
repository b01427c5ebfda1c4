namespace Brindlewick.Engine.Services;

/// <summary>Whether the game can currently reach the network.</summary>
public interface IReachability
{
    /// <summary>True when a connection is available.</summary>
    bool IsOnline { get; }
}
