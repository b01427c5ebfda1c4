/*
 * Covers the seven-day check-in: how a cell looks, what a claim pays, and how the streak carries
 * over relaunches. State.daygift counts the days claimed and so is also the index of the next
 * cell, while canTakeDailyGift is 0 when today's gift is open and 1 once it is taken. Games come
 * from DailyRig, whose videos pay at once, and later days are reached by relaunching with a time
 * offset.
 */
using System.Reflection;
using static Brindlewick.Game.Tests.Daily.DailyRig;

namespace Brindlewick.Game.Tests.Daily;

public sealed class CheckInTests
{
    /// <summary>
    /// A cell is claimable when its index equals daygift and the gift is open; it then carries the
    /// video badge and hides its amount. Cells below daygift are claimed and white: index 0 with
    /// daygift 1 gives sprite 0. The seventh cell, index 6, has sprite 2 and no amount in every
    /// row, even when claimed at daygift 7.
    /// </summary>
    [Theory]
    // index, daygift, today's gift open → sprite, amount shown, white amount, video badge
    [InlineData(0, 0, true, 1, false, false, true)]
    [InlineData(1, 0, true, 1, true, false, false)]
    [InlineData(0, 1, false, 0, true, true, false)]
    [InlineData(1, 1, false, 1, true, false, false)]
    [InlineData(1, 1, true, 1, false, false, true)]
    [InlineData(6, 6, true, 2, false, false, true)]
    [InlineData(6, 6, false, 2, false, false, false)]
    [InlineData(6, 7, false, 2, false, true, false)]
    [InlineData(6, 2, true, 2, false, false, false)]
    [InlineData(5, 7, false, 0, true, true, false)]
    public void ACellShowsItsStateByDayAndClaim(int index, int daygift, bool open, int sprite, bool amount, bool white, bool badge) =>
        Assert.Equal((sprite, amount, white, badge), BouderDailyGift.Look(index, daygift, open));

    [Fact]
    public void ClaimingDayOneByVideoPaysOnceTurnsTheCellAndMovesTheTexts()
    {
        var (host, _) = New();
        var panel = host.Menu.dailyPanel;
        host.Click(H + "btnDaily");
        var day1 = panel.bouderDailyGifts[0];
        Assert.True(day1.iconVideo.activeSelf);
        Assert.False(day1.numberRewardText.gameObject.activeSelf);
        Assert.Equal(("todayrewarddaily", "checkingetreward"), (panel.rewardTomorrowText.Key, panel.checkedInText.Key));
        Assert.Contains("250", panel.rewardTomorrowText.text);
        var cash = host.State.cash;

        host.Click(H + "dailyPanel/checkIn/day1");
        // The click starts the video and the reward arrives through its callback, so the game
        // needs a step before the balance is read.
        host.Step();

        Assert.Equal(cash + 250, host.State.cash);
        // Both are 1 for different reasons: one day has been claimed, and today's gift is now
        // taken.
        Assert.Equal((1, 1), (host.State.daygift, host.State.canTakeDailyGift));
        Assert.Equal("checkin_claimed", day1.icon.sprite);
        Assert.False(day1.iconVideo.activeSelf);
        var day2 = panel.bouderDailyGifts[1];
        Assert.True(day2.numberRewardText.gameObject.activeSelf);
        Assert.Equal("500", day2.numberRewardText.text);
        Assert.False(day2.iconVideo.activeSelf);
        Assert.Equal(("tomnorowrewarddaily", "checkinday"), (panel.rewardTomorrowText.Key, panel.checkedInText.Key));
        Assert.Contains("500", panel.rewardTomorrowText.text);
        Assert.True(host.Data.saveDailyQuest[1].done);
        Assert.Equal(1, host.Data.saveDailyQuest[10].current);

        // A second tap, and the same video callback arriving again, pay nothing more.
        host.Click(H + "dailyPanel/checkIn/day1");
        // Day two is the next cell but opens only tomorrow, so this click must not pay either.
        host.Click(H + "dailyPanel/checkIn/day2");
        // Reward is private, so it is reached by reflection. This skips the click and its checks,
        // which means Reward itself must refuse a second payment.
        typeof(BouderDailyGift).GetMethod("Reward", BindingFlags.NonPublic | BindingFlags.Instance)!.Invoke(day1, null);
        Assert.Equal(cash + 250, host.State.cash);
        Assert.Equal(1, host.State.daygift);
        Assert.Equal(1, host.State.stats.daysCheckedIn);
    }

    /// <summary>
    /// Missed days do not break the streak: one day claimed and a return after three still gives
    /// daygift 1. Only a full week starts over, and only on a later day, so 7 becomes 0 after one
    /// day but stays 7 on the same day.
    /// </summary>
    [Theory]
    // days claimed, claimed today, days until relaunch → daygift, gift open
    [InlineData(1, true, 1, 1, true)]
    [InlineData(1, true, 3, 1, true)]
    [InlineData(1, false, 3, 1, true)]
    [InlineData(7, true, 1, 0, true)]
    [InlineData(7, true, 0, 7, false)]
    [InlineData(3, true, 0, 3, false)]
    public void RelaunchesAcrossDaysKeepTheStreakAndRestartAfterTheSeventh(int claimed, bool today, int days, int daygift, bool open)
    {
        var (host, _) = New();
        host.State.daygift = claimed;
        // The flag runs opposite to its name: 1 means today's gift is already taken.
        host.State.canTakeDailyGift = today ? 1 : 0;
        var next = Relaunch(host, TimeSpan.FromDays(days));
        Assert.Equal((daygift, open), (next.State.daygift, next.State.canTakeDailyGift == 0));
        next.State.Tut = 103;
        next.Click(H + "btnDaily");
        // The video badge marks the claimable cell, so there must be exactly one while the gift is
        // open and none otherwise.
        var openCells = next.Menu.dailyPanel.bouderDailyGifts.Count(c => c.iconVideo.activeSelf);
        Assert.Equal(open ? 1 : 0, openCells);
    }

    [Fact]
    public void AboveTheCashTierTheTextsQuoteWhatTheCellsPay()
    {
        var (host, _) = New();
        // At this balance day one pays 25 where a new player gets 250. The relaunch lets the next
        // game set up its cells with the saved cash.
        host.State.cash = 500_000;
        var next = Relaunch(host, TimeSpan.FromDays(1));
        next.State.Tut = 103;
        next.Click(H + "btnDaily");
        var panel = next.Menu.dailyPanel;
        Assert.Equal("25", panel.bouderDailyGifts[0].numberRewardText.text);
        // The trailing space keeps 250 from passing as 25.
        Assert.Contains("25 ", panel.rewardTomorrowText.text);
        Assert.DoesNotContain("250", panel.rewardTomorrowText.text);
    }

    [Fact]
    public void TheDailyPanelFreezesTheBoardAndClosingRefreshesTheDot()
    {
        var (host, _) = New();
        var bar = host.World.Find(H + "topBar")!;
        host.Click(H + "btnDaily");
        Assert.True(host.Board.HavePanelActive());
        // The balance is drawn over the panel while it is open, and back in the HUD after.
        Assert.True(bar.WorldSortingOffset > host.Menu.dailyPanel.gameObject.WorldSortingOffset);
        // With no quest done, nothing is left to light the dot, so it must go out when closing the
        // panel refreshes it.
        foreach (var q in host.Data.saveDailyQuest) { q.done = false; q.claim = false; }
        host.Click(H + "dailyPanel/btnClose");
        Assert.False(host.Board.HavePanelActive());
        Assert.False(host.Menu.warningdailyQuest.activeSelf);
        Assert.Equal(0, bar.SortingOffset);
    }
}
