/*
 * Feeds tamper reports and altered save entries into a game and checks whether the player ends up
 * flagged. Game() builds a saved game whose options carry a manual detector, so a test calls the
 * detector itself and then reads the flag, the warning request, the stored reason and the logged
 * event from the host. A speed report flags at once, a clock report waits until a time reward is
 * claimed, and a bad save entry flags without asking for the warning. Further tests cover the
 * refused cash-out, the warning panel with its time stamp, and the development strip.
 */
using Brindlewick.Engine.Analytics;
using Brindlewick.Engine.Services;
using static Brindlewick.Game.Tests.Board.ShopAndPickupsGames;

namespace Brindlewick.Game.Tests.CashOut;

public sealed class CheatFlagTests
{
    private static (GameHost Host, ManualTamperDetection Tamper) Game()
    {
        var tamper = new ManualTamperDetection();
        var host = Saved(cash: 5e6f, change: o => o.Tamper = tamper);
        return (host, tamper);
    }

    /// <summary>
    /// The cast throws if the host was built with analytics other than the recording kind.
    /// </summary>
    private static RecordingAnalytics Events(GameHost h) => (RecordingAnalytics)h.Services.Analytics;

    [Fact]
    public void ASpeedReportFlagsThePlayerWithItsReasonLogsItAndAsksForTheWarning()
    {
        var (host, tamper) = Game();
        tamper.ReportSpeed("ran 2.00 times as fast");
        Assert.True(host.State.cheater);
        Assert.True(host.State.displayHackPanel);
        Assert.Equal("speed detector: ran 2.00 times as fast", host.Data.user.cheatReason);
        var e = Assert.Single(Events(host).Named("users_cheat"));
        Assert.Equal("total_user=" + host.Services.Device.DeviceId, TestGames.Param(e));
    }

    [Theory]
    [InlineData("offline")]
    [InlineData("spin")]
    public void AMovedClockFlagsOnlyOnceATimeRewardIsClaimedAfterIt(string reward)
    {
        // The clock report alone must leave no trace: a stretch of play passes, and there is still
        // neither a flag nor an event.
        var (host, tamper) = Game();
        tamper.ReportClock("went back by 180 minutes");
        host.Run(1);
        Assert.False(host.State.cheater);
        Assert.Empty(Events(host).Named("users_cheat"));

        if (reward == "offline")
        {
            host.State.goldOfflineReward = 100;
            host.Menu.offlineRewardPanel.OpenMe(true);
            host.Menu.offlineRewardPanel.CloseMe();
        }
        else
        {
            host.State.freeSpin = 3;
            host.Menu.freeSpinPanel.BtnSpinFree();
        }
        Assert.True(host.State.cheater);
        Assert.True(host.State.displayHackPanel);
        // Only the beginning is compared, because what follows "then claimed " is left open for
        // the two rewards.
        Assert.StartsWith("clock detector: went back by 180 minutes, then claimed ", host.Data.user.cheatReason, StringComparison.Ordinal);
        Assert.Single(Events(host).Named("users_cheat"));
    }

    [Fact]
    public void AfterARelaunchOnlyTheNewGameHearsTheDetectorsOnce()
    {
        // Both games share this detector, so a report made after the relaunch shows which of them
        // is listening.
        var (host, tamper) = Game();
        var next = host.Relaunch();
        next.Step();
        tamper.ReportSpeed();
        Assert.True(next.State.cheater);
        Assert.Single(Events(next).Named("users_cheat"));
    }

    [Fact]
    public void AnAlteredSaveEntryFlagsThePlayerWithoutAWarningOfItsOwn()
    {
        var (host, _) = Game();
        // The flag is expected straight after the change, with no game step in between.
        Assert.True(((MemoryPreferences)host.Options.Prefs).Tamper(DataParam.CASH));
        Assert.True(host.State.cheater);
        Assert.False(host.State.displayHackPanel);
        Assert.False(host.Menu.cheaterWarning!.activeSelf);
        Assert.Single(Events(host).Named("users_cheat"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void OnlyAnEntryWhoseSignatureFailsInTheRealSaveFileFlagsThePlayer(bool edited)
    {
        var dir = Directory.CreateTempSubdirectory("bw-cheat-").FullName;
        try
        {
            // Quitting the first game leaves a signed save with cash stored as "5000000", which
            // the edit below looks for.
            var prefs = new FilePreferences(dir);
            prefs.SetInt(DataParam.NUMBERUNLOCKSLOT, 6);
            prefs.SetFloat(DataParam.CASH, 5e6f);
            var first = TestGames.New(change: o => o.Prefs = prefs);
            first.Quit();
            Assert.False(first.State.cheater);
            if (edited)
            {
                var file = Path.Combine(dir, FilePreferences.FileName);
                // Only the quoted value changes and its signature stays as it was. If the text
                // were not found, nothing would be replaced and the edited case would fail at the
                // flag check.
                File.WriteAllText(file, File.ReadAllText(file).Replace("\"5000000\"", "\"9000000\"", StringComparison.Ordinal));
            }
            // A new store on the same folder has to read the file again, while the clock carries
            // on from the first game.
            var next = new GameHost(new GameHostOptions { Prefs = new FilePreferences(dir), Time = first.Clock! });
            next.Step(2);
            Assert.Equal(edited, next.State.cheater);
            // The edited entry counts as 0, neither the forged 9,000,000 nor the earlier
            // 5,000,000.
            Assert.Equal(edited ? 0 : 5e6f, next.State.cash);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void AReportWhileTheCashOutScreenIsOpenRefusesTheNextTapThoughTheStatusStillReadsActive()
    {
        var (host, tamper) = Game();
        host.Click("Game/HUD/btnCashOut");
        var c = host.Menu.cashOutPanel!;
        // The status text was filled before the report and is not refreshed, so the refusal must
        // come from the flag at the moment of the tap.
        tamper.ReportSpeed();
        Assert.Equal("Status: <color=green>Active</color>", c.statusText.text);
        host.Click("Game/HUD/cashOutPanel/btnWithDraw");
        Assert.Equal("youarecheater", host.Menu.warningText.Key);
        Assert.False(c.TableSelectWithDraw.activeSelf);
    }

    /// <summary>
    /// A time of 12:30:00 without a marker comes out as 00:30:00, 23:09:31 PM keeps its hour, and a
    /// missing stamp gives a single space.
    /// </summary>
    [Theory]
    [InlineData("12/25/2026 23:09:31 PM", "2026-12-25 23:09:31")]
    [InlineData("12/25/2026 9:05:07", "2026-12-25 09:05:07")]
    [InlineData("12/25/2026 12:30:00", "2026-12-25 00:30:00")]
    [InlineData(null, " ")]
    public void TheWarningShowsItsStampAsAPlainTwentyFourHourTime(string? stamp, string shown) =>
        Assert.Equal(shown, CheckHackPanel.Shown(stamp));

    [Fact]
    public void TheWarningShowsOnlyToAFlaggedPlayerWithTheWarningHapticAndItsStampIsRefilledEachShowing()
    {
        var (host, _) = Game();
        var haptics = (RecordingHaptics)host.Services.Haptics;
        host.Board.DisplayWarningCheatWarning();
        Assert.False(host.Menu.cheaterWarning!.activeSelf);
        Assert.Equal(0, haptics.Warnings);

        host.State.cheater = true;
        host.State.vibra = 1; // vibration off: the warning pattern plays anyway
        host.Board.DisplayWarningCheatWarning();
        Assert.True(host.Menu.cheaterWarning.activeSelf);
        Assert.True(host.Board.HavePanelActive());
        Assert.Equal(1, haptics.Warnings);
        var panel = host.Menu.cheaterWarning.GetComponent<CheckHackPanel>()!;
        // The template keeps its placeholder while the shown text has it filled, so a later
        // showing can insert a new stamp.
        Assert.Contains("{0}", panel.desText.Template);
        Assert.DoesNotContain("{0}", panel.desText.text);
        host.Click("Game/HUD/cheaterWarning/btnClose");
        Assert.False(host.Menu.cheaterWarning.activeSelf);
    }

    [Fact]
    public void TheTestStripExistsOnlyForDevelopmentAndAddsGoldAndSwitchesTheSpeed()
    {
        Assert.Null(Saved().World.Find("Game/HUD/TestObj"));
        var host = Saved(change: o => o.DevMode = true);
        Assert.NotNull(host.World.Find("Game/HUD/TestObj"));
        host.Click("Game/HUD/TestObj/btnGold");
        // Neighbouring floats near 1e12 lie 65,536 apart, so an exact comparison would be too
        // strict.
        Assert.Equal(1e12f, host.State.gold, 1e6f);
        host.Click("Game/HUD/TestObj/btnSpeed");
        Assert.Equal(10f, host.World.Clock.TimeScale);
        host.Step(60);
        // Sixty steps at ten times the speed read as ten seconds, so one step is a sixtieth of a
        // second.
        Assert.Equal("00:00:10", host.World.Find("Game/HUD/TestObj")!.GetComponent<TestObj>()!.timeText.text);
        host.Click("Game/HUD/TestObj/btnSpeed");
        Assert.Equal(1f, host.World.Clock.TimeScale);
    }
}
