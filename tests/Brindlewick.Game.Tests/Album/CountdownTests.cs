/*
 * Tests the time left until midnight, first as plain arithmetic in DayCountdown and then as the
 * labels on the daily panel and the wheel. The label tests start a game through DailyRig, click a
 * panel open and read its text with Line. The rig's day starts with fifteen hours left, which is
 * where the 15:00 in the expected texts comes from. Time passes through host.Run or the host's
 * clock, and only a relaunch begins a new day.
 */
using static Brindlewick.Game.Tests.Daily.DailyRig;

namespace Brindlewick.Game.Tests.Album;

/// <summary>The countdowns to the next day: the check-in's next gift, the quests' reset and the next free spins.</summary>
public sealed class CountdownTests
{
    /// <summary>
    /// A part of a minute counts as a whole one: at 09:00:01 there are 899 minutes and 59 seconds
    /// left, which gives 900. Exactly midnight is a full day ahead, so it reads 24:00 and not
    /// 00:00.
    /// </summary>
    [Theory]
    [InlineData("2026-06-01T09:00:00", 900, "15:00")]
    [InlineData("2026-06-01T09:00:01", 900, "15:00")]
    [InlineData("2026-06-01T22:59:00", 61, "01:01")]
    [InlineData("2026-06-01T23:59:30", 1, "00:01")]
    [InlineData("2026-06-02T00:00:00", 1440, "24:00")]
    public void TheTimeLeftIsWholeMinutesRoundedUpAsHoursAndMinutes(string now, int minutes, string text)
    {
        var at = DateTime.Parse(now, System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(minutes, DayCountdown.MinutesToNextDay(at));
        Assert.Equal(text, DayCountdown.HoursMinutes(minutes));
    }

    private static string Line(GameHost host, string path) => host.World.Find(path)!.GetComponent<Engine.Graphics.LocalizedLabel>()!.text;

    [Fact]
    public void TheCheckInCountsDownToTheNextGiftOnceTodaysIsClaimedAndTheQuestsAlways()
    {
        var (host, _) = New();
        host.Click(H + "btnDaily");
        host.Step();
        Assert.Equal("", Line(host, H + "dailyPanel/nextGiftText"));
        Assert.Equal("New quests in 15:00", Line(host, H + "dailyPanel/questsResetText"));

        host.Click(H + "dailyPanel/checkIn/day1");
        host.Run(1);
        // Despite the name, 1 means today's gift has been taken; on a fresh day the value is 0.
        Assert.Equal(1, host.State.canTakeDailyGift);
        Assert.Equal("Next gift in 15:00", Line(host, H + "dailyPanel/nextGiftText"));
        // With the second already run, 62 seconds have passed. That leaves about 14:58:58, which
        // rounds up to 14:59.
        host.Run(61);
        Assert.Equal("Next gift in 14:59", Line(host, H + "dailyPanel/nextGiftText"));

        host.Menu.settingPanel.SetVietNam();
        // The language change rewrites the open panel's labels at once, with no frame in between.
        Assert.Equal("Quà tiếp theo sau 14:59", Line(host, H + "dailyPanel/nextGiftText"));
        Assert.Equal("Nhiệm vụ mới sau 14:59", Line(host, H + "dailyPanel/questsResetText"));
    }

    [Fact]
    public void PastMidnightTheCountdownSaysTheNewDayBeginsAtTheNextStartAndItDoes()
    {
        var (host, _) = New();
        host.Click(H + "btnDaily");
        host.Click(H + "dailyPanel/checkIn/day1");
        host.Run(1);
        // Fifteen hours from nine in the morning reach midnight, but the running game keeps
        // yesterday's state: the gift still counts as taken until the relaunch below.
        host.Clock!.Advance(TimeSpan.FromHours(15));
        host.Step();
        Assert.Equal("New day! Open the game again to start it", Line(host, H + "dailyPanel/nextGiftText"));
        Assert.Equal(1, host.State.canTakeDailyGift);

        var next = Relaunch(host, TimeSpan.FromMinutes(1));
        next.State.Tut = 103;
        next.Click(H + "btnDaily");
        next.Step();
        Assert.Equal(0, next.State.canTakeDailyGift);
        Assert.Equal("", Line(next, H + "dailyPanel/nextGiftText"));
    }

    [Fact]
    public void TheWheelCountsDownToTheNextFreeSpinsOnlyWhenNoneAreLeft()
    {
        var (host, _) = New();
        host.Click(H + "btnFreeSpin");
        host.Step();
        Assert.Equal("", Line(host, H + "freeSpinPanel/nextFreeSpinText"));
        host.Click(H + "freeSpinPanel/btnClose");

        // Uses up the spins directly in the state, then opens the panel again so that its label is
        // worked out with none left.
        host.State.freeSpin = 0;
        host.Click(H + "btnFreeSpin");
        host.Step();
        Assert.Equal("Free spins again in 15:00", Line(host, H + "freeSpinPanel/nextFreeSpinText"));
    }
}
