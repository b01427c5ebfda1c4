/*
 * Checks the ad network that fills loads without a delay and lets a test script its failures and
 * reward times. Started puts it in an AdRig, where events queue up during a call and arrive in the
 * next frame, so most tests step once after each load or show. The last test leaves out the world
 * and expects the events inside the calls themselves.
 */
using Brindlewick.Engine.Ads;

namespace Brindlewick.Engine.Tests.Ads;

public sealed class InstantAdNetworkTests
{
    private const string Unit = AdRig.Unit;

    /// <summary>
    /// The set-up runs inside the factory, before the network is initialised, so delays and
    /// scripted failures are in place before the first load.
    /// </summary>
    private static (AdRig Rig, InstantAdNetwork Net) Started(Action<InstantAdNetwork>? setUp = null)
    {
        var rig = new AdRig(w =>
        {
            var n = new InstantAdNetwork(w);
            setUp?.Invoke(n);
            return n;
        }).Started();
        return (rig, (InstantAdNetwork)rig.Network);
    }

    /// <summary>
    /// A delay of 3 s is 60 frames of 0.05 s, plus the one frame that a show without delay needs
    /// too: 61. One frame earlier the video must still be up.
    /// </summary>
    [Theory]
    [InlineData(0f, 1)]
    [InlineData(3f, 61)]
    public void VideoPaysAtOnceOrAfterTheGivenTimeThenHides(float delay, int framesToHidden)
    {
        var (rig, net) = Started(n => n.RewardDelaySeconds = delay);
        net.LoadRewardedAd(Unit);
        rig.Step();
        rig.Events.Clear();

        net.ShowRewardedAd(Unit);
        Assert.Empty(rig.Events);
        rig.Step(framesToHidden - 1);
        Assert.DoesNotContain("video hidden", rig.Events);
        rig.Step();

        Assert.Equal(["video displayed", "video revenue", "video reward", "video hidden"], rig.Events);
        Assert.Empty(rig.Stray);
    }

    /// <summary>
    /// The script covers two loads and then runs out, so the third one fills. LoadCount includes
    /// the failed loads.
    /// </summary>
    [Fact]
    public void ScriptedLoadFailuresRunOutThenLoadsFill()
    {
        var (rig, net) = Started(n => n.FailNextLoads(AdFormat.Interstitial, 2, AdErrorCode.NetworkTimeout));
        for (var i = 0; i < 3; i++)
        {
            net.LoadInterstitial(Unit);
            rig.Step();
        }

        Assert.Equal(["inter load failed NetworkTimeout", "inter load failed NetworkTimeout", "inter loaded"], rig.Events);
        Assert.Equal(3, net.LoadCount(AdFormat.Interstitial));
    }

    [Fact]
    public void ScriptedDisplayFailureUsesUpTheAdAndEndsTheShow()
    {
        var (rig, net) = Started(n => n.FailNextShow(AdFormat.Rewarded, AdErrorCode.NetworkError));
        net.LoadRewardedAd(Unit);
        rig.Step();
        net.ShowRewardedAd(Unit);
        rig.Step();

        Assert.Equal(["video loaded", "video display failed NetworkError"], rig.Events);
        Assert.Null(net.ShowingFormat);
        Assert.False(net.IsRewardedAdReady(Unit));
    }

    /// <summary>
    /// An infinite delay holds the video open for as long as the test likes. FinishShowing after
    /// the close must not bring back a reward.
    /// </summary>
    [Fact]
    public void HeldVideoClosedEarlyNeverPays()
    {
        var (rig, net) = Started(n => n.RewardDelaySeconds = float.PositiveInfinity);
        net.LoadRewardedAd(Unit);
        rig.Step();
        net.ShowRewardedAd(Unit);
        rig.Run(30);
        net.CloseShowing();
        net.FinishShowing();
        rig.Step();

        Assert.Equal(["video loaded", "video displayed", "video revenue", "video hidden"], rig.Events);
    }

    [Fact]
    public void WithoutAWorldEventsAreRaisedInsideTheCall()
    {
        var net = new InstantAdNetwork();
        var events = new List<string>();
        net.Initialized += () => events.Add("initialized");
        net.RewardedAdReceivedReward += (_, _) => events.Add("reward");
        net.RewardedAdHidden += _ => events.Add("hidden");

        net.Initialize();
        net.LoadRewardedAd(Unit);
        net.ShowRewardedAd(Unit);

        Assert.Equal(["initialized", "reward", "hidden"], events);
    }
}
