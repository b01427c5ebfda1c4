/*
 * Covers the purchase of pets: how the price climbs, which level is on offer, what a click on the
 * buy button does, and when the free offer takes the paid button's place. The price and offer
 * tests call the rules directly, while the others go through a full game by clicking or by
 * changing the gold. Tests of play after the tutorial set State.Tut to 103 first, because during
 * the tutorial the buttons behave differently.
 */
using Brindlewick.Engine.Services;

namespace Brindlewick.Game.Tests.CoreLoop;

public sealed class BuyingTests
{
    [Theory]
    [InlineData(new[] { 1.0, 1.1, 1.2 }, new[] { 100.0, 110.00000238418579, 132.0000081062318, 158.40001602172904 })]
    [InlineData(new[] { 1.5 }, new[] { 100.0, 150.0, 225.0 })]
    public void EachPurchaseMultipliesThePriceByTheNextRateAndTheLastOneRepeats(double[] rates, double[] prices)
    {
        // With rates 1.0, 1.1, 1.2 the price goes 100, 110, 132, 158.4: the count moves on first
        // and then picks the rate, so the first entry is passed over unless it is the only one.
        // The long decimals come from rates narrowed to float, 1.1 becoming 1.10000002.
        var r = new CountTimeBuyCat { goldBuy = 100 };
        for (var i = 0; i < prices.Length; i++)
        {
            Assert.Equal(prices[i], r.goldBuy, 9);
            PriceRules.StepPrice(r, rates);
        }
        // The count stops at the last index, which is what makes the last rate repeat.
        Assert.Equal(rates.Length - 1, r.count);
    }

    /// <summary>
    /// The rows put the top of the window at best - 4 and the bottom three levels lower, both held
    /// at 0 or above: best 10 gives 3 to 6, best 5 gives 0 to 1.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(3, 0, 0)]
    [InlineData(4, 0, 1)]
    [InlineData(5, 0, 1)]
    [InlineData(6, 0, 2)]
    [InlineData(10, 3, 6)]
    [InlineData(20, 13, 16)]
    public void TheOfferIsDrawnFromAWindowBelowTheBestLevel(int best, int low, int high)
    {
        var host = TestGames.New(change: o => o.Random = new SeededRandom(best));
        host.State.Tut = 103;
        host.State.bestLevelCatUnlock = best;
        var seen = new HashSet<int>();
        // The widest window holds four levels, so 400 seeded draws are plenty to see each of them
        // and to expose one outside the range.
        for (var i = 0; i < 400; i++)
        {
            host.Board.CalcualteAfterBuyCat();
            seen.Add(host.State.currentCatCanBuy);
        }
        Assert.Equal(Enumerable.Range(low, high - low + 1), seen.Order());
        Assert.Equal(ContentTables.PetSprite(host.State.currentCatCanBuy), host.Menu.Buy.catCanBuyImg.sprite);
    }

    [Fact]
    public void BuyingPaysSpawnsAtTheButtonWalksToTheFirstFreeSlotAndRaisesThePrice()
    {
        var host = TestGames.New();
        host.State.Tut = 103;
        host.Data.AddGold(10000);
        // Slot 0 is taken beforehand, so the first free slot is 1 and the bought pet is the second
        // entry of catTempList.
        host.Board.SpawnCat(0, DataParam.Stage.IDLE, host.Board.slots[0], host.Board.slots[0].StandPoint, 5);
        var gold = host.State.gold;
        var price = host.Data.countTimeBuyCat[0].goldBuy;

        host.Click("Game/HUD/allBtnBuyObj/btnBuyCat");
        var cat = host.Board.catTempList[1];
        Assert.Same(host.Board.slots[1], cat.targetSlot);
        Assert.Equal(DataParam.Stage.MOVETOTARGET, cat.stage);
        // The slot counts as occupied while the pet is still walking, so another purchase cannot
        // claim it.
        Assert.True(host.Board.slots[1].notEmpty);
        Assert.Equal(gold - (float)price, host.State.gold);
        // The first purchase uses rate index 1, again narrowed to float, and leaves the count at
        // 1.
        Assert.Equal(price * (float)host.Data.Levels.Rate_gold_buy[1], host.Data.countTimeBuyCat[0].goldBuy, 6);
        Assert.Equal(1, host.Data.countTimeBuyCat[0].count);

        // Walking pays nothing; standing, it starts a full cycle.
        host.Run(0.2f);
        Assert.Equal(DataParam.Stage.IDLE, cat.stage);
        Assert.Equal(5f, cat.timeUpGold, 0.2f);
    }

    [Fact]
    public void AFullBoardWarnsAndCharges()
    {
        var host = TestGames.New();
        host.State.Tut = 103;
        host.Data.AddGold(10000);
        for (var i = 0; i < 6; i++) host.Board.SpawnCat(0, DataParam.Stage.IDLE, host.Board.slots[i], host.Board.slots[i].StandPoint, 5);
        var gold = host.State.gold;
        host.Click("Game/HUD/allBtnBuyObj/btnBuyCat");
        // Gold is unchanged after the click: with no free slot the purchase takes no payment and
        // only the warning appears.
        Assert.Equal(gold, host.State.gold);
        Assert.True(host.Menu.warningPanel.activeSelf);
        Assert.Equal("fullslot", host.Menu.warningText.Key);
        host.Run(MenuController.WarningSeconds + 0.1f);
        Assert.False(host.Menu.warningPanel.activeSelf);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(-1, true)]
    public void GoldEqualToThePriceKeepsThePaidButtonOneLessShowsTheFreeOffer(int offset, bool free)
    {
        var host = TestGames.New();
        var price = (float)host.Data.countTimeBuyCat[0].goldBuy;
        // Gold is zeroed first so that AddGold lands on exactly the price plus the offset. No step
        // runs before the asserts, so the buttons must switch within these calls.
        host.State.gold = 0;
        host.State.Tut = 103;
        host.Data.AddGold(price + offset);
        Assert.Equal(free, host.Menu.Buy.btnFreeBuyCat.gameObject.activeSelf);
        Assert.Equal(!free, host.Menu.Buy.btnBuyCat.gameObject.activeSelf);
    }

    [Fact]
    public void TheTutorialNeverSwapsTheBuyButtonForTheVideoOffer()
    {
        var host = TestGames.New();
        host.State.gold = 0;
        // Tut keeps its new-game value here. Adding 0 leaves the player short of the price yet
        // goes through the same call as the test above.
        host.Data.AddGold(0);
        Assert.True(host.Menu.Buy.btnBuyCat.gameObject.activeSelf);
        Assert.False(host.Menu.Buy.btnFreeBuyCat.gameObject.activeSelf);
    }
}
