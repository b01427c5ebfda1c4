using Brindlewick.Contracts;

namespace Brindlewick.Server.Storage;

/// <summary>
/// What both stores share for the console's analytics: the game's event names it counts, and the shaping of the
/// raw per-day and per-device rows into a report.
/// </summary>
internal static class AnalyticsRollup
{
    /// <summary>Logged when a rewarded video pays out.</summary>
    public const string RewardedVideoEvent = AnalyticsEvents.RewardedVideoDone;

    /// <summary>Logged when an interstitial is shown.</summary>
    public const string InterstitialEvent = AnalyticsEvents.InterstitialShown;

    /// <summary>Logged when a merge reaches a new best level; the game's name ends in a blank.</summary>
    public const string UnlockEvent = AnalyticsEvents.UnlockPet;

    /// <summary>The parameter of <see cref="UnlockEvent"/> holding "unlock_pet_level_N".</summary>
    public const string UnlockParameter = AnalyticsEvents.UnlockPetParameter;

    /// <summary>What precedes the level in <see cref="UnlockParameter"/>.</summary>
    public const string UnlockPrefix = AnalyticsEvents.UnlockPetLevelPrefix;

    /// <summary>Levels above this are taken for junk: any client may post events, and one must not stretch the funnel.</summary>
    public const int MaxFunnelLevel = 200;

    /// <summary>The longest range a report covers, in days.</summary>
    public const int MaxDays = 366;

    /// <summary>A report with every day of the range (zeros where the store had no row) and a cumulative funnel.</summary>
    /// <param name="first">The first day.</param>
    /// <param name="last">The last day.</param>
    /// <param name="days">The days the store had rows for.</param>
    /// <param name="bestLevels">Per best level, how many devices had it as their highest in the range.</param>
    public static AnalyticsReport Shape(
        DateOnly first, DateOnly last, IEnumerable<AnalyticsDay> days, IReadOnlyDictionary<int, long> bestLevels)
    {
        var byDay = days.ToDictionary(d => d.Day);
        var all = new List<AnalyticsDay>();
        for (var day = first; day <= last; day = day.AddDays(1))
        {
            all.Add(byDay.TryGetValue(day, out var row) ? row : new AnalyticsDay(day, 0, 0, 0, 0));
        }

        var funnel = new List<FunnelStep>();
        if (bestLevels.Count > 0)
        {
            // Reaching a level means having passed every level below it, so each step counts the devices at or above it.
            long atOrAbove = 0;
            for (var level = bestLevels.Keys.Max(); level >= bestLevels.Keys.Min(); level--)
            {
                atOrAbove += bestLevels.GetValueOrDefault(level);
                funnel.Add(new FunnelStep(level, atOrAbove));
            }

            funnel.Reverse();
        }

        return new AnalyticsReport(all, funnel);
    }

    /// <summary>Refuses a range that is reversed or too long for one report.</summary>
    public static void CheckRange(DateOnly first, DateOnly last)
    {
        if (last < first || last.DayNumber - first.DayNumber >= MaxDays)
        {
            throw new ArgumentOutOfRangeException(nameof(last), "A report covers 1 to 366 days.");
        }
    }
}
