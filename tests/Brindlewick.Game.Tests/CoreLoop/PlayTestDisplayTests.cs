/*
 * Checks texts, colours and pictures on screen in the states a player meets them: boost button,
 * reward popup, cash-out screen, tutorial hand, prize wheel and quest icons. Most tests set the
 * balance or flag first, switch the language if asked, open the panel by click or call, and
 * compare the exact string. Two tests switch the language with the panel already open, because
 * text put together in code has to be rebuilt then. Bounds and Overlap give the geometry for the
 * hand test.
 */
using System.Numerics;
using Brindlewick.Engine.Graphics;
using Brindlewick.Engine.Services;
using static Brindlewick.Game.Tests.Daily.DailyRig;

namespace Brindlewick.Game.Tests.CoreLoop;

/// <summary>Displays a play-test found wrong: each shows what it stands for, in both languages.</summary>
public sealed class PlayTestDisplayTests
{
    [Fact]
    public void TheBoostButtonShowsNoTimeUntilABoostRuns()
    {
        var (host, _) = New();
        Assert.Equal("", host.Menu.countx2SpeedText.text);
        host.Run(5);
        Assert.Equal("", host.Menu.countx2SpeedText.text);
    }

    [Theory]
    [InlineData(DataParam.TYPEREWARD.GOLD, false, "Your gold: 48K")]
    [InlineData(DataParam.TYPEREWARD.GOLD, true, "Vàng của bạn: 48K")]
    [InlineData(DataParam.TYPEREWARD.CASH, false, "136K ~ 1.36$")]
    [InlineData(DataParam.TYPEREWARD.CASH, true, "136K ~ 1.36$")]
    public void ARewardPopupShowsTheBalanceOfTheCurrencyItPays(DataParam.TYPEREWARD kind, bool vietnamese, string line)
    {
        var (host, _) = New();
        // Adding the difference brings the balance to exactly 48000 whatever a new game starts
        // with; the cash line does the same.
        host.Data.AddGold(48000 - host.State.gold);
        host.Data.AddCash(136000 - host.State.cash);
        if (vietnamese) host.Menu.settingPanel.SetVietNam();
        // The reward of 500 differs from both balances, so a popup that printed the reward in the
        // balance line would fail. For cash, 136000 reads as 1.36$, that is 100000 to the dollar.
        host.Menu.cashPanel.DisplayMe(500, kind, DataParam.Stage.IDLE);
        Assert.Equal(line, host.Menu.cashPanel.moneyText.text);
        Assert.Equal(kind == DataParam.TYPEREWARD.GOLD ? CashEarnPanel.GoldLineColor : CashEarnPanel.CashLineColor,
            host.Menu.cashPanel.moneyText.color);
    }

    [Fact]
    public void TheGoldLineFollowsALanguageChangeWhileThePopupIsOpen()
    {
        var (host, _) = New();
        host.Data.AddGold(2500 - host.State.gold);
        host.Menu.cashPanel.DisplayMe(500, DataParam.TYPEREWARD.GOLD, DataParam.Stage.IDLE);
        // The popup stays open and DisplayMe is not called again, so the language change itself
        // has to rewrite the line, balance included.
        host.Menu.settingPanel.SetVietNam();
        Assert.Equal("Vàng của bạn: 2.5K", host.Menu.cashPanel.moneyText.text);
    }

    [Theory]
    [InlineData(false, false, "Status: <color=green>Active</color>", " Withdrawal ")]
    [InlineData(false, true, "Trạng thái: <color=green>Hoạt động</color>", " đã rút ")]
    [InlineData(true, false, "Status: <color=red>Suspend</color>", " Withdrawal ")]
    [InlineData(true, true, "Trạng thái: <color=red>Tạm khóa</color>", " đã rút ")]
    public void TheCashOutStatusAndAnnouncementSpeakThePlayersLanguageAndKeepTheirMarkup(bool cheater, bool vietnamese,
        string status, string verb)
    {
        var (host, _) = New();
        // The flag and the language are set before the click, so this covers the text as built on
        // opening.
        host.State.cheater = cheater;
        if (vietnamese) host.Menu.settingPanel.SetVietNam();
        host.Click(H + "btnCashOut");
        var panel = host.Menu.cashOutPanel!;
        Assert.Equal(status, panel.statusText.text);
        Assert.Contains(verb, panel.warningText.text);
    }

    [Fact]
    public void TheStatusWordFollowsALanguageChangeWhileTheCashOutScreenIsOpen()
    {
        var (host, _) = New();
        host.Click(H + "btnCashOut");
        host.Menu.settingPanel.SetVietNam();
        Assert.Equal("Trạng thái: <color=green>Hoạt động</color>", host.Menu.cashOutPanel!.statusText.text);
        // Switching back as well shows that the line is rebuilt from the state and not translated
        // once.
        host.Menu.settingPanel.SetEnglish();
        Assert.Equal("Status: <color=green>Active</color>", host.Menu.cashOutPanel!.statusText.text);
    }

    [Fact]
    public void TheTutorialHandTapsTheBuyButtonWithoutCoveringItsPrice()
    {
        var host = TestGames.New();
        var buy = host.Menu.Buy;
        var hand = host.Menu.Tutorial.handTut;
        var price = buy.goldBuyCatText;
        // The coin picture sits beside the price text under the same parent, so it is looked up
        // from there.
        var priceIcon = price.gameObject.Parent!.Find("icon")!.GetComponent<Image>()!;
        var button = buy.btnBuyCat.gameObject.GetComponent<Image>()!;
        Assert.Equal(0, host.State.Tut);
        // Every pose of the tapping gesture, over a whole second.
        for (var frame = 0; frame < 60; frame++)
        {
            // The hand moves as it taps, so one frame would not do: a pose further on could still
            // slide over the price.
            host.Step();
            Assert.True(hand.gameObject.activeSelf);
            var h = Bounds(hand.sprite);
            Assert.False(Overlap(h, Bounds(price)), $"the hand covers the price at frame {frame}");
            Assert.False(Overlap(h, Bounds(priceIcon)), $"the hand covers the coin at frame {frame}");
            // The finger tip (the picture's top corner it points with) stays on the button.
            var tip = new Vector2(h.Max.X - 0.26f * hand.sprite.Size.X, h.Max.Y - 0.12f * hand.sprite.Size.Y);
            Assert.True(button.Contains(tip), $"the finger is off the button at frame {frame}");
        }
    }

    [Fact]
    public void AfterTheBuyStepsTheHandPointsAsBeforeAtWhatItShows()
    {
        var host = TestGames.New();
        // Two purchases carry the tutorial past its buy steps; the hand must then drop the
        // mirroring and offset and show its merge gesture.
        host.Click("Game/HUD/allBtnBuyObj/btnBuyCat");
        host.Click("Game/HUD/allBtnBuyObj/btnBuyCat");
        var hand = host.Menu.Tutorial.handTut;
        Assert.True(hand.merge);
        Assert.False(hand.mirror);
        Assert.Equal(Vector2.Zero, hand.aim);
    }

    [Theory]
    // segment, video spin, language → prize card
    [InlineData(1, false, false, "+1 free spin")]
    [InlineData(1, false, true, "+1 lượt quay miễn phí")]
    [InlineData(5, true, false, "+1 device part")]
    [InlineData(5, true, true, "+1 linh kiện")]
    [InlineData(3, false, false, "+100")]
    public void TheWheelsPrizeCardSaysWhatWasWon(int segment, bool video, bool vietnamese, string card)
    {
        // Queued rolls make the wheel stop on a known segment. The video spin uses one roll, the
        // free spin uses two, 50 and then the segment.
        var random = new SequenceRandom();
        var (host, _) = New(random: random);
        if (vietnamese) host.Menu.settingPanel.SetVietNam();
        // The number of free spins left decides which of the two spin buttons the test can press:
        // 3 for the free one, 0 for the video one.
        host.State.freeSpin = video ? 0 : 3;
        host.State.partDevice = 0;
        if (video) random.Enqueue(5);
        else random.Enqueue(50).Enqueue(segment);
        host.Click(H + "btnFreeSpin");
        host.Click(H + "freeSpinPanel/" + (video ? "btnSpinVideo" : "btnSpinFree"));
        // The card appears only when the wheel has come to rest, so the game runs in steps of 0.02
        // until then, with 30 seconds as the limit.
        Assert.True(host.RunUntil(() => host.Menu.freeSpinPanel.confirmRewardPanel.activeSelf, TimeSpan.FromSeconds(30), 0.02f));
        // Confirms the segment first, so a wrong card text cannot be mistaken for a wrong stop.
        Assert.Equal(segment, host.Menu.freeSpinPanel.bouderReward!.index);
        Assert.Equal(card, host.Menu.freeSpinPanel.numberConfirmRewardText.text);
    }

    [Fact]
    public void EveryQuestIconIsARoundPicture()
    {
        // The cash quest once showed the bare banknote, wider than the round end of its row.
        Assert.DoesNotContain("icon_cash", Hud.QuestIcons);
        Assert.Equal("quest_cash", Hud.QuestIcons[QuestIndex.ClaimCashRewards]);
    }

    /// <summary>
    /// Turns a centre and size into opposite corners, with Max at the top right since y grows
    /// upwards.
    /// </summary>
    private static (Vector2 Min, Vector2 Max) Bounds(Visual v)
    {
        var half = v.WorldSize / 2;
        return (v.Center - half, v.Center + half);
    }

    /// <summary>
    /// Two boxes overlap when they do so on both axes. The comparisons are strict, so boxes that
    /// only touch, such as 0 to 1 and 1 to 2, do not count.
    /// </summary>
    private static bool Overlap((Vector2 Min, Vector2 Max) a, (Vector2 Min, Vector2 Max) b) =>
        a.Min.X < b.Max.X && b.Min.X < a.Max.X && a.Min.Y < b.Max.Y && b.Min.Y < a.Max.Y;
}
