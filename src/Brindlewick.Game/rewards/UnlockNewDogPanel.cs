using Brindlewick.Engine.Graphics;

namespace Brindlewick.Game;

/// <summary>Shown when a merge reaches a new best level: pays that level's cash reward, or twice it after a video.</summary>
public sealed class UnlockNewDogPanel : PopupPanel
{
    public Label cashText = null!;
    public LocalizedLabel unlocknewDogText = null!;
    public LocalizedLabel btnText = null!;
    public Label cashText2 = null!;
    public LocalizedLabel desText = null!;
    public Label moneyText = null!;
    public Image newDogImg = null!;
    public float cashEarn;
    public int XReward = 2;

    /// <summary>The line naming the new pet, in the current language.</summary>
    public void DisplayName() => unlocknewDogText.SetArgs(Texts.PetName(Services.Localization, Data, DataParam.bestLevelCatUnlock));

    public void DisplayMe(float cashEarn)
    {
        this.cashEarn = cashEarn;
        Show();
        XReward = 2;
        cashText.text = "+" + Utilities.ConvertCash(cashEarn);
        var b = DataParam.bestLevelCatUnlock;
        DisplayName();
        desText.SetArgs(Utilities.ConvertCash(cashEarn * 2));
        btnText.SetArgs(2);
        moneyText.text = MoneyLine();
        cashText2.text = "+" + Utilities.ConvertCash(cashEarn * 2);
        newDogImg.sprite = Data.catSprites.info.sp[b];
        Game.GameController?.VibrateCall();
    }

    public void BtnX2Reward()
    {
        Game.AdService?.ShowRewardedAd(Reward, "ads_unlock_pet");
        Click();
    }

    private void Reward()
    {
        cashEarn *= 2;
        Data.DoDailyQuest(QuestIndex.WatchVideos, 1);
        CloseMe();
    }

    public void CloseMe()
    {
        Claim();
        Hide();
        Click();
        MaybeRate();
        Menu.popupPacing.Hold();
        // Asked for last, once this popup is gone, so the check sees what else is on screen.
        Game.AdService?.ShowInterstitial();
    }

    private void Claim()
    {
        Data.AddCash(cashEarn);
        Data.DoDailyQuest(QuestIndex.ClaimCashRewards, 1);
        Menu.SpawnObjectFly(8, DataParam.TYPEREWARD.CASH, FlyFrom);
    }
}
