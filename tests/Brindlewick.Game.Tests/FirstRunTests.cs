using Brindlewick.Engine.Services;

namespace Brindlewick.Game.Tests;

[Collection(GameCollection.Name)]
public sealed class FirstRunTests
{
    [Fact]
    public void FreshInstallStartsWithTheDefaultsAndAnEmptyBoardOfSixSlots()
    {
        var host = new GameHost();
        host.Step(2);

        Assert.Equal(6, DataParam.numberSlotUnlock);
        Assert.Equal(0, DataParam.currentCatCanBuy);
        Assert.Equal(host.Tables.GoldBegin, DataParam.gold);
        Assert.Equal(3, DataParam.freeSpin);
        Assert.Equal((float)host.Data.Levels.Gold_buy[0], DataParam.goldSpinReward);
        Assert.Equal(0, DataParam.Tut);
        Assert.Equal((0, 0, 0), (DataParam.sound, DataParam.music, DataParam.vibra));
        Assert.Equal("English", host.Services.Localization!.CurrentLanguage);
        Assert.Empty(host.Board.catTempList);
        Assert.Equal(6, host.Board.slots.Count(s => s.gameObject.activeSelf));
        Assert.Equal(12, host.Board.slots.Count);
        Assert.Equal(host.Services.LocalNow.Date, DataParam.oldDay.Date);
        Assert.Equal(1, host.Data.saveDailyQuest[0].current);
        Assert.Equal("300", host.Menu.Currency.goldText.text);
        Assert.Equal("0 ~ 0$", host.Menu.Currency.cashText.text);
    }
}
