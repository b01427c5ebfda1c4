/*
 * Plays house ads frame by frame in a world without a screen and compares the events that arrive
 * with the exact order expected. AdRig owns the world, turns each network event into a short
 * string and steps time in frames of 0.05 s, so durations here are world time and not waiting. Rig
 * builds a network that has not been started, Started initialises it, and LoadedVideo goes on to a
 * rewarded ad that is ready to show. The overlays are ordinary scene objects under the network's
 * layer, which the tests find by path, read and click as a player would.
 */
using System.Numerics;
using Brindlewick.Engine.Ads;
using Brindlewick.Engine.Graphics;
using Brindlewick.Engine.Services;
using Brindlewick.Engine.Ui;

namespace Brindlewick.Engine.Tests.Ads;

public sealed class HouseAdNetworkTests
{
    private const string Unit = AdRig.Unit;
    private const string Layer = HouseAdNetwork.LayerName;

    /// <summary>
    /// The fixed seed makes load times and fill results repeat from run to run. The network is not
    /// initialised yet; callers add Started() unless that state is what they test.
    /// </summary>
    private static AdRig Rig(HouseAdSettings? settings = null, int seed = 7, Func<string, bool>? sprites = null) =>
        new(w => new HouseAdNetwork(w, settings, new SeededRandom(seed), sprites));

    /// <summary>
    /// Events and Times are cleared together because they run in parallel: index i in one belongs
    /// to index i in the other.
    /// </summary>
    private static AdRig LoadedVideo(HouseAdSettings? settings = null)
    {
        var rig = Rig(settings).Started();
        rig.Network.LoadRewardedAd(Unit);
        rig.RunUntil("video loaded");
        rig.Events.Clear();
        rig.Times.Clear();
        return rig;
    }

    /// <summary>
    /// Default settings give a video of 5 s. Times[2] is the moment of the reward, the third event,
    /// and may lie up to two frames late, so between 5.0 and 5.1 s after the show.
    /// </summary>
    [Fact]
    public void VideoWatchedToTheEndPaysAfterItsLengthThenHides()
    {
        var rig = LoadedVideo();
        var shownAt = rig.World.Clock.RealTime;
        rig.Network.ShowRewardedAd(Unit);

        Assert.True(rig.World.Find(Layer + "/rewarded")!.ActiveInHierarchy);
        // Showing uses the ad up at once, so it stops being ready while it is still on screen.
        Assert.False(rig.Network.IsRewardedAdReady(Unit));
        rig.RunUntil("video hidden", 12);

        Assert.Equal(["video displayed", "video revenue", "video reward", "video hidden"], rig.Events);
        var paidAfter = rig.Times[2] - shownAt;
        Assert.InRange(paidAfter, 5.0, 5.0 + 2 * AdRig.Frame);
        Assert.False(rig.World.Find(Layer + "/rewarded")!.activeSelf);
        Assert.Null(rig.Network.ShowingFormat);
        Assert.Empty(rig.Stray);
    }

    /// <summary>
    /// After 2.5 s of a 5 s video 2.5 s remain, which the countdown rounds up to 3. The 10 s run
    /// after the close goes well past the point where the reward would have come, proving that
    /// closing cancels it.
    /// </summary>
    [Fact]
    public void VideoClosedEarlyOnlyHidesAndNeverPaysLater()
    {
        var rig = LoadedVideo();
        rig.Network.ShowRewardedAd(Unit);
        rig.Run(2.5f);
        var countdown = rig.World.Find(Layer + "/rewarded/card/countdown")!.GetComponent<Label>()!;
        Assert.Equal("Reward in 3 s", countdown.text);

        rig.Click(Layer + "/rewarded/btnClose");
        rig.Run(10);

        Assert.Equal(["video displayed", "video revenue", "video hidden"], rig.Events);
        Assert.False(rig.World.Find(Layer + "/rewarded")!.activeSelf);
    }

    /// <summary>
    /// The end card would stay for 30 s, so a hide seen within a few frames of the click can only
    /// come from the close button.
    /// </summary>
    [Fact]
    public void CloseOnTheEndCardHidesAtOnceAfterTheReward()
    {
        var rig = LoadedVideo(new HouseAdSettings { VideoSeconds = 1, EndCardSeconds = 30 });
        rig.Network.ShowRewardedAd(Unit);
        rig.RunUntil("video reward");
        Assert.Equal("Reward earned!", rig.World.Find(Layer + "/rewarded/card/countdown")!.GetComponent<Label>()!.text);

        rig.Click(Layer + "/rewarded/btnClose");
        rig.Step();

        Assert.Equal(["video displayed", "video revenue", "video reward", "video hidden"], rig.Events);
    }

    /// <summary>
    /// The game's button lies at the very point that is tapped first. Its click count must stay at
    /// zero, which shows that the overlay takes the press before anything beneath it.
    /// </summary>
    [Fact]
    public void APressOnTheVideoIsAClickAndNothingUnderTheOverlayIsReached()
    {
        var rig = LoadedVideo();
        var gameButton = rig.World.CreateObject("gameButton");
        gameButton.LocalPosition = new Vector2(0, -4.3f);
        var b = gameButton.AddComponent<Button>();
        b.Size = new Vector2(5, 1);
        var gameClicks = 0;
        b.onClick += () => gameClicks++;
        rig.Network.ShowRewardedAd(Unit);

        rig.Tap(new Vector2(0, -4.3f));
        rig.Click(Layer + "/rewarded/card/pet");

        Assert.Equal(0, gameClicks);
        Assert.Contains("video clicked", rig.Events);
        Assert.DoesNotContain("video hidden", rig.Events);
    }

    [Theory]
    [InlineData(0.0)]
    [InlineData(1.0)]
    public void EveryLoadFollowsTheFillRate(double fill)
    {
        var rig = Rig(new HouseAdSettings { FillRate = fill }).Started();
        for (var round = 0; round < 5; round++)
        {
            // A fresh unit for each round keeps an ad loaded earlier from counting as this round's
            // result.
            var unit = "unit" + round;
            rig.Events.Clear();
            rig.Network.LoadInterstitial(unit);
            rig.Network.LoadRewardedAd(unit);
            // 1.6 s is long enough for both loads to finish, whatever delay was drawn for them.
            rig.Run(1.6f);

            string[] expected = fill > 0
                ? ["inter loaded", "video loaded"]
                : ["inter load failed NoFill", "video load failed NoFill"];
            // The two loads may finish in either order, so the events are sorted before the
            // comparison; the expected lists are already in that order.
            Assert.Equal(expected, rig.Events.Order());
            Assert.Equal(fill > 0, rig.Network.IsRewardedAdReady(unit));
            Assert.Equal(fill > 0, rig.Network.IsInterstitialReady(unit));
        }
    }

    /// <summary>
    /// Forty loads at a rate of one half are enough to see both outcomes, and the fixed seed makes
    /// the same ones come up each time.
    /// </summary>
    [Fact]
    public void APartFillRateFillsSomeLoadsAndFailsOthers()
    {
        var rig = Rig(new HouseAdSettings { FillRate = 0.5 }).Started();
        for (var i = 0; i < 40; i++)
        {
            rig.Network.LoadInterstitial(Unit);
            rig.Run(1.6f);
            if (rig.Network.IsInterstitialReady(Unit))
            {
                // A filled ad is shown and closed so that the unit is empty again for the next
                // load; the extra frames let the events of the show arrive.
                rig.Network.ShowInterstitial(Unit);
                ((HouseAdNetwork)rig.Network).CloseShowing();
                rig.Step(2);
            }
        }
        Assert.Contains("inter loaded", rig.Events);
        Assert.Contains("inter load failed NoFill", rig.Events);
    }

    /// <summary>
    /// With the time scale at 0 game time stands still, so the load can only finish if it is timed
    /// by the real clock. Nothing may arrive in the first 0.45 s, and the ad must be there by 1.65
    /// s.
    /// </summary>
    [Fact]
    public void LoadsTakeAMomentOfRealTimeAndEventsArriveOnlyInAFrame()
    {
        var rig = Rig().Started();
        rig.World.Clock.TimeScale = 0;
        rig.Network.LoadRewardedAd(Unit);
        Assert.Empty(rig.Events);
        Assert.True(rig.Network.IsLoading(AdFormat.Rewarded, Unit));

        rig.Run(0.45f);
        Assert.Empty(rig.Events);
        rig.Run(1.2f);

        Assert.Equal(["video loaded"], rig.Events);
        Assert.Empty(rig.Stray);
    }

    /// <summary>
    /// The second video show fails as AlreadyShowing even though its ad is used up too, so that
    /// reason goes before AdNotReady. Failures are queued with the other events and keep the order
    /// of the calls.
    /// </summary>
    [Fact]
    public void ShowsThatCannotHappenFailToDisplay()
    {
        var rig = LoadedVideo();
        rig.Network.ShowInterstitial(Unit);
        rig.Network.ShowRewardedAd(Unit);
        rig.Network.ShowRewardedAd(Unit);
        rig.Step();

        Assert.Equal(["inter display failed AdNotReady", "video displayed", "video revenue", "video display failed AlreadyShowing"], rig.Events);
    }

    /// <summary>
    /// Started() is left out on purpose; even this refusal arrives as an event, in the next frame.
    /// </summary>
    [Fact]
    public void LoadsBeforeStartUpFail()
    {
        var rig = Rig();
        rig.Network.LoadRewardedAd(Unit);
        rig.Step();
        Assert.Equal(["video load failed NotInitialized"], rig.Events);
    }

    /// <summary>
    /// Unlike a video, an interstitial has no time after which it leaves, so it is still up after
    /// 20 s. The revenue event belongs to the showing; no reward event follows.
    /// </summary>
    [Fact]
    public void InterstitialStaysUntilClosedAndPaysNothing()
    {
        var rig = Rig().Started();
        rig.Network.LoadInterstitial(Unit);
        rig.RunUntil("inter loaded");
        rig.Network.ShowInterstitial(Unit);
        rig.Run(20);
        Assert.True(rig.World.Find(Layer + "/interstitial")!.ActiveInHierarchy);

        rig.Click(Layer + "/interstitial/btnClose");

        Assert.Equal(["inter loaded", "inter revenue", "inter hidden"], rig.Events);
        Assert.False(rig.World.Find(Layer + "/interstitial")!.activeSelf);
    }

    /// <summary>
    /// The wish to show is remembered from before the banner is created, and the colour from before
    /// it has loaded. The strip is 0.5 high and centred at y = -4.75, so it spans -5 to -4.5.
    /// Hiding it raises no event.
    /// </summary>
    [Fact]
    public void BannerAskedForBeforeItExistsAppearsAtTheBottomOnceLoadedAndHides()
    {
        var rig = Rig().Started();
        rig.Network.ShowBanner(Unit);
        rig.Network.CreateBanner(Unit, BannerPosition.BottomCenter);
        rig.Network.SetBannerBackgroundColor(Unit, Rgba.Black);
        Assert.Null(rig.World.Find(Layer + "/banner"));
        rig.RunUntil("banner loaded");

        var banner = rig.World.Find(Layer + "/banner")!;
        Assert.True(banner.ActiveInHierarchy);
        Assert.Equal(new Vector2(0, -4.75f), banner.Position);
        var strip = banner.GetComponent<Image>()!;
        Assert.Equal(new Vector2(5.2f, 0.5f), strip.Size);
        Assert.Equal(Rgba.Black, strip.Tint);
        Assert.True(rig.Network.IsBannerVisible(Unit));

        rig.Tap(new Vector2(1, -4.75f));
        rig.Network.HideBanner(Unit);
        rig.Step();

        Assert.False(banner.ActiveInHierarchy);
        Assert.Equal(["banner loaded", "banner revenue", "banner clicked"], rig.Events);
    }

    /// <summary>
    /// The predicate denies that any sprite exists. The close button then shows a letter, the pet
    /// is drawn without a sprite, and closing must still work.
    /// </summary>
    [Fact]
    public void MissingPicturesFallBackToDrawnShapes()
    {
        var rig = new AdRig(w => new HouseAdNetwork(w, null, new SeededRandom(1), _ => false)).Started();
        rig.Network.LoadRewardedAd(Unit);
        rig.RunUntil("video loaded");
        rig.Network.ShowRewardedAd(Unit);
        rig.Step();

        var close = rig.World.Find(Layer + "/rewarded/btnClose")!;
        Assert.Equal("X", close.GetComponent<Label>()!.text);
        Assert.DoesNotContain(close.Components, c => c is Image { sprite: not null });
        Assert.Null(rig.World.Find(Layer + "/rewarded/card/pet")!.GetComponent<SpriteRenderer>());
        rig.Click(Layer + "/rewarded/btnClose");
        Assert.Contains("video hidden", rig.Events);
    }
}
