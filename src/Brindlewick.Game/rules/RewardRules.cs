namespace Brindlewick.Game;

/// <summary>How much the offline and idle rewards, the gift boxes and the daily rewards pay.</summary>
public static class RewardRules
{
    /// <summary>Time away, in seconds, before the board's start offers the offline reward.</summary>
    public const int OfflineRewardSeconds = 3600;

    /// <summary>Time of play, in seconds, before the idle reward is offered.</summary>
    public const int IdleRewardSeconds = 900;

    /// <summary>The most time either form pays for, in seconds (three hours).</summary>
    public const float MaxRewardSeconds = 10800;

    /// <summary>Share of the board's base income paid for the time away.</summary>
    public const float RewardShare = 0.25f;

    /// <summary>Seconds between gold boxes while the best level index is 0 to 8.</summary>
    public const float GoldDropEarly = 120f;

    /// <summary>Seconds between gold boxes while the best level index is 9 to 24.</summary>
    public const float GoldDropMiddle = 300f;

    /// <summary>Seconds between gold boxes from best level index 25 on.</summary>
    public const float GoldDropLate = 600f;

    /// <summary>The seconds a reward pays for, capped; below <paramref name="threshold"/> none is owed (null).</summary>
    public static float? PaidSeconds(float secondsAway, int threshold)
    {
        // A clock set back before the reference gives a negative time, below both thresholds.
        if (secondsAway < threshold) return null;
        return secondsAway >= MaxRewardSeconds ? MaxRewardSeconds : secondsAway;
    }

    /// <summary>Gold for <paramref name="seconds"/> away: a share of what the pets of the given levels earn.</summary>
    public static float AwayGold(float seconds, LevelCatData.DataCat levels, IReadOnlyList<CatTempController> pets, int cycleSeconds)
    {
        var earn = levels.Gold_earn;
        var m = (float)cycleSeconds;
        var gold = 0f;
        for (var i = 0; i < pets.Count; i++) gold += seconds * (float)earn[pets[i].levelCat] / m * RewardShare;
        return gold;
    }

    /// <summary>Cash inside a cash gift box at best level index <paramref name="best"/>.</summary>
    public static float CashBox(LevelCatData.DataCat levels, int best)
    {
        var amounts = levels.Cash_random;
        return (float)amounts[Math.Clamp(best, 0, amounts.Length - 1)];
    }

    /// <summary>Gold inside a gold gift box: a fifth of the offered pet's price.</summary>
    public static float GoldBox(double offerPrice) => (float)offerPrice / 5f;

    /// <summary>Seconds until the next gold box.</summary>
    public static float GoldDropSeconds(int best) => best switch
    {
        <= 8 => GoldDropEarly,
        <= 24 => GoldDropMiddle,
        _ => GoldDropLate,
    };

    /// <summary>The cash tier (index into the drop tables) of a balance: the last threshold it reaches.</summary>
    public static int CashTier(int[] thresholds, int tiers, float cash)
    {
        var tier = 0;
        for (var i = 0; i < thresholds.Length && i < tiers; i++)
            if (cash >= thresholds[i]) tier = i;
        return tier;
    }

    /// <summary>A daily quest's reward for the day: a fifth above <paramref name="high"/> cash, a tenth above <paramref name="top"/>.</summary>
    public static int DailyQuestReward(int amount, float cash, int high, int top) =>
        cash > top ? amount / 10 : cash > high ? amount / 5 : amount;

    /// <summary>A daily login gift for the day: a tenth above <paramref name="top"/> cash.</summary>
    public static int DailyLoginReward(int gift, float cash, int top) => cash > top ? gift / 10 : gift;
}
