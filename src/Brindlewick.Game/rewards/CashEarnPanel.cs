using Brindlewick.Engine.Graphics;

namespace Brindlewick.Game;

/// <summary>The general reward popup for an amount of gold or cash; a video multiplies it (gold × 5, cash × 2).</summary>
public sealed class CashEarnPanel : PopupPanel
{
    public Label cashText = null!;
    public LocalizedLabel btnText = null!;
    public Label cashText2 = null!;
    public Label moneyText = null!;
    public Image rewardImg1 = null!;
    public Image rewardImg2 = null!;
    public float cashEarn;
    public DataParam.TYPEREWARD typeReward;
    public int XReward;
    public LocalizedLabel desText = null!;

    /// <summary>Where the reward came from: IDLE a gift box on a slot, MERGING a daily quest, anything else a flying box.</summary>
    public DataParam.Stage stage;

    /// <summary>The quest row that opened the popup, told the amount when it is paid.</summary>
    public Action<float>? DoneEvent;

    /// <summary>Asks the daily panel to redraw a quest row (wired by the daily panel).</summary>
    public Action<int>? RefreshQuestRow;

    // The claim in progress was paid by a video, whose own flow event reports the amount.
    private bool _paidByVideo;

    public void DisplayMe(float cashEarn, DataParam.TYPEREWARD typeReward, DataParam.Stage stage)
    {
        this.cashEarn = cashEarn;
        this.typeReward = typeReward;
        this.stage = stage;
        // Set again by the quest row that opens this popup; any other opening pays no row.
        DoneEvent = null;
        XReward = typeReward == DataParam.TYPEREWARD.GOLD ? 5 : 2;
        cashText.text = "+" + Utilities.ConvertCash(cashEarn);
        var icons = Menu.iconRewardPopUp;
        var gold = typeReward == DataParam.TYPEREWARD.GOLD;
        rewardImg1.sprite = icons[gold ? 0 : 2];
        rewardImg2.sprite = icons[gold ? 1 : 3];
        desText.Key = gold ? "desClaimGold" : "desUnlockNewDog";
        Show();
        desText.SetArgs(Utilities.ConvertCash(cashEarn * XReward));
        btnText.SetArgs(XReward);
        DisplayBalance();
        cashText2.text = "+" + Utilities.ConvertCash(cashEarn * XReward);
    }

    /// <summary>Colour of the balance line under a gold reward.</summary>
    public static readonly Rgba GoldLineColor = new(176, 112, 18);

    /// <summary>Colour of the balance line under a cash reward.</summary>
    public static readonly Rgba CashLineColor = new(70, 140, 70);

    /// <summary>The balance line of the reward's own currency: the gold for gold, the cash and its dollars for cash.</summary>
    public void DisplayBalance()
    {
        var gold = typeReward == DataParam.TYPEREWARD.GOLD;
        moneyText.text = gold ? GoldLine(Services.Localization) : MoneyLine();
        moneyText.color = gold ? GoldLineColor : CashLineColor;
    }

    /// <summary>The ad placement of this reward, by kind and origin; null for kinds that log nothing.</summary>
    public string? Placement => typeReward switch
    {
        DataParam.TYPEREWARD.CASH => stage switch
        {
            DataParam.Stage.IDLE => "ads_x2_usd_in_slot_gameplay",
            DataParam.Stage.MERGING => "ads_x2_usd_indaily_quest",
            _ => "ads_reward_fly_usd",
        },
        DataParam.TYPEREWARD.GOLD => stage switch
        {
            DataParam.Stage.IDLE => "ads_x2_coin_in_slot_gameplay",
            DataParam.Stage.MERGING => "ads_x2_coin_indaily_quest",
            _ => "ads_reward_fly_coin",
        },
        _ => null,
    };

    public void BtnX2Reward()
    {
        if (Placement is { } p) Game.AnalyticsEvents?.ADS_CLICK_EVENT(p);
        Game.AdService?.ShowRewardedAd(Reward);
        Click();
    }

    private void Reward()
    {
        cashEarn *= XReward;
        Data.DoDailyQuest(QuestIndex.WatchVideos, 1);
        if (!Data.saveDailyQuest[QuestIndex.WatchVideos].claim) RefreshQuestRow?.Invoke(QuestIndex.WatchVideos);
        var kind = typeReward;
        var placement = Placement;
        var amount = cashEarn;
        _paidByVideo = true;
        try { CloseMe(); }
        finally { _paidByVideo = false; }
        if (kind == DataParam.TYPEREWARD.CASH)
        {
            Game.AnalyticsEvents?.ADS_CLICK_DONE_EVENT(placement!);
            Game.AnalyticsEvents?.CASH_FLOW_EVENT(add_ads_x2_all_game: amount);
        }
        else if (kind == DataParam.TYPEREWARD.GOLD)
        {
            Game.AnalyticsEvents?.ADS_CLICK_DONE_EVENT(placement!);
            Game.AnalyticsEvents?.COIN_FLOW_EVENT(add_x2_ads_coin: amount);
        }
    }

    /// <summary>Claims the amount (as it now stands) and closes.</summary>
    public void CloseMe()
    {
        Claim();
        Hide();
        Click();
        MaybeRate();
        // Asked for last, once this popup is gone, so the check sees what else is on screen.
        Game.AdService?.ShowInterstitial();
    }

    // The row that opened this popup hears of its payment once; the callback is gone after it fires.
    private void PayRow()
    {
        var done = DoneEvent;
        DoneEvent = null;
        done?.Invoke(cashEarn);
    }

    private void Claim()
    {
        var menu = Menu;
        if (typeReward == DataParam.TYPEREWARD.GOLD)
        {
            Data.DoDailyQuest(QuestIndex.CollectGoldRewards, 1);
            Data.AddGold(cashEarn);
            menu.SpawnObjectFly(8, DataParam.TYPEREWARD.GOLD, FlyFrom);
            if (stage == DataParam.Stage.MERGING)
            {
                PayRow();
                if (!Data.saveDailyQuest[QuestIndex.CollectGoldRewards].claim) RefreshQuestRow?.Invoke(QuestIndex.CollectGoldRewards);
            }
        }
        else if (typeReward == DataParam.TYPEREWARD.CASH)
        {
            Data.AddCash(cashEarn);
            Data.DoDailyQuest(QuestIndex.ClaimCashRewards, 1);
            menu.SpawnObjectFly(8, DataParam.TYPEREWARD.CASH, FlyFrom);
            if (stage == DataParam.Stage.MERGING)
            {
                PayRow();
                if (!Data.saveDailyQuest[QuestIndex.ClaimCashRewards].claim) RefreshQuestRow?.Invoke(QuestIndex.ClaimCashRewards);
            }
            else if (stage != DataParam.Stage.IDLE && !_paidByVideo)
            {
                Game.AnalyticsEvents?.CASH_FLOW_EVENT(add_gif_box_fly_slot: cashEarn);
            }
        }
        DataParam.openGift = false;
    }
}
