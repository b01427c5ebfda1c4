/*
 * Drives pets with pointer input and checks what a drag leads to: merge, swap, move, sale or
 * return, plus the popups a merge can open. Board sets up a game past the tutorial with pets
 * standing on given slots, and the tests then press or drag at slot positions. Some results hold
 * right at the drop, such as the new slot owners, while others need host.Run so that walks and
 * popup delays can finish. Tests that need their own random source or a walking pet build the game
 * themselves.
 */
using System.Numerics;

namespace Brindlewick.Game.Tests.CoreLoop;

public sealed class DragMergeTests
{
    /// <summary>
    /// Highest level, and the last index of the level tables; two pets of this level swap instead
    /// of merging.
    /// </summary>
    private const int Last = 31;

    /// <summary>
    /// Spawns each pet idle on its slot and runs one step before the test touches the board. Pets
    /// enter catTempList in argument order.
    /// </summary>
    private static GameHost Board(params (int Slot, int Level)[] pets)
    {
        var host = TestGames.New();
        host.State.Tut = 103;
        // With best 2, merging two level 0 pets gives level 1, which is no new best and not below
        // 2 - 2, so neither the new-pet popup nor the upgrade roll disturbs the outcome.
        host.State.bestLevelCatUnlock = 2;
        foreach (var (slot, level) in pets)
            host.Board.SpawnCat(level, DataParam.Stage.IDLE, host.Board.slots[slot], host.Board.slots[slot].StandPoint, 5);
        host.Step();
        return host;
    }

    /// <summary>
    /// Any name not listed, here "ground", gives a point that has to lie off the slots and off the
    /// remove area for the return case to hold.
    /// </summary>
    private static Vector2 Where(GameHost h, string drop) => drop switch
    {
        "slot1" => h.Board.slots[1].gameObject.Position,
        "slot3" => h.Board.slots[3].gameObject.Position,
        "remove" => h.Menu.Buy.removeCatObj.Position,
        _ => new Vector2(0, 4.0f),
    };

    [Theory]
    // origin level, level on slot 1 (-1 none), where it is dropped → pets left, level on slot 1, level on slot 0
    [InlineData(0, 0, "slot1", 1, 1, -1)]       // merge
    [InlineData(0, 2, "slot1", 2, 0, 2)]        // swap
    [InlineData(Last, Last, "slot1", 2, Last, Last)] // the last level cannot merge: swap
    [InlineData(0, -1, "slot1", 1, 0, -1)]      // move to a free slot
    [InlineData(1, -1, "remove", 0, -1, -1)]    // sell
    [InlineData(1, -1, "ground", 1, -1, 1)]     // return
    public void ADropEndsInExactlyOneOutcome(int originLevel, int targetLevel, string drop, int petsLeft, int onSlot1, int onSlot0)
    {
        // A negative target level means slot 1 stays empty.
        var pets = targetLevel < 0 ? new[] { (0, originLevel) } : new[] { (0, originLevel), (1, targetLevel) };
        var host = Board(pets);
        var gold = host.State.gold;

        host.Drag(host.Board.slots[0].gameObject.Position, Where(host, drop));
        // After a drop pets may still be walking; one second lets them arrive, which the checks
        // for IDLE and for the stand point depend on.
        host.Run(1);

        var b = host.Board;
        Assert.Equal(petsLeft, b.catTempList.Count);
        // An empty slot has no myCat and is read as -1, matching the table.
        Assert.Equal(onSlot1, b.slots[1].myCat?.levelCat ?? -1);
        Assert.Equal(onSlot0, b.slots[0].myCat?.levelCat ?? -1);
        Assert.Equal(onSlot0 >= 0, b.slots[0].notEmpty);
        Assert.Equal(onSlot0 >= 0, b.slots[0].levelBadge.activeSelf);
        Assert.All(b.catTempList, c => Assert.Equal(DataParam.Stage.IDLE, c.stage));
        Assert.All(b.catTempList, c => Assert.Equal(c.targetSlot!.StandPoint, c.gameObject.Position));
        Assert.All(b.catTempList, c => Assert.False(c.myShadow.gameObject.activeSelf));
        // A drag turns off the box of the slot it started from, so every outcome must turn it on
        // again or that slot would stop reacting.
        Assert.All(b.slots, s => Assert.True(s.box.enabled));
        Assert.Null(b.catTempDrag);
        Assert.False(host.Menu.Buy.removeCatObj.activeSelf);
        Assert.True(host.Menu.Buy.allBtnBuyObj.activeSelf);
        Assert.All(b.slots, s => Assert.False(s.highlight.activeSelf));
        // Expected experience is summed anew from the pets left, so a merge or sale that forgot to
        // recalculate would show. After the 0 and 2 swap it is Exp_cat[0] + Exp_cat[2].
        var exp = b.catTempList.Sum(c => (float)host.Data.Levels.Exp_cat[c.levelCat]);
        Assert.Equal(exp, host.State.totaCurrentExp);
        if (drop == "remove")
        {
            // Index 1 is the level of the pet sold in the remove row. The check is a lower bound,
            // so other gold coming in during the second does no harm.
            Assert.True(host.State.gold >= gold + (float)host.Data.Levels.Gold_sell[1]);
            Assert.Equal(1, host.Data.saveDailyQuest[9].current);
        }
    }

    [Fact]
    public void WhileDraggingTheRemoveAreaReplacesTheBuyButtonsAndEqualLevelsLightUp()
    {
        var host = Board((0, 1), (1, 1), (2, 3));
        // The pointer goes down and is not released, which holds the game in the middle of a drag.
        host.Pointer(host.Board.slots[0].gameObject.Position, true);
        Assert.True(host.Menu.Buy.removeCatObj.activeSelf);
        Assert.False(host.Menu.Buy.allBtnBuyObj.activeSelf);
        // The dragged pet's own slot lights up too, since the match is by level; slot 2 holds
        // level 3 and stays dark.
        Assert.True(host.Board.slots[0].highlight.activeSelf);
        Assert.True(host.Board.slots[1].highlight.activeSelf);
        Assert.False(host.Board.slots[2].highlight.activeSelf);
        Assert.False(host.Board.slots[0].box.enabled);
        // Half opacity is 127.5 on the 0 to 255 scale, hence the tolerance of 1.
        Assert.Equal(0.5f * 255, host.Board.catTempList[0].figure.Tint.A, 1f);
    }

    [Fact]
    public void ASwappedPetsMarkerWaitsAtItsDestinationUntilItArrives()
    {
        var host = Board((0, 0), (1, 2));
        host.Drag(host.Board.slots[0].gameObject.Position, host.Board.slots[1].gameObject.Position);
        // Slot ownership changes at the drop, before anyone walks, so the dragged pet is already
        // found on slot 1.
        var dragged = host.Board.slots[1].myCat!;
        Assert.Equal(DataParam.Stage.MOVETOTARGET, dragged.stage);
        Assert.True(dragged.myShadow.gameObject.activeSelf);
        Assert.Equal(host.Board.slots[1].StandPoint, dragged.myShadow.gameObject.Position);
        Assert.Equal(DataParam.Stage.MOVETOTARGET, host.Board.slots[0].myCat!.stage);
        host.Run(0.5f);
        Assert.False(dragged.myShadow.gameObject.activeSelf);
    }

    [Fact]
    public void ANewBestLevelOpensTheNewPetPopupAndLevelFourAsksForARatingWhenItCloses()
    {
        // Two pets of level 3 make level 4, above the best of 2 that Board sets.
        var host = Board((0, 3), (1, 3));
        host.Drag(host.Board.slots[0].gameObject.Position, host.Board.slots[1].gameObject.Position);
        Assert.Equal(4, host.State.bestLevelCatUnlock);
        // The popup waits for the merge's burst; the board is covered meanwhile.
        Assert.False(host.Menu.unlocknewDogPanel.IsOpen);
        Assert.True(host.Board.HavePanelActive());
        host.Run(MenuController.NewPetPopupDelay);
        Assert.True(host.Menu.unlocknewDogPanel.IsOpen);
        Assert.Equal(host.Data.Levels.Cash_earn[4], host.State.cashEarn);
        Assert.Equal(1, host.Data.saveDailyQuest[6].current);
        // Levels count from 0 inside and from 1 on screen, so level 4 reads as 5.
        Assert.StartsWith("L.v 5 ", host.Menu.Experience.levelText.text);

        host.Click("Game/HUD/unlocknewDogPanel/btnClaim");
        // The cash is only held in cashEarn while the popup is open; the claim pays it out.
        Assert.Equal(host.Data.Levels.Cash_earn[4], host.State.cash);
        Assert.True(host.Menu.ratePanel.gameObject.activeSelf);
        Assert.False(host.State.showRate);
    }

    [Theory]
    [InlineData(1, 5, 5, true)]   // new level 2 < 5 - 2: the free upgrade may be offered
    [InlineData(2, 5, 5, false)]  // new level 3 is not below 3
    [InlineData(1, 5, 10, false)] // the roll missed
    public void AnOrdinaryMergeWellBelowTheBestMayOfferAFreeUpgrade(int level, int best, int roll, bool offered)
    {
        // Hands out queued rolls in order, so the test decides the draw: 5 gives the offer and 10
        // does not. Board cannot be used, as it fixes the best level and takes no options.
        var rolls = new Brindlewick.Engine.Services.SequenceRandom();
        var host = TestGames.New(change: o => o.Random = rolls);
        host.State.Tut = 103;
        host.State.bestLevelCatUnlock = best;
        host.Board.SpawnCat(level, DataParam.Stage.IDLE, host.Board.slots[0], host.Board.slots[0].StandPoint, 5);
        host.Board.SpawnCat(level, DataParam.Stage.IDLE, host.Board.slots[1], host.Board.slots[1].StandPoint, 5);
        host.Step();
        // Only a merge more than two levels below the best draws the roll.
        if (level + 1 < best - 2) rolls.Enqueue(roll);
        host.Drag(host.Board.slots[0].gameObject.Position, host.Board.slots[1].gameObject.Position);
        Assert.Equal(offered, host.Menu.freeUpgradeLevelCatPanel.IsOpen);
    }

    [Fact]
    public void APetWalkingToItsSlotCannotBePickedUp()
    {
        var host = TestGames.New();
        host.State.Tut = 103;
        host.Board.SpawnCat(0, DataParam.Stage.MOVETOTARGET, host.Board.slots[4], new Vector2(0, -4), 5);
        // The pet is put right on its slot while still in the walking stage, so the press hits it
        // and only the stage can refuse the drag.
        host.Board.catTempList[0].gameObject.Position = host.Board.slots[4].gameObject.Position;
        host.Pointer(host.Board.slots[4].gameObject.Position, true);
        Assert.Null(host.Board.catTempDrag);
    }

    [Fact]
    public void WithAPanelOpenAPressStartsNoDrag()
    {
        var host = Board((0, 0), (1, 0));
        host.Menu.Tutorial.tutPanel.SetActive(true);
        host.Drag(host.Board.slots[0].gameObject.Position, host.Board.slots[1].gameObject.Position);
        // Two level 0 pets would have merged into one, so a count of 2 proves that the drag did
        // nothing.
        Assert.Equal(2, host.Board.catTempList.Count);
    }
}
