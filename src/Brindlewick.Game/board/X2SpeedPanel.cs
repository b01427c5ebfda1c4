using Brindlewick.Engine.Animation;
using Brindlewick.Engine.Graphics;
using Brindlewick.Engine.Ui;

namespace Brindlewick.Game;

/// <summary>
/// The speed boost panel: three steps, ×2, ×3 and ×4, each for a rewarded video or for cash. The first step starts
/// the countdown; later steps raise the factor for the time that is left.
/// </summary>
public sealed class X2SpeedPanel : PopupPanel
{
    /// <summary>Length of a boost started from none, in seconds.</summary>
    public const float BoostSeconds = 600;

    /// <summary>The highest factor.</summary>
    public const int MaxSpeed = 4;

    public Button btnWatchVideo = null!;
    public Button btnCash = null!;
    public LocalizedLabel desText = null!;

    /// <summary>The running boost's time left; hidden while no boost runs.</summary>
    public LocalizedLabel timeLeftText = null!;

    // Whole seconds on the time-left label; -1 when it shows none.
    private long _shownSeconds = -1;

    /// <summary>The step being granted was paid by a video.</summary>
    public bool video;

    /// <summary>The panel's artwork: "x0idle" … "x4idle" at rest, "x2speed" … "x4speed" for an upgrade.</summary>
    public Animator bouderAnim = null!;

    /// <summary>True for the artwork's upgrade states, whose end brings the buttons back.</summary>
    public static bool IsUpgradeState(string state) => state is "x2speed" or "x3speed" or "x4speed";

    /// <summary>Shows the panel at the current step.</summary>
    public void OpenMe()
    {
        Show();
        switch (DataParam.speedX)
        {
            case 0:
                bouderAnim.Play("x0idle");
                Describe("watchvideotoxspeed", false);
                break;
            case 2:
                bouderAnim.Play("x2idle");
                Describe("desSpeedX", true);
                break;
            case 3:
                bouderAnim.Play("x3idle");
                Describe("desSpeedX", true);
                break;
            case 4:
                bouderAnim.Play("x4idle");
                Describe("desSpeedMax", false);
                break;
        }
        DisplayBtn();
        _shownSeconds = -1;
        ShowTimeLeft();
    }

    protected override void Update(float dt) => ShowTimeLeft();

    // Formatted when the whole seconds change, not every frame.
    private void ShowTimeLeft()
    {
        var running = DataParam.x2speed && DataParam.timeX2Speed > 0;
        if (timeLeftText.gameObject.activeSelf != running) timeLeftText.gameObject.SetActive(running);
        if (!running) return;
        // Whole seconds as the HUD's countdown counts them, so both read the same.
        var seconds = (long)Math.Abs(Math.Round((double)DataParam.timeX2Speed * 1000.0, MidpointRounding.AwayFromZero)) / 1000;
        if (seconds == _shownSeconds) return;
        _shownSeconds = seconds;
        timeLeftText.SetArgs(DataParam.ConvertTime(DataParam.timeX2Speed, 0));
    }

    /// <summary>Shows both buy buttons, or hides them once the boost is at its highest step.</summary>
    public void DisplayBtn()
    {
        var more = DataParam.speedX < MaxSpeed;
        btnWatchVideo.gameObject.SetActive(more);
        btnCash.gameObject.SetActive(more);
    }

    /// <summary>The video button: a completed video takes the next step.</summary>
    public void BtnWatchVideoX2Speed()
    {
        video = true;
        Game.AdService?.ShowRewardedAd(Reward, "ads_speed_x2");
        Click();
    }

    /// <summary>The cash button: takes the next step for <see cref="PriceRules.BoostCash"/> cash.</summary>
    public void BtnBuyCat()
    {
        if (PriceRules.CanAfford(PriceRules.BoostCash, DataParam.cash))
        {
            video = false;
            Reward();
        }
        else
        {
            Menu.DisplayWarning("notenoughcash");
        }
        Click();
    }

    private void Reward()
    {
        switch (DataParam.speedX)
        {
            case 0:
                DataParam.timeX2Speed = BoostSeconds;
                DataParam.speedX = 2;
                bouderAnim.Play("x2speed");
                Describe("desSpeedX", true);
                break;
            case 2:
                DataParam.speedX = 3;
                bouderAnim.Play("x3speed");
                Describe("desSpeedX", true);
                break;
            case 3:
                DataParam.speedX = 4;
                bouderAnim.Play("x4speed");
                Describe("desSpeedMax", false);
                break;
        }
        DataParam.x2speed = true;
        Menu.Experience.DisplayGoldPerSecond();
        ShowTimeLeft();
        if (video) Data.DoDailyQuest(QuestIndex.WatchVideos, 1);
        else Data.AddCash(-PriceRules.BoostCash);
        // The buttons come back when the upgrade animation ends (EventEndController).
        btnWatchVideo.gameObject.SetActive(false);
        btnCash.gameObject.SetActive(false);
        Data.DoDailyQuest(QuestIndex.UseSpeedBoost, 1);
        Game.SoundController?.PlaySound(soundGame.soundspeed_buff);
    }

    /// <summary>The close button.</summary>
    public void CloseMe()
    {
        Hide();
        Click();
    }

    // Setting the key refreshes the label from the table; the factor then goes into the fresh template.
    private void Describe(string key, bool withFactor)
    {
        desText.Key = key;
        if (withFactor) desText.SetArgs(DataParam.speedX);
        else desText.SetArgs();
    }
}
