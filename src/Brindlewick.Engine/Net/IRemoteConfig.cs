namespace Brindlewick.Engine.Net;

/// <summary>
/// Remote configuration: defaults, a fetch of the backend's values, and an activation that makes the fetched
/// values the ones read. Tasks complete on worker threads.
/// </summary>
public interface IRemoteConfig
{
    /// <summary>The values read for keys that nothing fetched and activated holds.</summary>
    Task SetDefaultsAsync(IReadOnlyDictionary<string, string> defaults);

    /// <summary>Fetches the backend's values; never throws, the outcome is in <see cref="LastStatus"/>.</summary>
    Task FetchAsync();

    /// <summary>How the last fetch ended.</summary>
    FetchStatus LastStatus { get; }

    /// <summary>Why the last fetch failed.</summary>
    FetchFailure LastFailure { get; }

    /// <summary>When a throttled fetch may be tried again (UTC), if known.</summary>
    DateTimeOffset? ThrottledUntil { get; }

    /// <summary>Makes the fetched values the active ones; true when something was activated.</summary>
    Task<bool> ActivateAsync();

    /// <summary>The active value of <paramref name="key"/>, else its default, else the empty text.</summary>
    string GetString(string key);
}
