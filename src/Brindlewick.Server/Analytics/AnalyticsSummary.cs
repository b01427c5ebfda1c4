namespace Brindlewick.Server.Analytics;

/// <summary>The operator's analytics summary.</summary>
/// <param name="Counts">The number of stored events per event name.</param>
internal sealed record AnalyticsSummary(IReadOnlyDictionary<string, long> Counts);
