/*
 * Checks when gift boxes drop, what they hold and where they rest. Each test starts a saved game
 * past the tutorial, runs simulated time in fixed frames and reads the board's two countdowns,
 * timeCountSpawnCash and timeCountSpawnGold, beside the boxes on the field. A countdown is set
 * from the player's progress, drops a box on running out, is set again at once and then stands
 * while that box is out.
 */
using static Brindlewick.Game.Tests.Board.ShopAndPickupsGames;

namespace Brindlewick.Game.Tests.Board;

public sealed class ShopAndPickupsDropTests
{
    /// <summary>
    /// A quarter second per frame keeps long waits cheap: 119 seconds take 476 frames.
    /// </summary>
    private const float Frame = 0.25f;

    /// <summary>
    /// The pairs 8/9 and 24/25 sit on either side of the levels where the interval grows from 120
    /// to 300 and then to 600 seconds.
    /// </summary>
    [Theory]
    [InlineData(0, 120)]
    [InlineData(8, 120)]
    [InlineData(9, 300)]
    [InlineData(24, 300)]
    [InlineData(25, 600)]
    public void AGoldBoxDropsAfterTheIntervalOfTheBestLevelHoldingAFifthOfTheOfferedPrice(int best, float interval)
    {
        var host = Saved(best);
        Assert.Equal(interval - 1f / 60, host.Board.timeCountSpawnGold, 3); // the start frame already ran
        // Leaves a little under one second on the timer, so the 1.5 seconds run further down must
        // cross zero.
        host.Run(interval - 1, Frame);
        // Filtered by kind because a cash box may already be out by now.
        Assert.DoesNotContain(Shown(host), b => b.typeReward == DataParam.TYPEREWARD.GOLD);
        Assert.False(host.State.haveGoldAuto);

        host.Run(1.5f, Frame);
        var box = Shown1(host, DataParam.TYPEREWARD.GOLD);
        Assert.True(host.State.haveGoldAuto);
        Assert.Equal((float)host.Data.countTimeBuyCat[host.State.currentCatCanBuy].goldBuy / 5f, box.numberAdd);
        Assert.Equal(interval, host.Board.timeCountSpawnGold, 3); // reset at the drop, standing while the box is out
    }

    /// <summary>
    /// Reaching a threshold is enough: 3999999 is still tier 4, so 12 minutes or 720 seconds, and
    /// 4000000 is tier 5. Cash far above the last threshold stays in the last tier.
    /// </summary>
    [Theory]
    // cash held → tier, minutes between cash boxes (content: thresholds 0, 100000, 400000, 1000000, 2000000, 4000000)
    [InlineData(0f, 0, 2)]
    [InlineData(99999f, 0, 2)]
    [InlineData(100000f, 1, 3)]
    [InlineData(3999999f, 4, 12)]
    [InlineData(4000000f, 5, 20)]
    [InlineData(1e9f, 5, 20)]
    public void TheCashIntervalIsTheTierOfTheHighestThresholdTheCashReaches(float cash, int tier, int minutes)
    {
        var host = Saved(cash: cash);
        Assert.Equal(tier, host.Board.currentIndexAutoCashEarn);
        Assert.Equal(minutes * 60f - 1f / 60, host.Board.timeCountSpawnCash, 3);
    }

    [Fact]
    public void ACashBoxHoldsTheCashOfTheBestLevelAtTheDropAndTheNextIntervalFollowsTheCashThen()
    {
        var host = Saved(5);
        host.Run(100, Frame);
        // Changed with about 20 seconds left. The running countdown keeps its 120 seconds, but the
        // box takes its amount from level 6, and 400000 cash picks tier 2, hence 5 minutes for the
        // next one.
        host.State.bestLevelCatUnlock = 6;
        host.State.cash = 400000;
        host.Run(21, Frame);
        var box = Shown1(host, DataParam.TYPEREWARD.CASH);
        Assert.Equal(host.Data.Levels.Cash_random[6], box.numberAdd);
        Assert.True(host.State.haveCashAuto);
        Assert.Equal(2, host.Board.currentIndexAutoCashEarn);
        Assert.Equal(5 * 60f, host.Board.timeCountSpawnCash, 3);
    }

    public static TheoryData<string> Blockers => new() { "shop", "tutorial", "opening" };

    [Theory]
    [MemberData(nameof(Blockers))]
    public void WhileAPanelIsOpenABoxIsOpeningOrTheTutorialRunsNoBoxDropsAndBothTimersStandStill(string blocker)
    {
        var host = Saved();
        host.Run(10, Frame);
        Action unblock = blocker switch
        {
            "shop" => Block(() => host.Click("Game/HUD/btnShop"), () => host.Click("Game/HUD/shopPanel/btnClose")),
            "tutorial" => Block(() => host.State.Tut = 2, () => host.State.Tut = 103),
            _ => Block(() => host.State.openGift = true, () => host.State.openGift = false),
        };
        var (cash, gold) = (host.Board.timeCountSpawnCash, host.Board.timeCountSpawnGold);
        // Ten seconds and the start frame off 120 leave about 109.98.
        Assert.InRange(cash, 109.9f, 110f);

        // Longer than either 120-second interval, so a timer that kept running would have dropped
        // a box.
        host.Run(200, Frame);
        Assert.Empty(Shown(host));
        Assert.Equal((cash, gold), (host.Board.timeCountSpawnCash, host.Board.timeCountSpawnGold));

        unblock();
        host.Run(10, Frame);
        // The margin of 0.05 is smaller than one 0.25-second frame, so even a single frame lost or
        // gained on resuming would fail.
        Assert.InRange(host.Board.timeCountSpawnCash, cash - 10.05f, cash - 9.95f);
        Assert.InRange(host.Board.timeCountSpawnGold, gold - 10.05f, gold - 9.95f);
    }

    /// <summary>
    /// Switches the blocker on at once and returns the action that lifts it, so the switch above
    /// both applies the case and yields its undo.
    /// </summary>
    private static Action Block(Action on, Action off)
    {
        on();
        return off;
    }

    [Fact]
    public void ACashBoxAndAGoldBoxShareTheFieldButASecondBoxOfOneKindNeverDrops()
    {
        var host = Saved();
        // Both countdowns start at 120 and run out in the same frame, so the order of the slots
        // shows which is handled first.
        host.Run(121, Frame);
        Assert.Equal(2, Shown(host).Count);
        Assert.Same(host.Board.slots[0], Shown1(host, DataParam.TYPEREWARD.CASH).mySlot); // the cash timer runs first
        Assert.Same(host.Board.slots[1], Shown1(host, DataParam.TYPEREWARD.GOLD).mySlot);

        // Over four more intervals pass; both timers must still read the full 120 because each
        // waits for its own box to go.
        host.Run(500, Frame);
        Assert.Equal(2, Shown(host).Count);
        Assert.Equal(2, Boxes(host).Count); // the pool never needed a third
        Assert.Equal(120f, host.Board.timeCountSpawnCash, 3);
        Assert.Equal(120f, host.Board.timeCountSpawnGold, 3);
    }

    /// <summary>
    /// Six slots are unlocked. Pets fill them from index 0, so the first free one has the index of
    /// the pet count: 2 pets leave slot 2, 5 leave slot 5, and 6 leave none.
    /// </summary>
    [Theory]
    [InlineData(2, true)]
    [InlineData(5, true)]
    [InlineData(6, false)]
    public void ABoxRestsInTheFirstFreeUnlockedSlotOrWandersAboveThePetsWhenNoneIsFree(int pets, bool inSlot)
    {
        var host = Saved();
        Fill(host, pets);
        host.Run(120.1f, Frame);
        // With 5 pets the gold box is due in the same frame, but the cash box gets the last slot
        // because its timer runs first.
        var box = Shown1(host, DataParam.TYPEREWARD.CASH);
        var anim = box.skeletalAnimation.GetCurrent(0)!;
        Assert.True(anim.Loop);
        if (inSlot)
        {
            var slot = host.Board.slots[pets];
            Assert.Same(slot, box.mySlot);
            Assert.Equal(DataParam.Stage.IDLE, box.stage);
            // A resting box claims its slot: it is marked as taken and its own box is switched
            // off.
            Assert.True(slot.notEmpty);
            Assert.False(slot.box.enabled);
            Assert.Equal(slot.posCat.Position, box.gameObject.Position);
            Assert.Equal(CashTemp.SlotOrder, box.render.Order);
            Assert.Equal(CashTemp.CloseLoopNoWings, anim.Name);
        }
        else
        {
            Assert.Null(box.mySlot);
            Assert.NotEqual(DataParam.Stage.IDLE, box.stage);
            Assert.Equal(CashTemp.WanderOrder, box.render.Order);
            Assert.Equal(CashTemp.CloseLoop, anim.Name);
            // A wandering box displaces nobody; the six pets keep their slots.
            Assert.All(host.Board.slots.Take(6), s => Assert.NotNull(s.myCat));
        }
    }
}
