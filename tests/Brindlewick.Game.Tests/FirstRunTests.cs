/*
 * Starts a host with no options or prepared save and checks the state a new player meets after two
 * steps. Expected values come from the loaded tables where the game takes them from there, and are
 * literal elsewhere.
 */
using Brindlewick.Engine.Services;

namespace Brindlewick.Game.Tests;

public sealed class FirstRunTests
{
    [Fact]
    public void FreshInstallStartsWithTheDefaultsAndAnEmptyBoardOfSixSlots()
    {
        var host = new GameHost();
        host.Step(2);

        Assert.Equal(6, host.State.numberSlotUnlock);
        Assert.Equal(0, host.State.currentCatCanBuy);
        Assert.Equal(host.Tables.GoldBegin, host.State.gold);
        Assert.Equal(3, host.State.freeSpin);
        Assert.Equal((float)host.Data.Levels.Gold_buy[0], host.State.goldSpinReward);
        Assert.Equal(0, host.State.Tut);
        Assert.Equal((0, 0, 0), (host.State.sound, host.State.music, host.State.vibra));
        Assert.Equal("English", host.Services.Localization!.CurrentLanguage);
        Assert.Empty(host.Board.catTempList);
        // All 12 slots exist from the start; the locked ones are only inactive, so the list's
        // length does not tell how many are usable.
        Assert.Equal(6, host.Board.slots.Count(s => s.gameObject.activeSelf));
        Assert.Equal(12, host.Board.slots.Count);
        Assert.Equal(host.Services.LocalNow.Date, host.State.oldDay.Date);
        // The first start already counts once towards quest 0.
        Assert.Equal(1, host.Data.saveDailyQuest[0].current);
        Assert.Equal("300", host.Menu.Currency.goldText.text);
        Assert.Equal("0 ~ 0$", host.Menu.Currency.cashText.text);
    }
}
