/*
 * Plays a whole game through HUD clicks and counts the interstitials that result. Game starts a
 * host past the tutorial with its ads loaded, and ClaimGoldGift is the probe: claiming the gift
 * closes a popup, which is the moment an interstitial may show. The tests first advance the clock
 * four minutes so that the three-minute pacing is over, then use the probe just before and just
 * after the limit under test. Shown reads the running total, so expected values add up within a
 * test.
 */
using Brindlewick.Engine.Ads;

namespace Brindlewick.Game.Tests.Ads;

/// <summary>Interstitials keep their three-minute pacing and never crowd a popup, the new-pet popup or the rate prompt.</summary>
public sealed class PopupPacingTests
{
    private const string H = "Game/HUD/";

    /// <summary>
    /// The ad network is created by the host through MakeAds and captured on the way, so ads is
    /// null until the host has called that factory.
    /// </summary>
    private static (GameHost Host, InstantAdNetwork Ads) Game()
    {
        InstantAdNetwork? ads = null;
        var host = TestGames.New(change: o => o.MakeAds = w => ads = new InstantAdNetwork(w));
        // A new game starts below 100, where HUD buttons still wait for the tutorial; 103 puts it
        // past that.
        host.State.Tut = 103;
        host.Run(1); // the ad service starts and loads its ads
        return (host, ads!);
    }

    private static int Shown(InstantAdNetwork ads) => ads.ShowCount(AdFormat.Interstitial);

    private static void ClaimGoldGift(GameHost host)
    {
        host.Menu.cashPanel.DisplayMe(10, DataParam.TYPEREWARD.GOLD, DataParam.Stage.IDLE);
        host.Click(H + "cashPanel/btnClaim");
        // Gives the popup frames to close and the ad request to go out before the caller counts.
        host.Step(2);
    }

    // Two pets of the best level merge into a new best: level index 4, which also asks for the rate prompt.
    private static void ReachLevelFive(GameHost host)
    {
        // Levels count from zero, so 3 is the player's level four, and merging two cats of level 3
        // gives index 4, a new best.
        host.State.bestLevelCatUnlock = 3;
        var slots = host.Board.slots;
        for (var i = 0; i < 2; i++) host.Board.SpawnCat(3, DataParam.Stage.IDLE, slots[i], slots[i].StandPoint, 5);
        host.Step(2);
        host.Drag(slots[0].gameObject.Position, slots[1].gameObject.Position);
        // The popup opens only after its own delay, and the extra 0.3 seconds leave room for the
        // merge to finish.
        host.Run(MenuController.NewPetPopupDelay + 0.3f);
        Assert.True(host.Menu.unlocknewDogPanel.IsOpen);
    }

    [Fact]
    public void ANewLevelShowsItsPopupThenTheRatePromptAndNoInterstitialUntilAMinuteAfterBoth()
    {
        var (host, ads) = Game();
        host.Clock!.Advance(TimeSpan.FromMinutes(4));
        ReachLevelFive(host);

        host.Click(H + "unlocknewDogPanel/btnClaim");
        host.Step(2);
        Assert.True(host.Menu.ratePanel.gameObject.activeSelf);
        Assert.Equal(0, Shown(ads));

        // The minute has to run from the closing of the rate prompt. Were it counted from the pet
        // popup, these 20 seconds plus the 59 below would already be over 60 and the first gift
        // would show an ad.
        host.Run(20);
        host.Click(H + "ratePanel/btnClose");
        host.Run(59);
        ClaimGoldGift(host);
        Assert.Equal(0, Shown(ads));

        host.Run(2);
        ClaimGoldGift(host);
        Assert.Equal(1, Shown(ads));
    }

    [Fact]
    public void TheNewPetPopupKeepsInterstitialsAwayForAMinuteAfterItCloses()
    {
        var (host, ads) = Game();
        host.Clock!.Advance(TimeSpan.FromMinutes(4));
        // Turns the rate prompt off, so the pet popup alone accounts for the quiet minute.
        host.State.showRate = false;
        host.Menu.unlocknewDogPanel.DisplayMe(10);
        host.Step(2);
        host.Click(H + "unlocknewDogPanel/btnClaim");
        host.Step(2);
        Assert.Equal(0, Shown(ads));
        Assert.False(host.Menu.ratePanel.gameObject.activeSelf);

        // The few stepped frames add a little to the 58 seconds, yet the total stays below 60;
        // three more seconds take it past.
        host.Run(58);
        ClaimGoldGift(host);
        Assert.Equal(0, Shown(ads));
        host.Run(3);
        ClaimGoldGift(host);
        Assert.Equal(1, Shown(ads));
    }

    [Fact]
    public void GiftBoxesMinutesApartShowOneInterstitialPerThreeMinutes()
    {
        var (host, ads) = Game();
        host.Clock!.Advance(TimeSpan.FromMinutes(4));
        ClaimGoldGift(host);
        Assert.Equal(1, Shown(ads));
        host.Run(2 * 60);
        ClaimGoldGift(host);
        Assert.Equal(1, Shown(ads));
        // 120 + 61 seconds is just over the three minutes since the first ad. The refused gift in
        // between did not restart the pause.
        host.Run(61);
        ClaimGoldGift(host);
        Assert.Equal(2, Shown(ads));
    }

    [Fact]
    public void NoInterstitialOpensOverAnotherPopup()
    {
        var (host, ads) = Game();
        host.Clock!.Advance(TimeSpan.FromMinutes(4));
        // A quest's reward popup closes over the daily panel, which is still open.
        host.Click(H + "btnDaily");
        ClaimGoldGift(host);
        Assert.Equal(0, Shown(ads));

        host.Click(H + "dailyPanel/btnClose");
        // The ad shows as soon as the panel is gone, so the request blocked by the open panel did
        // not use up the pacing.
        ClaimGoldGift(host);
        Assert.Equal(1, Shown(ads));
    }
}
