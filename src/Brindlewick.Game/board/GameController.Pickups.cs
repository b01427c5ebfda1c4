namespace Brindlewick.Game;

/// <summary>The board's drop timers for the gift boxes: one cash box and one gold box at most on the field.</summary>
public sealed partial class GameController
{
    /// <summary>Seconds between gold boxes while the best level index is 0 to 8.</summary>
    public const float GoldDropEarly = 120f;

    /// <summary>Seconds between gold boxes while the best level index is 9 to 24.</summary>
    public const float GoldDropMiddle = 300f;

    /// <summary>Seconds between gold boxes from best level index 25 on.</summary>
    public const float GoldDropLate = 600f;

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
        if (DataParam.Tut < 100 || DataParam.haveCashAuto || HavePanelActive()) return;
        timeCountSpawnCash -= deltaTime;
        if (timeCountSpawnCash > 0) return;
        var levels = _dataController.Levels.Cash_random;
        var amount = (float)levels[Math.Clamp(DataParam.bestLevelCatUnlock, 0, levels.Length - 1)];
        Drop(amount, DataParam.TYPEREWARD.CASH);
        CheckCurrentIndexAutoCashEarn();
    }

    private void AutoSpawnGold(float deltaTime)
    {
        if (DataParam.Tut < 100 || DataParam.haveGoldAuto || HavePanelActive()) return;
        timeCountSpawnGold -= deltaTime;
        if (timeCountSpawnGold > 0) return;
        var prices = _dataController.countTimeBuyCat;
        var offer = prices[Math.Clamp(DataParam.currentCatCanBuy, 0, prices.Count - 1)];
        Drop((float)offer.goldBuy / 5f, DataParam.TYPEREWARD.GOLD);
        CheckCurrentIndexAutoGoldEarn();
    }

    // A box takes the first free unlocked slot; with none free it wanders over the board.
    private void Drop(float amount, DataParam.TYPEREWARD kind)
    {
        menuController.CheckEmptySlot();
        var pools = ObjectPoolManagerHaveScript.Instance;
        if (pools is null) return;
        var unit = pools.GetUnitPooledObject(2);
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
        var tier = 0;
        for (var i = 0; i < thresholds.Length && i < minutes.Length; i++)
            if (DataParam.cash >= thresholds[i]) tier = i;
        currentIndexAutoCashEarn = tier;
        timeCountSpawnCash = minutes.Length == 0 ? 0 : minutes[tier] * 60f;
    }

    private void CheckCurrentIndexAutoGoldEarn() =>
        timeCountSpawnGold = DataParam.bestLevelCatUnlock switch
        {
            <= 8 => GoldDropEarly,
            <= 24 => GoldDropMiddle,
            _ => GoldDropLate,
        };
}
