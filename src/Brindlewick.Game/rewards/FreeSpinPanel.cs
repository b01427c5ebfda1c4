using Brindlewick.Engine.Graphics;
using Brindlewick.Engine.Scene;
using Brindlewick.Engine.Ui;

namespace Brindlewick.Game;

/// <summary>
/// The lucky wheel: three free spins a day, then spins for a video. The prize is chosen when the spin is granted;
/// the wheel then speeds up, slows down and creeps until the chosen segment rests under the pointer.
/// </summary>
public sealed class FreeSpinPanel : PopupPanel
{
    public Label numberConfirmRewardText = null!;
    public Label partIPText = null!;
    public LocalizedLabel numberFreeSpinText = null!;
    public Image rewardConfirmImg = null!;
    public Image partIPImg = null!;
    public List<BouderSpin> bouderSpins = new();
    public BouderSpin? bouderReward;
    public SceneObject parent = null!;
    public SceneObject spinObj = null!;
    public Button btnSpinVideo = null!;
    public Button btnSpinFree = null!;
    public SceneObject confirmRewardPanel = null!;
    public bool spining;
    public bool slowDown;

    /// <summary>Rotation per physics step, in degrees.</summary>
    public float speed;
    public float maxSpeed = 7;
    public int randomReward;

    /// <summary>True between the prize being chosen and it being paid.</summary>
    private bool _owed;

    public void OpenMe()
    {
        Show();
        Menu.KeepBalanceInSight(true);
        foreach (var s in bouderSpins) s.Display();
        DisplayAgain();
        Game.AdService?.HideBanner();
    }

    /// <summary>Numbers the segments by their position under <see cref="parent"/>.</summary>
    public void LoadData()
    {
        bouderSpins.Clear();
        var children = parent.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i].GetComponent<BouderSpin>() is not { } s) continue;
            s.index = i;
            bouderSpins.Add(s);
        }
    }

    /// <summary>Closing is refused while the wheel turns.</summary>
    public void CloseMe()
    {
        if (spining) return;
        // A prize card left open was paid already; the next opening starts from the buttons.
        if (confirmRewardPanel.activeSelf)
        {
            confirmRewardPanel.SetActive(false);
            DisplayAgain();
        }
        Hide();
        Menu.KeepBalanceInSight(false);
        Game.AdService?.ShowBanner();
        Click();
    }

    private void DisplayAgain()
    {
        var video = DataParam.freeSpin <= 0;
        btnSpinVideo.gameObject.SetActive(video);
        btnSpinFree.gameObject.SetActive(!video);
        numberFreeSpinText.SetArgs(DataParam.freeSpin);
        var parts = Math.Clamp(DataParam.partDevice, 0, SpinRules.DeviceParts);
        partIPText.text = parts + "/" + SpinRules.DeviceParts;
        partIPImg.fillAmount = parts / (float)SpinRules.DeviceParts;
    }

    public void BtnSpin(bool free)
    {
        if (spining || confirmRewardPanel.activeSelf) return;
        if (free)
        {
            // A free button left on screen after the last free spin was used must not spin for nothing.
            if (DataParam.freeSpin <= 0)
            {
                DisplayAgain();
                return;
            }
            Game.CheatWatch?.ClaimingTimeReward("a free spin");
            CalcualteReward();
            DataParam.freeSpin--;
            Data.DoDailyQuest(QuestIndex.SpinTheWheel, 1);
            DataParam.stats.spins++;
            numberFreeSpinText.SetArgs(DataParam.freeSpin);
            Game.AnalyticsEvents?.SPIN_POPUP_EVENT("click_free");
            StartWheel();
            Click();
            return;
        }
        Game.AnalyticsEvents?.ADS_CLICK_EVENT("ads_spin");
        Game.AdService?.ShowRewardedAd(Reward);
        Game.AnalyticsEvents?.SPIN_POPUP_EVENT("click_ads");
        Click();
    }

    public void BtnSpinFree() => BtnSpin(true);

    public void BtnSpinVideo() => BtnSpin(false);

    private void Reward()
    {
        if (spining) return;
        DataParam.spinByVideo13++;
        DataParam.spinByVideo30++;
        CalcualteReward();
        Data.DoDailyQuest(QuestIndex.SpinTheWheel, 1);
        Data.DoDailyQuest(QuestIndex.WatchVideos, 1);
        DataParam.stats.spins++;
        Game.AnalyticsEvents?.ADS_CLICK_DONE_EVENT("ads_spin");
        StartWheel();
    }

    private void StartWheel()
    {
        speed = 0;
        slowDown = false;
        spining = true;
        _owed = true;
    }

    private void CalcualteReward()
    {
        var chosen = DataParam.freeSpin <= 0 ? SpinRules.Milestone(ref DataParam.spinByVideo13, ref DataParam.spinByVideo30) : null;
        bouderReward = bouderSpins[chosen ?? RandomReward()];
        rewardConfirmImg.sprite = bouderReward.iconReward.sprite;
        numberConfirmRewardText.text = bouderReward.PrizeText(Services.Localization);
    }

    private int RandomReward()
    {
        var random = Services.Random;
        randomReward = random.Range(0, 100);
        return SpinRules.Random(randomReward, DataParam.freeSpin <= 0, DataParam.partDevice, n => random.Range(0, n));
    }

    protected override void FixedUpdate(float dt)
    {
        if (!spining) return;
        if (!slowDown)
        {
            speed += dt;
            if (speed >= maxSpeed) slowDown = true;
        }
        else if (speed > 1) speed -= 1.5f * dt;
        else if (speed > 0.5f) speed -= dt;
        else if (speed > 0.2f) speed -= dt / 1.6f;
        else if (bouderReward is { } b && SpinRules.RestsOn(spinObj.LocalRotation, b.index))
        {
            RewardAfterSpin();
            return;
        }
        spinObj.LocalRotation = SpinRules.Normalize(spinObj.LocalRotation + speed);
    }

    private void RewardAfterSpin()
    {
        Pay();
        spining = false;
        confirmRewardPanel.SetActive(true);
        Game.SoundController?.PlaySound(soundGame.soundclaim_drop);
    }

    // The one place a chosen prize is paid, so a spin can never pay twice.
    private void Pay()
    {
        if (!_owed || bouderReward is not { } b) return;
        _owed = false;
        var amount = b.numberReward;
        switch (b.typeReward)
        {
            case DataParam.TYPEREWARD.GOLD:
                Data.AddGold(amount);
                Game.AnalyticsEvents?.COIN_FLOW_EVENT(add_spin: amount);
                Data.DoDailyQuest(QuestIndex.CollectGoldRewards, 1);
                break;
            case DataParam.TYPEREWARD.CASH:
                Data.AddCash(amount);
                Game.AnalyticsEvents?.CASH_FLOW_EVENT(add_spin: amount);
                break;
            case DataParam.TYPEREWARD.FREESPIN:
                DataParam.freeSpin++;
                break;
            case DataParam.TYPEREWARD.DEVICE:
                DataParam.partDevice++;
                break;
        }
    }

    public void CloseConfirmReward()
    {
        DisplayAgain();
        confirmRewardPanel.SetActive(false);
        Click();
    }

    // The free spin or the video counters are already spent: a spin cut short by leaving pays its prize at once.
    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (!hasFocus) SettleAndSave();
    }

    protected override void OnApplicationQuit() => SettleAndSave();

    private void SettleAndSave()
    {
        if (!_owed) return;
        Pay();
        Data.SaveData();
    }
}
