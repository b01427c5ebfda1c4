/*
 * Plays the tutorial through real clicks and drags, following State.Tut from 0 through 1, 2, 101
 * and 102 to 103, where it ends. At each step it checks where the hand points, which masks are
 * shown and which inputs are refused. The long test depends on its order, since each action is
 * only accepted at its own step. The shorter ones save a step, relaunch and check that the hand
 * resumes there or stays hidden.
 */
using System.Numerics;

namespace Brindlewick.Game.Tests.CoreLoop;

public sealed class TutorialTests
{
    private static Vector2 Slot(GameHost h, int i) => h.Board.slots[i].gameObject.Position;

    [Fact]
    public void ANewPlayerBuysTwoPetsMergesThemAndIsPointedAtTheBoostThenTheShop()
    {
        var host = TestGames.New();
        var menu = host.Menu;
        Assert.True(menu.Tutorial.handTut.gameObject.activeSelf);
        Assert.Equal(menu.Buy.btnBuyCat.gameObject.Position, menu.Tutorial.handTut.gameObject.Position);
        Assert.True(menu.Tutorial.tutShadowPanel.activeSelf && menu.Tutorial.tutMask1.activeSelf && !menu.Tutorial.tutMask2.activeSelf);

        // HUD buttons and drags are locked before the merge step.
        host.Click("Game/HUD/btnShop");
        Assert.Equal(0, host.State.Tut);

        host.Click("Game/HUD/allBtnBuyObj/btnBuyCat");
        Assert.Equal(1, host.State.Tut);
        host.Run(1);
        // With one pet bought, dragging is still locked, so the pet must keep slot 0 as its
        // target.
        host.Drag(Slot(host, 0), Slot(host, 2));
        Assert.Same(host.Board.slots[0], host.Board.catTempList[0].targetSlot);

        host.Click("Game/HUD/allBtnBuyObj/btnBuyCat");
        Assert.Equal(2, host.State.Tut);
        Assert.True(menu.Tutorial.handTut.merge);
        Assert.Equal(host.Board.slots[1].posCat.Position, menu.Tutorial.handTut.gameObject.Position);
        Assert.True(menu.Tutorial.tutMask2.activeSelf && !menu.Tutorial.tutMask1.activeSelf);
        var price = host.Data.countTimeBuyCat[0];
        Assert.Equal(2, price.count);

        // The buy button is inert at step 2.
        var gold = host.State.gold;
        // Called directly, so the refusal is tested in the handler itself and not only in the
        // click path.
        menu.BtnBuyCat();
        Assert.Equal(gold, host.State.gold);
        Assert.Equal(2, host.Board.catTempList.Count);

        host.Run(1);
        // No remove area during the tutorial drag; a drop on a free slot moves the pet and hints again.
        host.Pointer(Slot(host, 0), true);
        Assert.False(menu.Buy.removeCatObj.activeSelf);
        host.Pointer(Slot(host, 3), true);
        host.Pointer(Slot(host, 3), false);
        Assert.True(menu.Tutorial.handTut.gameObject.activeSelf && menu.Tutorial.handTut.merge);
        host.Run(1);

        // The pet now stands in slot 3 after the free drop, so the merge starts from there. It
        // takes the step from 2 straight to 101.
        host.Drag(Slot(host, 3), Slot(host, 1));
        Assert.Equal(101, host.State.Tut);
        var merged = Assert.Single(host.Board.catTempList);
        // Two level 0 pets make one of level 1. It is a new best level, yet the new-pet popup must
        // stay closed during the tutorial.
        Assert.Equal(1, merged.levelCat);
        Assert.Equal(1, host.State.bestLevelCatUnlock);
        Assert.False(menu.unlocknewDogPanel.IsOpen);
        Assert.False(menu.Tutorial.tutShadowPanel.activeSelf || menu.Tutorial.tutMask1.activeSelf || menu.Tutorial.tutMask2.activeSelf);
        Assert.False(menu.Tutorial.handTut.merge);
        Assert.Equal(menu.btnX2.gameObject.Position, menu.Tutorial.handTut.gameObject.Position);
        Assert.True(host.Data.saveDailyQuest[2].current >= 1);

        host.Click("Game/HUD/btnX2");
        Assert.Equal(102, host.State.Tut);
        Assert.Equal(menu.btnShop.gameObject.Position, menu.Tutorial.handTut.gameObject.Position);
        // The player closes the speed-boost panel before going to the shop.
        foreach (var p in menu.panels) p.SetActive(false);
        host.Click("Game/HUD/btnShop");
        Assert.Equal(103, host.State.Tut);
        Assert.False(menu.Tutorial.handTut.gameObject.activeSelf);
    }

    [Theory]
    [InlineData(101, "btnX2")]
    [InlineData(102, "btnShop")]
    public void AResumedTutorialPointsAtTheRightButton(int step, string button)
    {
        var host = TestGames.New();
        // Set before the relaunch, so the second game has to read the step from what was saved and
        // place the hand itself.
        host.State.Tut = step;
        var next = TestGames.Relaunch(host);
        Assert.True(next.Menu.Tutorial.handTut.gameObject.activeSelf);
        Assert.Equal(next.World.Find("Game/HUD/" + button)!.Position, next.Menu.Tutorial.handTut.gameObject.Position);
    }

    [Fact]
    public void AFinishedTutorialShowsNoHand()
    {
        var host = TestGames.New();
        host.State.Tut = 103;
        var next = TestGames.Relaunch(host);
        Assert.False(next.Menu.Tutorial.handTut.gameObject.activeSelf);
    }
}
