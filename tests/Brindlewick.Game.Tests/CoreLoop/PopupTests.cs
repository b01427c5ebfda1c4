using Brindlewick.Engine.Ads;
using Brindlewick.Engine.Analytics;
using static Brindlewick.Game.Tests.TestGames;

namespace Brindlewick.Game.Tests.CoreLoop;

public sealed class PopupTests
{
    /// <summary>
    /// The ad network is created by the factory the host calls, so it is caught in a local by the
    /// lambda. The ads! at the return relies on that call having happened by then.
    /// </summary>
    private static (GameHost Host, RecordingAnalytics Events, InstantAdNetwork Ads) Game()
    {
        var events = new RecordingAnalytics();
        InstantAdNetwork? ads = null;
        var host = TestGames.New(change: o =>
        {
            o.Analytics = events;
            o.MakeAds = w => ads = new InstantAdNetwork(w);
        });
        // Step 103 is the finished tutorial. At earlier steps HUD buttons can be locked, and the
        // clicks the tests make would do nothing.
        host.State.Tut = 103;
        host.Run(1); // the ad service starts and loads its first video
        // Startup events are dropped so that tests can read the first event of a name as their
        // own.
        events.Clear();
        return (host, events, ads!);
    }

    private static string[] Names(RecordingAnalytics e) => e.Events.Select(x => x.Name).ToArray();

    /// <summary>
    /// Gold is multiplied by 5 and cash by 2, so 7 gold pays 35 and 40 cash pays 80. The stage the
    /// popup was opened from changes the logged placement but not the multiplier.
    /// </summary>
    [Theory]
    [InlineData(DataParam.TYPEREWARD.GOLD, DataParam.Stage.IDLE, 100f, 500f, "ads_x2_coin_in_slot_gameplay", "coin_flow", "add_x2_ads_coin=500")]
    [InlineData(DataParam.TYPEREWARD.CASH, DataParam.Stage.IDLE, 100f, 200f, "ads_x2_usd_in_slot_gameplay", "usd_flow", "add_ads_x2_all_game=200")]
    [InlineData(DataParam.TYPEREWARD.CASH, DataParam.Stage.MERGING, 40f, 80f, "ads_x2_usd_indaily_quest", "usd_flow", "add_ads_x2_all_game=80")]
    [InlineData(DataParam.TYPEREWARD.GOLD, DataParam.Stage.MOVETOTARGET, 7f, 35f, "ads_reward_fly_coin", "coin_flow", "add_x2_ads_coin=35")]
    [InlineData(DataParam.TYPEREWARD.CASH, DataParam.Stage.MOVETOTARGET, 30f, 60f, "ads_reward_fly_usd", "usd_flow", "add_ads_x2_all_game=60")]
    public void TheDoubleButtonPlaysAVideoAndPaysTheMultipliedAmountOnce(DataParam.TYPEREWARD kind, DataParam.Stage origin, float amount,
        float paid, string placement, string flow, string flowParam)
    {
        var (host, events, _) = Game();
        var panel = host.Menu.cashPanel;
        var (gold, cash) = (host.State.gold, host.State.cash);
        // Raised by hand so that finding it false later shows that the paid close lowered it.
        host.State.openGift = true;
        panel.DisplayMe(amount, kind, origin);
        Assert.Equal("+" + Utilities.ConvertCash(amount), panel.cashText.text);
        Assert.Equal("x" + (kind == DataParam.TYPEREWARD.GOLD ? 5 : 2), panel.btnText.text);

        host.Click("Game/HUD/cashPanel/btnX2Reward");
        // Gives the video time to finish and its reward callback time to run; the asserts below
        // depend on both.
        host.Run(0.5f);

        Assert.False(panel.IsOpen);
        Assert.False(host.State.openGift);
        // One row moves one balance: the other currency is compared with its old value, so a
        // payment into the wrong one fails here.
        Assert.Equal(kind == DataParam.TYPEREWARD.GOLD ? gold + paid : gold, host.State.gold);
        Assert.Equal(kind == DataParam.TYPEREWARD.CASH ? cash + paid : cash, host.State.cash);
        Assert.Equal(1, host.Data.saveDailyQuest[10].current);
        // An interstitial event is filtered out, and the rest must match in order: click, finished
        // video, then the money flow. A repeated payment that logged again would lengthen the
        // list.
        Assert.Equal(new[] { "ads_click", "ads_click_done", flow }, Names(events).Where(n => n != "inter_show"));
        Assert.Equal("click_ads=" + placement, Param(events.Named("ads_click")[0]));
        Assert.Equal("ads_done=" + placement, Param(events.Named("ads_click_done")[0]));
        Assert.Equal(flowParam, Param(events.Named(flow)[0]));
    }

    /// <summary>
    /// The last column tells whether a usd_flow event is expected. Of these rows only cash with
    /// MOVETOTARGET has one; the same cash from IDLE or MERGING is paid without it.
    /// </summary>
    [Theory]
    [InlineData(DataParam.TYPEREWARD.CASH, DataParam.Stage.MOVETOTARGET, true)]
    [InlineData(DataParam.TYPEREWARD.CASH, DataParam.Stage.IDLE, false)]
    [InlineData(DataParam.TYPEREWARD.CASH, DataParam.Stage.MERGING, false)]
    [InlineData(DataParam.TYPEREWARD.GOLD, DataParam.Stage.MOVETOTARGET, false)]
    public void APlainClaimPaysTheBaseAmountOnceAndLogsAFlowOnlyForAFlyingCashBox(DataParam.TYPEREWARD kind, DataParam.Stage origin, bool flow)
    {
        var (host, events, _) = Game();
        var reported = new List<float>();
        var (gold, cash) = (host.State.gold, host.State.cash);
        host.Menu.cashPanel.DisplayMe(50, kind, origin);
        // Set after opening, as the quest row that opens the popup does.
        host.Menu.cashPanel.DoneEvent = reported.Add;
        host.Click("Game/HUD/cashPanel/btnClaim");
        // A purchase follows the claim, so the balances are read after the game has gone on past
        // the closed popup.
        host.Click("Game/HUD/allBtnBuyObj/btnBuyCat");

        Assert.Equal(kind == DataParam.TYPEREWARD.CASH ? cash + 50 : cash, host.State.cash);
        // The purchase can lower the gold, so only an upper limit is checked. A gold claim of 50
        // must stay below the old balance plus 51, and a cash claim must not raise gold.
        Assert.True(kind == DataParam.TYPEREWARD.GOLD ? host.State.gold < gold + 50 + 1 : host.State.gold <= gold);
        Assert.Equal(flow ? 1 : 0, events.Named("usd_flow").Count);
        if (flow) Assert.Equal("add_gif_box_fly_slot=50", Param(events.Named("usd_flow")[0]));
        // The callback receives the base amount, once, and only when the popup was opened from
        // MERGING; for the other stages the list stays empty.
        Assert.Equal(origin == DataParam.Stage.MERGING ? new[] { 50f } : [], reported);
        Assert.Empty(events.Named("ads_click"));
    }

    [Fact]
    public void OneCashAmountReadsAsTheSameDollarsOnTheHudAndInEveryRewardPopup()
    {
        var (host, _, _) = Game();
        // 100,000 cash reads as one dollar, so 136,000 gives 1.36$. The exact line also needs the
        // new game to start with no cash.
        host.Data.AddCash(136000);
        const string line = "136K ~ 1.36$";
        Assert.Equal(line, host.Menu.Currency.cashText.text);
        host.Menu.cashPanel.DisplayMe(10, DataParam.TYPEREWARD.CASH, DataParam.Stage.IDLE);
        Assert.Equal(line, host.Menu.cashPanel.moneyText.text);
        host.Menu.unlocknewDogPanel.DisplayMe(10);
        Assert.Equal(line, host.Menu.unlocknewDogPanel.moneyText.text);
    }

    [Fact]
    public void ClosingTwoPopupsShowsOneInterstitialAndAVideoIsNeverFollowedByOne()
    {
        var (host, events, ads) = Game();
        int Shown() => ads.ShowCount(AdFormat.Interstitial);
        // Moves the manual clock past the pause that must go by before an interstitial may show,
        // so the first close below is entitled to one.
        host.Clock!.Advance(TimeSpan.FromMinutes(4));
        host.Menu.cashPanel.DisplayMe(10, DataParam.TYPEREWARD.GOLD, DataParam.Stage.IDLE);
        host.Click("Game/HUD/cashPanel/btnClaim");
        host.Step(2);
        // The second popup closes only moments after the first, inside the new pause, so the count
        // must stay at one.
        host.Menu.cashPanel.DisplayMe(10, DataParam.TYPEREWARD.GOLD, DataParam.Stage.IDLE);
        host.Click("Game/HUD/cashPanel/btnClaim");
        host.Step(2);
        Assert.Equal(1, Shown());
        Assert.Single(events.Named("inter_show"));

        // Three minutes later the pause is over, but a popup closed by its video shows none.
        host.Clock.Advance(TimeSpan.FromMinutes(3));
        host.Menu.unlocknewDogPanel.DisplayMe(10);
        // This popup is closed by its video and not by a claim. Both the network's count and the
        // event log must stay where they were.
        host.Click("Game/HUD/unlocknewDogPanel/btnX2Reward");
        host.Run(0.5f);
        Assert.False(host.Menu.unlocknewDogPanel.IsOpen);
        Assert.Equal(1, Shown());
        Assert.Single(events.Named("inter_show"));
    }

    [Fact]
    public void TheFreeBuyButtonAndItsPopupShowTheOfferedPetAndTheGoldItPays()
    {
        var (host, _, _) = Game();
        // Pet 3 is made the offer before the board works out the buy button, and the gold is
        // emptied before the redraw. The free button is then expected to be visible, showing that
        // pet.
        host.State.currentCatCanBuy = 3;
        host.Board.CalculateBuyCatBegin();
        host.State.gold = 0;
        host.Menu.DisplayGoldText();
        Assert.True(host.Menu.Buy.btnFreeBuyCat.gameObject.activeSelf);
        Assert.Equal(ContentTables.PetSprite(3), host.Menu.Buy.catCanBuyVideoImg.sprite);

        host.Click("Game/HUD/allBtnBuyObj/btnFreeBuyCat");
        var p = host.Menu.watchVideoToTakeCatPanel;
        // Read from the table entry of the offered pet and formatted as the labels do, so the test
        // follows the price table and holds no fixed number.
        var price = Utilities.ConvertCash(host.Data.countTimeBuyCat[3].goldBuy);
        Assert.True(p.IsOpen);
        Assert.Equal(ContentTables.PetSprite(3), p.iconCat.sprite);
        Assert.Equal("+" + price, p.goldText.text);
        // The price sits at the end of a coloured span, so the closing tag is part of the text
        // searched for.
        Assert.Contains(price + "</color> gold", p.desText.text);
    }

    [Fact]
    public void TheNewPetPopupDoublesItsCashAfterAVideoAndTheMoneyLineShowsDollars()
    {
        var (host, _, _) = Game();
        host.State.cash = 25000;
        // The popup takes its pet name and sprite from the best unlocked level, so index 3 is what
        // both asserts look up.
        host.State.bestLevelCatUnlock = 3;
        var p = host.Menu.unlocknewDogPanel;
        p.DisplayMe(500);
        Assert.Equal("25K ~ 0.25$", p.moneyText.text);
        Assert.Equal("+500", p.cashText.text);
        Assert.Contains(host.Data.Levels.Name[3], p.unlocknewDogText.text);
        Assert.Equal(ContentTables.PetSprite(3), p.newDogImg.sprite);

        host.Click("Game/HUD/unlocknewDogPanel/btnX2Reward");
        host.Run(0.5f);
        Assert.False(p.IsOpen);
        // 25,000 plus twice 500 gives 26,000. The label above still showed the undoubled +500.
        Assert.Equal(26000, host.State.cash);
        Assert.Equal(1, host.Data.saveDailyQuest[5].current);
    }

    [Fact]
    public void AVideoClosedEarlyPaysNothingAndTheClaimStillPaysOnce()
    {
        var (host, _, ads) = Game();
        // With an endless delay the reward never falls due, so the video can only end by being
        // closed.
        ads.RewardDelaySeconds = float.PositiveInfinity;
        var cash = host.State.cash;
        host.Menu.unlocknewDogPanel.DisplayMe(300);
        host.Click("Game/HUD/unlocknewDogPanel/btnX2Reward");
        // The video has to be on screen before CloseShowing can end it, and the second run lets
        // the popup react to the close.
        host.Run(0.3f);
        ads.CloseShowing();
        host.Run(0.3f);
        // An unpaid video must leave the popup open, since the plain claim is still owed. That
        // claim then pays the base 300, not a doubled amount.
        Assert.True(host.Menu.unlocknewDogPanel.IsOpen);
        Assert.Equal(cash, host.State.cash);
        host.Click("Game/HUD/unlocknewDogPanel/btnClaim");
        Assert.Equal(cash + 300, host.State.cash);
    }

    [Fact]
    public void AFreeUpgradeRaisesThePetOneLevelAfterAVideo()
    {
        var (host, events, _) = Game();
        // Nine lies above both levels of the upgrade, so the best level has no reason to change
        // and can be compared at the end.
        host.State.bestLevelCatUnlock = 9;
        // Levels count from zero while the texts count from one: a pet spawned at level 2 reads
        // Lv.3, and after the upgrade levelCat is 3 with skin lv4 and slot text 4.
        host.Board.SpawnCat(2, DataParam.Stage.IDLE, host.Board.slots[0], host.Board.slots[0].StandPoint, 5);
        var cat = host.Board.catTempList[0];
        host.Menu.freeUpgradeLevelCatPanel.OpenMe(cat);
        Assert.Equal(("Lv.3", "Lv.4"), (host.Menu.freeUpgradeLevelCatPanel.levelCat1Text.text, host.Menu.freeUpgradeLevelCatPanel.levelCat2Text.text));
        host.Click("Game/HUD/freeUpgradeLevelCatPanel/btnWatchVideo");
        host.Run(0.5f);
        Assert.Equal(3, cat.levelCat);
        Assert.Equal("lv4", cat.skin);
        Assert.Equal("4", host.Board.slots[0].levelText.text);
        Assert.Equal(9, host.State.bestLevelCatUnlock);
        Assert.Equal(1, host.Data.saveDailyQuest[12].current);
        Assert.Equal("ads_done=ads_upgrade_pet", Param(events.Named("ads_click_done")[0]));
    }

    [Fact]
    public void TheFreePetOfferClosesItselfAfterTenSecondsAndOpensAgainWithAFullTimer()
    {
        var (host, _, _) = Game();
        var p = host.Menu.watchVideoToTakeCatPanel;
        p.OpenMe();
        Assert.StartsWith("Watch Video To Get <color=red>", p.desText.text);
        // The two runs straddle the limit: at 9.9 seconds the offer is still open, at 10.1 it has
        // closed.
        host.Run(9.9f);
        Assert.True(p.IsOpen);
        host.Run(0.2f);
        Assert.False(p.IsOpen);
        p.OpenMe();
        // The counter has run out by now, so OpenMe must refill it; otherwise the reopened offer
        // would close almost at once.
        Assert.Equal(WatchVideoToTakeCat.Seconds, p.timeCount);
    }

    [Fact]
    public void TheFreePetVideoPaysTheOfferedPrice()
    {
        var (host, _, _) = Game();
        var price = (float)host.Data.countTimeBuyCat[0].goldBuy;
        var gold = host.State.gold;
        host.Menu.watchVideoToTakeCatPanel.OpenMe();
        host.Click("Game/HUD/watchVideoToTakeCatPanel/btnWatchVideo");
        host.Run(0.5f);
        // Compared to two decimals, because the balance is the result of float addition.
        Assert.Equal(gold + price, host.State.gold, 2);
        Assert.False(host.Menu.watchVideoToTakeCatPanel.IsOpen);
    }

    [Fact]
    public void FreeCashCanBeWatchedAgainAndAgain()
    {
        var (host, events, _) = Game();
        for (var i = 0; i < 3; i++)
        {
            host.Click("Game/HUD/btnfreecash");
            // Each video must finish before the next click, or the loop would not get three
            // separate rewards.
            host.Run(0.3f);
        }
        // Holds because a new game starts without cash; the three payments are the whole balance.
        Assert.Equal(3 * host.State.freecash20, host.State.cash);
        Assert.Equal(3, events.Named("ads_click").Count(e => Param(e) == "click_ads=ads_get_usd_button_mainmenu"));
        Assert.Equal(3, host.Data.saveDailyQuest[5].current);
    }

    [Fact]
    public void TheAddSlotVideoOpensTheNextSlotUntilAllAreOpen()
    {
        var (host, _, _) = Game();
        // Slots 0 to 5 are open from the start, so the first video opens index 6 and the sixth
        // opens index 11. Before each click the button must stand on the slot it will open.
        for (var i = 6; i < 12; i++)
        {
            Assert.Equal(host.Board.slots[i].posCat.Position, host.Menu.btnAddSlot.gameObject.Position);
            host.Click("Game/HUD/btnAddSlot");
            host.Run(0.3f);
            Assert.True(host.Board.slots[i].gameObject.activeSelf);
        }
        Assert.Equal(12, host.State.numberSlotUnlock);
        Assert.False(host.Menu.btnAddSlot.gameObject.activeSelf);
        // The button is hidden now, so its handler is called directly to check that it answers
        // with a warning when all 12 slots are open.
        host.Menu.BtnAddSlot();
        Assert.Equal("cannotexpandslot", host.Menu.warningText.Key);
    }

    [Fact]
    public void TheRatePromptLeadsToTheStorePageOrToFeedback()
    {
        var (host, _, _) = Game();
        var rate = host.Menu.ratePanel;
        rate.OpenMe();
        Assert.Equal("howwouldyouratbrindlewick", rate.desText.Key);
        rate.BtnStar(3);
        // The numbering does not follow the stars: three stars light bouder3 and five stars light
        // bouder1, with the others off.
        Assert.True(rate.bouder3.activeSelf && !rate.bouder1.activeSelf && !rate.bouder2.activeSelf);
        rate.BtnStar(5);
        Assert.True(rate.bouder1.activeSelf && !rate.bouder3.activeSelf);
        Assert.Equal("awesomeletdoit", rate.desText.Key);
        rate.BtnRate();
        Assert.False(rate.gameObject.activeSelf);
        var device = (Brindlewick.Engine.Services.FakeDevice)host.Options.Device;
        // Single also checks that just one address was opened.
        Assert.EndsWith("/store/apps/details?id=com.brindlewick.game", Assert.Single(device.OpenedUrls));

        Assert.False(host.Menu.warningPanel.activeSelf);

        // Feedback takes two presses: the first shows the feedback box, the second closes the
        // prompt.
        rate.OpenMe();
        rate.BtnSendFeedBack();
        Assert.True(rate.feedbackBouder.activeSelf);
        rate.BtnSendFeedBack();
        Assert.False(rate.gameObject.activeSelf);
    }

    [Fact]
    public void RateNowSaysSoWhenTheStorePageCannotBeOpened()
    {
        var (host, _, _) = Game();
        ((Brindlewick.Engine.Services.FakeDevice)host.Options.Device).CanOpenUrls = false;
        var rate = host.Menu.ratePanel;
        rate.OpenMe();
        rate.BtnStar(5);
        rate.BtnRate();
        // The prompt closes even though the page did not open; the player learns of the failure
        // from the warning.
        Assert.False(rate.gameObject.activeSelf);
        Assert.True(host.Menu.warningPanel.activeSelf);
        Assert.Equal("storeunavailable", host.Menu.warningText.Key);
    }
}
