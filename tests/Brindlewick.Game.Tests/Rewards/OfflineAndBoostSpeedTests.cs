/*
 * Drives the speed boost through its panel, the HUD and the saved state of a running game. Game
 * builds an empty board with a given amount of cash, a test opens the panel with the HUD button,
 * and BuyStep takes the factor from 0 to 2, 3 and 4. The factor, the running flag and the
 * remaining time live in speedX, x2speed and timeX2Speed, and the tests compare the labels and
 * buttons with them. Clicks take frames of their own, so expected times are written as a value
 * less one or two default frames.
 */
using Brindlewick.Engine.Ads;
using Brindlewick.Engine.Analytics;
using Brindlewick.Engine.Audio;
using static Brindlewick.Game.Tests.Rewards.OfflineAndBoostRig;

namespace Brindlewick.Game.Tests.Rewards;

public sealed class OfflineAndBoostSpeedTests
{
    private const string Panel = "Game/HUD/x2SpeedPanel/";

    /// <summary>
    /// The board is empty, so no pet earns until a test places some. The second run here passes
    /// before a boost is bought, so it takes nothing off the countdown.
    /// </summary>
    private static GameHost Game(float cash, Action<GameHostOptions>? change = null)
    {
        var host = PastTutorial([], change);
        host.State.cash = cash;
        host.Run(1); // the ad service starts and loads its first video
        return host;
    }

    /// <summary>Buys the next step with cash and lets the upgrade animation play out.</summary>
    private static void BuyStep(GameHost host)
    {
        // Needs the panel open, its buttons showing and 3000 cash. The buttons are hidden while
        // the upgrade plays, so without the wait a second call would have no button to click; the
        // extra 0.1 seconds carry the run past the end of the animation.
        host.Click(Panel + "btnCash");
        host.Run(Hud.BoostUpgradeSeconds + 0.1f);
    }

    /// <summary>
    /// Reads the button's own flag, not whether its parents are active. The button must exist at
    /// that path, or the lookup fails the test.
    /// </summary>
    private static bool Shown(GameHost h, string button) => h.World.Find(Panel + button)!.activeSelf;

    [Fact]
    public void TheHudsGoldPerSecondAndThePanelFollowTheRunningBoost()
    {
        var host = Game(6000);
        Place(host, 3, 3);
        // Read before a boost runs, as the base for the multiplied figures.
        var perSecond = host.State.totalAvegareGold;
        var gps = host.Menu.Experience.avegareGoldText;
        Assert.Equal(Utilities.ConvertCash(perSecond) + "/s", gps.text);
        var p = host.Menu.x2SpeedPanel;
        host.Click("Game/HUD/btnX2");
        Assert.False(p.timeLeftText.gameObject.activeSelf);

        // The first step sets the factor to 2 and the second to 3, hence perSecond × 3 below.
        BuyStep(host);
        BuyStep(host);
        Assert.Equal(Utilities.ConvertCash(perSecond * 3) + "/s", gps.text);
        Assert.True(p.timeLeftText.gameObject.activeSelf);
        Assert.Equal("Time left: " + DataParam.ConvertTime(host.State.timeX2Speed, 0), p.timeLeftText.text);
        Assert.Equal(host.Menu.countx2SpeedText.text, DataParam.ConvertTime(host.State.timeX2Speed, 0));

        // Runs just past the remaining time, after which the label must fall back to the unboosted
        // figure.
        host.Run(host.State.timeX2Speed + 0.1f, 0.25f);
        Assert.Equal(Utilities.ConvertCash(perSecond) + "/s", gps.text);
        Assert.False(p.timeLeftText.gameObject.activeSelf);
    }

    [Fact]
    public void ThreeCashStepsRaiseTheFactorWithoutAddingTimeAndTheButtonsComeBackAfterEachUpgrade()
    {
        // Pays for exactly three steps of 3000, leaving 6000, 3000 and then 0.
        var host = Game(9000);
        var p = host.Menu.x2SpeedPanel;
        host.Click("Game/HUD/btnX2");
        Assert.True(p.IsOpen);
        Assert.Equal("x0idle", p.bouderAnim.CurrentState);
        Assert.Equal("Watch a video: your pets earn twice as fast for 10 minutes!", p.desText.text);
        Assert.True(Shown(host, "btnWatchVideo") && Shown(host, "btnCash"));

        host.Click(Panel + "btnCash");
        // The factor goes from 0, meaning no boost, straight to 2.
        Assert.Equal((2, true, 6000f), (host.State.speedX, host.State.x2speed, host.State.cash));
        Assert.Equal(600f - GameHost.DefaultFrame, host.State.timeX2Speed, 0.0001f); // the click's frame already counts
        Assert.Equal("x2speed", p.bouderAnim.CurrentState);
        Assert.Equal("Your pets earn x2 as fast! Upgrade for even more speed.", p.desText.text);
        Assert.False(Shown(host, "btnWatchVideo") || Shown(host, "btnCash"));
        host.Run(Hud.BoostUpgradeSeconds + 0.1f);
        Assert.Equal("x2idle", p.bouderAnim.CurrentState);
        Assert.True(Shown(host, "btnWatchVideo") && Shown(host, "btnCash"));

        host.Run(9, Exact);
        // Read right before the next purchase: if that step added time or restored the 600
        // seconds, the difference of two frames checked below would not hold.
        var left = host.State.timeX2Speed;
        Assert.Equal(590f, left, 0.1f);
        host.Click(Panel + "btnCash");
        Assert.Equal(3, host.State.speedX);
        Assert.Equal(left - 2 * GameHost.DefaultFrame, host.State.timeX2Speed, 0.0001f); // only the two frames of the tap
        Assert.Equal("Your pets earn x3 as fast! Upgrade for even more speed.", p.desText.text);
        host.Run(Hud.BoostUpgradeSeconds + 0.1f);
        Assert.True(Shown(host, "btnCash"));

        left = host.State.timeX2Speed;
        host.Click(Panel + "btnCash");
        Assert.Equal((4, 0f), (host.State.speedX, host.State.cash));
        Assert.Equal(left - 2 * GameHost.DefaultFrame, host.State.timeX2Speed, 0.0001f);
        Assert.Equal("Top speed! Your pets earn x4 as fast.", p.desText.text);
        host.Run(Hud.BoostUpgradeSeconds + 0.1f);
        Assert.Equal("x4idle", p.bouderAnim.CurrentState);
        // Factor 4 is the last step, so the buttons stay hidden even after the animation has
        // ended, unlike after the first two steps.
        Assert.False(Shown(host, "btnWatchVideo") || Shown(host, "btnCash"));
        Assert.Equal(1, host.Data.saveDailyQuest[7].current); // its target is one boost
        // Steps bought with cash leave quest 10 alone; a finished video moves it.
        Assert.Equal(0, host.Data.saveDailyQuest[10].current);
    }

    /// <summary>
    /// The price is inclusive: 3000 buys the step and leaves 0, while 2999 leaves the boost and the
    /// cash as they were.
    /// </summary>
    [Theory]
    [InlineData(3000f, true)]
    [InlineData(2999f, false)]
    public void AStepCostsThreeThousandCashAndLessShowsTheWarning(float cash, bool buys)
    {
        var host = Game(cash);
        host.Click("Game/HUD/btnX2");
        host.Click(Panel + "btnCash");
        Assert.Equal(buys ? 2 : 0, host.State.speedX);
        Assert.Equal(buys, host.State.x2speed);
        Assert.Equal(buys ? 0f : cash, host.State.cash);
        Assert.Equal(buys ? 600f - GameHost.DefaultFrame : 0f, host.State.timeX2Speed, 0.0001f);
        Assert.Equal(!buys, host.Menu.warningPanel.activeSelf);
        if (!buys) Assert.Equal("notenoughcash", host.Menu.warningText.Key);
        // Right after a purchase the running upgrade hides the buttons; a refusal starts no
        // upgrade, so they are still there.
        Assert.Equal(!buys, Shown(host, "btnCash"));
    }

    [Fact]
    public void AFinishedVideoTakesTheStepWithoutCashAndLogsOnlyThePaidVideo()
    {
        var events = new RecordingAnalytics();
        var host = Game(5000, o => o.Analytics = events);
        host.Click("Game/HUD/btnX2");
        events.Clear();
        host.Click(Panel + "btnWatchVideo");
        host.Run(0.5f);
        // The 5000 cash would have covered a step, so the unchanged balance shows that the video
        // paid for it.
        Assert.Equal((2, true, 5000f), (host.State.speedX, host.State.x2speed, host.State.cash));
        Assert.Equal(1, host.Data.saveDailyQuest[10].current);
        Assert.Equal(1, host.Data.saveDailyQuest[7].current);
        // The console counts every video that pays, this one too.
        Assert.Equal(["ads_click_done=ads_speed_x2"], events.Events
            .Where(e => e.Name.StartsWith("ads_click", StringComparison.Ordinal)).Select(e => e.Name + "=" + e.Parameters[0].Value));
    }

    [Fact]
    public void AnUnfinishedVideoGrantsNothingAndLeavesTheButtonsUp()
    {
        InstantAdNetwork? ads = null;
        // The callback hands the ad network to the test. The reward never falls due, so closing
        // the showing video ends it unpaid.
        var host = Game(0, o => o.MakeAds = w => ads = new InstantAdNetwork(w) { RewardDelaySeconds = float.PositiveInfinity });
        host.Click("Game/HUD/btnX2");
        host.Click(Panel + "btnWatchVideo");
        host.Run(0.3f);
        ads!.CloseShowing();
        host.Run(0.3f);
        Assert.Equal((0, false), (host.State.speedX, host.State.x2speed));
        Assert.True(host.Menu.x2SpeedPanel.video);
        Assert.True(Shown(host, "btnWatchVideo") && Shown(host, "btnCash"));
    }

    [Fact]
    public void TheHudCountsDownInRedAndAtZeroTheBoostEndsOutrightAndThePanelOffersTimesTwoAgain()
    {
        var host = Game(9000);
        host.Click("Game/HUD/btnX2");
        BuyStep(host);
        BuyStep(host);
        BuyStep(host);
        Assert.Equal(4, host.State.speedX);
        var label = host.Menu.countx2SpeedText;
        // Written straight into the state to skip most of the ten minutes: 125.5 − 0.5 leaves 125
        // seconds, shown as 02:05.
        host.State.timeX2Speed = 125.5f;
        host.Run(0.5f, Exact);
        Assert.Equal("02:05", label.text);
        Assert.Equal(MenuController.CountdownRunning, label.color);

        // It runs out with the panel still open: the panel goes back to offering the first step.
        host.Run(125, Exact);
        // Factor 4 drops to 0 in one go, not through 3 and 2. Exact frames sum to 125 without
        // rounding, so the countdown reaches zero by the end of this run.
        Assert.Equal((0, false), (host.State.speedX, host.State.x2speed));
        Assert.Equal("", label.text);
        Assert.Equal(host.Menu.colorBrow, label.color);
        var p = host.Menu.x2SpeedPanel;
        Assert.Equal("x0idle", p.bouderAnim.CurrentState);
        Assert.True(Shown(host, "btnWatchVideo") && Shown(host, "btnCash"));

        host.Click(Panel + "btnClose");
        Assert.False(p.IsOpen);
        host.Click("Game/HUD/btnX2");
        // Reopening must offer the first step again, not the text left over from top speed.
        Assert.Equal("Watch a video: your pets earn twice as fast for 10 minutes!", p.desText.text);
        host.Run(10, Exact);
        Assert.Equal("", label.text); // nothing shows without a boost
    }

    [Fact]
    public void ABoostInterruptedByClosingTheAppResumesWithTheTimeItHadLeft()
    {
        var host = Game(6000);
        host.Click("Game/HUD/btnX2");
        BuyStep(host);
        BuyStep(host);
        host.Click(Panel + "btnClose");
        // The two upgrades and the clicks have used about two seconds already, so 398 more leave
        // about 200 of the 600.
        host.Run(398, Exact);
        var left = host.State.timeX2Speed;
        Assert.Equal(200f, left, 0.1f);

        // Named in full because the bare name would bind to the rig's Relaunch, which takes a
        // further Step of its own; the time checked below allows for a single frame.
        var next = TestGames.Relaunch(host, TimeSpan.FromHours(3));
        Assert.Equal((3, true), (next.State.speedX, next.State.x2speed));
        Assert.Equal(left - GameHost.DefaultFrame, next.State.timeX2Speed, 0.0001f); // its first frame, not the hours away
        Assert.Equal(MenuController.CountdownRunning, next.Menu.countx2SpeedText.color);
        // Stops with about 1.5 seconds left. The label shows 00:01, so the fraction is dropped,
        // not rounded up.
        next.Run(next.State.timeX2Speed - 1.5f, Exact);
        Assert.True(next.State.x2speed);
        Assert.Equal("00:01", next.Menu.countx2SpeedText.text);
        next.Run(2, Exact);
        Assert.Equal((0, false), (next.State.speedX, next.State.x2speed));
    }

    /// <summary>
    /// An unboosted pet pays every 5 seconds, so 10 seconds hold 2 pay-outs. One step makes the
    /// factor 2 and gives 4; three steps make it 4 and give 8.
    /// </summary>
    [Theory]
    [InlineData(0, 2)]
    [InlineData(1, 4)]
    [InlineData(3, 8)]
    public void WhileTheBoostRunsEveryPetPaysOutThatManyTimesFaster(int steps, int payouts)
    {
        var host = Game(9000);
        host.Click("Game/HUD/btnX2");
        for (var i = 0; i < steps; i++) BuyStep(host);
        host.Click(Panel + "btnClose");
        // Placed after the purchases, so that the pet's cycle starts with the measured 10 seconds
        // and no earlier waiting counts towards a pay-out.
        Place(host, 0);
        var gold = host.State.gold;
        // At factor 4 a pay-out is due every 1.25 seconds, which is five frames of 0.25, so the
        // eighth falls right at the end of the run.
        host.Run(10, 0.25f);
        Assert.Equal(gold + payouts * (float)host.Data.Levels.Gold_earn[0], host.State.gold);
    }

    [Fact]
    public void TheSpeedButtonMovesTheTutorialOnToTheShopAndThePlayerClosesThePanelToGetThere()
    {
        var audio = new RecordingAudio();
        var host = TestGames.New(change: o => o.Audio = audio);
        // At this stage the press neither opens the panel nor plays the click sound.
        host.State.Tut = 2;
        host.Click("Game/HUD/btnX2");
        Assert.False(host.Menu.x2SpeedPanel.IsOpen);
        Assert.DoesNotContain(audio.Effects, e => e.Clip.Contains("btnclick", StringComparison.Ordinal));

        host.State.Tut = 101;
        // The new run starts at stage 101, with the hand already on the boost button.
        var next = TestGames.Relaunch(host);
        var menu = next.Menu;
        Assert.Equal(menu.btnX2.gameObject.Position, menu.Tutorial.handTut.gameObject.Position);
        next.Click("Game/HUD/btnX2");
        // Opening the panel is itself what moves the tutorial to 102 and the hand to the shop
        // button, so both are checked while the panel is still up.
        Assert.Equal(102, next.State.Tut);
        Assert.True(menu.x2SpeedPanel.IsOpen);
        Assert.True(menu.Tutorial.handTut.gameObject.ActiveInHierarchy);
        Assert.Equal(menu.btnShop.gameObject.Position, menu.Tutorial.handTut.gameObject.Position);
        Assert.True(menu.Tutorial.handTut.gameObject.SortingOffset > menu.x2SpeedPanel.gameObject.SortingOffset, "the hand shows above the panel");

        // The open panel takes the press meant for the shop behind it.
        next.Click("Game/HUD/btnShop");
        Assert.Equal(102, next.State.Tut);
        // Once the panel is closed the same press reaches the shop, which moves the tutorial to
        // 103 and hides the hand.
        next.Click(Panel + "btnClose");
        next.Click("Game/HUD/btnShop");
        Assert.Equal(103, next.State.Tut);
        Assert.False(menu.Tutorial.handTut.gameObject.activeSelf);
    }
}
