/*
 * Checks the ad service's start-up, interstitial pacing, load retries and rewarded-video payouts.
 * A test builds an AdServiceRig, whose optional callback can prepare the network, then makes
 * requests on rig.Service and reads the outcome from the counters on rig.Net. The show count moves
 * with the request itself, while payouts and reloads arrive with later frames, so rig.Step or
 * rig.Run must come before those are checked. Step(2) at the start gets the first loads done. An
 * infinite RewardDelaySeconds keeps a video from paying by itself, which leaves CloseShowing or
 * FinishShowing to decide how it ends.
 */
using Brindlewick.Engine.Ads;
using Brindlewick.Engine.Graphics;
using Brindlewick.Engine.Services;

namespace Brindlewick.Game.Tests.Ads;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other. That matters here
/// because the last test replaces the static Log.Sink and Log.DebugEnabled, which other tests in
/// the process also see.
/// </summary>
[Collection(LogSinkCollection.Name)]
public sealed class AdServiceTests
{
    private static string Rewarded => AdServiceRig.Account.RewardedAdUnitId;

    private static string Banner => AdServiceRig.Account.BannerAdUnitId;

    [Fact]
    public void StartUpLoadsOneOfEachAndCreatesTheBlackBannerAtTheBottom()
    {
        using var rig = new AdServiceRig();
        // The board asks for the banner before the service has started; it must still appear.
        rig.Service.ShowBanner();
        // Proves that the banner request above really came before the network was up, so the
        // service has to remember it.
        Assert.False(rig.Net.IsInitialized);
        rig.Step(2);

        Assert.True(rig.Net.IsInterstitialReady(AdServiceRig.Account.InterstitialAdUnitId));
        Assert.True(rig.Net.IsRewardedAdReady(Rewarded));
        Assert.True(rig.Net.IsBannerVisible(Banner));
        // Exactly one load per format: the early banner request must not cause a second banner
        // load.
        Assert.Equal((1, 1, 1), (rig.Net.LoadCount(AdFormat.Interstitial), rig.Net.LoadCount(AdFormat.Rewarded), rig.Net.LoadCount(AdFormat.Banner)));

        rig.Service.HideBanner();
        Assert.False(rig.Net.IsBannerVisible(Banner));
    }

    [Fact]
    public void AMediationServiceStartedEarlierIsSetUpWithoutWaitingForItsEvent()
    {
        // The network is already initialised through the rig's callback, so a service that only
        // listened for the initialised event would load nothing.
        using var rig = new AdServiceRig(n => n.Initialize());
        rig.Step(2);

        Assert.True(rig.Net.IsRewardedAdReady(Rewarded));
        Assert.Equal(1, rig.Net.LoadCount(AdFormat.Interstitial));
    }

    /// <summary>
    /// The limit is inclusive: 2.99 minutes shows nothing and 3.0 shows one. The last case is far
    /// past the limit, so only the afterwatchVideo flag can be holding the ad back.
    /// </summary>
    [Theory]
    [InlineData(0.0, false, 0)]
    [InlineData(2.99, false, 0)]
    [InlineData(3.0, false, 1)]
    [InlineData(45.0, false, 1)]
    [InlineData(45.0, true, 0)]
    public void InterstitialWaitsThreeMinutesAfterTheBoardStarts(double minutes, bool afterVideo, int shown)
    {
        using var rig = new AdServiceRig();
        rig.Step(2);
        rig.BoardStartedAgo(minutes);
        rig.State.afterwatchVideo = afterVideo;

        rig.Service.ShowInterstitial();

        Assert.Equal(shown, rig.Net.ShowCount(AdFormat.Interstitial));
        // The flag is good for one request: the request it blocks also clears it.
        Assert.False(rig.State.afterwatchVideo);
    }

    [Fact]
    public void EachInterstitialShownStartsTheThreeMinutePauseAgain()
    {
        using var rig = new AdServiceRig();
        var seen = 0;
        rig.Service.InterstitialShown += () => seen++;
        rig.Step(2);
        // About 60 seconds into the board, so this request is refused. The next comes at about 181
        // seconds and succeeds, which also shows that a refused request does not restart the
        // pause; otherwise only 121 seconds would have counted.
        rig.Run(60);
        rig.Service.ShowInterstitial();
        Assert.Equal(0, rig.Net.ShowCount(AdFormat.Interstitial));

        rig.Run(121);
        rig.Service.ShowInterstitial();
        rig.Step(2);
        rig.Service.ShowInterstitial();
        Assert.Equal((1, 1), (rig.Net.ShowCount(AdFormat.Interstitial), seen));

        // Counted from the interstitial just shown, 175 seconds is still inside the 180-second
        // pause, and the 6 further seconds below take it past the end.
        rig.Run(175);
        rig.Service.ShowInterstitial();
        Assert.Equal(1, rig.Net.ShowCount(AdFormat.Interstitial));
        rig.Run(6);
        rig.Service.ShowInterstitial();
        rig.Step(2);
        Assert.Equal((2, 2), (rig.Net.ShowCount(AdFormat.Interstitial), seen));
    }

    [Fact]
    public void ARefusedInterstitialIsNotCountedAndLeavesThePauseOver()
    {
        using var rig = new AdServiceRig();
        var seen = 0;
        rig.Service.InterstitialShown += () => seen++;
        rig.Step(2);
        rig.BoardStartedAgo(10);
        // The request reaches the network but the display fails. InterstitialShown must stay
        // silent and the pause must not restart, so the repeat a few frames later can show at
        // once.
        rig.Net.FailNextShow(AdFormat.Interstitial, AdErrorCode.AlreadyShowing);
        rig.Service.ShowInterstitial();
        rig.Step(3);
        Assert.Equal(0, seen);

        rig.Service.ShowInterstitial();
        rig.Step(2);
        Assert.Equal(1, seen);
    }

    [Fact]
    public void NoInterstitialFollowsARewardedVideo()
    {
        using var rig = new AdServiceRig();
        rig.Step(2);
        rig.BoardStartedAgo(10);
        // A popup's video grant closes the popup, which asks for an interstitial.
        rig.Service.ShowRewardedAd(rig.Service.ShowInterstitial);
        rig.Step(3);
        Assert.Equal(1, rig.Net.ShowCount(AdFormat.Rewarded));
        Assert.Equal(0, rig.Net.ShowCount(AdFormat.Interstitial));

        // A video closed early, then "No thanks": still none; the popup after that may show one.
        rig.Net.RewardDelaySeconds = float.PositiveInfinity;
        rig.Service.ShowRewardedAd(() => { });
        rig.Step(2);
        rig.Net.CloseShowing();
        rig.Step(2);
        // The first request after the video is swallowed and uses up the suppression, so the
        // second one, with no frame in between, goes through. The board started ten minutes ago,
        // so pacing plays no part in either result.
        rig.Service.ShowInterstitial();
        Assert.Equal(0, rig.Net.ShowCount(AdFormat.Interstitial));
        rig.Service.ShowInterstitial();
        Assert.Equal(1, rig.Net.ShowCount(AdFormat.Interstitial));
    }

    [Fact]
    public void FailedLoadsBackOffFromTwoToSixtyFourSecondsOnTheFrameClockAndResetOnSuccess()
    {
        var requests = new List<double>();
        var failures = new List<double>();
        // The handlers below need the rig's clock, but r is assigned only once the constructor has
        // returned. They read it when an event fires, so no rewarded load may be requested or fail
        // during construction.
        AdServiceRig? r = null;
        using var rig = r = new AdServiceRig(n =>
        {
            n.FailNextLoads(AdFormat.Rewarded, 8);
            n.LoadRequested += (f, _) => { if (f == AdFormat.Rewarded) requests.Add(r!.World.Clock.Time); };
            n.RewardedAdLoadFailed += (_, _) => failures.Add(r!.World.Clock.Time);
        });
        // Scaled time is what the retry waits on: at double speed the same waits pass in half the frames.
        rig.World.Clock.TimeScale = 2;

        // The eight waits add up to 2+4+8+16+32+64+64+64 = 254 scaled seconds, and 130 seconds at
        // double speed give 260, just enough for the ninth request to succeed.
        rig.Run(130);
        Assert.Equal(9, requests.Count);
        Assert.Equal(8, failures.Count);
        // Each wait runs from a failure to the request after it, so failure i pairs with request i
        // + 1. Rounding hides the frame granularity of the clock.
        var waits = Enumerable.Range(0, 8).Select(i => Math.Round(requests[i + 1] - failures[i], 2));
        Assert.Equal([2, 4, 8, 16, 32, 64, 64, 64], waits);
        Assert.Equal(0, rig.Service.rewardedRetryAttempt);
        // The two formats back off separately: eight rewarded failures cause no extra interstitial
        // load.
        Assert.Equal(1, rig.Net.LoadCount(AdFormat.Interstitial));

        // After a good load the next failure waits 2 seconds again.
        rig.Net.FailNextLoads(AdFormat.Rewarded, 1);
        rig.Service.ShowRewardedAd(() => { });
        // Showing the loaded video leads to the tenth request, which fails as failures[8]; the
        // eleventh, requests[10], is its retry.
        rig.Run(10);
        Assert.Equal(11, requests.Count);
        Assert.Equal(2, Math.Round(requests[10] - failures[8], 2));
        Assert.Equal(0, rig.Service.interstitialRetryAttempt);
    }

    /// <summary>
    /// When both names are known the caller's placement wins over the tapped one, as the last case
    /// shows. A flow that logs the event in its own callback keeps the service from adding another.
    /// </summary>
    [Theory]
    // the flow logs its own event, the tap named the flow, the caller named it → the one event the console counts
    [InlineData(true, null, null, "own_flow")]
    [InlineData(false, "ads_spin", null, "ads_spin")]
    [InlineData(false, null, "ads_checkin", "ads_checkin")]
    [InlineData(false, "ads_spin", "ads_checkin", "ads_checkin")]
    public void EveryVideoThatPaysLogsExactlyOneRewardedVideoEvent(bool flowLogs, string? tapped, string? placement, string expected)
    {
        using var rig = new AdServiceRig();
        var events = (Brindlewick.Engine.Analytics.RecordingAnalytics)rig.World.Services.Analytics;
        var analytics = rig.World.CreateObject("analytics").AddComponent<AnalyticsEvents>();
        rig.Step(2);
        if (tapped is not null) analytics.ADS_CLICK_EVENT(tapped);
        rig.Service.ShowRewardedAd(() => { if (flowLogs) analytics.ADS_CLICK_DONE_EVENT("own_flow"); }, placement);
        rig.Step();

        var done = Assert.Single(events.Named(Brindlewick.Contracts.AnalyticsEvents.RewardedVideoDone));
        Assert.Equal("ads_done=" + expected, TestGames.Param(done));

        // A video that does not pay logs nothing.
        rig.Step(2);
        rig.Net.RewardDelaySeconds = float.PositiveInfinity;
        rig.Service.ShowRewardedAd(() => { }, placement);
        rig.Run(1);
        rig.Net.CloseShowing();
        rig.Run(1);
        // The recorder still holds the event from the paid video, so a single entry means the
        // closed one added none.
        Assert.Single(events.Named(Brindlewick.Contracts.AnalyticsEvents.RewardedVideoDone));
    }

    [Fact]
    public void WatchedVideoRunsItsCallbackExactlyOnce()
    {
        using var rig = new AdServiceRig();
        rig.Step(2);
        var paid = 0;
        rig.Service.ShowRewardedAd(() => paid++);
        // The callback must not run inside the request; it runs a frame later, when the network
        // grants the reward.
        Assert.Equal(0, paid);
        rig.Step();
        Assert.Equal(1, paid);
        // Clearing the stored callback after the payout is what keeps a later reward from paying
        // it again.
        Assert.Null(rig.Service.rewardAdCallBack);

        // A later video asked for without a callback pays nothing to the old one.
        rig.Step(2);
        rig.Service.ShowRewardedAd(null);
        rig.Run(2);
        Assert.Equal(1, paid);
        Assert.Equal(2, rig.Net.ShowCount(AdFormat.Rewarded));
    }

    [Fact]
    public void VideoClosedEarlyPaysNothingAndTheNextTapPaysTheNewCallback()
    {
        using var rig = new AdServiceRig(n => n.RewardDelaySeconds = float.PositiveInfinity);
        rig.Step(2);
        int first = 0, second = 0;
        rig.Service.ShowRewardedAd(() => first++);
        rig.Run(3);
        rig.Net.CloseShowing();
        rig.Step(2);
        Assert.Equal((0, 0), (first, second));
        // Closing a video without a reward still has to load the next one, or the following tap
        // would find nothing ready.
        Assert.True(rig.Net.IsRewardedAdReady(Rewarded));

        rig.Service.ShowRewardedAd(() => second++);
        rig.Net.FinishShowing();
        rig.Run(2);

        Assert.Equal((0, 1), (first, second));
    }

    [Fact]
    public void NoVideoReadyDropsTheRequestAndKeepsTheStoredCallback()
    {
        using var rig = new AdServiceRig(n => n.RewardDelaySeconds = float.PositiveInfinity);
        var paid = new List<string>();
        // Nothing is loaded yet, so this request is dropped rather than queued: the show count is
        // still 0 once the ads have loaded.
        rig.Service.ShowRewardedAd(() => paid.Add("before start-up"));
        rig.Step(2);
        Assert.Equal(0, rig.Net.ShowCount(AdFormat.Rewarded));

        Action early = () => paid.Add("closed early");
        rig.Service.ShowRewardedAd(early);
        // Makes the reload after the close fail, which leaves a two-second retry gap in which the
        // next request finds no video.
        rig.Net.FailNextLoads(AdFormat.Rewarded, 1);
        rig.Net.CloseShowing();
        rig.Step();
        rig.Service.ShowRewardedAd(() => paid.Add("not ready"));

        // A request that cannot be shown must not replace the stored callback. The run below
        // outlasts the retry, and the new ad coming in still pays nobody.
        Assert.Same(early, rig.Service.rewardAdCallBack);
        Assert.Equal(1, rig.Net.ShowCount(AdFormat.Rewarded));
        rig.Run(10);
        Assert.Empty(paid);
    }

    [Fact]
    public void DisplayFailureRunsNothingAndReloadsAtOnce()
    {
        using var rig = new AdServiceRig(n => n.FailNextShow(AdFormat.Rewarded));
        rig.Step(2);
        var paid = 0;
        rig.Service.ShowRewardedAd(() => paid++);
        rig.Step(2);

        Assert.Equal(0, paid);
        // One load at start-up and one right after the failed display. A display failure is not a
        // load failure, so the retry counter stays at 0 and there is no two-second wait.
        Assert.Equal(2, rig.Net.LoadCount(AdFormat.Rewarded));
        Assert.Equal(0, rig.Service.rewardedRetryAttempt);
        Assert.True(rig.Net.IsRewardedAdReady(Rewarded));
    }

    [Fact]
    public void ASecondServiceIsDestroyedAndLeavesTheFirstUntouched()
    {
        using var rig = new AdServiceRig(n => n.RewardDelaySeconds = float.PositiveInfinity);
        rig.Step(2);
        Action stored = () => { };
        rig.Service.ShowRewardedAd(stored);
        var loads = rig.Net.LoadCount(AdFormat.Interstitial);

        var other = rig.World.CreateObject("AdService");
        // The world's session already holds a service, so Create returns null and the object meant
        // to carry the second one is destroyed.
        Assert.Null(AdService.Create(other, new InstantAdNetwork(rig.World), AdServiceRig.Account));
        rig.Step(2);

        Assert.True(other.IsDestroyed);
        Assert.Same(rig.Service, GameSession.Of(rig.World).AdService);
        Assert.Same(stored, rig.Service.rewardAdCallBack);
        Assert.Equal(loads, rig.Net.LoadCount(AdFormat.Interstitial));
    }

    [Fact]
    public void MessagesReachTheDebugLogOnlyWhileBothSwitchesAreOn()
    {
        var lines = new List<string>();
        // Both settings are static, so they are saved here and put back in the finally block even
        // when an assertion throws.
        var sink = Log.Sink;
        var debug = Log.DebugEnabled;
        try
        {
            Log.Sink = lines.Add;
            Log.DebugEnabled = true;
            // The rig is disposed on leaving the try block, before the finally block restores the
            // sink, so whatever it logs on the way out still goes to the list.
            using var rig = new AdServiceRig(n => n.FailNextLoads(AdFormat.Interstitial, 1));
            rig.Step(3);
            Assert.Contains("[DEBUG] Interstitial failed to load with error code: NoFill", lines);
            Assert.Contains("[DEBUG] Rewarded ad loaded", lines);
            Assert.DoesNotContain(lines, l => l.Contains(AdServiceRig.Account.SdkKey, StringComparison.Ordinal));

            // The interstitial's retry is still waiting, so each request below has "Interstitial Not Ready" to say.
            lines.Clear();
            rig.BoardStartedAgo(10);
            // Each switch is turned off alone first, and either one is enough to silence the
            // message; only the third request, with both on, is logged.
            rig.Service.debugLogs = false;
            rig.Service.ShowInterstitial();
            rig.Service.debugLogs = true;
            Log.DebugEnabled = false;
            rig.Service.ShowInterstitial();
            Assert.Empty(lines);
            Log.DebugEnabled = true;
            rig.Service.ShowInterstitial();
            Assert.Equal(["[DEBUG] Interstitial Not Ready"], lines);
        }
        finally
        {
            Log.Sink = sink;
            Log.DebugEnabled = debug;
        }
    }
}
