namespace Brindlewick.Game;

/// <summary>
/// The fixed texts the game sends with its analytics events, in one place so a caller cannot misspell one.
/// The trailing blank of <see cref="SelectNumberUsdPrefix"/> is part of the text.
/// </summary>
public static class EventControllerValues
{
    /// <summary>Video of the offline reward popup.</summary>
    public const string AdsOfflineReward = "ads_offline_reward";
    /// <summary>Video of the watch-video-for-a-pet popup.</summary>
    public const string AdsBuyPet = "ads_buy_pet";
    /// <summary>Wheel spin paid with a video.</summary>
    public const string AdsSpin = "ads_spin";
    /// <summary>Video of the free pet upgrade popup.</summary>
    public const string AdsUpgradePet = "ads_upgrade_pet";
    /// <summary>Free-cash button of the HUD.</summary>
    public const string AdsGetUsdButtonMainmenu = "ads_get_usd_button_mainmenu";
    /// <summary>Add-slot button of the HUD.</summary>
    public const string AdsAddSlot = "ads_add_slot";
    /// <summary>Video button of daily quest row 14.</summary>
    public const string AdsButtonWatch30Videos = "ads_button_watch_30videos";
    /// <summary>Video button of daily quest row 13.</summary>
    public const string AdsButtonWatch15Videos = "ads_button_watch_15videos";

    /// <summary>Double video of a cash popup from a gift box on a slot.</summary>
    public const string AdsX2UsdInSlotGameplay = "ads_x2_usd_in_slot_gameplay";
    /// <summary>Double video of a cash popup from a daily quest.</summary>
    public const string AdsX2UsdInDailyQuest = "ads_x2_usd_indaily_quest";
    /// <summary>Double video of a cash popup from a flying gift box.</summary>
    public const string AdsRewardFlyUsd = "ads_reward_fly_usd";
    /// <summary>Double video of a gold popup from a gift box on a slot.</summary>
    public const string AdsX2CoinInSlotGameplay = "ads_x2_coin_in_slot_gameplay";
    /// <summary>Double video of a gold popup from a daily quest.</summary>
    public const string AdsX2CoinInDailyQuest = "ads_x2_coin_indaily_quest";
    /// <summary>Double video of a gold popup from a flying gift box.</summary>
    public const string AdsRewardFlyCoin = "ads_reward_fly_coin";

    /// <summary>A free wheel spin was started.</summary>
    public const string SpinClickFree = "click_free";
    /// <summary>A wheel spin paid with a video was started.</summary>
    public const string SpinClickAds = "click_ads";

    /// <summary>Cash-out amount choice, followed by the amount's label text.</summary>
    public const string SelectNumberUsdPrefix = "click_select_number_usd ";
    /// <summary>The cash-out confirmation was opened.</summary>
    public const string WithdrawalShowCashout = "click_withdrawal_show_cashout";
    /// <summary>The withdrawal was confirmed.</summary>
    public const string WithdrawalFinal = "click_withdrawal_final";

    /// <summary>Daily quest claim, followed by the task name.</summary>
    public const string ClaimTaskPrefix = "click_claim_";

    /// <summary>Origin of a popup reward from a gift box lying on a slot.</summary>
    public const int OriginSlot = 1;

    /// <summary>Origin of a popup reward from a daily quest.</summary>
    public const int OriginDailyQuest = 3;

    /// <summary>
    /// The ad value of the reward popup's double-reward video: by reward kind (cash or gold) and by the popup's
    /// origin, a gift box on a slot (1), a daily quest (3) or anything else (a flying gift box).
    /// </summary>
    public static string RewardPopupVideo(bool cash, int origin) => (cash, origin) switch
    {
        (true, OriginSlot) => AdsX2UsdInSlotGameplay,
        (true, OriginDailyQuest) => AdsX2UsdInDailyQuest,
        (true, _) => AdsRewardFlyUsd,
        (false, OriginSlot) => AdsX2CoinInSlotGameplay,
        (false, OriginDailyQuest) => AdsX2CoinInDailyQuest,
        (false, _) => AdsRewardFlyCoin,
    };

    /// <summary>The value of the cash-out panel's amount choice: the prefix, then the amount's label text.</summary>
    public static string SelectNumberUsd(string amountLabel) => SelectNumberUsdPrefix + amountLabel;

    /// <summary>The value of a daily quest claim: the prefix, then the quest's task name from the quest table.</summary>
    public static string ClaimTask(string taskName) => ClaimTaskPrefix + taskName;
}
