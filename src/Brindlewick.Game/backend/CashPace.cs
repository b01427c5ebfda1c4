namespace Brindlewick.Game;

/// <summary>
/// How long the player needs, at their own pace, for a cash amount: cash earned per second of play, and play per day
/// over the days they came back. An estimate, never a promise: nothing is shown until there is some play to go by.
/// </summary>
public static class CashPace
{
    /// <summary>Play needed before any estimate, in seconds.</summary>
    public const double MinSecondsPlayed = 600;

    /// <summary>Longest estimate shown; beyond it the pace says too little.</summary>
    public static readonly TimeSpan Longest = TimeSpan.FromDays(365);

    /// <summary>The time <paramref name="stats"/>' pace needs for <paramref name="cash"/> more cash units, or null.</summary>
    public static TimeSpan? Estimate(GameStats stats, double cash)
    {
        if (cash <= 0) return TimeSpan.Zero;
        if (stats.secondsPlayed < MinSecondsPlayed || stats.cashEarned <= 0) return null;
        var playNeeded = cash / (stats.cashEarned / stats.secondsPlayed);
        // A player who came back on several days plays some share of each day: the need is spread over days.
        var days = Math.Max(1, stats.daysCheckedIn);
        var playPerDay = stats.secondsPlayed / days;
        var seconds = days > 1 && playNeeded > playPerDay ? playNeeded / playPerDay * 86400 : playNeeded;
        return seconds > Longest.TotalSeconds ? null : TimeSpan.FromSeconds(seconds);
    }

    /// <summary>The localization key of the unit and the count, rounded up: days, else hours, else minutes ("1 day", "3 days").</summary>
    public static (string Key, int Count) Rounded(TimeSpan t)
    {
        var (unit, n) = t.TotalDays >= 1 ? ("day", (int)Math.Ceiling(t.TotalDays - 0.05))
            : t.TotalHours >= 1 ? ("hour", (int)Math.Ceiling(t.TotalHours - 0.05))
            : ("minute", Math.Max(1, (int)Math.Ceiling(t.TotalMinutes)));
        return ("dur" + unit + (n == 1 ? "" : "s"), n);
    }
}
