using Brindlewick.Engine.Scene;

namespace Brindlewick.Game;

/// <summary>Shared bits of the modal reward popups: showing, hiding, the click sound and the money line.</summary>
public abstract class PopupPanel : GameBehaviour
{
    protected DataController Data => Game.DataController!;

    protected MenuController Menu => Game.GameController!.menuController;

    protected void Click() => Game.SoundController?.PlayClick();

    protected void Show() => gameObject.SetActive(true);

    protected void Hide() => gameObject.SetActive(false);

    /// <summary>True while the popup is on screen.</summary>
    public bool IsOpen => gameObject.activeSelf;

    /// <summary>The player's cash and its dollar value, at the rate withdrawals use.</summary>
    protected string MoneyLine() => CashToDollar.MoneyLine(DataParam.cash);

    /// <summary>The player's gold, for a popup that pays gold.</summary>
    protected string GoldLine(Brindlewick.Engine.Services.ILocalization? loc) =>
        Texts.Format(loc, "goldbalance", "Your gold: {0}", Utilities.ConvertCash(DataParam.gold));

    /// <summary>Where the popup's coins and notes fly from.</summary>
    protected System.Numerics.Vector2 FlyFrom => gameObject.Position;

    /// <summary>Opens the rate prompt if a merge asked for it, once.</summary>
    protected void MaybeRate()
    {
        if (!DataParam.showRate) return;
        DataParam.showRate = false;
        Menu.ratePanel.OpenMe();
    }
}
