namespace Brindlewick.Game;

public sealed partial class GameController
{
    partial void OfferOfflineRewardAtStart() => CalculateOfflineReward(RewardRules.OfflineRewardSeconds, true);

    partial void CheckIdleReward() => CalculateOfflineReward(RewardRules.IdleRewardSeconds, false);

    // The reference time is left alone here: it moves only when the popup is claimed, so a reward that could
    // not be offered now (tutorial, empty board, a panel up) is still owed.
    private void CalculateOfflineReward(int timeCompare, bool offlineReward)
    {
        if (DataParam.Tut < 100 || catTempList.Count == 0 || HavePanelActive() || catTempDrag is not null) return;
        var since = offlineReward ? DataParam.oldTimeOfflineReward : DataParam.oldTimeAfk;
        totalTimeOffline = (float)(Services.LocalNow - since).TotalSeconds;
        if (RewardRules.PaidSeconds(totalTimeOffline, timeCompare) is not { } paid) return;
        totalTimeOffline = paid;
        DataParam.goldOfflineReward = RewardRules.AwayGold(paid, _dataController.Levels, catTempList, DataParam.maxTimeUpGold);
        menuController.offlineRewardPanel.OpenMe(offlineReward);
    }
}
