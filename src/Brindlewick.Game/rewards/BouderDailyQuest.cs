/*
 * Drives one daily quest row, from drawing its progress to paying out its claim. Display reads the
 * saved quest and the quest tables at the row's index, and must run before a claim completes
 * because it stores the reward kind that DoneEvent reads. BtnClaim hands the reward to the shared
 * cash popup, which calls DoneEvent once it has paid; only then is the quest marked claimed. Rows
 * with a video button advance through BtnWatchVideo, whose Reward callback counts the video and
 * redraws.
 */
using System.Globalization;
using Brindlewick.Engine.Graphics;
using Brindlewick.Engine.Scene;
using Brindlewick.Engine.Ui;

namespace Brindlewick.Game;

/// <summary>One daily quest row: progress, reward, and the claim through the reward popup once done.</summary>
public sealed class BouderDailyQuest : GameBehaviour
{
    /// <summary>
    /// Position of this quest in the saved list, the quest tables and the cash reward list, so all
    /// of them must keep the same order.
    /// </summary>
    public int index;
    public Image icon = null!;
    public Image iconReward = null!;
    public Image fillImg = null!;
    public Label fillText = null!;
    public Label rewardText = null!;
    public LocalizedLabel nameText = null!;
    public Button btnClaim = null!;
    public SceneObject doneObj = null!;
    public Button? btnVideo;
    public DataParam.TYPEREWARD typeReward;
    public float reward;

    public DailyPanel panel = null!;

    private DataController Data => Game.DataController!;

    private SaveDailyQuest Quest => Data.saveDailyQuest[index];

    /// <summary>The reward of quest <paramref name="i"/>: gold follows the current pet price, cash is today's amount.</summary>
    public static (DataParam.TYPEREWARD Kind, float Amount) RewardOf(DataController dc, int i)
    {
        var q = dc.Quests;
        if (q.Class_reward[i] == 0)
        {
            // The clamp keeps the pet index inside the price list. With a price of 500 and an
            // amount of 3, the quest pays 1500 gold.
            var price = dc.countTimeBuyCat[Math.Clamp(dc.DataParam.currentCatCanBuy, 0, dc.countTimeBuyCat.Count - 1)].goldBuy;
            return (DataParam.TYPEREWARD.GOLD, (float)(q.Amount_reward[i] * price));
        }
        // A quest beyond the end of today's cash list pays 0.
        return (DataParam.TYPEREWARD.CASH, i < dc.rewardDailyQuest.Count ? dc.rewardDailyQuest[i].reward : 0);
    }

    public void Display()
    {
        var q = Quest;
        var target = Data.Quests.Amount_task[index];
        fillText.text = q.current.ToString(CultureInfo.InvariantCulture) + "/" + target.ToString(CultureInfo.InvariantCulture);
        // The cast avoids integer division: 3 of 15 fills 0.2. Progress past the target stays at a
        // full bar, though the text shows the real count.
        fillImg.fillAmount = Math.Clamp(q.current / (float)target, 0f, 1f);
        (typeReward, reward) = RewardOf(Data, index);
        rewardText.text = Utilities.ConvertCash(reward);
        if (q.done)
        {
            btnClaim.gameObject.SetActive(!q.claim);
            doneObj.SetActive(q.claim);
            // Claimable rows move to the top and claimed ones to the bottom; unfinished rows keep
            // their place.
            if (q.claim) gameObject.SetAsLastSibling(); else gameObject.SetAsFirstSibling();
            btnVideo?.gameObject.SetActive(false);
        }
        else
        {
            btnClaim.gameObject.SetActive(false);
            doneObj.SetActive(false);
            btnVideo?.gameObject.SetActive(true);
        }
    }

    /// <summary>Opens the reward popup for a done, unclaimed quest; anything else (a stale button) does nothing.</summary>
    public void BtnClaim()
    {
        var q = Quest;
        var popup = Game.GameController!.menuController.cashPanel;
        // The popup holds one DoneEvent, so a second claim while it is open would replace the
        // first row's callback.
        if (!q.done || q.claim || popup.IsOpen) return;
        // Comes after the guard because this call uses up a noted clock move, which a stale press
        // must not do.
        Game.CheatWatch?.ClaimingTimeReward("a daily quest");
        // Computed afresh, since the pet price may have changed since the last Display.
        var (kind, amount) = RewardOf(Data, index);
        popup.DisplayMe(amount, kind, DataParam.Stage.MERGING);
        popup.DoneEvent = DoneEvent;
        panel.currentClaimQuest = this;
        Game.SoundController?.PlaySound(soundGame.soundclaim_drop);
        Game.AnalyticsEvents?.DAILY_TASK_POPUP_EVENT("click_claim_" + Data.Quests.Name_task[index]);
    }

    /// <summary>The popup paid this row's reward.</summary>
    public void DoneEvent(float paid)
    {
        var ev = Game.AnalyticsEvents;
        if (typeReward == DataParam.TYPEREWARD.CASH)
        {
            ev?.CASH_FLOW_EVENT(add_daily_task: paid);
            if (index == QuestIndex.WatchAnotherBonusVideo) ev?.CASH_FLOW_EVENT(ads_button_watch_30videos_daily_task_popup: paid);
            else if (index == QuestIndex.WatchBonusVideo) ev?.CASH_FLOW_EVENT(ads_button_watch_15videos_daily_task_popup: paid);
        }
        else
        {
            ev?.COIN_FLOW_EVENT(add_daily_task: paid);
        }
        btnClaim.gameObject.SetActive(false);
        Quest.claim = true;
        gameObject.SetAsLastSibling();
        doneObj.SetActive(true);
        panel.Relayout();
    }

    public void BtnWatchVideo()
    {
        Game.AnalyticsEvents?.ADS_CLICK_EVENT(index == QuestIndex.WatchAnotherBonusVideo ? "ads_button_watch_30videos" : "ads_button_watch_15videos");
        Game.AdService?.ShowRewardedAd(Reward);
        Game.SoundController?.PlayClick();
    }

    private void Reward()
    {
        Data.DoDailyQuest(index, 1);
        // Each bonus video also counts towards the general video quest, hence the refresh of that
        // row below.
        Data.DoDailyQuest(QuestIndex.WatchVideos, 1);
        Display();
        panel.RefreshRow(QuestIndex.WatchVideos);
        panel.Relayout();
    }
}
