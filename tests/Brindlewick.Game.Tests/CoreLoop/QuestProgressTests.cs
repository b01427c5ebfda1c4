/*
 * Checks how daily quest progress is counted, capped and shown by the HUD's warning dot. Two tests
 * feed DoDailyQuest directly, and the third plays a merge and a sale on the board to see which
 * quests they advance. Quests are addressed by index, and each has a target in Quests.Amount_task.
 */
namespace Brindlewick.Game.Tests.CoreLoop;

public sealed class QuestProgressTests
{
    [Fact]
    public void AQuestStopsAtItsTargetAndLightsTheDailyDotAtOnce()
    {
        var host = TestGames.New();
        var dc = host.Data;
        // A fresh day: quest 0 is done by the start itself, so clear that claim to see the dot follow quest 2 alone.
        dc.saveDailyQuest[0].claim = true;
        host.Menu.DisplayWarningDailyQuest();
        Assert.False(host.Menu.warningdailyQuest.activeSelf);
        Assert.False(dc.CheckDailyQuest());

        var target = dc.Quests.Amount_task[2];
        // Starts at 1, so it stops one short of the target; the single call after the checks is
        // the one that completes the quest.
        for (var i = 1; i < target; i++) dc.DoDailyQuest(2, 1);
        Assert.False(dc.saveDailyQuest[2].done);
        Assert.False(host.Menu.warningdailyQuest.activeSelf);

        dc.DoDailyQuest(2, 1);
        Assert.True(dc.saveDailyQuest[2].done);
        Assert.True(host.Menu.warningdailyQuest.activeSelf);
        Assert.True(dc.CheckDailyQuest());

        dc.DoDailyQuest(2, 5);
        Assert.Equal(target, dc.saveDailyQuest[2].current);

        dc.saveDailyQuest[2].claim = true;
        Assert.False(dc.CheckDailyQuest());
    }

    [Fact]
    public void ProgressPastTheTargetIsClampedAndUnknownQuestsAreIgnored()
    {
        var host = TestGames.New();
        var dc = host.Data;
        dc.DoDailyQuest(9, 1000);
        Assert.Equal(dc.Quests.Amount_task[9], dc.saveDailyQuest[9].current);
        // Indexes outside the table must be ignored; an exception here would fail the test without
        // any assert.
        dc.DoDailyQuest(99, 1);
        dc.DoDailyQuest(-1, 1);
    }

    [Fact]
    public void MergesAndSalesCountTowardsTheirQuests()
    {
        var host = TestGames.New();
        host.State.Tut = 103;
        // Merging two level 4 pets gives level 5, which this marks as already unlocked.
        host.State.bestLevelCatUnlock = 5;
        var b = host.Board;
        for (var i = 0; i < 3; i++) b.SpawnCat(4, DataParam.Stage.IDLE, b.slots[i], b.slots[i].StandPoint, 5);
        host.Step();
        host.Drag(b.slots[0].gameObject.Position, b.slots[1].gameObject.Position);
        host.Run(0.5f);
        // The first drag merged slots 0 and 1 for quest 2; dropping the third pet on the remove
        // area counts for quest 9.
        host.Drag(b.slots[2].gameObject.Position, host.Menu.Buy.removeCatObj.Position);
        Assert.Equal(1, host.Data.saveDailyQuest[2].current);
        Assert.Equal(1, host.Data.saveDailyQuest[9].current);
        Assert.Equal(0, host.Data.saveDailyQuest[6].current);
    }
}
