namespace Brindlewick.Game;

/// <summary>
/// The cheat rule of the profile push: the cash a player holds plus everything withdrawn may not pass the most an
/// honest player can have earned, with a generous margin for every day since the first open. Derived from the
/// content tables, so a balance change moves the ceiling with it. A push without a first-open stamp to measure
/// from is not judged: a flag is final, so doubt never flags.
/// </summary>
public sealed class CashCeiling : ICheatDecision
{
    /// <summary>Shortest rewarded video, in seconds: a player can watch at most one at a time, whichever button it pays.</summary>
    public const double ShortestVideoSeconds = 5;

    /// <summary>
    /// Cash one video spin of the wheel pays on average, with room: 3 % of spins land on a top prize of 1500 or
    /// 5000, every 13th and 30th video spin pays 1500 and 5000, one segment pays 100; about 400 in all.
    /// </summary>
    public const double WheelCashPerVideo = 600;

    /// <summary>The check-in gift of a day at most (the seventh day's), before doubling.</summary>
    public const double CheckInAllowance = 2000;

    /// <summary>How many times the honest daily maximum the margin allows.</summary>
    public const double Generosity = 2;

    public CashCeiling(LevelCatData levels, DailyQuestData quests, int freeCash = 20)
    {
        var t = levels.info[0];
        // Every new best level pays its cash once, doubled by the video.
        OneOff = 2.0 * t.Cash_earn.Sum(c => (double)c);
        // A cash box at the fastest drop tier's pace, of the largest amount, doubled by the video.
        var fastest = Math.Max(1, t.Time_drop_cash.Length == 0 ? 1 : t.Time_drop_cash.Min()) * 60.0;
        var boxes = 86400 / fastest * 2.0 * (t.Cash_random.Length == 0 ? 0 : t.Cash_random.Max());
        // Videos watched back to back all day, each on the button that pays the most cash per video.
        var videos = 86400 / ShortestVideoSeconds * Math.Max(freeCash, WheelCashPerVideo);
        // Every cash quest claimed and the check-in gift taken, each doubled.
        var q = quests.info[0];
        double questCash = 0;
        for (var i = 0; i < q.Class_reward.Length && i < q.Amount_reward.Length; i++)
            if (q.Class_reward[i] == (int)DataParam.TYPEREWARD.CASH) questCash += q.Amount_reward[i];
        HonestPerDay = boxes + videos + 2.0 * (questCash + CheckInAllowance);
        PerDay = Generosity * HonestPerDay;
    }

    /// <summary>Cash that arrives once per game: the new-pet rewards, in cash units.</summary>
    public double OneOff { get; }

    /// <summary>The most cash an honest player can earn in one day, in cash units.</summary>
    public double HonestPerDay { get; }

    /// <summary>The margin allowed per day, in cash units.</summary>
    public double PerDay { get; }

    /// <summary>The most cash (held plus withdrawn) allowed <paramref name="sinceFirstOpen"/> after the first open; the first day counts whole.</summary>
    public double Ceiling(TimeSpan sinceFirstOpen) => OneOff + PerDay * (1 + Math.Max(0, sinceFirstOpen.TotalDays));

    /// <summary>Cash units held now plus everything in the withdraw history.</summary>
    public double Total(ProfileUser record) => record.cash + record.historyWithdraw.Sum(h => (double)h.cashWithdraw);

    public bool IsCheater(ProfileUser record, ProfileEvidence evidence) =>
        evidence.SinceFirstOpen is { } since && Total(record) > Ceiling(since);

    public string Why(ProfileUser record, ProfileEvidence evidence) => string.Create(
        System.Globalization.CultureInfo.InvariantCulture,
        $"cash ceiling: {record.cash:0} cash held plus {Total(record) - record.cash:0} withdrawn passes {Ceiling(evidence.SinceFirstOpen ?? TimeSpan.Zero):0} for {(evidence.SinceFirstOpen ?? TimeSpan.Zero).TotalDays:0.0} days since the first open");
}
