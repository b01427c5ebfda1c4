namespace Brindlewick.Engine.Services;

/// <summary>Whether the game can currently reach the network.</summary>
public interface IReachability
{
    /// <summary>True when a connection is available.</summary>
    bool IsOnline { get; }

    /// <summary>
    /// True while offline when what fails is the game's own server, not the connection (the network is up,
    /// or the server runs on this machine), so the player is not told to check an internet that works.
    /// </summary>
    bool ServerUnreachable => false;
}
