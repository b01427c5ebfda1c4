namespace Brindlewick.Engine.Analytics;

/// <summary>Hands every event to each of several analytics services in turn.</summary>
public sealed class TeeAnalytics(params IAnalytics[] targets) : IAnalytics
{
    /// <inheritdoc />
    public void LogEvent(string name, params AnalyticsParameter[] parameters)
    {
        foreach (var t in targets) t.LogEvent(name, parameters);
    }
}
