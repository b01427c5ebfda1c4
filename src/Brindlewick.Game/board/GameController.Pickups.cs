/*
 * Counts down separate cash and gold timers and puts a pooled gift box on the board when one runs
 * out. Start arms both once _dataController is set, and Update then ticks them each frame. An
 * expired timer has its amount worked out, passes it to Drop, and is armed again for the next box.
 */
namespace Brindlewick.Game;

/// <summary>The board's drop timers for the gift boxes: one cash box and one gold box at most on the field.</summary>
public sealed partial class GameController
{
    partial void StartDropTimers()
    {
        CheckCurrentIndexAutoCashEarn();
        CheckCurrentIndexAutoGoldEarn();
    }

    partial void RunDropTimers(float dt)
    {
        AutoSpawnCash(dt);
        AutoSpawnGold(dt);
    }

    private void AutoSpawnCash(float deltaTime)
    {
        // These conditions pause the countdown without resetting it: with 12 seconds left when a
        // panel opens, 12 remain when it closes.
        if (DataParam.Tut < 100 || DataParam.haveCashAuto || HavePanelActive()) return;
        timeCountSpawnCash -= deltaTime;
        if (timeCountSpawnCash > 0) return;
        Drop(RewardRules.CashBox(_dataController.Levels, DataParam.bestLevelCatUnlock), DataParam.TYPEREWARD.CASH);
        CheckCurrentIndexAutoCashEarn();
    }

    private void AutoSpawnGold(float deltaTime)
    {
        if (DataParam.Tut < 100 || DataParam.haveGoldAuto || HavePanelActive()) return;
        timeCountSpawnGold -= deltaTime;
        if (timeCountSpawnGold > 0) return;
        var prices = _dataController.countTimeBuyCat;
        // An offer index past the price list uses the last row, so index 35 of 30 rows reads row
        // 29. The list must not be empty, as Math.Clamp throws when max is below min.
        var offer = prices[Math.Clamp(DataParam.currentCatCanBuy, 0, prices.Count - 1)];
        Drop(RewardRules.GoldBox(offer.goldBuy), DataParam.TYPEREWARD.GOLD);
        CheckCurrentIndexAutoGoldEarn();
    }

    // A box takes the first free unlocked slot; with none free it wanders over the board.
    private void Drop(float amount, DataParam.TYPEREWARD kind)
    {
        menuController.CheckEmptySlot();
        var pools = Game.Pools;
        if (pools is null) return;
        var unit = pools.GetUnitPooledObject(PoolIndex.GiftBoxes);
        DataParam._unit = unit;
        var slot = menuController.slotEmpty;
        if (slot is not null) unit.DisPlayCashTemp(amount, slot, DataParam.Stage.IDLE, kind);
        else unit.DisPlayCashTemp(amount, null, DataParam.Stage.SELECTED, kind);
        unit.gameObject.SetActive(true);
    }

    private void CheckCurrentIndexAutoCashEarn()
    {
        var levels = _dataController.Levels;
        var thresholds = levels.Total_cash;
        var minutes = levels.Time_drop_cash;
        var tier = RewardRules.CashTier(thresholds, minutes.Length, DataParam.cash);
        currentIndexAutoCashEarn = tier;
        // Table minutes become seconds, so 1.5 gives 90. The tier is fixed here, so cash earned
        // later only affects the next countdown.
        timeCountSpawnCash = minutes.Length == 0 ? 0 : minutes[tier] * 60f;
    }

    private void CheckCurrentIndexAutoGoldEarn() => timeCountSpawnGold = RewardRules.GoldDropSeconds(DataParam.bestLevelCatUnlock);
}
