/*
 * Checks how the game's state and lists go into the preferences store and what the next start
 * makes of them, including the changes due when the date differs. Most tests set fields on a host,
 * save with Focus(false) or SaveData, call TestGames.Relaunch with a time shift, and read the host
 * it returns. Others look at the stored text itself, or at the gold and cash labels. Relaunch's
 * whileClosed callback edits the store between the two games.
 */
using Brindlewick.Engine.Services;

namespace Brindlewick.Game.Tests;

/// <summary>
/// One test replaces the static Log.Sink. xUnit does not run tests of one collection in parallel,
/// so others in this collection cannot write to the replaced sink.
/// </summary>
[Collection(LogSinkCollection.Name)]
public sealed class SaveStoreTests
{
    [Fact]
    public void EverySavedValueAndListComesBackAfterARelaunch()
    {
        var host = TestGames.New();
        var dc = host.Data;
        host.State.numberSlotUnlock = 8;
        host.State.currentCatCanBuy = 2;
        host.State.gold = 1234.5f;
        host.State.cash = 777.25f;
        host.State.bestLevelCatUnlock = 5;
        host.State.timeX2Speed = 321.5f;
        host.State.speedX = 3;
        host.State.sound = 1;
        host.State.music = 1;
        host.State.vibra = 1;
        host.State.daygift = 4;
        host.State.canTakeDailyGift = 1;
        host.State.partDevice = 6;
        host.State.freeSpin = 1;
        host.State.spinByVideo13 = 7;
        host.State.spinByVideo30 = 9;
        host.State.goldSpinReward = 4567.75f;
        host.State.Tut = 101;
        host.State.firstTime = 1;
        host.State.email = "player@example.com";
        host.State.currentLanguage = 1;
        // Moved back half an hour so that the value differs from the one a fresh start would set.
        var offline = host.State.oldTimeOfflineReward.AddMinutes(-30);
        host.State.oldTimeOfflineReward = offline;
        dc.countTimeBuyCat[1].goldBuy = 262.15000915527344;
        dc.countTimeBuyCat[1].count = 4;
        dc.saveDailyQuest[2].current = 5;
        dc.saveDailyQuest[3].done = true;
        dc.saveDailyQuest[3].claim = true;
        dc.rewardDailyQuest[4].reward = 11;
        dc.rewardDailyLogin[6].reward = 42;
        host.Focus(false);

        // Five minutes keeps the date the same; a rollover would reset the quests and free spins
        // compared below.
        var again = TestGames.Relaunch(host, TimeSpan.FromMinutes(5));
        var d2 = again.Data;

        Assert.Equal(8, again.State.numberSlotUnlock);
        Assert.Equal(2, again.State.currentCatCanBuy);
        Assert.Equal(1234.5f, again.State.gold);
        Assert.Equal(777.25f, again.State.cash);
        Assert.Equal(5, again.State.bestLevelCatUnlock);
        // The boost goes on counting down from where it was saved.
        Assert.InRange(again.State.timeX2Speed, 321f, 321.5f);
        // The test sets only timeX2Speed and speedX; x2speed has to come back true from the load.
        Assert.True(again.State.x2speed);
        Assert.Equal(3, again.State.speedX);
        Assert.Equal(1, again.State.sound);
        Assert.Equal(0, again.State.music);
        Assert.Equal(1, again.State.vibra);
        Assert.Equal((4, 1, 6), (again.State.daygift, again.State.canTakeDailyGift, again.State.partDevice));
        Assert.Equal((1, 7, 9), (again.State.freeSpin, again.State.spinByVideo13, again.State.spinByVideo30));
        Assert.Equal(4567.75f, again.State.goldSpinReward);
        Assert.Equal(101, again.State.Tut);
        Assert.Equal(1, again.State.firstTime);
        Assert.Equal("player@example.com", again.State.email);
        Assert.Equal(1, again.State.currentLanguage);
        // The saved index must also reach the localization service, not just the state field.
        Assert.Equal("Vietnamese", again.Services.Localization!.CurrentLanguage);
        // The time is stored in whole seconds, so the expected value drops the ticks of the
        // unfinished second.
        Assert.Equal(offline.AddTicks(-(offline.Ticks % TimeSpan.TicksPerSecond)), again.State.oldTimeOfflineReward);
        // Compared exactly: the stored text has to carry enough digits to give back the same
        // double.
        Assert.Equal(262.15000915527344, d2.countTimeBuyCat[1].goldBuy);
        Assert.Equal(4, d2.countTimeBuyCat[1].count);
        Assert.Equal(5, d2.saveDailyQuest[2].current);
        Assert.True(d2.saveDailyQuest[3].done && d2.saveDailyQuest[3].claim);
        Assert.Equal(11, d2.rewardDailyQuest[4].reward);
        Assert.Equal(42, d2.rewardDailyLogin[6].reward);
        // The gift was claimed today, so this start does not count towards quest 0 again.
        Assert.Equal(1, d2.saveDailyQuest[0].current);
    }

    [Fact]
    public void ListsAreStoredAsCompactJsonWithFieldsInOrderAndFractionsKept()
    {
        var host = TestGames.New();
        host.Data.countTimeBuyCat[0].goldBuy = 100;
        host.Focus(false);
        var text = host.Services.Prefs.GetString(DataParam.COUNTTIMEBUYCAT);
        // A whole price is written as 100.0, with its fraction, and goldBuy comes before count.
        Assert.StartsWith("[{\"goldBuy\":100.0,\"count\":0},{\"goldBuy\":", text);
        Assert.DoesNotContain(" ", text);
        // Progress is already 1 because starting the game counts towards quest 0.
        Assert.StartsWith("[{\"current\":1,\"claim\":false,\"done\":", host.Services.Prefs.GetString(DataParam.SAVEDAILYQUEST));
        Assert.StartsWith("[{\"reward\":", host.Services.Prefs.GetString(DataParam.REWARDDAILYLOGIN));
    }

    [Fact]
    public void AListChangedBetweenTwoSavesIsStoredAnewAndAnUnchangedOneKeepsItsText()
    {
        var host = TestGames.New();
        var prefs = host.Services.Prefs;
        host.Data.countTimeBuyCat[0].goldBuy = 100;
        host.Data.SaveData();
        var first = prefs.GetString(DataParam.COUNTTIMEBUYCAT);
        var quests = prefs.GetString(DataParam.SAVEDAILYQUEST);

        host.Data.countTimeBuyCat[0].goldBuy = 125.5;
        host.Data.countTimeBuyCat[0].count = 3;
        host.Data.SaveData();
        var second = prefs.GetString(DataParam.COUNTTIMEBUYCAT);

        Assert.StartsWith("[{\"goldBuy\":100.0,\"count\":0},", first);
        Assert.StartsWith("[{\"goldBuy\":125.5,\"count\":3},", second);
        // From the first closing brace on, the texts must match: only entry 0 was changed, so the
        // rest of the list is written as before.
        Assert.Equal(first[first.IndexOf('}')..], second[second.IndexOf('}')..]);
        // Same compares references. A list serialized again to equal text would fail, so this
        // proves the unchanged list kept its string.
        Assert.Same(quests, prefs.GetString(DataParam.SAVEDAILYQUEST));
        host.Data.SaveData();
        Assert.Same(second, prefs.GetString(DataParam.COUNTTIMEBUYCAT));
    }

    /// <summary>
    /// Each limit belongs to the tier below it: 200000 still pays in full and 200001 pays a fifth
    /// of the quest rewards. Check-in rewards have a single cut, to a tenth, which starts above
    /// 400000.
    /// </summary>
    [Theory]
    [InlineData(0f, 1, 1)]
    [InlineData(200000f, 1, 1)]
    [InlineData(200001f, 5, 1)]
    [InlineData(400000f, 5, 1)]
    [InlineData(400001f, 10, 10)]
    public void DayRolloverCutsQuestAndCheckInRewardsByTheCashTier(float cash, int questDivisor, int loginDivisor)
    {
        var prefs = new MemoryPreferences();
        var host = TestGames.New(prefs);
        host.State.cash = cash;
        host.Focus(false);

        var next = TestGames.Relaunch(host, TimeSpan.FromDays(1));
        var amounts = next.Data.Quests.Amount_reward;
        // The expected reward is worked out from the quest table, not from the amount in the save,
        // so the cut applies to the full reward.
        for (var i = 0; i < amounts.Length; i++) Assert.Equal(amounts[i] / questDivisor, next.Data.rewardDailyQuest[i].reward);
        for (var j = 0; j < 7; j++) Assert.Equal(next.State.rewardDailyGifft[j] / loginDivisor, next.Data.rewardDailyLogin[j].reward);
    }

    /// <summary>
    /// canTake 1 means today's gift has been claimed, 0 that it is still open. Day 7 goes back to 0
    /// in both cases, day 3 stays, and the new day opens the gift again.
    /// </summary>
    [Theory]
    [InlineData(7, 1, 0, 0)]
    [InlineData(3, 1, 3, 0)]
    [InlineData(7, 0, 0, 0)]
    public void DayRolloverRestartsTheCheckInStreakOnlyAfterTheSeventhClaim(int daygift, int canTake, int expectDaygift, int expectCanTake)
    {
        var host = TestGames.New();
        host.State.daygift = daygift;
        host.State.canTakeDailyGift = canTake;
        host.State.freeSpin = 0;
        host.Data.saveDailyQuest[5].current = 2;
        host.Data.saveDailyQuest[5].done = true;
        host.Focus(false);

        var next = TestGames.Relaunch(host, TimeSpan.FromDays(1));
        Assert.Equal(expectDaygift, next.State.daygift);
        Assert.Equal(expectCanTake, next.State.canTakeDailyGift);
        // The spins were set to 0 before the save, so 3 shows that the new day refills them.
        Assert.Equal(3, next.State.freeSpin);
        Assert.False(next.Data.saveDailyQuest[5].done);
        Assert.Equal(0, next.Data.saveDailyQuest[5].current);
        // The unclaimed gift counts the new start towards quest 0.
        Assert.Equal(1, next.Data.saveDailyQuest[0].current);
        Assert.Equal(TestGames.Start.AddDays(1).Date, next.State.oldDay.Date);
    }

    /// <summary>
    /// The rollover depends on the date being different, not later: a day back refills the spins
    /// and stores the earlier date.
    /// </summary>
    [Fact]
    public void ClockSetBackADayAlsoRollsTheDayOver()
    {
        var host = TestGames.New();
        host.State.freeSpin = 0;
        host.Focus(false);
        var next = TestGames.Relaunch(host, TimeSpan.FromDays(-1));
        Assert.Equal(3, next.State.freeSpin);
        Assert.Equal(TestGames.Start.AddDays(-1).Date, next.State.oldDay.Date);
    }

    [Fact]
    public void SameDayRelaunchDoesNotRollOver()
    {
        var host = TestGames.New();
        host.State.freeSpin = 1;
        host.Focus(false);
        TestGames.Relaunch(host, TimeSpan.FromHours(3));
        Assert.Equal(1, host.State.freeSpin);
    }

    /// <summary>
    /// The step down is not uniform: best level 4 uses the price of level 1, 6 that of level 2, and
    /// 8 that of level 4.
    /// </summary>
    [Theory]
    [InlineData(2, 0)]
    [InlineData(4, 1)]
    [InlineData(6, 2)]
    [InlineData(8, 4)]
    public void WheelGoldPrizeFollowsThePriceOfALevelBelowTheBest(int best, int priceLevel)
    {
        var host = TestGames.New();
        host.State.bestLevelCatUnlock = best;
        // Each level gets a price that names it, so a prize of 1004 can only have come from level
        // 4.
        for (var i = 0; i < host.Data.countTimeBuyCat.Count; i++) host.Data.countTimeBuyCat[i].goldBuy = 1000 + i;
        host.Focus(false);
        var next = TestGames.Relaunch(host, TimeSpan.FromDays(1));
        Assert.Equal(1000 + priceLevel, next.State.goldSpinReward);
    }

    [Theory]
    [InlineData(100f, -250f, 0f, "0")]
    [InlineData(100f, -100f, 0f, "0")]
    [InlineData(100f, 50.5f, 150.5f, "150.5")]
    public void GoldNeverFallsBelowZeroAndTheLabelFollows(float start, float add, float expect, string label)
    {
        var host = TestGames.New();
        host.State.gold = start;
        host.Data.AddGold(add);
        // No frame runs between AddGold and the checks, so the call itself has to clamp the sum
        // and update the label: 100 - 250 gives 0, not -150.
        Assert.Equal(expect, host.State.gold);
        Assert.Equal(label, host.Menu.Currency.goldText.text);
    }

    [Fact]
    public void CashNeverFallsBelowZeroAndTheLabelShowsDollars()
    {
        var host = TestGames.New();
        host.Data.AddCash(25000);
        // 25000 cash shows as 0.25$, which makes 100000 cash one dollar.
        Assert.Equal("25K ~ 0.25$", host.Menu.Currency.cashText.text);
        host.Data.AddCash(-1e9f);
        Assert.Equal(0, host.State.cash);
        Assert.Equal("0 ~ 0$", host.Menu.Currency.cashText.text);
    }

    [Fact]
    public void UnreadableEntriesAreTreatedAsAbsentAndTheGameStillLoads()
    {
        var prefs = new MemoryPreferences();
        var host = TestGames.New(prefs);
        // Set on the state without an explicit save; reading 999 afterwards shows that Relaunch
        // saves the old game before it closes it.
        host.State.gold = 999;
        var next = TestGames.Relaunch(host, whileClosed: prefs =>
        {
            prefs.SetString(DataParam.OLDDAY, "not a date");
            prefs.SetString(DataParam.OLDTIMEOFFLINEREWARD, "31/31/2026 99:00");
            // The first entry is complete, but the text breaks off in the second. The whole list
            // is dropped, so price 0 comes from the table and not as 5.5.
            prefs.SetString(DataParam.COUNTTIMEBUYCAT, "[{\"goldBuy\":5.5,\"count\":1},{broken");
            // An object where a list belongs counts as no list, and the quests are rebuilt at full
            // length.
            prefs.SetString(DataParam.SAVEDAILYQUEST, "{\"current\":3}");
            // Forty entries for seven days: the list is readable, so its values are kept and only
            // the surplus is cut off.
            var tooLong = string.Join(",", Enumerable.Repeat("{\"reward\":9}", 40));
            prefs.SetString(DataParam.REWARDDAILYLOGIN, "[" + tooLong + "]");
            // A readable list is repaired entry by entry: null takes the table's reward, a reward
            // that is no number becomes 0, and the valid 2 stays.
            prefs.SetString(DataParam.REWARDDAILYQUEST, "[null,{\"reward\":\"x\"},{\"reward\":2}]");
            prefs.Save();
        });
        var d = next.Data;
        Assert.Equal(999, next.State.gold);
        Assert.Equal(next.Services.LocalNow.Date, next.State.oldDay.Date);
        Assert.Equal(next.Services.LocalNow, next.State.oldTimeOfflineReward);
        Assert.Equal(d.Levels.Gold_buy[0], d.countTimeBuyCat[0].goldBuy);
        Assert.Equal(d.Levels.Level.Length, d.countTimeBuyCat.Count);
        Assert.Equal(d.Quests.Name_task.Length, d.saveDailyQuest.Count);
        Assert.Equal(7, d.rewardDailyLogin.Count);
        Assert.All(d.rewardDailyLogin, r => Assert.Equal(9, r.reward));
        Assert.Equal(d.Quests.Amount_reward[0], d.rewardDailyQuest[0].reward);
        Assert.Equal(0, d.rewardDailyQuest[1].reward);
        Assert.Equal(2, d.rewardDailyQuest[2].reward);
    }

    [Fact]
    public void TamperedEntryIsReportedAndReadAsAbsent()
    {
        var prefs = new MemoryPreferences();
        var host = TestGames.New(prefs);
        host.State.cash = 5000;
        var logged = new List<string>();
        // The sink is static, so the old one is kept and put back in the finally block; otherwise
        // a failing relaunch would leave later tests logging into this list.
        var sink = Log.Sink;
        Log.Sink = logged.Add;
        GameHost next;
        try
        {
            next = TestGames.Relaunch(host, whileClosed: p => Assert.True(p.Tamper(DataParam.CASH)));
        }
        finally
        {
            Log.Sink = sink;
        }
        Assert.Equal(0, next.State.cash);
        // The message has to name the entry, so the log tells which value was lost.
        Assert.Contains(logged, l => l.Contains("'cash' failed its signature check"));
    }
}
