using Brindlewick.Engine.Graphics;
using Brindlewick.Engine.Scene;

namespace Brindlewick.Game;

/// <summary>The rate prompt: five stars lead to the store page, fewer to a feedback step inside the game.</summary>
public sealed class RatePanel : GameBehaviour
{
    /// <summary>The store's web host; a setting so another store can be named without a code change.</summary>
    public const string StoreHost = "https://play.google.com";

    /// <summary>A chosen star's picture.</summary>
    public const string StarOn = "star_on";

    /// <summary>A star not chosen.</summary>
    public const string StarOff = "star_off";

    public Image[] star = [];
    public int currentStar;
    public LocalizedLabel desText = null!;
    public SceneObject starBoduer = null!;
    public SceneObject feedbackBouder = null!;
    public SceneObject bouder1 = null!;
    public SceneObject bouder2 = null!;
    public SceneObject bouder3 = null!;

    private void Display()
    {
        for (var k = 0; k < star.Length; k++) star[k].sprite = k < currentStar ? StarOn : StarOff;
        bouder2.SetActive(currentStar == 0);
        bouder3.SetActive(currentStar is >= 1 and <= 4);
        bouder1.SetActive(currentStar >= 5);
        desText.Key = currentStar == 0 ? "howwouldyouratbrindlewick"
            : currentStar <= 4 ? "thatbadwouldyouliketogiveussomefeedbackinstead"
            : "awesomeletdoit";
    }

    public void OpenMe()
    {
        starBoduer.SetActive(true);
        feedbackBouder.SetActive(false);
        currentStar = 0;
        Display();
        gameObject.SetActive(true);
        Game.GameController?.VibrateCall();
    }

    public void CloseMe() => gameObject.SetActive(false);

    public void BtnStar(int i)
    {
        currentStar = i;
        Display();
        Game.SoundController?.PlayClick();
    }

    public void BtnSendFeedBack()
    {
        if (feedbackBouder.activeSelf) gameObject.SetActive(false);
        else
        {
            starBoduer.SetActive(false);
            feedbackBouder.SetActive(true);
        }
        Game.SoundController?.PlayClick();
    }

    /// <summary>The store's details page of this app.</summary>
    public string StoreUrl => StoreHost.TrimEnd('/') + "/store/apps/details?id=" + Uri.EscapeDataString(Services.Device.PackageId);

    public void BtnRate()
    {
        var opened = Services.Device.OpenUrl(StoreUrl);
        gameObject.SetActive(false);
        if (!opened) Game.GameController?.menuController.DisplayWarning("storeunavailable");
        Game.SoundController?.PlayClick();
    }
}
