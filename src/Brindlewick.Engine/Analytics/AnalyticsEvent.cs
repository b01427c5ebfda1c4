namespace Brindlewick.Engine.Analytics;

/// <summary>One logged event: its name, its parameters in the order given, and when it was logged (UTC).</summary>
public sealed record AnalyticsEvent(string Name, IReadOnlyList<AnalyticsParameter> Parameters, DateTimeOffset TimeUtc)
{
    /// <summary>"name(p1, p2 …)", for test messages and logs.</summary>
    public override string ToString() => $"{Name}({string.Join(", ", Parameters)})";
}
