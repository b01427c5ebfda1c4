using Brindlewick.Engine.Graphics;

namespace Brindlewick.Game;

/// <summary>Sometimes offered after an ordinary merge: a video raises that pet by one level.</summary>
public sealed class FreeUpgradeCatPanel : PopupPanel
{
    public Image cat1Img = null!;
    public Image cat2Img = null!;
    public Label levelCat1Text = null!;
    public Label levelCat2Text = null!;
    public CatTempController? catTemp;

    public void OpenMe(CatTempController catTemp)
    {
        this.catTemp = catTemp;
        var sp = Data.catSprites.info.sp;
        var l = catTemp.levelCat;
        cat1Img.sprite = sp[l];
        cat2Img.sprite = sp[Math.Min(l + 1, sp.Length - 1)];
        DisplayText();
        Show();
        Game.GameController?.VibrateCall();
    }

    /// <summary>The two level labels, in the current language.</summary>
    public void DisplayText()
    {
        if (catTemp is null) return;
        var loc = Services.Localization;
        var l = catTemp.levelCat;
        levelCat1Text.text = Texts.Format(loc, "levelshort", "Lv.{0}", l + 1);
        levelCat2Text.text = Texts.Format(loc, "levelshort", "Lv.{0}", l + 2);
    }

    public void BtnWatchVideo()
    {
        Game.AnalyticsEvents?.ADS_CLICK_EVENT("ads_upgrade_pet");
        Game.AdService?.ShowRewardedAd(Reward);
        Click();
    }

    private void Reward()
    {
        if (catTemp is { } cat && cat.gameObject.activeSelf && cat.levelCat < Data.catSprites.info.sp.Length - 1)
        {
            cat.SetLevel(cat.levelCat + 1);
            cat.targetSlot?.DisplayLevelText();
            Game.GameController?.CalculateCurrentExp();
        }
        CloseMe();
        Data.DoDailyQuest(QuestIndex.WatchVideos, 1);
        Data.DoDailyQuest(QuestIndex.UpgradeForFree, 1);
        Game.AnalyticsEvents?.ADS_CLICK_DONE_EVENT("ads_upgrade_pet");
    }

    public void CloseMe()
    {
        Hide();
        Click();
        // Asked for last, once this popup is gone, so the check sees what else is on screen.
        Game.AdService?.ShowInterstitial();
    }
}
