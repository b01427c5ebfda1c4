/*
 * Pins the limits of the rule functions for offers, shop rows, drops, prices, rewards and slots.
 * Each case passes its own arguments and compares the returned value, so the tests share no state
 * and need no order. Many tables hold values on both sides of a limit, so moving a limit in a rule
 * means changing the rows beside it. Where a rule draws at random, SequenceRandom serves the
 * listed values, and its Remaining tells whether a draw was taken.
 */
using Brindlewick.Engine.Services;

namespace Brindlewick.Game.Tests.Rules;

/// <summary>The game's rules on plain values, without a scene: the same functions the behaviours and the simulator's bot call.</summary>
public sealed class RulesTests
{
    /// <summary>
    /// The low end is inclusive and the high end exclusive. Best 7 gives 0 to 4 and best 20 gives
    /// 13 to 17, both four levels wide and running from best − 7 up to best − 3; below that the low
    /// end stays at 0, even for best −1.
    /// </summary>
    [Theory]
    [InlineData(-1, 0, 1)]
    [InlineData(3, 0, 1)]
    [InlineData(4, 0, 2)]
    [InlineData(5, 0, 2)]
    [InlineData(6, 0, 3)]
    [InlineData(7, 0, 4)]
    [InlineData(20, 13, 17)]
    public void TheOfferWindowFollowsTheBestLevel(int best, int low, int high)
    {
        Assert.Equal((low, high), OfferRules.Window(best));
        // Every level of a wider window can be drawn; the sequence source refuses a value outside the range asked.
        if (high - low == 1) return;
        for (var level = low; level < high; level++)
        {
            var random = new SequenceRandom(level);
            Assert.Equal(level, OfferRules.Draw(best, random));
            Assert.Equal(0, random.Remaining);
        }
        // The high end itself must be out of reach: for best 20 the levels 13 to 16 are drawn and
        // 17 is refused.
        Assert.Throws<InvalidOperationException>(() => OfferRules.Draw(best, new SequenceRandom(high)));
    }

    [Fact]
    public void AOneLevelWindowTakesNoDraw()
    {
        // A draw here would shift every later random event of a seeded game.
        var random = new SequenceRandom(5);
        // Best 2 has the window 0 to 1, so the answer is 0 and the 5 stays unused in the source.
        Assert.Equal(0, OfferRules.Draw(2, random));
        Assert.Equal(1, random.Remaining);
    }

    /// <summary>
    /// In the rows below best 7 the currency is gold, open or locked. At best 7, rows 4 and 5 are
    /// open but not sold for gold, whatever the last refresh said, while the locked row 6 keeps its
    /// last currency.
    /// </summary>
    [Theory]
    // best, row, gold at the last refresh → open, gold
    [InlineData(0, 0, false, true, true)]
    [InlineData(0, 1, false, false, true)]
    [InlineData(4, 1, false, true, true)]
    [InlineData(6, 2, false, true, true)]
    [InlineData(6, 3, false, false, true)]
    [InlineData(7, 3, false, true, true)]
    [InlineData(7, 4, true, true, false)]
    [InlineData(7, 5, true, true, false)]
    [InlineData(7, 6, true, false, true)]
    [InlineData(7, 6, false, false, false)]
    [InlineData(31, 27, false, true, true)]
    [InlineData(31, 29, true, true, false)]
    public void AShopRowOpensAndChoosesItsCurrencyByTheBestLevel(int best, int row, bool wasGold, bool open, bool gold)
    {
        Assert.Equal((open, gold), ShopRules.Row(best, row, wasGold));
    }

    /// <summary>
    /// Best 7 gives 7 − 2 = 5 and 7 − 4 = 3, and best 12 gives 10 and 8 in the same way. At best 7
    /// and 12 the last gold row trails the last open row by two; for the lower bests listed they
    /// are the same row.
    /// </summary>
    [Theory]
    [InlineData(2, 0, 0)]
    [InlineData(4, 1, 1)]
    [InlineData(5, 2, 2)]
    [InlineData(6, 2, 2)]
    [InlineData(7, 5, 3)]
    [InlineData(12, 10, 8)]
    public void TheLastOpenAndGoldRowsOfTheShop(int best, int lastOpen, int lastGold)
    {
        Assert.Equal(lastOpen, ShopRules.LastOpenRow(best));
        Assert.Equal(lastGold, ShopRules.LastGoldRow(best));
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 4)]
    [InlineData(2, 5)]
    [InlineData(3, 7)] // best 5 and 6 still stop at row 2; best 7 opens rows 3 to 5 at once
    [InlineData(5, 7)]
    [InlineData(6, 8)]
    [InlineData(29, 31)]
    public void ALockedShopRowNamesTheBestLevelThatOpensIt(int row, int best)
    {
        Assert.Equal(best, ShopRules.BestToOpen(row));
        // The two checks together show that this is the lowest level that opens the row: open at
        // best, still shut at best − 1. Row 0 is open from best 0, so it has no lower level to
        // try.
        Assert.True(ShopRules.Row(best, row, true).Open);
        Assert.False(best > 0 && ShopRules.Row(best - 1, row, true).Open);
    }

    /// <summary>
    /// The tag decides first: an equal pet under an Untagged hit still sends the dragged one back.
    /// On a slot, a null target means an empty slot, equal levels merge, and different levels swap.
    /// </summary>
    [Theory]
    [InlineData(HitTags.Slot, 3, null, DropOutcome.Move)]
    [InlineData(HitTags.Slot, 3, 3, DropOutcome.Merge)]
    [InlineData(HitTags.Slot, 3, 4, DropOutcome.Swap)]
    [InlineData(HitTags.Slot, 31, 31, DropOutcome.Swap)] // two pets of the last level cannot merge
    [InlineData(HitTags.RemoveArea, 3, null, DropOutcome.Sell)]
    [InlineData("", 3, null, DropOutcome.Return)]
    [InlineData("Untagged", 3, 3, DropOutcome.Return)]
    public void ADropIsDecidedByWhatLiesUnderThePointer(string tag, int dragged, int? target, DropOutcome outcome)
    {
        Assert.Equal(outcome, DropRules.Outcome(tag, dragged, target, lastLevel: 31));
    }

    /// <summary>
    /// The comparison has no tolerance: a price of 100.0001 is refused at a balance of 100.
    /// </summary>
    [Theory]
    [InlineData(100, 100, true)]
    [InlineData(100.0001, 100, false)]
    [InlineData(0, 0, true)]
    public void ABalanceEqualToThePriceIsEnough(double price, double balance, bool enough)
    {
        Assert.Equal(enough, PriceRules.CanAfford(price, balance));
    }

    /// <summary>
    /// Once the threshold is reached the whole time is paid, not just the part beyond it: 900
    /// seconds at a threshold of 900 pay 900. Longer times are cut to 10800, so 500000 pays the
    /// same as 10800.
    /// </summary>
    [Theory]
    // seconds away, threshold → seconds paid (null: nothing owed yet)
    [InlineData(899.9f, 900, null)]
    [InlineData(900f, 900, 900f)]
    [InlineData(-5000f, 900, null)] // a clock set back
    [InlineData(10799f, 3600, 10799f)]
    [InlineData(10800f, 3600, 10800f)]
    [InlineData(500000f, 3600, 10800f)]
    public void AnAwayRewardPaysFromItsThresholdForThreeHoursAtMost(float away, int threshold, float? paid)
    {
        Assert.Equal(paid, RewardRules.PaidSeconds(away, threshold));
    }

    [Fact]
    public void AwayGoldIsAQuarterOfWhatThePetsEarnInTheTime()
    {
        // The 40 of level 1 must not count, as no pet has that level, while the two pets of level
        // 2 count separately: 190 per 5 seconds is 38 a second, 3800 in 100 seconds, and a quarter
        // of that is 950.
        var levels = new LevelCatData.DataCat { Gold_earn = [10, 40, 90] };
        var pets = new[] { new CatTempController { levelCat = 0 }, new CatTempController { levelCat = 2 }, new CatTempController { levelCat = 2 } };
        // 100 s of 10 + 90 + 90 gold per 5 s cycle, a quarter of it.
        Assert.Equal(950f, RewardRules.AwayGold(100, levels, pets, cycleSeconds: 5), 3);
        Assert.Equal(0f, RewardRules.AwayGold(100, levels, [], cycleSeconds: 5));
    }

    /// <summary>
    /// The interval changes at best 9 and again at best 25, and each new value already holds at its
    /// limit.
    /// </summary>
    [Theory]
    [InlineData(0, 120f)]
    [InlineData(8, 120f)]
    [InlineData(9, 300f)]
    [InlineData(24, 300f)]
    [InlineData(25, 600f)]
    public void GoldBoxesComeLessOftenAsTheBestLevelRises(int best, float seconds)
    {
        Assert.Equal(seconds, RewardRules.GoldDropSeconds(best));
    }

    /// <summary>
    /// The level is an index into the table, held within its ends: −3 reads the first entry, 5, and
    /// 99 the last, 9.
    /// </summary>
    [Theory]
    [InlineData(-3, 5)]
    [InlineData(1, 7)]
    [InlineData(99, 9)]
    public void ACashBoxHoldsTheAmountOfTheBestLevelClampedToTheTable(int best, float cash)
    {
        Assert.Equal(cash, RewardRules.CashBox(new LevelCatData.DataCat { Cash_random = [5, 7, 9] }, best));
        Assert.Equal(20f, RewardRules.GoldBox(100));
    }

    /// <summary>
    /// Thresholds are inclusive, so 1000 reaches tier 1 and 999 does not. The second argument
    /// limits the tiers in use: 1e9 gives tier 2 with three of them but tier 0 with one.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(999f, 0)]
    [InlineData(1000f, 1)]
    [InlineData(1e9f, 2)]
    public void TheCashTierIsTheLastThresholdReached(float cash, int tier)
    {
        Assert.Equal(tier, RewardRules.CashTier([0, 1000, 50000], 3, cash));
        Assert.Equal(0, RewardRules.CashTier([0, 1000, 50000], 1, cash)); // no tier beyond the drop times
    }

    /// <summary>
    /// The limits are exclusive, so exactly 200000 or 400000 keeps the better reward. The quest
    /// reward falls to a fifth and then a tenth; the login gift takes the upper limit alone and
    /// falls straight to a tenth.
    /// </summary>
    [Theory]
    // cash → quest reward, login gift (of 100 each)
    [InlineData(0f, 100, 100)]
    [InlineData(200000f, 100, 100)]
    [InlineData(200001f, 20, 100)]
    [InlineData(400000f, 20, 100)]
    [InlineData(400001f, 10, 10)]
    public void DailyRewardsShrinkForAPlayerWhoHoldsMuchCash(float cash, int quest, int login)
    {
        Assert.Equal(quest, RewardRules.DailyQuestReward(100, cash, 200000, 400000));
        Assert.Equal(login, RewardRules.DailyLoginReward(100, cash, 400000));
    }

    /// <summary>
    /// The search stops at the unlocked count or the end of the list, whichever comes first, so 5
    /// unlocked with two slots present is valid input.
    /// </summary>
    [Theory]
    // taken slots, unlocked → first free (-1: none)
    [InlineData(new[] { false, false, false }, 3, 0)]
    [InlineData(new[] { true, false, false }, 3, 1)]
    [InlineData(new[] { true, true, false }, 2, -1)] // a free slot that is still locked does not count
    [InlineData(new[] { true, true }, 5, -1)]
    [InlineData(new[] { false }, 0, -1)]
    public void TheFreeSlotSearchTakesTheFirstUnlockedEmptySlot(bool[] taken, int unlocked, int first)
    {
        var slots = taken.Select(t => new SlotController { notEmpty = t }).ToList();
        var found = SlotRules.FirstFree(slots, unlocked);
        // A null result, meaning no free slot, is mapped to −1 so that the table can state it as a
        // number.
        Assert.Equal(first, found is null ? -1 : slots.IndexOf(found));
    }
}
