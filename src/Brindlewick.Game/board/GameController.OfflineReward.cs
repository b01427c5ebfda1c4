namespace Brindlewick.Game;

public sealed partial class GameController
{
    /// <summary>Time away, in seconds, before the board's start offers the offline reward.</summary>
    public const int OfflineRewardSeconds = 3600;

    /// <summary>Time of play, in seconds, before the idle reward is offered.</summary>
    public const int IdleRewardSeconds = 900;

    /// <summary>The most time either form pays for, in seconds (three hours).</summary>
    public const float MaxRewardSeconds = 10800;

    /// <summary>Share of the board's base income paid for the time away.</summary>
    public const float RewardShare = 0.25f;

    partial void OfferOfflineRewardAtStart() => CalculateOfflineReward(OfflineRewardSeconds, true);

    partial void CheckIdleReward() => CalculateOfflineReward(IdleRewardSeconds, false);

    // The reference time is left alone here: it moves only when the popup is claimed, so a reward that could
    // not be offered now (tutorial, empty board, a panel up) is still owed.
    private void CalculateOfflineReward(int timeCompare, bool offlineReward)
    {
        if (DataParam.Tut < 100 || catTempList.Count == 0 || HavePanelActive() || catTempDrag is not null) return;
        var since = offlineReward ? DataParam.oldTimeOfflineReward : DataParam.oldTimeAfk;
        totalTimeOffline = (float)(Services.LocalNow - since).TotalSeconds;
        // A clock set back before the reference gives a negative time, below both thresholds.
        if (totalTimeOffline < timeCompare) return;
        if (totalTimeOffline >= MaxRewardSeconds) totalTimeOffline = MaxRewardSeconds;
        var earn = _dataController.Levels.Gold_earn;
        var m = (float)DataParam.maxTimeUpGold;
        var gold = 0f;
        foreach (var c in catTempList) gold += totalTimeOffline * (float)earn[c.levelCat] / m * RewardShare;
        DataParam.goldOfflineReward = gold;
        menuController.offlineRewardPanel.OpenMe(offlineReward);
    }
}
