/*
 * Checks the lifetime statistics from the events that raise them, through saving, to the rows of
 * the settings panel. The first test plays a short session, relaunches the host and compares the
 * counters on both sides. The others call GameStats.Read and Write directly, with damaged and with
 * well-formed text.
 */
using Brindlewick.Engine.Services;
using static Brindlewick.Game.Tests.Daily.DailyRig;

namespace Brindlewick.Game.Tests.Daily;

public sealed class StatisticsTests
{
    [Fact]
    public void TheStatisticsCountWhereEventsHappenAndSurviveARelaunch()
    {
        var (host, _) = New();
        host.Click(H + "allBtnBuyObj/btnBuyCat");
        host.Click(H + "allBtnBuyObj/btnBuyCat");
        host.Click(H + "btnDaily");
        host.Click(H + "dailyPanel/checkIn/day1");
        host.Step();
        host.Click(H + "dailyPanel/btnClose");
        host.Click(H + "btnFreeSpin");
        host.Click(H + "freeSpinPanel/btnSpinFree");
        host.Run(30);
        var s = host.State.stats;
        Assert.Equal((2, 1, 1, 1), (s.petsBought, s.daysCheckedIn, s.spins, s.videosWatched));
        // Lower bounds are enough here: the steps before the 30-second run also add playing time.
        Assert.True(s.cashEarned >= 250);
        Assert.True(s.secondsPlayed >= 30);

        var next = TestGames.Relaunch(host);
        var r = next.State.stats;
        Assert.Equal((2, 1, 1, 1), (r.petsBought, r.daysCheckedIn, r.spins, r.videosWatched));
        Assert.Equal(TestGames.Start.DateTime, r.bestLevelAt);
        next.State.Tut = 103;
        next.Click(H + "btnSetting");
        next.Click(H + "settingPanel/btnStats");
        var values = next.Menu.settingPanel.statValues;
        Assert.Equal("2", values[1].text);
        Assert.Equal("1", values[8].text);
        // Row 3 joins the best level with the time it was reached, so the rows do not match the
        // saved fields one for one.
        Assert.StartsWith("Lv.1 · 2026-06-01 09:00", values[3].text);
    }

    /// <summary>
    /// Unreadable text, a negative count and a count of the wrong type all become 0. The oversized
    /// 1e30 may end as 0 or int.MaxValue, but must not wrap to some other number.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("{\"merges\":-4,\"spins\":\"x\",\"petsBought\":1e30}")]
    public void ABrokenStatisticsEntryReadsAsZeroes(string text)
    {
        var s = GameStats.Read(text);
        Assert.Equal((0, 0), (s.merges, s.spins));
        Assert.True(s.petsBought is 0 or int.MaxValue);
    }

    [Fact]
    public void WrittenStatisticsReadBackTheSame()
    {
        var s = new GameStats { secondsPlayed = 12.5, merges = 3, goldEarned = 1e12, bestLevel = 4, bestLevelAt = new DateTime(2026, 1, 2, 3, 4, 5) };
        var r = GameStats.Read(s.Write());
        // Comparing the written text covers every saved field at once.
        Assert.Equal(s.Write(), r.Write());
        // Pins the saved form: field order, times to the second, and a fraction on whole doubles,
        // so 1e12 ends in .0.
        Assert.Equal(
            "{\"secondsPlayed\":12.5,\"petsBought\":0,\"merges\":3,\"bestLevel\":4,\"bestLevelAt\":\"2026-01-02 03:04:05\","
            + "\"goldEarned\":1000000000000.0,\"cashEarned\":0.0,\"giftBoxesOpened\":0,\"videosWatched\":0,\"daysCheckedIn\":0,\"spins\":0}",
            s.Write());
    }
}
