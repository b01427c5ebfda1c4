namespace Brindlewick.Engine.Analytics;

/// <summary>
/// Analytics fake that keeps the events in memory, for tests and the simulator: every event, or with a bound
/// the most recent ones, so a run of days keeps a flat memory.
/// </summary>
public sealed class RecordingAnalytics : IAnalytics
{
    private readonly TimeProvider? _time;
    private readonly List<AnalyticsEvent> _events = [];
    private readonly int _keep;

    /// <summary>
    /// Stamps events from <paramref name="time"/>, or with the zero instant when none is given; keeps at least the
    /// <paramref name="keep"/> most recent events (and at most twice as many), or every event when null.
    /// </summary>
    public RecordingAnalytics(TimeProvider? time = null, int? keep = null)
    {
        if (keep is { } k) ArgumentOutOfRangeException.ThrowIfNegativeOrZero(k);
        _time = time;
        _keep = keep ?? int.MaxValue;
    }

    /// <summary>The events kept, oldest first: every event logged so far unless bounded.</summary>
    public IReadOnlyList<AnalyticsEvent> Events => _events;

    /// <summary>How many events were logged in all, including those no longer kept.</summary>
    public long Logged { get; private set; }

    /// <summary>The events with exactly this name, oldest first.</summary>
    public IReadOnlyList<AnalyticsEvent> Named(string name) => _events.Where(e => e.Name == name).ToList();

    /// <summary>Forgets every event logged so far.</summary>
    public void Clear() => _events.Clear();

    /// <inheritdoc />
    public void LogEvent(string name, params AnalyticsParameter[] parameters)
    {
        // Copied so a caller reusing its array cannot rewrite history.
        _events.Add(new AnalyticsEvent(name, parameters.ToArray(), _time?.GetUtcNow() ?? default));
        Logged++;
        // Dropping the older half at once keeps the cost per event constant.
        if (_events.Count >= 2L * _keep) _events.RemoveRange(0, _events.Count - _keep);
    }
}
