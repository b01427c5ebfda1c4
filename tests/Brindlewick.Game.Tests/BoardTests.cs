/*
 * Checks how the board saves and restores its pets, pays their gold over time, and freezes when
 * the connection is lost. Most tests close a game and start it again with TestGames.Relaunch,
 * writing preferences in between to set up a saved state. The new game reads that state, places
 * the pets it can and goes on with their countdowns. The others change one option or setting on a
 * running host and compare what follows.
 */
using System.Numerics;
using Brindlewick.Engine.Input;
using Brindlewick.Engine.Services;

namespace Brindlewick.Game.Tests;

public sealed class BoardTests
{
    /// <summary>
    /// Builds the saved pet list in the game's own format. Slot and level count from 0, and left is
    /// the number of seconds until the pet next pays gold.
    /// </summary>
    private static string SavedCats(params (int slot, int level, double left)[] cats) =>
        SaveFormat.WriteSaveCats(cats.Select(c => new SaveCat { indexSlot = c.slot, levelCat = c.level, timeUpGold = c.left }));

    [Fact]
    public void SavedPetsStandOnTheirSlotsAndComeBackAfterQuit()
    {
        var host = TestGames.New();
        // The preferences are written between the two games, so that the next one finds them at
        // start and the first one's save on closing does not replace them.
        var next = TestGames.Relaunch(host, whileClosed: p =>
        {
            p.SetString(DataParam.SAVECAT, SavedCats((0, 0, 2.5), (4, 7, 1), (5, 3, 5)));
            p.Save();
        });

        var cats = next.Board.catTempList;
        Assert.Equal(3, cats.Count);
        Assert.Equal(new[] { 0, 7, 3 }, cats.Select(c => c.levelCat));
        Assert.All(cats, c => Assert.Equal(DataParam.Stage.IDLE, c.stage));
        Assert.All(cats, c => Assert.Equal(c.targetSlot!.StandPoint, c.gameObject.Position));
        // The label counts levels from 1, so level 7 shows as 8, while the sprite name keeps the
        // index 7.
        Assert.Equal("8", next.Board.slots[4].levelText.text);
        Assert.True(next.Board.slots[4].notEmpty);
        Assert.Equal("pet_07", cats[1].figure.sprite);

        // Nothing is written this time, so the pets that come back are those the previous game
        // saved itself.
        var again = TestGames.Relaunch(next);
        Assert.Equal(new[] { (0, 0), (4, 7), (5, 3) }, again.Board.catTempList.Select(c => (again.Board.slots.IndexOf(c.targetSlot!), c.levelCat)));
    }

    [Fact]
    public void APetStillWalkingIsSavedOnItsSlotAndRestoredStandingThere()
    {
        var host = TestGames.New();
        var slot = host.Board.slots[2];
        host.Board.SpawnCat(1, DataParam.Stage.MOVETOTARGET, slot, new Vector2(0, -4), host.State.maxTimeUpGold);
        // One step of 0.01 seconds starts the walk but is too short to finish it, which the next
        // check confirms before the game is closed.
        host.Step(1, 0.01f);
        Assert.NotEqual(slot.StandPoint, host.Board.catTempList[0].gameObject.Position);

        var next = TestGames.Relaunch(host);
        var cat = Assert.Single(next.Board.catTempList);
        Assert.Same(next.Board.slots[2], cat.targetSlot);
        Assert.Equal(DataParam.Stage.IDLE, cat.stage);
        Assert.Equal(next.Board.slots[2].StandPoint, cat.gameObject.Position);
    }

    /// <summary>
    /// The pets have 1.5 and 4 seconds left. At 1.45 seconds nothing is paid, at 1.55 the first has
    /// paid, at 3.95 nothing more has come, and at 4.05 the second has paid. A cycle restarted from
    /// full at load would miss these times.
    /// </summary>
    [Fact]
    public void PetsContinueTheirGoldCycleWhereTheyStopped()
    {
        var host = TestGames.New();
        var next = TestGames.Relaunch(host, whileClosed: p =>
        {
            p.SetString(DataParam.SAVECAT, SavedCats((0, 0, 1.5), (1, 1, 4)));
            p.Save();
        });
        var earn = next.Data.Levels.Gold_earn;
        var start = next.State.gold;
        next.Run(1.45f, 0.05f);
        Assert.Equal(start, next.State.gold);
        next.Run(0.1f, 0.05f);
        Assert.Equal(start + (float)earn[0], next.State.gold);
        next.Run(2.4f, 0.05f);
        Assert.Equal(start + (float)earn[0], next.State.gold);
        next.Run(0.1f, 0.05f);
        Assert.Equal(start + (float)earn[0] + (float)earn[1], next.State.gold);
    }

    [Fact]
    public void SavedPetsThatCannotBePlacedAreSkippedAndTheRestLoads()
    {
        var host = TestGames.New();
        var next = TestGames.Relaunch(host, whileClosed: p =>
        {
            // Entries are handled in order and the first on a slot wins. The second entry finds
            // slot 1 taken, slots 40, -1 and 9 are not among the six active ones, level 999 has no
            // pet, and one entry is null. The last entry is valid, to show that loading goes on
            // after the bad ones.
            p.SetString(DataParam.SAVECAT, "[" + string.Join(",",
                "{\"indexSlot\":1,\"levelCat\":2,\"timeUpGold\":3.0}",
                "{\"indexSlot\":1,\"levelCat\":5,\"timeUpGold\":3.0}",
                "{\"indexSlot\":40,\"levelCat\":0,\"timeUpGold\":3.0}",
                "{\"indexSlot\":-1,\"levelCat\":0,\"timeUpGold\":3.0}",
                "{\"indexSlot\":9,\"levelCat\":0,\"timeUpGold\":3.0}",
                "{\"indexSlot\":2,\"levelCat\":999,\"timeUpGold\":3.0}",
                "null",
                "{\"indexSlot\":3,\"levelCat\":4,\"timeUpGold\":3.0}") + "]");
            p.Save();
        });
        Assert.Equal(new[] { (1, 2), (3, 4) }, next.Board.catTempList.Select(c => (next.Board.slots.IndexOf(c.targetSlot!), c.levelCat)));
    }

    [Fact]
    public void BrokenPetListLoadsAnEmptyBoard()
    {
        var host = TestGames.New();
        var next = TestGames.Relaunch(host, whileClosed: p =>
        {
            // Cut off in the middle of an object, so the list cannot be parsed at all. The board
            // must still come up with its usual six slots.
            p.SetString(DataParam.SAVECAT, "[{\"indexSlot\":1,");
            p.Save();
        });
        Assert.Empty(next.Board.catTempList);
        Assert.Equal(6, next.Board.slots.Count(s => s.gameObject.activeSelf));
    }

    [Fact]
    public void LosingTheConnectionFreezesTheBoardUntilThePanelIsClosedOnline()
    {
        var net = new ManualReachability();
        var host = TestGames.New(change: o => o.Reachability = net);
        // One second is left on this pet, so it would pay during the ten offline seconds if the
        // board kept running.
        host.Board.SpawnCat(0, DataParam.Stage.IDLE, host.Board.slots[0], host.Board.slots[0].StandPoint, 1);
        var gold = host.State.gold;

        net.IsOnline = false;
        host.Step();
        Assert.True(host.Menu.checkInternetPanel.activeSelf);
        Assert.True(host.Board.HavePanelActive());
        Assert.Equal(1, ((RecordingHaptics)host.Options.Haptics).Selections);
        host.Run(10);
        Assert.Equal(gold, host.State.gold);

        // The close button is refused while offline; the same click works once the connection is
        // back.
        host.Click("Game/HUD/checkInternetPanel/btnClose");
        Assert.True(host.Menu.checkInternetPanel.activeSelf);

        net.IsOnline = true;
        host.Click("Game/HUD/checkInternetPanel/btnClose");
        Assert.False(host.Menu.checkInternetPanel.activeSelf);
        // The countdown was held, not lost: 1.1 seconds is enough for the second that was left.
        host.Run(1.1f);
        Assert.True(host.State.gold > gold);
    }

    [Fact]
    public void TheDevelopmentCashKeyWorksOnlyInDevelopmentMode()
    {
        var host = TestGames.New();
        host.Key(Key.H);
        Assert.Equal(0, host.State.cash);

        var dev = TestGames.New(change: o => o.DevMode = true);
        dev.Key(Key.H);
        Assert.Equal(100000000, dev.State.cash);
        // 100,000 cash counts as one dollar, so 100 million is shown as 1K$.
        Assert.StartsWith("100M ~ 1K$", dev.Menu.Currency.cashText.text);
    }

    /// <summary>
    /// A boost with 300 seconds left and a multiplier of 0 would hold the countdown still if the 0
    /// were used as a factor. The pet has 1 second left and must pay within 1.2.
    /// </summary>
    [Fact]
    public void ASavedBoostWithoutAMultiplierDoesNotStopThePets()
    {
        var host = TestGames.New();
        var next = TestGames.Relaunch(host, whileClosed: p =>
        {
            p.SetFloat(DataParam.TIMEX2SPEED, 300);
            p.SetInt(DataParam.SPEEDX, 0);
            p.SetString(DataParam.SAVECAT, SavedCats((0, 0, 1)));
            p.Save();
        });
        var gold = next.State.gold;
        next.Run(1.2f, 0.05f);
        Assert.True(next.State.gold > gold);
    }

    [Fact]
    public void NoVibrationWhenItIsSwitchedOff()
    {
        var net = new ManualReachability();
        var host = TestGames.New(change: o => o.Reachability = net);
        // A value of 1 means vibration is off. The same loss of connection gives one haptic
        // selection with the default setting.
        host.State.vibra = 1;
        net.IsOnline = false;
        host.Step();
        Assert.Equal(0, ((RecordingHaptics)host.Options.Haptics).Selections);
    }
}
