namespace Brindlewick.Engine.Net;

/// <summary>How the last remote configuration fetch ended.</summary>
public enum FetchStatus
{
    /// <summary>No fetch has ended yet.</summary>
    Pending,

    /// <summary>The values arrived and wait to be activated.</summary>
    Success,

    /// <summary>The fetch failed; see <see cref="IRemoteConfig.LastFailure"/>.</summary>
    Failure,
}
