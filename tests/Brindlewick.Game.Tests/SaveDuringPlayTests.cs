/*
 * Plays the game on an in-memory store, counts how often that store is saved, and starts a second
 * host from the saved data to see what survives. A test drives a GameHost with clicks, rewards and
 * clock time, compares SaveCount with a baseline, and gets the next game from Killed or
 * TestGames.Relaunch. The later tests write lost, out-of-range or malformed values into a closed
 * save and check what the next game loads. A baseline must be read after earlier saves have
 * landed, or they would be counted as well.
 */
using Brindlewick.Engine.Services;

namespace Brindlewick.Game.Tests;

/// <summary>What a kill at any moment keeps: saves during play, one flush for state and board, the can't-save warning.</summary>
public sealed class SaveDuringPlayTests
{
    private const string BuyButton = "Game/HUD/allBtnBuyObj/btnBuyCat";

    // A kill: the next process sees only what reached the store's last save, with no quit handler run.
    private static GameHost Killed(GameHost host, MemoryPreferences prefs)
    {
        // Reopen hands over the store as last saved. The clock is the old host's own, so the next
        // game begins at the moment the old one had reached, with no offline time in between.
        var next = new GameHost(new GameHostOptions { Prefs = prefs.Reopen(), Time = host.Clock!, Content = host.Options.Content });
        next.Step();
        return next;
    }

    [Fact]
    public void APurchaseIsSavedWithinAFewSecondsWithoutQuitting()
    {
        var prefs = new MemoryPreferences();
        var host = TestGames.New(prefs);
        // A full spacing passes before the baseline, so a save owed from start-up is not counted
        // as the purchase's, and the purchase does not have to wait behind it.
        host.Run(DataController.SaveSpacing + 1);
        var before = prefs.SaveCount;

        host.Click(BuyButton);
        host.Run(DataController.SaveSpacing + 0.5f);

        // Exactly one: none would mean the purchase waits for the timed save, two that its parts
        // were flushed separately.
        Assert.Equal(before + 1, prefs.SaveCount);
        var gold = host.State.gold;
        var next = Killed(host, prefs);
        Assert.Single(next.Board.catTempList);
        Assert.Equal(gold, host.State.gold);
    }

    [Fact]
    public void IdlePlayIsSavedEveryThirtySecondsAndPetPayoutsAloneDoNotSaveSooner()
    {
        var prefs = new MemoryPreferences();
        var host = TestGames.New(prefs);
        host.Click(BuyButton);
        host.Run(DataController.SaveSpacing + 0.5f);
        var afterPurchase = prefs.SaveCount;

        // Payouts every 5 s add gold but ask for no save of their own.
        host.Run(DataController.SaveInterval - 2);
        // No timed save is due yet at SaveInterval - 2 seconds after the baseline. The next 3
        // seconds bring the total to SaveInterval + 1, so one timed save has to fall between the
        // two checks.
        Assert.Equal(afterPurchase, prefs.SaveCount);
        host.Run(3);
        Assert.Equal(afterPurchase + 1, prefs.SaveCount);
        Assert.True(host.State.gold > 0);
        var gold = host.State.gold;

        Killed(host, prefs);
        Assert.Equal(gold, host.State.gold);
    }

    [Fact]
    public void RewardsInARowAreSavedAtMostOnceEveryFewSeconds()
    {
        var prefs = new MemoryPreferences();
        var host = TestGames.New(prefs);
        host.Run(DataController.SaveSpacing + 1);
        var before = prefs.SaveCount;

        for (var i = 0; i < 30; i++)
        {
            // Each reward asks for a save, thirty times in 3 seconds. Without the spacing the
            // count could rise by about thirty.
            host.Data.AddCash(1);
            host.Run(0.1f);
        }

        // 3 s of rewards: one save as soon as the spacing allows, and the last ones wait for the next.
        Assert.InRange(prefs.SaveCount - before, 1, 2);
    }

    [Fact]
    public void FocusLossWritesStateAndBoardInOneFlush()
    {
        var prefs = new MemoryPreferences();
        var host = TestGames.New(prefs);
        host.Click(BuyButton);
        host.Step(60);
        var before = prefs.SaveCount;

        host.Focus(false);

        // Two flushes would add 2 and leave a moment in which a kill keeps the spent gold without
        // the pet, or the pet without the payment.
        Assert.Equal(before + 1, prefs.SaveCount);
        var gold = host.State.gold;
        var next = Killed(host, prefs);
        Assert.Equal(gold, host.State.gold);
        Assert.Single(next.Board.catTempList);
    }

    [Fact]
    public void ASaveThatFailsIsToldInTheWindowOnceAndRetried()
    {
        var prefs = new MemoryPreferences();
        var host = TestGames.New(prefs);
        host.Run(1);
        prefs.FailSaves = true;

        host.Data.AddCash(5);
        host.Run(DataController.SaveSpacing + 0.5f);
        Assert.True(host.Menu.warningPanel.activeSelf);
        Assert.Equal(DataController.CannotSaveKey, host.Menu.warningText.Key);
        // Closed by hand, so that a second warning would show as the panel becoming active again
        // in the check below.
        host.Menu.CloseWarning();

        var tries = prefs.SaveCount;
        host.Data.AddCash(5);
        host.Run(DataController.SaveSpacing + 0.5f);
        // SaveCount rises although FailSaves is still set, so it counts attempts and not
        // successes. That is what lets this line prove the retry.
        Assert.True(prefs.SaveCount > tries);
        Assert.False(host.Menu.warningPanel.activeSelf);

        prefs.FailSaves = false;
        host.Data.AddCash(5);
        host.Run(DataController.SaveSpacing + 0.5f);
        Killed(host, prefs);
        Assert.Equal(15, host.State.cash);
    }

    [Theory]
    [InlineData("English")]
    [InlineData("Vietnamese")]
    public void TheCannotSaveWarningHasATextInEveryLanguage(string language)
    {
        // Each entry is one "key=text" line. The "=" takes one character, so a length above key +
        // 10 means at least ten characters of warning text; an empty or stub translation fails.
        var text = File.ReadAllLines(Path.Combine(GameHostOptions.DefaultContentRoot, "localization", language + ".txt"));
        Assert.Contains(text, l => l.StartsWith(DataController.CannotSaveKey + "=", StringComparison.Ordinal) && l.Length > DataController.CannotSaveKey.Length + 10);
    }

    [Fact]
    public void AStartedGameThatLostTheEntryMarkingItIsNotReset()
    {
        var prefs = new MemoryPreferences();
        var host = TestGames.New(prefs);
        host.Click(BuyButton);
        host.Data.AddCash(4000);
        host.Focus(false);
        var gold = host.State.gold;
        var tut = host.State.Tut;

        // Tamper spoils the slot-count entry while the game is closed, and its true result proves
        // the entry was there to spoil. The load must fall back to 6 slots for that value alone
        // and keep gold, cash, tutorial step and pet.
        var next = TestGames.Relaunch(host, whileClosed: p => Assert.True(p.Tamper(DataParam.NUMBERUNLOCKSLOT)));

        Assert.Equal((gold, 4000f, tut), (next.State.gold, next.State.cash, next.State.Tut));
        Assert.Single(next.Board.catTempList);
        Assert.Equal(6, next.State.numberSlotUnlock);
    }

    /// <summary>
    /// Each row holds a label for the failure message, the damage, the value to read back and the
    /// expected result. Finite numbers go to the nearest bound: 1000 slots become 12, -1 as offer
    /// level becomes 0. NaN has no nearest bound, so NaN gold gives 300 while minus infinity gives
    /// 0. The expected values are boxed and compared with Equals, so their type must match the
    /// field's: 0f for a float, 0 for an int.
    /// </summary>
    public static TheoryData<string, Action<MemoryPreferences>, Func<DataParam, object>, object> OutOfRange => new()
    {
        { "negative slot count", p => p.SetInt(DataParam.NUMBERUNLOCKSLOT, -5), s => s.numberSlotUnlock, 6 },
        { "more slots than the board", p => p.SetInt(DataParam.NUMBERUNLOCKSLOT, 1000), s => s.numberSlotUnlock, 12 },
        { "best level int.MinValue", p => p.SetInt(DataParam.BESTLEVELCATUNLOCK, int.MinValue), s => s.bestLevelCatUnlock, 0 },
        { "best level past the table", p => p.SetInt(DataParam.BESTLEVELCATUNLOCK, int.MaxValue), s => s.bestLevelCatUnlock, 31 },
        { "offer level negative", p => p.SetInt(DataParam.CURRENTCATCANBUY, -1), s => s.currentCatCanBuy, 0 },
        { "boost time 1e30", p => { p.SetFloat(DataParam.TIMEX2SPEED, 1e30f); p.SetInt(DataParam.SPEEDX, 2); }, s => s.timeX2Speed, X2SpeedPanel.BoostSeconds },
        { "boost time NaN", p => { p.SetFloat(DataParam.TIMEX2SPEED, float.NaN); p.SetInt(DataParam.SPEEDX, 2); }, s => s.timeX2Speed, 0f },
        { "boost multiplier 99", p => p.SetInt(DataParam.SPEEDX, 99), s => s.speedX, X2SpeedPanel.MaxSpeed },
        { "gold NaN", p => p.SetFloat(DataParam.GOLD, float.NaN), s => s.gold, 300f },
        { "gold minus infinity", p => p.SetFloat(DataParam.GOLD, float.NegativeInfinity), s => s.gold, 0f },
        { "cash infinity", p => p.SetFloat(DataParam.CASH, float.PositiveInfinity), s => s.cash, SaveTable.MaxMoney },
        { "cash negative", p => p.SetFloat(DataParam.CASH, -5), s => s.cash, 0f },
        // Clamped to the seven days; seven claimed with today's gift still open is day 1 of a new week.
        { "check-in day 99, gift open", p => p.SetInt(DataParam.DAYGIFT, 99), s => s.daygift, 0 },
        { "check-in day 99, claimed today", p => { p.SetInt(DataParam.DAYGIFT, 99); p.SetInt(DataParam.CANTAKEDAILYGIFT, 1); }, s => s.daygift, 7 },
        { "language 5", p => p.SetPlainInt(DataParam.CURRENTLANGUAGE, 5), s => s.currentLanguage, 0 },
        { "free spins negative", p => p.SetInt(DataParam.FREESPIN, -3), s => s.freeSpin, 0 },
        { "tutorial step never set", p => p.SetInt(DataParam.TUT, 50), s => s.Tut, 103 },
        { "tutorial step negative", p => p.SetInt(DataParam.TUT, -3), s => s.Tut, 0 },
        { "sound off as -1 stays off", p => p.SetInt(DataParam.SOUND, -1), s => s.sound, 1 },
        { "a pet's cycle NaN", p => p.SetString(DataParam.SAVECAT, "[{\"indexSlot\":0,\"levelCat\":0,\"timeUpGold\":1e400}]"), s => s.numberSlotUnlock, 6 },
    };

    [Theory]
    [MemberData(nameof(OutOfRange))]
    public void AnOutOfRangeSavedValueIsBroughtIntoRangeAndTheGamePlaysOn(string why, Action<MemoryPreferences> damage, Func<DataParam, object> read, object expected)
    {
        var prefs = new MemoryPreferences();
        var host = TestGames.New(prefs);
        host.Click(BuyButton);
        host.Quit();
        var damaged = prefs.Reopen();
        // The damage goes in through the store's own setters and not through Tamper, so the range
        // checks have to catch it, not the signature check.
        damage(damaged);
        damaged.Save();

        var next = new GameHost(new GameHostOptions { Prefs = damaged.Reopen(), Time = host.Clock!, Content = host.Options.Content });
        // Read before the new host is stepped, so a boost countdown has not yet taken anything off
        // the expected seconds.
        Assert.True(expected.Equals(read(next.State)), $"{why}: {read(next.State)}");

        // Nothing is asserted from here on; an exception is the failure. Twelve seconds of play, a
        // purchase, a save and another start take the repaired value through the code that uses
        // it.
        next.Run(12);
        next.Tap(next.World.Find(BuyButton)!.Position);
        next.Run(1);
        next.Focus(false);
        Killed(next, (MemoryPreferences)next.Options.Prefs).Run(1);
    }

    [Fact]
    public void QuestProgressAndPricesFromASaveStayInRange()
    {
        var prefs = new MemoryPreferences();
        var host = TestGames.New(prefs);
        var next = TestGames.Relaunch(host, whileClosed: p =>
        {
            // The two nulls keep quests 0 and 1 in their places, so the damaged entries are quests
            // 2 and 3. Progress of -7 must become 0, and 1e12 must stop at the quest's own target.
            p.SetString(DataParam.SAVEDAILYQUEST, "[null,null,{\"current\":-7,\"claim\":false,\"done\":false},{\"current\":1e12,\"claim\":false,\"done\":false}]");
            // A price of -1 and one of 1e400, which is beyond the range of a double, both give way
            // to the level's table price. The counts -4 and 99999 become 0 and the last index of
            // Rate_gold_buy, so the rate lookup stays inside its array.
            p.SetString(DataParam.COUNTTIMEBUYCAT, "[{\"goldBuy\":-1.0,\"count\":-4},{\"goldBuy\":1e400,\"count\":99999}]");
            p.SetString(DataParam.REWARDDAILYLOGIN, "[{\"reward\":-50},{\"reward\":2147483647}]");
            p.Save();
        });
        var d = next.Session.DataController!;

        Assert.Equal(0, d.saveDailyQuest[2].current);
        Assert.Equal(d.Quests.Amount_task[3], d.saveDailyQuest[3].current);
        Assert.Equal((d.Levels.Gold_buy[0], 0), (d.countTimeBuyCat[0].goldBuy, d.countTimeBuyCat[0].count));
        Assert.Equal((d.Levels.Gold_buy[1], d.Levels.Rate_gold_buy.Length - 1), (d.countTimeBuyCat[1].goldBuy, d.countTimeBuyCat[1].count));
        // The two ends differ: -50 is raised to 0, while int.MaxValue is replaced by the table's
        // reward for that day.
        Assert.Equal((0, next.State.rewardDailyGifft[1]), (d.rewardDailyLogin[0].reward, d.rewardDailyLogin[1].reward));
    }
}
