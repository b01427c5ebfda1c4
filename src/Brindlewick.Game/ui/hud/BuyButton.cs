using Brindlewick.Engine.Graphics;
using Brindlewick.Engine.Scene;
using Brindlewick.Engine.Ui;

namespace Brindlewick.Game;

/// <summary>
/// The buy button and its video twin: the offered pet and its price, the purchase into the first free slot, and the
/// remove area that takes the buttons' place while a pet is dragged.
/// </summary>
public sealed class BuyButton
{
    private readonly MenuController _menu;

    internal BuyButton(MenuController menu) => _menu = menu;

    private GameSession Game => _menu.Game;

    private DataParam DataParam => _menu.DataParam;

    public Button btnBuyCat = null!;
    public Button btnFreeBuyCat = null!;
    public Label goldBuyCatText = null!;
    public Image catCanBuyImg = null!;
    public Image catCanBuyVideoImg = null!;
    public SceneObject removeCatObj = null!;

    /// <summary>What the dragged pet sells for, on the remove area.</summary>
    public Label sellPriceText = null!;
    public SceneObject allBtnBuyObj = null!;

    /// <summary>Result of the last empty-slot search.</summary>
    public SlotController? slotEmpty;

    /// <summary>Sets <see cref="slotEmpty"/> to the first free unlocked slot, or none.</summary>
    public void CheckEmptySlot() => slotEmpty = SlotRules.FirstFree(Game.GameController!.slots, DataParam.numberSlotUnlock);

    /// <summary>The buy button: buys the offer into the first free slot, and walks the first two tutorial steps.</summary>
    public void Click()
    {
        if (DataParam.Tut >= 100)
        {
            CheckEmptySlot();
            if (slotEmpty is null) _menu.DisplayWarning("fullslot");
            else BuyOffered();
            Game.SoundController?.PlayClick();
            return;
        }
        if (DataParam.Tut <= 1)
        {
            DataParam.Tut++;
            CheckEmptySlot();
            if (slotEmpty is null) return; // a tutorial board always has room; a hand-edited save might not
            var slot = slotEmpty;
            BuyOffered();
            if (DataParam.Tut == 2)
            {
                _menu.Tutorial.PlayTut(slot.posCat.Position, true);
                _menu.Tutorial.ShowShade(onBuyButton: false);
            }
            Game.SoundController?.PlayClick();
        }
    }

    // The shared core of a purchase: pay, spawn at the button, raise the price, draw the next offer.
    private void BuyOffered()
    {
        var dc = _menu._dataController;
        var board = _menu._gameController;
        var level = DataParam.currentCatCanBuy;
        var r = dc.countTimeBuyCat[level];
        var price = (float)r.goldBuy;
        dc.AddGold(-price);
        Game.AnalyticsEvents?.COIN_FLOW_EVENT(sub_buy_pet_button_gameplay: price);
        board.SpawnCat(level, DataParam.Stage.MOVETOTARGET, slotEmpty!, btnBuyCat.gameObject.Position, DataParam.maxTimeUpGold);
        PriceRules.StepPrice(r, dc.Levels.Rate_gold_buy);
        DataParam.stats.petsBought++;
        board.CalcualteAfterBuyCat();
    }

    /// <summary>Shows the paid button when the gold covers the offer (or during the tutorial), else the video button; gold equal to the price keeps the paid one.</summary>
    public void ChooseButton()
    {
        var dc = Game.DataController;
        if (dc is null || dc.countTimeBuyCat.Count == 0) return;
        // The tutorial asks for the buy button itself; a video offer in its place would leave the hand pointing at nothing.
        if (DataParam.Tut < 100)
        {
            ShowPaidButton();
            return;
        }
        var price = dc.countTimeBuyCat[Math.Clamp(DataParam.currentCatCanBuy, 0, dc.countTimeBuyCat.Count - 1)].goldBuy;
        if (PriceRules.CanAfford(price, DataParam.gold)) ShowPaidButton(); else ShowVideoButton();
    }

    /// <summary>The paid button in place of the video one.</summary>
    public void ShowPaidButton()
    {
        btnBuyCat.gameObject.SetActive(true);
        btnFreeBuyCat.gameObject.SetActive(false);
    }

    private void ShowVideoButton()
    {
        btnFreeBuyCat.gameObject.SetActive(true);
        btnBuyCat.gameObject.SetActive(false);
    }

    /// <summary>Shows the remove area in place of the buy buttons.</summary>
    public void ActiveRemoveCat()
    {
        removeCatObj.SetActive(true);
        allBtnBuyObj.SetActive(false);
    }

    /// <summary>Shows the gold a pet of level index <paramref name="level"/> sells for on the remove area.</summary>
    public void ShowSellPrice(int level)
    {
        var levels = Game.DataController?.Levels;
        if (levels is null || level < 0 || level >= levels.Gold_sell.Length) return;
        sellPriceText.text = "+" + Utilities.ConvertCash(PriceRules.SellGold(levels, level));
    }

    public void DisableRemoveCat()
    {
        removeCatObj.SetActive(false);
        allBtnBuyObj.SetActive(true);
    }
}
