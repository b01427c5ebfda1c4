/*
 * Checks the pet shop through its real buttons: which rows are open, what they cost, and what a
 * purchase changes. Opening the shop refreshes its rows from the best level reached, and a buy
 * press then ends in one of three ways: a pet sent to a free slot, a warning that money is short,
 * or a warning that the board is full. Gold prices rise with each purchase of a level, while cash
 * prices are fixed. The last tests cover the scrolling list, where rows out of view are inactive,
 * so a row has to be scrolled into view before its button is clicked.
 */
using System.Globalization;
using System.Numerics;
using Brindlewick.Engine.Analytics;
using Brindlewick.Engine.Audio;
using Brindlewick.Engine.Graphics;
using static Brindlewick.Game.Tests.Board.ShopAndPickupsGames;
using static Brindlewick.Game.Tests.TestGames;

namespace Brindlewick.Game.Tests.Board;

public sealed class ShopAndPickupsShopTests
{
    private const string Shop = "Game/HUD/btnShop";

    /// <summary>
    /// Rows are numbered from 0, like the pet levels they sell, so row 0 sells the pet shown as
    /// Lv1.
    /// </summary>
    private static string BuyButton(int row) => $"Game/HUD/shopPanel/grid/row{row}/btnBuy";

    private static BouderShop Row(GameHost host, int i) => host.Menu.shopPanel.bouderShops[i];

    /// <summary>
    /// From best level 7 on, open rows end at best minus 2 and gold rows at best minus 4. With best
    /// 7 that gives rows 0 to 5 open, 0 to 3 for gold and 4 and 5 for cash. Below 7 the open rows
    /// are all paid in gold, and row 0 is open even at best level 0.
    /// </summary>
    [Theory]
    // best level index → last open row, last row paid in gold (rows after it, up to the last open one, cost cash)
    [InlineData(0, 0, 0)]
    [InlineData(3, 0, 0)]
    [InlineData(4, 1, 1)]
    [InlineData(5, 2, 2)]
    [InlineData(6, 2, 2)]
    [InlineData(7, 5, 3)]
    [InlineData(9, 7, 5)]
    [InlineData(31, 29, 27)]
    public void RowsOpenByBestLevelAndTheTwoHighestOpenRowsOfAnAdvancedPlayerCostCash(int best, int lastOpen, int lastGold)
    {
        var host = Saved(best);
        host.Click(Shop);
        var menu = host.Menu;
        Assert.True(menu.shopPanel.gameObject.activeSelf);
        Assert.True(host.Board.HavePanelActive());
        var rows = menu.shopPanel.bouderShops;
        Assert.Equal(host.Data.Levels.Level.Length, rows.Count);
        for (var i = 0; i < rows.Count; i++)
        {
            var r = rows[i];
            var open = i <= lastOpen;
            Assert.Equal(i, r.index);
            Assert.Equal("Lv" + (i + 1), r.levelText.text);
            Assert.Equal(host.Data.Levels.Name[i], r.nameCatText.text);
            Assert.Equal(ContentTables.PetSprite(i), r.iconCat.sprite);
            Assert.Equal(!open, r.lockCat.activeSelf);
            Assert.Equal(open, r.btnBuy.gameObject.activeSelf);
            // A pet reached but not yet for sale is shown as it is; only pets never reached are silhouettes.
            Assert.Equal(open || i <= best ? Rgba.White : new Rgba(0, 0, 0), r.iconCat.Tint);
            Assert.Equal(open ? menu.colorBrow : BouderShop.LockedName, r.nameCatText.color);
            Assert.Equal(menu.shopPanel.spBouder[open ? 1 : 0], r.bouder.sprite);
            // Payment kind and price are checked on open rows alone, because a locked row may
            // still carry the kind of an earlier refresh.
            if (!open) continue;
            var gold = i <= lastGold;
            Assert.Equal(gold, r.BuyByGold);
            Assert.Equal(menu.iconResources[gold ? 0 : 1], r.iconBuy.sprite);
            Assert.Equal(gold ? Utilities.ConvertCash(host.Data.countTimeBuyCat[i].goldBuy)
                : host.Data.Levels.Cash_buy[i].ToString(CultureInfo.InvariantCulture), r.priceText.text);
        }
    }

    [Fact]
    public void TheShopButtonEndsTheTutorialAndOpensTheShop()
    {
        // Puts the tutorial at step 102 with the hand on the shop button, so that the click has a
        // step to finish: Tut moves on to 103 and the hand goes away.
        var host = Saved();
        host.State.Tut = 102;
        host.Menu.PlayTut(host.Menu.btnShop.gameObject.Position, false);
        host.Click(Shop);
        Assert.Equal(103, host.State.Tut);
        Assert.False(host.Menu.Tutorial.handTut.gameObject.activeSelf);
        Assert.True(host.Menu.shopPanel.gameObject.activeSelf);
    }

    /// <summary>
    /// Uses row 8, which is locked at best level 3 and also at 9, where the open rows end at 7. Its
    /// BuyByGold therefore depends on whether the shop was opened before: the first host refreshed
    /// it as gold at level 3, while the second sees it for the first time at level 9.
    /// </summary>
    [Fact]
    public void ALockedRowOfAnAdvancedPlayerKeepsThePaymentKindOfItsLastRefresh()
    {
        var host = Saved(3);
        host.Click(Shop);
        host.Click("Game/HUD/shopPanel/btnClose");
        Assert.False(host.Menu.shopPanel.gameObject.activeSelf);
        host.State.bestLevelCatUnlock = 9;
        host.Click(Shop);
        Assert.True(Row(host, 7).BuyByGold is false && Row(host, 7).IsOpen);
        Assert.True(Row(host, 8).BuyByGold && !Row(host, 8).IsOpen); // refreshed as gold at best level 3

        var fresh = Saved(9);
        fresh.Click(Shop);
        Assert.False(Row(fresh, 8).BuyByGold); // never refreshed before: cash
    }

    /// <summary>
    /// Prices compound: the first purchase costs p, the second p times rates[1], and the third
    /// would cost that times rates[2]. The rate is picked by the number of purchases already made,
    /// which countTimeBuyCat keeps per level.
    /// </summary>
    [Fact]
    public void TwoGoldPurchasesOfARowCostThePriceThenThePriceTimesTheNextRateAndEachSendsAPet()
    {
        var events = new RecordingAnalytics();
        var audio = new RecordingAudio();
        var host = Saved(gold: 1000, change: o => { o.Analytics = events; o.Audio = audio; });
        host.Click(Shop);
        var rates = host.Data.Levels.Rate_gold_buy;
        var p = host.Data.countTimeBuyCat[0].goldBuy;
        // Counted after the shop is open, so that the sound of that click is not mistaken for the
        // sound of the purchase.
        var clicks = audio.Effects.Count(e => e.Clip == "soundbtnclick");

        host.Click(BuyButton(0));
        var second = p * (float)rates[1];
        // Prices are doubles but the player's gold is a float, so the price is cast before
        // subtracting to get the same rounding as the game.
        Assert.Equal(1000f - (float)p, host.State.gold);
        Assert.Equal(second, host.Data.countTimeBuyCat[0].goldBuy, 9);
        Assert.Equal(1, host.Data.countTimeBuyCat[0].count);
        Assert.Equal(Utilities.ConvertCash(second), Row(host, 0).priceText.text);
        Assert.Equal(Row(host, 0).priceText.text, host.Menu.Buy.goldBuyCatText.text); // the level the buy button offers
        Assert.Equal("buysuccess", host.Menu.warningText.Key);
        Assert.Equal(1, host.Data.saveDailyQuest[8].current);
        Assert.Equal(clicks + 1, audio.Effects.Count(e => e.Clip == "soundbtnclick"));
        var flow = Assert.Single(events.Named("coin_flow"));
        Assert.Equal("sub_shop=" + ((float)p).ToString(CultureInfo.InvariantCulture), Param(flow));
        var cat = Assert.Single(host.Board.catTempList);
        Assert.Equal((0, DataParam.Stage.MOVETOTARGET), (cat.levelCat, cat.stage));
        Assert.Same(host.Board.slots[0], cat.targetSlot);
        // The pet starts beside the buy button of the main screen, not at the shop row that was
        // pressed.
        Assert.True(Vector2.Distance(host.Menu.Buy.btnBuyCat.gameObject.Position, cat.gameObject.Position) < 1.0f);

        host.Click(BuyButton(0));
        // Two float subtractions may round differently from the game's own, hence the tolerance of
        // three decimals here.
        Assert.Equal(1000f - (float)p - (float)second, host.State.gold, 3);
        Assert.Equal(second * (float)rates[2], host.Data.countTimeBuyCat[0].goldBuy, 9);
        Assert.Equal(2, host.Board.catTempList.Count);
        Assert.Same(host.Board.slots[1], host.Board.catTempList[1].targetSlot);
        Assert.True(host.Data.saveDailyQuest[8].done); // its target is one shop purchase
        Assert.Equal(2, events.Named("coin_flow").Count);

        // The shop leaves the buy button's offer alone, and the pets walk to their slots.
        Assert.Equal(0, host.State.currentCatCanBuy);
        // Half a second after the shop is closed both pets have arrived, so their stage has gone
        // from MOVETOTARGET to IDLE.
        host.Click("Game/HUD/shopPanel/btnClose");
        host.Run(0.5f);
        Assert.All(host.Board.catTempList, c => Assert.Equal(DataParam.Stage.IDLE, c.stage));
    }

    /// <summary>
    /// The buy button outside the shop offers a level of its own. Its price label follows a shop
    /// purchase when both are the same level, as in the test above, and must stay as it is when row
    /// 2 is bought while another level is on offer.
    /// </summary>
    [Fact]
    public void BuyingAnotherLevelThanTheOfferLeavesTheBuyButtonPrice()
    {
        var host = Saved(5, gold: 100000);
        host.Click(Shop);
        var before = host.Menu.Buy.goldBuyCatText.text;
        host.Click(BuyButton(2));
        Assert.Equal(before, host.Menu.Buy.goldBuyCatText.text);
        Assert.Equal(2, host.Board.catTempList.Single().levelCat);
        Assert.Equal(Utilities.ConvertCash(host.Data.countTimeBuyCat[2].goldBuy), Row(host, 2).priceText.text);
    }

    /// <summary>
    /// The price test is inclusive. Holding exactly p buys and leaves 0; holding p minus 1 is
    /// refused and leaves the gold, the board and the daily quest untouched.
    /// </summary>
    [Theory]
    [InlineData(0f, true)]
    [InlineData(-1f, false)]
    public void GoldExactlyEqualToThePriceBuysAndOneLessIsRefused(float offset, bool bought)
    {
        var host = Saved();
        // Cast to float first, so that the gold held can equal the price exactly as the game
        // compares them.
        var p = (float)host.Data.countTimeBuyCat[0].goldBuy;
        host.State.gold = p + offset;
        host.Click(Shop);
        host.Click(BuyButton(0));
        Assert.Equal(bought ? 0f : p + offset, host.State.gold);
        Assert.Equal(bought ? 1 : 0, host.Board.catTempList.Count);
        Assert.Equal(bought ? "buysuccess" : "notenoughgold", host.Menu.warningText.Key);
        Assert.Equal(bought ? 1 : 0, host.Data.saveDailyQuest[8].current);
    }

    [Theory]
    [InlineData(0f, true)]
    [InlineData(-1f, false)]
    public void CashExactlyEqualToTheFixedCashPriceBuysWithoutACoinFlowAndOneLessIsRefused(float offset, bool bought)
    {
        var events = new RecordingAnalytics();
        // Best level 7 makes row 4 the first cash row, since gold rows end at 3.
        var host = Saved(7, change: o => o.Analytics = events);
        var c = host.Data.Levels.Cash_buy[4];
        host.State.cash = c + offset;
        host.Click(Shop);
        host.Menu.shopPanel.scroll!.ShowRow(4);
        host.Click(BuyButton(4));
        Assert.Equal(bought ? 0f : c + offset, host.State.cash);
        // Here -1 stands for an empty board, which lets one assertion cover both the bought and
        // the refused case.
        Assert.Equal(bought ? 4 : -1, host.Board.catTempList.SingleOrDefault()?.levelCat ?? -1);
        Assert.Equal(bought ? "buysuccess" : "notenoughcash", host.Menu.warningText.Key);
        Assert.Equal(bought ? 1 : 0, host.Data.saveDailyQuest[8].current);
        Assert.Empty(events.Named("coin_flow"));
        Assert.Equal(c.ToString(CultureInfo.InvariantCulture), Row(host, 4).priceText.text); // a cash price never rises
    }

    /// <summary>
    /// Row 0 is paid in gold and row 4 in cash at best level 7, so both payment paths are covered.
    /// A million of each currency leaves the full board as the one reason to refuse.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    public void WithEveryUnlockedSlotTakenAnyBuyPressWarnsFullAndPaysNothing(int row)
    {
        var host = Saved(7, cash: 1e6f, gold: 1e6f);
        Fill(host, 6);
        host.Click(Shop);
        host.Menu.shopPanel.scroll!.ShowRow(row);
        host.Click(BuyButton(row));
        Assert.Equal("fullslot", host.Menu.warningText.Key);
        Assert.Equal((1e6f, 1e6f), (host.State.gold, host.State.cash));
        Assert.Equal(6, host.Board.catTempList.Count);
        // The purchase count must stay 0 too, because it drives the next gold price.
        Assert.Equal(0, host.Data.countTimeBuyCat[row].count);
    }

    // Moves, then holds still before letting go, so the list does not glide on.
    private static void SlowDrag(GameHost host, Vector2 from, Vector2 to)
    {
        host.Pointer(from, true);
        // Six moves of a sixth of the way each: a drag of 3 units goes in steps of 0.5. The ten
        // held frames that follow bring the speed to rest before the release.
        for (var i = 1; i <= 6; i++) host.Pointer(Vector2.Lerp(from, to, i / 6f), true);
        for (var i = 0; i < 10; i++) host.Pointer(to, true);
        host.Pointer(to, false);
    }

    [Fact]
    public void DraggingTheListScrollsItAndADragThatStartsOnABuyButtonBuysNothing()
    {
        // At best level 31 the open rows end at 29, so row 30 is the first locked one.
        var host = Saved(31, gold: 1e12f);
        host.Click(Shop);
        var scroll = host.Menu.shopPanel.scroll!;
        Assert.True(scroll.IsRowInView(30)); // it opens on the first locked row, past the highest open one
        scroll.ShowRow(0);
        Assert.Equal(0f, scroll.Offset);
        Assert.False(host.World.Find("Game/HUD/shopPanel/grid/row9")!.activeSelf);

        // The drag starts on the buy button of row 1, a row this player could afford, so a press
        // wrongly taken as a click would put a pet on the board.
        var start = host.World.Find(BuyButton(1))!.Position;
        SlowDrag(host, start, start + new Vector2(0, 3f));
        // The list follows the pointer one to one: 3 units up gives an offset of 3, which pushes
        // row 0 out of view and brings row 8 in.
        Assert.Equal(3f, scroll.Offset, 3);
        Assert.Empty(host.Board.catTempList);
        Assert.False(host.World.Find("Game/HUD/shopPanel/grid/row0")!.activeSelf);
        Assert.True(host.World.Find("Game/HUD/shopPanel/grid/row8")!.activeSelf);

        // After the drag the buttons listen again, and a row scrolled into view buys.
        host.Click(BuyButton(7));
        Assert.Equal(7, host.Board.catTempList.Single().levelCat);

        // Nothing scrolls past either end.
        host.Drag(start, start + new Vector2(0, 60f));
        // Leaves time for any glide to end before the offset is compared with its maximum.
        host.Run(1);
        Assert.Equal(scroll.MaxOffset, scroll.Offset, 3);
        Assert.True(scroll.IsRowInView(31));
    }

    [Fact]
    public void TheMouseWheelScrollsTheListAndStopsAtTheTop()
    {
        var host = Saved(31, gold: 1e12f);
        host.Click(Shop);
        var scroll = host.Menu.shopPanel.scroll!;
        scroll.ShowRow(0);
        var over = host.World.Find(BuyButton(1))!.Position;
        // The pointer rests on a buy button without being pressed, so the empty board at the end
        // also shows that the wheel buys nothing.
        host.World.Input.SetPointer(over, false);
        // A negative scroll moves down the list: -2 gives two wheel steps. The 5 steps back up are
        // more than the 2 available, so the offset stops at 0.
        host.World.Input.SetScroll(-2);
        host.Step();
        Assert.Equal(2 * scroll.WheelStep, scroll.Offset, 3);
        host.World.Input.SetScroll(5);
        host.Step();
        Assert.Equal(0f, scroll.Offset);
        Assert.Empty(host.Board.catTempList);
    }
}
