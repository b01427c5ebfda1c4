namespace Brindlewick.Engine.Analytics;

/// <summary>Analytics fake that keeps every event in memory, for tests and the simulator.</summary>
public sealed class RecordingAnalytics : IAnalytics
{
    private readonly TimeProvider? _time;
    private readonly List<AnalyticsEvent> _events = [];

    /// <summary>Stamps events from <paramref name="time"/>, or with the zero instant when none is given.</summary>
    public RecordingAnalytics(TimeProvider? time = null)
    {
        _time = time;
    }

    /// <summary>Every event logged so far, oldest first.</summary>
    public IReadOnlyList<AnalyticsEvent> Events => _events;

    /// <summary>The events with exactly this name, oldest first.</summary>
    public IReadOnlyList<AnalyticsEvent> Named(string name) => _events.Where(e => e.Name == name).ToList();

    /// <summary>Forgets every event logged so far.</summary>
    public void Clear() => _events.Clear();

    /// <inheritdoc />
    public void LogEvent(string name, params AnalyticsParameter[] parameters)
    {
        // Copied so a caller reusing its array cannot rewrite history.
        _events.Add(new AnalyticsEvent(name, parameters.ToArray(), _time?.GetUtcNow() ?? default));
    }
}
