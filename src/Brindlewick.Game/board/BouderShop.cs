using Brindlewick.Engine.Graphics;
using Brindlewick.Engine.Scene;
using Brindlewick.Engine.Ui;

namespace Brindlewick.Game;

/// <summary>One row of the pet shop: a pet level, open or locked, priced in gold (rising) or cash (fixed).</summary>
public sealed class BouderShop : GameBehaviour
{
    /// <summary>Tint of a locked row's name.</summary>
    public static readonly Rgba LockedName = new(128, 128, 128);

    public Label priceText = null!;
    public Label nameCatText = null!;
    public Label levelText = null!;

    /// <summary>The row's level index (0 = level 1).</summary>
    public int index;

    public SceneObject lockCat = null!;

    /// <summary>The locked row's note of the level that opens it.</summary>
    public LocalizedLabel? lockText;
    public Button btnBuy = null!;
    public Image iconCat = null!;
    public Image iconBuy = null!;
    public Image bouder = null!;

    /// <summary>The shop the row belongs to (its frames and balance line); set by <see cref="ShopPanel.LoadData"/>.</summary>
    public ShopPanel? shop;

    private bool buybygold;

    /// <summary>True when the row is paid in gold, false in cash; decided at each refresh.</summary>
    public bool BuyByGold => buybygold;

    /// <summary>True when the row was open at its last refresh.</summary>
    public bool IsOpen => !lockCat.activeSelf;

    /// <summary>Refreshes whether the row is open, how it is paid and its price, from the best level reached.</summary>
    public void DisplayMe()
    {
        var i = index;
        (var open, buybygold) = ShopRules.Row(DataParam.bestLevelCatUnlock, i, buybygold);

        var menu = Game.GameController!.menuController;
        lockCat.SetActive(!open);
        // The player counts levels from 1.
        if (!open) lockText?.SetArgs(ShopRules.BestToOpen(i) + 1);
        btnBuy.gameObject.SetActive(open);
        // Only a pet the player has never reached is a silhouette; one reached but not yet for sale shows as it is.
        iconCat.Tint = open || i <= DataParam.bestLevelCatUnlock ? Rgba.White : new Rgba(0, 0, 0);
        nameCatText.color = open ? menu.colorBrow : LockedName;
        if (shop is { spBouder.Length: > 1 } s) bouder.sprite = s.spBouder[open ? 1 : 0];

        var dc = Game.DataController!;
        if (buybygold)
        {
            priceText.text = Utilities.ConvertCash(dc.countTimeBuyCat[i].goldBuy) ?? "";
            iconBuy.sprite = menu.iconResources[0];
        }
        else
        {
            priceText.text = dc.Levels.Cash_buy[i].ToString(System.Globalization.CultureInfo.InvariantCulture);
            iconBuy.sprite = menu.iconResources[1];
        }
    }

    /// <summary>The row's buy button: pays, sends a pet of this level from the buy button to the first free slot.</summary>
    public void BtnClickBuyCat()
    {
        Game.SoundController?.PlayClick();
        var board = Game.GameController!;
        var menu = board.menuController;
        var dc = Game.DataController!;
        menu.CheckEmptySlot();
        if (menu.slotEmpty is not { } slot)
        {
            menu.DisplayWarning("fullslot");
            return;
        }
        var i = index;
        if (buybygold)
        {
            var r = dc.countTimeBuyCat[i];
            var price = r.goldBuy;
            if (!PriceRules.CanAfford(price, DataParam.gold))
            {
                menu.DisplayWarning("notenoughgold");
                return;
            }
            dc.AddGold(-(float)price);
            PriceRules.StepPrice(r, dc.Levels.Rate_gold_buy);
            priceText.text = Utilities.ConvertCash(r.goldBuy) ?? "";
            if (i == DataParam.currentCatCanBuy) menu.Buy.goldBuyCatText.text = priceText.text;
            Spawn(board, menu, slot);
            dc.DoDailyQuest(QuestIndex.BuyInShop, 1);
            DataParam.stats.petsBought++;
            menu.DisplayWarning("buysuccess");
            Game.AnalyticsEvents?.COIN_FLOW_EVENT(sub_shop: (float)price);
        }
        else
        {
            var cost = dc.Levels.Cash_buy[i];
            if (!PriceRules.CanAfford(cost, DataParam.cash))
            {
                menu.DisplayWarning("notenoughcash");
                return;
            }
            dc.AddCash(-cost);
            Spawn(board, menu, slot);
            dc.DoDailyQuest(QuestIndex.BuyInShop, 1);
            DataParam.stats.petsBought++;
            menu.DisplayWarning("buysuccess");
        }
        shop?.DisplayBalance();
    }

    private void Spawn(GameController board, MenuController menu, SlotController slot) =>
        board.SpawnCat(index, DataParam.Stage.MOVETOTARGET, slot, menu.Buy.btnBuyCat.gameObject.Position, DataParam.maxTimeUpGold);
}
