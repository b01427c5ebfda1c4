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
        var now = Services.LocalNow;
        // A reference time ahead of now was taken on a clock that was off or set back: counting restarts from now,
        // so a clock that is wrong neither gains nor leaves the reward stuck.
        if (since > now)
        {
            if (offlineReward) DataParam.oldTimeOfflineReward = now;
            else DataParam.oldTimeAfk = now;
            return;
        }
        totalTimeOffline = (float)(now - since).TotalSeconds;
        if (RewardRules.PaidSeconds(totalTimeOffline, timeCompare) is not { } paid) return;
        totalTimeOffline = paid;
        DataParam.goldOfflineReward = RewardRules.AwayGold(paid, _dataController.Levels, catTempList, DataParam.maxTimeUpGold);
        menuController.offlineRewardPanel.OpenMe(offlineReward);
    }
}
