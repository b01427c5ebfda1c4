using Brindlewick.Engine.Graphics;

namespace Brindlewick.Game;

/// <summary>The free-pet offer: a video pays gold equal to the offered pet's price. It closes itself after 10 seconds.</summary>
public sealed class WatchVideoToTakeCat : PopupPanel
{
    /// <summary>How long the offer stays open, in seconds.</summary>
    public const float Seconds = 10f;

    public Image timeFill = null!;
    public Image iconCat = null!;
    public float timeCount = Seconds;
    public LocalizedLabel desText = null!;

    /// <summary>The gold the video pays, beside the gold icon.</summary>
    public Label goldText = null!;

    private double Price => Data.countTimeBuyCat[DataParam.currentCatCanBuy].goldBuy;

    public void OpenMe()
    {
        var amount = Utilities.ConvertCash(Price);
        // The video pays the offered pet's price in gold, not the pet: the text and the icon say so.
        desText.SetArgs(amount);
        goldText.text = "+" + amount;
        iconCat.sprite = Menu.Buy.catCanBuyVideoImg.sprite;
        Show();
    }

    protected override void Update(float dt)
    {
        timeCount -= dt;
        timeFill.fillAmount = timeCount / Seconds;
        if (timeCount <= 0) CloseMe();
    }

    public void BtnWatchVideo()
    {
        Game.AnalyticsEvents?.ADS_CLICK_EVENT("ads_buy_pet");
        Game.AdService?.ShowRewardedAd(Reward);
        Click();
    }

    private void Reward()
    {
        Data.AddGold((float)Price);
        Menu.SpawnObjectFly(8, DataParam.TYPEREWARD.GOLD, FlyFrom);
        CloseMe();
        Data.DoDailyQuest(QuestIndex.WatchVideos, 1);
        Game.AnalyticsEvents?.ADS_CLICK_DONE_EVENT("ads_buy_pet");
    }

    public void CloseMe()
    {
        timeCount = Seconds;
        Hide();
        Click();
        // Asked for last, once this popup is gone, so the check sees what else is on screen.
        Game.AdService?.ShowInterstitial();
    }
}
