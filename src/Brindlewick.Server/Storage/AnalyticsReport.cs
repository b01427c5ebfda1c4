namespace Brindlewick.Server.Storage;

/// <summary>The analytics of a range of days.</summary>
/// <param name="Days">Every day of the range in order, days without events included.</param>
/// <param name="Funnel">
/// For each best level from the lowest to the highest reached in the range, how many devices reached at least that
/// level in the range.
/// </param>
internal sealed record AnalyticsReport(IReadOnlyList<AnalyticsDay> Days, IReadOnlyList<FunnelStep> Funnel);

/// <summary>The counts of one UTC day.</summary>
/// <param name="Day">The day.</param>
/// <param name="Events">Events logged that day.</param>
/// <param name="Devices">Devices that logged at least one event that day.</param>
/// <param name="RewardedVideos">Rewarded videos that paid out.</param>
/// <param name="Interstitials">Interstitials shown.</param>
internal sealed record AnalyticsDay(DateOnly Day, long Events, long Devices, long RewardedVideos, long Interstitials);

/// <summary>One step of the best-level funnel.</summary>
/// <param name="Level">The best level (counted from 1, as the game logs it).</param>
/// <param name="Devices">Devices that reached at least this level.</param>
internal sealed record FunnelStep(int Level, long Devices);
