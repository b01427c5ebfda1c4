/*
 * Checks the daily quest rows: their order in the grid, what they are worth, and when a claim or a
 * video may advance them. The tests write progress straight into saveDailyQuest through Set and,
 * where rows are needed, open the daily panel afterwards, so that it is built from the prepared
 * state. A claim goes from the row's button to the shared cash popup, and the popup's own claim
 * button pays the reward and marks the row claimed. The last test skips the game and feeds a
 * faulty quest table to the content loader.
 */
using Brindlewick.Engine.Services;
using static Brindlewick.Game.Tests.Daily.DailyRig;

namespace Brindlewick.Game.Tests.Daily;

public sealed class QuestRowTests
{
    /// <summary>
    /// Overwrites all three values of a quest without any game rule in between, so a test can make
    /// states such as a full count that is not marked done.
    /// </summary>
    private static void Set(DataController dc, int i, int current, bool done, bool claim)
    {
        var q = dc.saveDailyQuest[i];
        (q.current, q.done, q.claim) = (current, done, claim);
    }

    /// <summary>
    /// Reads the quest indexes in the order of the grid's children, which is the order on screen
    /// and differs from the index order of bouderDailyQuests.
    /// </summary>
    private static int[] Order(GameHost host) =>
        host.Menu.dailyPanel.Grid.Children.Select(c => c.GetComponent<BouderDailyQuest>()!.index).ToArray();

    [Fact]
    public void RowsOrderClaimableFirstInProgressBetweenAndClaimedLast()
    {
        var (host, _) = New();
        var dc = host.Data;
        // Clears progress a new game may already hold, so that only the rows set below leave the
        // in-progress group.
        for (var i = 0; i < dc.saveDailyQuest.Count; i++) Set(dc, i, 0, false, false);
        Set(dc, 2, 20, true, false);
        Set(dc, 7, 1, true, false);
        Set(dc, 4, 3, true, true);
        Set(dc, 9, 3, true, true);
        Set(dc, 5, 1, false, false);

        host.Click(H + "btnDaily");

        var order = Order(host);
        // Claimable rows come out with the higher index first, 7 before 2, while claimed rows and
        // those in progress keep ascending order.
        Assert.Equal([7, 2], order[..2]);
        Assert.Equal([4, 9], order[^2..]);
        Assert.Equal([0, 1, 3, 5, 6, 8, 10, 11, 12, 13, 14], order[2..^2]);
        // The list stays indexed by quest wherever the row sits in the grid, so 5 here is quest 5
        // with 1 of 3 done.
        var row5 = host.Menu.dailyPanel.bouderDailyQuests[5];
        Assert.Equal("1/3", row5.fillText.text);
        Assert.Equal(1 / 3f, row5.fillImg.fillAmount, 4);
        Assert.False(row5.btnClaim.gameObject.activeSelf);
        Assert.True(host.Menu.dailyPanel.bouderDailyQuests[7].btnClaim.gameObject.activeSelf);
        Assert.True(host.Menu.dailyPanel.bouderDailyQuests[4].doneObj.activeSelf);
        Assert.True(host.Menu.dailyPanel.bouderDailyQuests[13].btnVideo!.gameObject.activeSelf);
    }

    [Fact]
    public void AGoldQuestIsWorthItsMultipleOfTheCurrentPetPrice()
    {
        var (host, _) = New();
        var dc = host.Data;
        // Looks up a gold quest, reward class 0, in the loaded table instead of fixing an index,
        // so reordering the quests does not break the test. First throws if the table has no gold
        // quest.
        var gold = Enumerable.Range(0, dc.Quests.Class_reward.Length).First(i => dc.Quests.Class_reward[i] == 0);
        var k = dc.Quests.Amount_reward[gold];
        dc.countTimeBuyCat[host.State.currentCatCanBuy].goldBuy = 1000;
        Assert.Equal((DataParam.TYPEREWARD.GOLD, 1000f * k), BouderDailyQuest.RewardOf(dc, gold));
        // Raising the price with no reload in between shows that RewardOf works the amount out on
        // each call: the same quest goes from 1000k to 4000k.
        dc.countTimeBuyCat[host.State.currentCatCanBuy].goldBuy = 4000;
        Assert.Equal(4000f * k, BouderDailyQuest.RewardOf(dc, gold).Amount);
    }

    [Fact]
    public void AQuestClaimedThroughItsPopupPaysOnceAndMovesToTheBottom()
    {
        var (host, events) = New();
        var dc = host.Data;
        for (var i = 0; i < dc.saveDailyQuest.Count; i++) Set(dc, i, 0, false, false);
        Set(dc, 6, 1, true, false); // a cash quest
        host.Click(H + "btnDaily");
        var row = host.Menu.dailyPanel.bouderDailyQuests[6];
        var cash = host.State.cash;
        // The expected reward is taken before the claim, so the cash check does not depend on what
        // claiming does to the entry.
        var reward = dc.rewardDailyQuest[6].reward;

        host.Click(H + "dailyPanel/Grid/quest6/btnClaim");
        var popup = host.Menu.cashPanel;
        Assert.True(popup.IsOpen);
        Assert.True(popup.gameObject.WorldSortingOffset > host.Menu.dailyPanel.gameObject.WorldSortingOffset);
        host.Click(H + "cashPanel/btnClaim");

        Assert.Equal(cash + reward, host.State.cash);
        Assert.True(dc.saveDailyQuest[6].claim);
        Assert.Equal(6, Order(host)[^1]);
        Assert.True(row.doneObj.activeSelf);
        // The cash popup is shared, so a callback left on it would run again when some other
        // reward is claimed there.
        Assert.Null(popup.DoneEvent);
        Assert.Contains(events.Named("usd_flow"), e => TestGames.Param(e) == "add_daily_task=" + reward);

        // A gift box's popup afterwards pays no quest row.
        popup.DisplayMe(100, DataParam.TYPEREWARD.CASH, DataParam.Stage.MERGING);
        // Counting before and after the second claim isolates it from the quest event already
        // logged above.
        var claimed = events.Named("usd_flow").Count(e => TestGames.Param(e).StartsWith("add_daily_task", StringComparison.Ordinal));
        host.Click(H + "cashPanel/btnClaim");
        Assert.Equal(claimed, events.Named("usd_flow").Count(e => TestGames.Param(e).StartsWith("add_daily_task", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Calls the handlers directly, past any hidden button. Row 2 has progress 3 but is not done,
    /// and row 4 is done but already claimed; neither may open the cash popup.
    /// </summary>
    [Fact]
    public void AClaimRunsOnlyForADoneUnclaimedRowWhateverTheButtonsShow()
    {
        var (host, _) = New();
        var dc = host.Data;
        Set(dc, 2, 3, false, false);
        Set(dc, 4, 3, true, true);
        host.Click(H + "btnDaily");
        var rows = host.Menu.dailyPanel.bouderDailyQuests;
        rows[2].BtnClaim();
        rows[4].BtnClaim();
        Assert.False(host.Menu.cashPanel.IsOpen);
    }

    /// <summary>
    /// Quest 14 is the row with its own video and quest 10 counts videos watched, so one viewing
    /// must add exactly 1 to both. That single view completes quest 14, which hides its video
    /// button.
    /// </summary>
    [Fact]
    public void AQuestVideoRowAdvancesItsQuestAndTheVideoQuestOnce()
    {
        var (host, _) = New();
        var dc = host.Data;
        Set(dc, 10, 0, false, false);
        Set(dc, 14, 0, false, false);
        host.Click(H + "btnDaily");
        host.Menu.dailyPanel.scroll!.ShowRow(host.Menu.dailyPanel.Grid.Children.Count - 1);
        host.Menu.dailyPanel.bouderDailyQuests[14].BtnWatchVideo();
        host.Step();
        Assert.Equal((1, 1), (dc.saveDailyQuest[14].current, dc.saveDailyQuest[10].current));
        Assert.True(dc.saveDailyQuest[14].done);
        Assert.False(host.Menu.dailyPanel.bouderDailyQuests[14].btnVideo!.gameObject.activeSelf);
    }

    [Fact]
    public void AQuestWithATargetBelowOneIsRefusedWhenTheContentLoads()
    {
        var content = new MemoryContentSource();
        var q = string.Join(",", Enumerable.Repeat("1", 15));
        var names = string.Join(",", Enumerable.Range(0, 15).Select(i => "\"q" + i + "\""));
        // Only the first of the 15 targets is 0 and the other arrays have 15 valid entries, so the
        // target alone can cause the error.
        var targets = "0," + string.Join(",", Enumerable.Repeat("1", 14));
        content.Add(ContentTables.QuestsPath,
            $"{{\"info\":[{{\"Name_task\":[{names}],\"Amount_task\":[{targets}],\"Class_reward\":[{q}],\"Amount_reward\":[{q}]}}]}}");
        var e = Assert.Throws<ContentError>(() => ContentTables.LoadQuests(content));
        Assert.Contains("quest 0 has target 0", e.Message);
    }
}
