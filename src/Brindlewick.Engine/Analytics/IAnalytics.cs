namespace Brindlewick.Engine.Analytics;

/// <summary>
/// The analytics service as the game sees it: fire and forget. Implementations never block the caller
/// and never throw at it; buffering, storage and failures are theirs.
/// </summary>
public interface IAnalytics
{
    /// <summary>Logs an event named <paramref name="name"/> with its parameters in order (possibly none).</summary>
    void LogEvent(string name, params AnalyticsParameter[] parameters);
}
