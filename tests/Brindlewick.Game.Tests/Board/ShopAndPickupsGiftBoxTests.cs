/*
 * Drives a game host with taps, clicks and simulated time to pin down how gift boxes appear, open
 * and pay. A run of just over 120 seconds brings out a gold box and a cash box; a box sits in a
 * free slot, or wanders when the board is full. A tap sets openGift and starts the opening
 * animation, whose end hides the box and opens cashPanel, and the claim button there pays the
 * amount. The tests follow that order, since each stage depends on the one before.
 */
using System.Numerics;
using static Brindlewick.Game.Tests.Board.ShopAndPickupsGames;

namespace Brindlewick.Game.Tests.Board;

public sealed class ShopAndPickupsGiftBoxTests
{
    /// <summary>
    /// Step length in seconds for the long runs, so that 120.1 simulated seconds take about 480
    /// steps. Runs that watch the opening animation leave it out.
    /// </summary>
    private const float Frame = 0.25f;

    [Fact]
    public void ATappedBoxInASlotOpensFreesItsSlotOnlyWhenTheAnimationEndsAndPaysThroughTheRewardPopup()
    {
        // The gold is there to pay for the pet that is bought while the box is opening.
        var host = Saved(gold: 10000);
        host.Run(120.1f, Frame);
        var gold = Shown1(host, DataParam.TYPEREWARD.GOLD);
        var cash = Shown1(host, DataParam.TYPEREWARD.CASH);
        var slot = host.Board.slots[1];
        Assert.Same(slot, gold.mySlot);
        // Read before the tap, because the popup is compared with it once the box is gone.
        var amount = gold.numberAdd;

        host.Tap(Where(gold));
        Assert.Equal(CashTemp.OpenNoWings, gold.skeletalAnimation.GetCurrent(0)!.Name);
        Assert.True(host.State.openGift);
        Assert.True(host.Board.HavePanelActive());

        // Another box ignores taps while this one opens, and its slot stays taken: a bought pet goes past it.
        host.Tap(Where(cash));
        Assert.Equal(CashTemp.CloseLoopNoWings, cash.skeletalAnimation.GetCurrent(0)!.Name);
        host.Click("Game/HUD/allBtnBuyObj/btnBuyCat");
        Assert.Same(host.Board.slots[2], host.Board.catTempList.Single().targetSlot);
        Assert.True(slot.notEmpty);
        Assert.False(slot.box.enabled);
        Assert.True(gold.gameObject.activeSelf);

        // The animation ends between 0.4 and 0.8 seconds into these runs: at the first check the
        // box is still opening, at the second it is hidden and its slot is free again.
        host.Run(0.4f);
        Assert.Equal("open", gold.skeletalAnimation.Skin); // the lid is off
        host.Run(0.4f);
        Assert.False(gold.gameObject.activeSelf);
        Assert.False(slot.notEmpty);
        Assert.True(slot.box.enabled);
        Assert.False(host.State.haveGoldAuto);
        Assert.True(host.State.haveCashAuto);
        var popup = host.Menu.cashPanel;
        Assert.True(popup.IsOpen);
        Assert.Equal((amount, DataParam.TYPEREWARD.GOLD, DataParam.Stage.IDLE), (popup.cashEarn, popup.typeReward, popup.stage));
        Assert.Equal("+" + Utilities.ConvertCash(amount), popup.cashText.text);

        // The popup stops the timers; its claim pays, and the gold timer then runs a full new interval.
        host.Run(5, Frame);
        Assert.Equal(120f, host.Board.timeCountSpawnGold, 3);
        var before = host.State.gold;
        host.Click("Game/HUD/cashPanel/btnClaim");
        Assert.Equal(before + amount, host.State.gold);
        Assert.False(host.State.openGift);
        host.Run(1);
        Assert.Equal(119f, host.Board.timeCountSpawnGold, 1);
        Assert.True(cash.gameObject.activeSelf);
    }

    [Fact]
    public void AWanderingBoxRoamsTheBoardAreaUntilTappedThenStopsOpensAndPays()
    {
        var host = Saved(slots: 12);
        // With a pet on all 12 slots the box finds no free one, so mySlot is null and it roams.
        Fill(host, 12);
        host.Run(120.1f, Frame);
        var box = Shown1(host, DataParam.TYPEREWARD.CASH);
        Assert.Null(box.mySlot);
        // The first slot has the smallest X and the largest Y, the last slot the reverse, which is
        // why the Y range below starts from last. The margin of 0.5 applies on all sides.
        var first = host.Board.slots[0].gameObject.Position;
        var last = host.Board.slots[^1].gameObject.Position;
        var start = Where(box);
        var targets = new HashSet<Vector2>();
        for (var i = 0; i < 300; i++)
        {
            host.Step();
            var p = Where(box);
            Assert.InRange(p.X, first.X - 0.5f, last.X + 0.5f);
            Assert.InRange(p.Y, last.Y - 0.5f, first.Y + 0.5f);
            if (box.stage != DataParam.Stage.MOVETOTARGET) continue;
            Assert.Contains(box.speed, new[] { 1f, 2f });
            targets.Add(box.pos);
        }
        Assert.NotEqual(start, Where(box));
        Assert.True(targets.Count >= 2); // it reached a target and picked another

        host.Tap(Where(box));
        Assert.Equal(CashTemp.Open, box.skeletalAnimation.GetCurrent(0)!.Name);
        Assert.Equal(DataParam.Stage.IDLE, box.stage);
        var stopped = Where(box);
        // Still inside the opening animation: the box must stand where it was tapped. The next 0.5
        // seconds carry it past the end.
        host.Run(0.3f);
        Assert.Equal(stopped, Where(box));
        host.Run(0.5f);
        Assert.False(box.gameObject.activeSelf);
        Assert.All(host.Board.slots, s => Assert.NotNull(s.myCat)); // no slot was touched
        var popup = host.Menu.cashPanel;
        Assert.Equal((host.Data.Levels.Cash_random[0], DataParam.TYPEREWARD.CASH, DataParam.Stage.IDLE),
            ((int)popup.cashEarn, popup.typeReward, popup.stage));

        host.Click("Game/HUD/cashPanel/btnClaim");
        Assert.Equal(host.Data.Levels.Cash_random[0], host.State.cash);
        Assert.False(host.State.haveCashAuto);
    }

    [Fact]
    public void ATapOnABoxIsIgnoredWhileAPanelCoversTheBoard()
    {
        var host = Saved();
        host.Run(120.1f, Frame);
        var box = Shown1(host, DataParam.TYPEREWARD.CASH);
        // The help panel's dimmer would take the tap first; without it the board's own check must refuse.
        host.Menu.Tutorial.tutPanel.GetComponent<Brindlewick.Engine.Graphics.Image>()!.RaycastTarget = false;
        host.Menu.Tutorial.tutPanel.SetActive(true);
        host.Tap(Where(box));
        Assert.Equal(CashTemp.CloseLoopNoWings, box.skeletalAnimation.GetCurrent(0)!.Name);
        Assert.False(host.State.openGift);

        // The same tap now opens the box, which shows that the first one was refused because of
        // the panel and did not simply miss.
        host.Menu.Tutorial.tutPanel.SetActive(false);
        host.Tap(Where(box));
        Assert.True(host.State.openGift);
    }
}
