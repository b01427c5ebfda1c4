using Brindlewick.Engine.Graphics;

namespace Brindlewick.Game;

/// <summary>
/// The popup for gold earned while away: the offline form when the board starts after an hour or more, the idle
/// form after fifteen minutes of play. It pays the amount as it stands, or that amount times a factor of 2 to 4
/// for a rewarded video.
/// </summary>
public sealed class OfflineRewardPanel : PopupPanel
{
    /// <summary>Ad placement logged for the video button.</summary>
    public const string Placement = "ads_offline_reward";

    /// <summary>Flying gold icons launched by a claim.</summary>
    public const int FlyIcons = 8;

    public Label goldText = null!;
    public LocalizedLabel nameTableOfflineRewardText = null!;
    public LocalizedLabel nameTableAfkRewardText = null!;

    /// <summary>The video button's text; its template takes the factor.</summary>
    public LocalizedLabel btnText = null!;

    public Label goldText2 = null!;

    /// <summary>The description; its template takes the visible title, the plain amount and the multiplied amount.</summary>
    public LocalizedLabel desText = null!;

    /// <summary>The time the reward counts (since the last reward, or of play) and the most that is paid for.</summary>
    public LocalizedLabel awayText = null!;

    /// <summary>The video's factor, drawn from 2 to 4 each time the popup opens.</summary>
    public int randomX;

    /// <summary>True for the offline form, false for the idle form.</summary>
    public bool offlinerewardorafk;

    /// <summary>Shows the popup for the pending amount; true opens the offline form, false the idle form.</summary>
    public void OpenMe(bool _offlinerewardorafk)
    {
        randomX = Services.Random.Range(2, 5);
        offlinerewardorafk = _offlinerewardorafk;
        DisplayGoldText();
        Show();
        nameTableOfflineRewardText.gameObject.SetActive(_offlinerewardorafk);
        nameTableAfkRewardText.gameObject.SetActive(!_offlinerewardorafk);
        DisplayText();
        btnText.SetArgs(randomX);
        var since = _offlinerewardorafk ? DataParam.oldTimeOfflineReward : DataParam.oldTimeAfk;
        awayText.Key = _offlinerewardorafk ? "awayfor" : "idlefor";
        awayText.SetArgs(Duration(Services.LocalNow - since), Duration(TimeSpan.FromSeconds(RewardRules.MaxRewardSeconds)));
        Game.GameController?.VibrateCall();
    }

    /// <summary>The offer line, with the title in the current language.</summary>
    public void DisplayText()
    {
        var title = offlinerewardorafk ? nameTableOfflineRewardText : nameTableAfkRewardText;
        // SetArgs always fills the localized template, never the text left by the last opening.
        desText.SetArgs(title.text, goldText.text, goldText2.text);
    }

    /// <summary>A span as the player reads it: "2h 05m", "45m", "3h"; never negative.</summary>
    public static string Duration(TimeSpan span)
    {
        var minutes = (long)Math.Max(0, span.TotalMinutes);
        var (h, m) = (minutes / 60, minutes % 60);
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        if (h == 0) return m.ToString(inv) + "m";
        return m == 0 ? h.ToString(inv) + "h" : h.ToString(inv) + "h " + m.ToString("00", inv) + "m";
    }

    private void DisplayGoldText()
    {
        var gold = DataParam.goldOfflineReward;
        goldText.text = "+" + Utilities.ConvertCash(gold);
        goldText2.text = "+" + Utilities.ConvertCash(gold * randomX);
    }

    /// <summary>The video button: a completed video multiplies the amount and claims it.</summary>
    public void BtnX2Reward()
    {
        Game.AnalyticsEvents?.ADS_CLICK_EVENT(Placement);
        Game.AdService?.ShowRewardedAd(Reward);
        Click();
    }

    private void Reward()
    {
        DataParam.goldOfflineReward *= randomX;
        Data.DoDailyQuest(QuestIndex.WatchVideos, 1);
        Data.DoDailyQuest(QuestIndex.DoubleOfflineReward, 1);
        CloseMe();
        Game.AnalyticsEvents?.ADS_CLICK_DONE_EVENT(Placement);
        Game.AnalyticsEvents?.COIN_FLOW_EVENT(add_x2_ads_coin: DataParam.goldOfflineReward);
    }

    /// <summary>The claim button: pays the amount as it stands and closes.</summary>
    public void CloseMe()
    {
        Claim();
        Hide();
        Click();
        // Asked for last, once this popup is gone, so the check sees what else is on screen.
        Game.AdService?.ShowInterstitial();
    }

    private void Claim()
    {
        Game.CheatWatch?.ClaimingTimeReward(offlinerewardorafk ? "the offline reward" : "the idle reward");
        Data.AddGold(DataParam.goldOfflineReward);
        // Each form restarts only its own clock: an offline claim leaves the idle count running.
        if (offlinerewardorafk) DataParam.oldTimeOfflineReward = Services.LocalNow;
        else DataParam.oldTimeAfk = Services.LocalNow;
        Menu.SpawnObjectFly(FlyIcons, DataParam.TYPEREWARD.GOLD, FlyFrom);
        Data.DoDailyQuest(QuestIndex.CollectGoldRewards, 1);
    }
}
