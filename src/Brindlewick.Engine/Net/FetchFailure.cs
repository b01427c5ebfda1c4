namespace Brindlewick.Engine.Net;

/// <summary>Why the last remote configuration fetch failed.</summary>
public enum FetchFailure
{
    /// <summary>It did not fail, or no reason is known.</summary>
    None,

    /// <summary>The backend asked the game to wait; see <see cref="IRemoteConfig.ThrottledUntil"/>.</summary>
    Throttled,

    /// <summary>No answer, an error status or a document that is not a configuration.</summary>
    Error,
}
