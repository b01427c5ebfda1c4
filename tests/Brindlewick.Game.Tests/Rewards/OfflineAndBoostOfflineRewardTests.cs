/*
 * Exercises the away-time gold popup in a whole running game, both in the offline form offered at
 * board start and in the idle form offered during play. A typical test builds a board with
 * PastTutorial, then relaunches it with the device clock moved on or runs frames up to a
 * threshold, and reads the panel and the state. Both forms share one panel and one
 * goldOfflineReward, told apart by offlinerewardorafk, but they keep separate clocks,
 * oldTimeOfflineReward and oldTimeAfk. Gold baselines are read just before a click, because pets
 * go on paying while frames run.
 */
using Brindlewick.Engine.Ads;
using Brindlewick.Engine.Analytics;
using Brindlewick.Engine.Input;
using static Brindlewick.Game.Tests.Rewards.OfflineAndBoostRig;
using static Brindlewick.Game.Tests.TestGames;

namespace Brindlewick.Game.Tests.Rewards;

public sealed class OfflineAndBoostOfflineRewardTests
{
    /// <summary>
    /// Scene path of the popup, ending in a slash so that a button name can be appended for Click.
    /// </summary>
    private const string Panel = "Game/HUD/offlineRewardPanel/";

    // Pets of levels 0, 0 and 1 earn 5 + 5 + 11.5 gold per 5 s; a quarter of that is 1.075 gold per second.
    private static readonly int[] ThreePets = [0, 0, 1];

    /// <summary>
    /// At 1.075 gold per second, 60 minutes give 3600 × 1.075 = 3870 and 179 give 10740 × 1.075 =
    /// 11545.5. From 180 minutes on the paid time stays at 10800 seconds, so 180 and 600 both give
    /// 11610. A null gold means that the popup must stay closed.
    /// </summary>
    [Theory]
    [InlineData(59, null)]
    [InlineData(60, 3870f)]
    [InlineData(179, 11545.5f)]
    [InlineData(180, 11610f)]
    [InlineData(600, 11610f)]
    [InlineData(-30, null)] // the device clock was set back
    public void TheBoardStartOffersAQuarterOfItsIncomeForAnHourOrMoreAwayCappedAtThreeHours(int minutesAway, float? gold)
    {
        var host = PastTutorial(ThreePets);
        var next = Relaunch(host, TimeSpan.FromMinutes(minutesAway));
        var panel = next.Menu.offlineRewardPanel;

        Assert.Equal(gold is not null, panel.IsOpen);
        if (gold is not { } g) return;
        Assert.Equal(g, next.State.goldOfflineReward, 0.01f);
        // The cap applies to the stored seconds as well as to the gold: 600 minutes are 36000
        // seconds, kept as 10800.
        Assert.Equal(Math.Min(minutesAway * 60, 10800), next.Board.totalTimeOffline);
        Assert.True(panel.offlinerewardorafk);
        Assert.True(panel.nameTableOfflineRewardText.gameObject.activeSelf);
        Assert.False(panel.nameTableAfkRewardText.gameObject.activeSelf);
        Assert.Equal("+" + Utilities.ConvertCash(g), panel.goldText.text);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void FiveHoursAwayWithPetsEarningTenTenAndFortyPaysThreeHoursAndTheVideoMultipliesByTheFactorShown(int factor)
    {
        var events = new RecordingAnalytics();
        var random = new FactorRandom(factor);
        // Two pets at 10 and one at 40 earn 60 gold per 5 seconds, or 12 a second; a quarter of
        // that over the capped 10800 seconds is 32400. Relaunch keeps this content, so the next
        // run pays by the same table.
        var host = PastTutorial(ThreePets, o => o.Content = GoldEarn((0, 10), (1, 40)));
        var next = Relaunch(host, TimeSpan.FromHours(5), o =>
        {
            o.Random = random;
            o.Analytics = events;
        });
        var panel = next.Menu.offlineRewardPanel;
        Assert.True(panel.IsOpen);
        Assert.Equal(32400f, next.State.goldOfflineReward);
        Assert.Equal("+32.4K", panel.goldText.text);
        Assert.Equal("+" + Utilities.ConvertCash(32400f * factor), panel.goldText2.text);
        Assert.Equal("x" + factor, panel.btnText.text);
        Assert.Equal($"Offline reward: +32.4K gold now, or {panel.goldText2.text} with a video!", panel.desText.text);

        next.Run(1); // the ad service loads its first video; the open popup keeps the idle check quiet
        // Drops what the start logged, so that the list checked below holds just the events of
        // this click.
        events.Clear();
        var gold = next.State.gold;
        next.Click(Panel + "btnX2Reward");
        next.Run(0.5f);

        Assert.False(panel.IsOpen);
        // One draw in all: the factor put on the button when the popup opened is the one paid,
        // with no second draw at the claim.
        Assert.Equal(1, random.Draws);
        Assert.Equal(gold + 32400f * factor, next.State.gold, 0.5f);
        // The order counts: the request, the finished video, then the gold it paid.
        Assert.Equal(new[] { "ads_click", "ads_click_done", "coin_flow" }, events.Events.Select(e => e.Name).Where(n => n != "inter_show"));
        Assert.Equal("click_ads=ads_offline_reward", Param(events.Named("ads_click")[0]));
        Assert.Equal("ads_done=ads_offline_reward", Param(events.Named("ads_click_done")[0]));
        Assert.Equal("add_x2_ads_coin=" + (32400 * factor), Param(events.Named("coin_flow")[0]));
        var quests = next.Data.saveDailyQuest;
        // A claim by video moves three quests at once; the plain claim in the next test moves
        // quest 3 and leaves quest 10 at zero.
        Assert.Equal((1, 1, 1), (quests[3].current, quests[10].current, quests[11].current));
        // The offline clock is set at the claim, at least the second of Run(1) after the start,
        // and not at the moment of launch.
        Assert.InRange(next.State.oldTimeOfflineReward, TestGames.Start.DateTime.AddHours(5).AddSeconds(1), next.Services.LocalNow);

        // Claimed: the next start, ten minutes on, owes nothing.
        Assert.False(Relaunch(next, TimeSpan.FromMinutes(10)).Menu.offlineRewardPanel.IsOpen);
    }

    [Fact]
    public void AVideoThatIsNotFinishedPaysNothingAndThePlainClaimStillPaysTheAmountOnce()
    {
        // Filled in by the MakeAds callback while Relaunch builds the game, so that the test can
        // close the video by hand. With an infinite reward delay the video never gets as far as
        // paying.
        InstantAdNetwork? ads = null;
        var next = Relaunch(PastTutorial(ThreePets), TimeSpan.FromHours(2), o => o.MakeAds = w => ads = new InstantAdNetwork(w) { RewardDelaySeconds = float.PositiveInfinity });
        next.Run(1);
        var gold = next.State.gold;
        var owed = next.State.goldOfflineReward;
        next.Click(Panel + "btnX2Reward");
        next.Run(0.3f);
        ads!.CloseShowing();
        next.Run(0.3f);
        Assert.True(next.Menu.offlineRewardPanel.IsOpen);
        // Exact equality depends on no pet pay-out falling between the two readings; the time run
        // so far is well under the 5-second cycle.
        Assert.Equal(gold, next.State.gold);
        Assert.Equal(0, next.Data.saveDailyQuest[11].current);

        gold = next.State.gold;
        next.Click(Panel + "btnClaim");
        Assert.False(next.Menu.offlineRewardPanel.IsOpen);
        // Two hours stay below the cap, so owed is about 7200 × 1.075 = 7740, and the abandoned
        // video has not used it up.
        Assert.Equal(gold + owed, next.State.gold, 0.01f);
        Assert.Equal(1, next.Data.saveDailyQuest[3].current);
        Assert.Equal(0, next.Data.saveDailyQuest[10].current);
    }

    [Fact]
    public void FifteenMinutesOfPlayOpenTheIdleFormAndAClaimRestartsTheFifteenMinutes()
    {
        var host = PastTutorial([0, 0], o => o.Random = new FactorRandom(2));
        var panel = host.Menu.offlineRewardPanel;
        // Exact frames add up without rounding, so the popup can be checked just short of 900
        // seconds and then right on it.
        host.Run(899, Exact);
        Assert.False(panel.IsOpen);
        host.Run(1, Exact);
        Assert.True(panel.IsOpen);
        Assert.False(panel.offlinerewardorafk);
        Assert.True(panel.nameTableAfkRewardText.gameObject.activeSelf);
        Assert.False(panel.nameTableOfflineRewardText.gameObject.activeSelf);
        Assert.Equal(450f, host.State.goldOfflineReward); // 900 s × (5 + 5) ÷ 5 × 0.25
        Assert.Equal("Idle reward: +450 gold now, or +900 with a video!", panel.desText.text);

        // Pets keep paying while it is up, but the popup itself holds the check: it does not reopen or grow.
        host.Run(60, Exact);
        Assert.Equal(450f, host.State.goldOfflineReward);
        var gold = host.State.gold;
        var claimedAt = host.Services.LocalNow;
        host.Click(Panel + "btnClaim");
        Assert.Equal(gold + 450f, host.State.gold);
        Assert.Equal(claimedAt, host.State.oldTimeAfk);
        Assert.Equal(TestGames.Start.DateTime, host.State.oldTimeOfflineReward); // an idle claim leaves the offline clock alone

        // The popup opened at second 900 and was claimed at 960. The next one is due 900 seconds
        // after the claim, so the minute it stood open does not count towards it.
        host.Run(899.5f, Exact);
        Assert.False(panel.IsOpen);
        host.Run(0.5f, Exact);
        Assert.True(panel.IsOpen);
        Assert.False(panel.offlinerewardorafk);
    }

    [Fact]
    public void AnOfflineClaimLeavesTheIdleCountRunningFromTheBoardStart()
    {
        var next = Relaunch(PastTutorial(ThreePets), TimeSpan.FromHours(2));
        var panel = next.Menu.offlineRewardPanel;
        var started = next.Services.LocalNow;
        // The offline popup stays open for these 600 seconds. Its claim moves the offline clock
        // but leaves oldTimeAfk at the board start, so the idle form needs just 299.5 + 0.5
        // seconds more to reach 900.
        next.Run(600, Exact);
        next.Click(Panel + "btnClaim");
        Assert.Equal(started.AddSeconds(600), next.State.oldTimeOfflineReward);
        Assert.Equal(started, next.State.oldTimeAfk);

        next.Run(299.5f, Exact);
        Assert.False(panel.IsOpen);
        next.Run(0.5f, Exact);
        Assert.True(panel.IsOpen);
        Assert.False(panel.offlinerewardorafk);
    }

    [Fact]
    public void AnEmptyBoardNeverOpensEitherForm()
    {
        // Five hours pass the offline threshold and 1800 seconds are twice the idle one, so time
        // is not what keeps the popup shut: without pets there is no income to pay a share of.
        var next = Relaunch(PastTutorial([]), TimeSpan.FromHours(5));
        Assert.False(next.Menu.offlineRewardPanel.IsOpen);
        next.Run(1800, Exact);
        Assert.False(next.Menu.offlineRewardPanel.IsOpen);
    }

    [Fact]
    public void ARewardThatCouldNotBeOfferedDuringTheTutorialIsStillOwedAtTheNextStart()
    {
        var host = PastTutorial(ThreePets);
        // Back inside the tutorial the popup is held back, although 90 minutes exceed the hour.
        // The offline clock must then stay at the first start, or the debt would be lost.
        host.State.Tut = 2;
        var during = Relaunch(host, TimeSpan.FromMinutes(90));
        Assert.False(during.Menu.offlineRewardPanel.IsOpen);
        Assert.Equal(TestGames.Start.DateTime, during.State.oldTimeOfflineReward);

        during.State.Tut = 101;
        // Ten minutes alone would fall short of the hour. The popup opens because time is counted
        // from the first start: 90 + 10 minutes are 6000 seconds.
        var after = Relaunch(during, TimeSpan.FromMinutes(10));
        Assert.True(after.Menu.offlineRewardPanel.IsOpen);
        Assert.Equal(6000, after.Board.totalTimeOffline);
    }

    [Fact]
    public void APetHeldInADragHoldsTheIdleRewardBackUntilItIsDropped()
    {
        var host = PastTutorial([0, 1]);
        var slot = host.Board.slots[0].gameObject.Position;
        // Presses without releasing, so the pet stays in the drag while the 900-second threshold
        // passes.
        host.Pointer(slot, true);
        Assert.NotNull(host.Board.catTempDrag);
        host.Run(950, Exact);
        Assert.False(host.Menu.offlineRewardPanel.IsOpen);
        host.Pointer(slot, false);
        // One frame after the drop is enough to open the popup, and the time counted is the full
        // 950 seconds, so the wait is paid too.
        host.Step();
        Assert.True(host.Menu.offlineRewardPanel.IsOpen);
        Assert.Equal(950, host.Board.totalTimeOffline);
    }

    [Fact]
    public void TheDevelopmentKeyReopensTheOfflineFormWithTheLastAmountAndAFreshTemplate()
    {
        var host = PastTutorial([0, 0], o =>
        {
            o.DevMode = true;
            o.Random = new FactorRandom(3);
        });
        var panel = host.Menu.offlineRewardPanel;
        // The idle reward taken first leaves 450 in the state and idle text on the panel; the key
        // must keep the amount and replace the text.
        host.Run(900, Exact);
        host.Click(Panel + "btnClaim");
        Assert.Equal(450f, host.State.goldOfflineReward); // kept after the claim

        host.Key(Key.O);
        Assert.True(panel.IsOpen);
        Assert.True(panel.offlinerewardorafk);
        Assert.Equal("+450", panel.goldText.text);
        Assert.Equal("x3", panel.btnText.text);
        // The video amount is 450 × 3 = 1350, shown as 1.35K.
        Assert.Equal("Offline reward: +450 gold now, or +1.35K with a video!", panel.desText.text);
    }

    [Fact]
    public void TheOfflineKeyDoesNothingOutsideDevelopment()
    {
        var host = PastTutorial([0]);
        // The same key as in the test above, but with DevMode not set the press must be ignored.
        host.Key(Key.O);
        Assert.False(host.Menu.offlineRewardPanel.IsOpen);
    }
}
