/*
 * Checks that changes made through the data model raise State.Changed, once each and in order, and
 * that the HUD labels and quest dot follow. A second test runs two games side by side to show that
 * their listeners and balances are separate.
 */
namespace Brindlewick.Game.Tests.CoreLoop;

/// <summary>The model tells the state's listeners what changed; the HUD is one of them and redraws from it.</summary>
public sealed class StateChangeTests
{
    [Fact]
    public void MoneyAndQuestChangesReachTheListenersAndTheHudFollows()
    {
        var host = TestGames.New();
        var heard = new List<StateChange>();
        // Subscribed after the game is built, so changes made during startup are not in the list.
        host.State.Changed += heard.Add;

        host.Data.AddGold(1000);
        host.Data.AddCash(250);
        // The huge amount passes the target in one call, so a single QuestDone is expected.
        host.Data.DoDailyQuest(QuestIndex.WatchVideos, 1_000_000);

        Assert.Equal([StateChange.Gold, StateChange.Cash, StateChange.QuestDone], heard);
        Assert.Equal(Utilities.ConvertCash(host.State.gold), host.Menu.Currency.goldText.text);
        Assert.Equal(CashToDollar.MoneyLine(host.State.cash), host.Menu.Currency.cashText.text);
        Assert.True(host.Menu.warningdailyQuest.activeSelf);
    }

    [Fact]
    public void AChangeInOneGameIsHeardOnlyByThatGame()
    {
        var a = TestGames.New();
        var b = TestGames.New();
        var heardByB = 0;
        b.State.Changed += _ => heardByB++;

        a.Data.AddCash(100);

        Assert.Equal(0, heardByB);
        Assert.Equal(100, a.State.cash);
        Assert.Equal(0, b.State.cash);
    }
}
