using System.Globalization;
using Brindlewick.Engine.Analytics;
using Brindlewick.Engine.Scene;
using Wire = Brindlewick.Contracts.AnalyticsEvents;

namespace Brindlewick.Game;

/// <summary>
/// The one place where game happenings become analytics events. Every operation builds one event and hands it
/// to <see cref="Services.Analytics"/>; nothing comes back, nothing is queued or retried here.
/// </summary>
public sealed class AnalyticsEvents : GameBehaviour
{
    // The first one created is its game's; later ones stay in place but are not shared.
    protected override void Awake()
    {
        if (Game.AnalyticsEvents is null || Game.AnalyticsEvents.gameObject.IsDestroyed) Game.AnalyticsEvents = this;
    }

    /// <summary>The player tapped a watch-video button; <paramref name="value"/> names the flow.</summary>
    public void ADS_CLICK_EVENT(string value)
    {
        LastAdsClick = value;
        Send("ads_click", new AnalyticsParameter("click_ads", value));
    }

    /// <summary>The video of the flow named <paramref name="value"/> paid out.</summary>
    public void ADS_CLICK_DONE_EVENT(string value)
    {
        AdsDoneLogged++;
        Send(Wire.RewardedVideoDone, new AnalyticsParameter("ads_done", value));
    }

    /// <summary>The flow of the latest watch-video tap, or null.</summary>
    public string? LastAdsClick { get; private set; }

    /// <summary>How many "ads_click_done" events were logged in this run.</summary>
    public long AdsDoneLogged { get; private set; }

    /// <summary>An interstitial was shown. The count is always 0: the event is counted by the service, not here.</summary>
    public void INTER_SHOW_EVENT() => Send(Wire.InterstitialShown, new AnalyticsParameter("count", 0L));

    /// <summary>The player was flagged as a cheater; <paramref name="user_id"/> is the device identifier.</summary>
    public void USER_CHEAT_EVENT(string user_id) => Send("users_cheat", new AnalyticsParameter("total_user", user_id));

    /// <summary>A main-screen control was used.</summary>
    public void MAIN_CLICK_EVENT(string value) => Send("main_click", new AnalyticsParameter("click", value));

    /// <summary>A button of the cash-out panel was used.</summary>
    public void PROFILE_POPUP_EVENT(string value) => Send("profile_popup", new AnalyticsParameter("click_button", value));

    /// <summary>A wheel spin was started ("click_free" or "click_ads").</summary>
    public void SPIN_POPUP_EVENT(string value) => Send("spin_popup", new AnalyticsParameter("click_button", value));

    /// <summary>A daily quest row was claimed.</summary>
    public void DAILY_TASK_POPUP_EVENT(string value) => Send("daily_task_popup", new AnalyticsParameter("click_task_claim", value));

    /// <summary>A check-in reward was taken.</summary>
    public void DAILY_TASK_GET_REWARD_POPUP_EVENT(string value) =>
        Send("daily_task_get_reward_popup", new AnalyticsParameter("click_get_checkin_reward", value));

    /// <summary>A speed-boost button was used.</summary>
    public void SPEED_POPUP_EVENT(string value) => Send("speed_popup", new AnalyticsParameter("click_speed_button", value));

    /// <summary>
    /// Gold moved, in gold units. Only the amounts above zero become parameters, so a caller names the one it
    /// reports and leaves the rest at 0; an event with nothing above zero is still sent, empty.
    /// </summary>
    public void COIN_FLOW_EVENT(
        float add_play_game = 0, float add_daily_task = 0, float add_speed_button = 0, float add_x2_ads_coin = 0,
        float add_spin = 0, float sub_spin = 0, float sub_shop = 0, float sub_buy_pet_button_gameplay = 0)
    {
        var ps = new List<AnalyticsParameter>(1);
        Amount(ps, "add_play_game", add_play_game);
        Amount(ps, "add_daily_task", add_daily_task);
        Amount(ps, "add_speed_button", add_speed_button);
        Amount(ps, "add_x2_ads_coin", add_x2_ads_coin);
        Amount(ps, "add_spin", add_spin);
        Amount(ps, "sub_spin", sub_spin);
        Amount(ps, "sub_shop", sub_shop);
        Amount(ps, "sub_buy_pet_button_gameplay", sub_buy_pet_button_gameplay);
        Send("coin_flow", ps.ToArray());
    }

    /// <summary>Cash moved, in cash units; same rule as <see cref="COIN_FLOW_EVENT"/>.</summary>
    public void CASH_FLOW_EVENT(
        float add_first_open = 0, float add_daily_task = 0, float add_unlock_new_pet = 0, float add_gif_box_fly_slot = 0,
        float add_spin = 0, float add_ads_x2_all_game = 0, float ads_button_watch_15videos_daily_task_popup = 0,
        float ads_button_watch_30videos_daily_task_popup = 0, float ads_get_usd_button_mainmenu = 0)
    {
        var ps = new List<AnalyticsParameter>(1);
        Amount(ps, "add_first_open", add_first_open);
        Amount(ps, "add_daily_task", add_daily_task);
        Amount(ps, "add_unlock_new_pet", add_unlock_new_pet);
        Amount(ps, "add_gif_box_fly_slot", add_gif_box_fly_slot);
        Amount(ps, "add_spin", add_spin);
        Amount(ps, "add_ads_x2_all_game", add_ads_x2_all_game);
        Amount(ps, "ads_button_watch_15videos_daily_task_popup", ads_button_watch_15videos_daily_task_popup);
        Amount(ps, "ads_button_watch_30videos_daily_task_popup", ads_button_watch_30videos_daily_task_popup);
        Amount(ps, "ads_get_usd_button_mainmenu", ads_get_usd_button_mainmenu);
        Send("usd_flow", ps.ToArray());
    }

    /// <summary>The board finished starting; <paramref name="day"/> is the check-in day, counted from 1.</summary>
    public void USER_LOGIN_EVENT(int day) => Send("user_login", new AnalyticsParameter("user_login", "day_" + Decimal(day)));

    /// <summary>A new best pet was reached; <paramref name="level"/> as the caller counts it.</summary>
    public void UNLOCK_PET(int level) => Send(Wire.UnlockPet, new AnalyticsParameter(Wire.UnlockPetParameter, Wire.UnlockPetLevelPrefix + Decimal(level)));

    private static void Amount(List<AnalyticsParameter> into, string name, float amount)
    {
        // Written so NaN fails the test too.
        if (amount > 0) into.Add(new AnalyticsParameter(name, (double)amount));
    }

    // Plain digits with an ASCII minus whatever the player's culture writes.
    private static string Decimal(int n) => n.ToString(CultureInfo.InvariantCulture);

    private void Send(string name, params AnalyticsParameter[] parameters) => Services.Analytics.LogEvent(name, parameters);
}
