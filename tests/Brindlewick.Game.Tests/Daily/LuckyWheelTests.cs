/*
 * Drives the free-spin wheel by clicking the buttons a player uses, and checks which segment is
 * picked, what it pays and when. Every test but the angle table opens the panel with btnFreeSpin
 * and presses the free or the video button; those that need the outcome then step the host until
 * the reward panel shows. SequenceRandom supplies the draws in order: first the table draw, then,
 * where one is needed, an index within the chosen group. The prize is already known one step after
 * the press, so quitting or losing focus mid-spin can pay it before the wheel stops.
 */
using Brindlewick.Engine.Ads;
using Brindlewick.Engine.Services;
using static Brindlewick.Game.Tests.Daily.DailyRig;

namespace Brindlewick.Game.Tests.Daily;

public sealed class LuckyWheelTests
{
    /// <summary>
    /// In these rows draws 0 and 2 use the next index to choose top segment 6 or 7. Draws 3 and 7
    /// on a video spin with at most 18 device parts give segment 5. Otherwise the next index is
    /// itself the main segment, so draw 7 gives 5 with 18 parts but 2 with 19.
    /// </summary>
    [Theory]
    // draw, video spin, device parts, index drawn next → segment
    [InlineData(0, false, 0, 0, 6)]
    [InlineData(2, true, 0, 1, 7)]
    [InlineData(3, false, 0, 4, 4)]
    [InlineData(3, true, 0, 0, 5)]
    [InlineData(7, true, 18, 2, 5)]
    [InlineData(7, true, 19, 2, 2)]
    [InlineData(8, true, 0, 3, 3)]
    [InlineData(99, false, 0, 0, 0)]
    public void TheDrawTablePicksTopDeviceOrMainSegments(int r, bool video, int parts, int next, int segment)
    {
        var random = new SequenceRandom();
        var (host, _) = New(random: random);
        host.State.freeSpin = video ? 0 : 3;
        host.State.partDevice = parts;
        random.Enqueue(r);
        // The device segment takes no second draw, so queuing one would leave it unused and fail
        // the Remaining check at the end.
        if (!(r is >= 3 and <= 7 && video && parts <= 18)) random.Enqueue(next);
        host.Click(H + "btnFreeSpin");
        host.Click(H + "freeSpinPanel/" + (video ? "btnSpinVideo" : "btnSpinFree"));
        host.Step();
        Assert.Equal(segment, host.Menu.freeSpinPanel.bouderReward!.index);
        Assert.Equal(0, random.Remaining);
    }

    /// <summary>
    /// The current spin counts towards its milestone: 12 becomes the 13th and 29 the 30th. When
    /// both fall due at once, the 30 milestone takes segment 7 and both counters restart, so (12,
    /// 29) ends at (0, 0) while (3, 29) ends at (4, 0).
    /// </summary>
    [Theory]
    // video spins since each milestone before this video spin → segment, counters after
    [InlineData(12, 5, 6, 0, 6)]
    [InlineData(3, 29, 7, 4, 0)]
    [InlineData(12, 29, 7, 0, 0)]
    public void VideoMilestonesWinTheTopCashSegments(int v13, int v30, int segment, int after13, int after30)
    {
        var (host, _) = New(random: new SequenceRandom());
        host.State.freeSpin = 0;
        (host.State.spinByVideo13, host.State.spinByVideo30) = (v13, v30);
        var cash = host.State.cash;
        host.Click(H + "btnFreeSpin");
        host.Click(H + "freeSpinPanel/btnSpinVideo");
        SpinToRest(host);
        Assert.Equal(segment, host.Menu.freeSpinPanel.bouderReward!.index);
        Assert.Equal((after13, after30), (host.State.spinByVideo13, host.State.spinByVideo30));
        Assert.Equal(cash + (segment == 6 ? 1500 : 5000), host.State.cash);
    }

    /// <summary>
    /// Returns the number of steps until the reward panel is active, so a panel left open by an
    /// earlier spin ends it at once with 0. The cap of 20,000 steps of 0.02 s, 400 simulated
    /// seconds, turns a wheel that never stops into a failure instead of a hang.
    /// </summary>
    private static int SpinToRest(GameHost host)
    {
        var panel = host.Menu.freeSpinPanel;
        var steps = 0;
        while (!panel.confirmRewardPanel.activeSelf)
        {
            host.Step(1, 0.02f);
            Assert.True(++steps < 20_000, "the wheel never came to rest");
        }
        return steps;
    }

    [Fact]
    public void TheWheelTurnsUntilTheChosenSegmentRestsUnderThePointerAndPaysOnce()
    {
        // Draw 50 leads to the main segments and index 4 picks segment 4, which pays three times
        // goldSpinReward: 100 becomes 300.
        var random = new SequenceRandom(50, 4);
        var (host, _) = New(random: random);
        host.State.goldSpinReward = 100;
        var gold = host.State.gold;
        var panel = host.Menu.freeSpinPanel;
        host.Click(H + "btnFreeSpin");
        host.Click(H + "freeSpinPanel/btnSpinFree");

        // Mid-spin the wheel has really turned, and closing is refused.
        host.Step(100, 0.02f);
        Assert.NotEqual(0f, panel.spinObj.LocalRotation);
        host.Click(H + "freeSpinPanel/btnClose");
        Assert.True(panel.gameObject.activeSelf);
        Assert.True(panel.spining);

        SpinToRest(host);
        Assert.Equal(4, SpinRules.SegmentAt(panel.spinObj.LocalRotation));
        Assert.Equal(gold + 300, host.State.gold, 1);
        // Six more seconds at rest would expose a payment repeated on later frames.
        host.Step(300, 0.02f);
        Assert.Equal(gold + 300, host.State.gold, 1);
        Assert.Equal("+300", panel.numberConfirmRewardText.text);
        Assert.Equal(1, host.Data.saveDailyQuest[3].current);
    }

    [Fact]
    public void ThreeFreeSpinsGiveWayToTheVideoButtonAndAStaleFreeButtonIsRefused()
    {
        // Each of the three spins uses one pair: the table draw 50, then the main segment 0, 2 or
        // 4.
        var (host, _) = New(random: new SequenceRandom(50, 0, 50, 2, 50, 4));
        var panel = host.Menu.freeSpinPanel;
        host.Click(H + "btnFreeSpin");
        for (var i = 0; i < 3; i++)
        {
            Assert.True(panel.btnSpinFree.gameObject.activeSelf);
            host.Click(H + "freeSpinPanel/btnSpinFree");
            SpinToRest(host);
            // The reward panel has to be closed here, or the next SpinToRest would return before
            // the wheel had turned.
            host.Click(H + "freeSpinPanel/confirmRewardPanel/btnClaim");
        }
        Assert.Equal(0, host.State.freeSpin);
        Assert.True(panel.btnSpinVideo.gameObject.activeSelf);
        Assert.False(panel.btnSpinFree.gameObject.activeSelf);

        // The handler is called directly because the free button is now hidden. The refusal must
        // leave freeSpin at 0, not -1, and the spin count at 3.
        panel.BtnSpin(true);
        Assert.False(panel.spining);
        Assert.Equal(0, host.State.freeSpin);
        Assert.Equal(3, host.State.stats.spins);
    }

    [Fact]
    public void QuittingMidSpinPaysTheChosenPrizeAtOnceAndSavesIt()
    {
        var (host, _) = New(random: new SequenceRandom(50, 3));
        host.Click(H + "btnFreeSpin");
        host.Click(H + "freeSpinPanel/btnSpinFree");
        host.Step(50, 0.02f);
        // Cash is read after a second of spinning, so the 100 found after the relaunch can only
        // have been paid by the quit.
        var cash = host.State.cash;

        var next = TestGames.Relaunch(host);

        Assert.Equal(cash + 100, next.State.cash);
        Assert.Equal(2, next.State.freeSpin);
        _ = next;
    }

    [Fact]
    public void FocusLostMidSpinPaysOnceEvenWhenTheWheelLaterStops()
    {
        var (host, _) = New(random: new SequenceRandom(50, 3));
        host.Click(H + "btnFreeSpin");
        host.Click(H + "freeSpinPanel/btnSpinFree");
        host.Step(50, 0.02f);
        var cash = host.State.cash;
        host.Focus(false);
        Assert.Equal(cash + 100, host.State.cash);
        host.Focus(true);
        SpinToRest(host);
        Assert.Equal(cash + 100, host.State.cash);
    }

    /// <summary>
    /// Eight segments of 45 degrees are centred on multiples of 45, which puts the first edge
    /// between 22 and 23. An angle of 337 is 7.49 segments and rounds to 7; -45 wraps to 315, also
    /// 7; 810 is two turns plus 90, which is 2.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(22f, 0)]
    [InlineData(23f, 1)]
    [InlineData(45f, 1)]
    [InlineData(337f, 7)]
    [InlineData(-45f, 7)]
    [InlineData(720f + 90f, 2)]
    public void TheSegmentUnderThePointerFollowsTheWheelsAngle(float rotation, int segment) =>
        Assert.Equal(segment, SpinRules.SegmentAt(rotation));
}
