using System.Numerics;
using Brindlewick.Engine.Scene;

namespace Brindlewick.Game;

/// <summary>The tutorial's pointing hand, its shade and masks, and the help panel.</summary>
public sealed class TutorialGuide
{
    private readonly MenuController _menu;

    internal TutorialGuide(MenuController menu) => _menu = menu;

    private GameSession Game => _menu.Game;

    private DataParam DataParam => _menu.DataParam;

    public SceneObject tutShadowPanel = null!;
    public SceneObject tutMask1 = null!;
    public SceneObject tutMask2 = null!;
    public SceneObject tutPanel = null!;

    /// <summary>The tutorial hand; its gesture is a tap, or the merge drag when <see cref="TutorialHand.merge"/> is set.</summary>
    public TutorialHand handTut = null!;

    /// <summary>The caption that says in words what the hand asks for.</summary>
    public TutorialCaption tutCaption = null!;

    /// <summary>Shows the step the tutorial is at when the board starts: the buy button, the merge, the boost or the shop.</summary>
    public void ShowAtStart(MenuController menu, GameController board)
    {
        switch (DataParam.Tut)
        {
            case <= 1:
                PlayTut(menu.Buy.btnBuyCat.gameObject.Position, false);
                AimAtBuyButtonPet(menu);
                ShowShade(onBuyButton: true);
                break;
            case 2:
                PlayTut(board.slots[1].gameObject.Position, true);
                ShowShade(onBuyButton: false);
                break;
            case 101:
                PlayTut(menu.btnX2.gameObject.Position, false);
                break;
            case 102:
                PlayTut(menu.btnShop.gameObject.Position, false);
                break;
            default:
                HideTutHand();
                break;
        }
    }

    /// <summary>Places and shows the tutorial hand; <paramref name="merge"/> selects the merge gesture.</summary>
    public void PlayTut(Vector2 pos, bool merge)
    {
        handTut.gameObject.Position = pos;
        handTut.gameObject.SetActive(true);
        handTut.merge = merge;
        handTut.aim = Vector2.Zero;
        handTut.mirror = false;
    }

    /// <summary>The finger taps the pet on the buy button from the left, so the hand leaves the price in sight.</summary>
    public void AimAtBuyButtonPet(MenuController menu)
    {
        var buy = menu.Buy.btnBuyCat.gameObject.Position;
        handTut.aim = menu.Buy.catCanBuyImg.gameObject.Position - buy + BuyPetTapPoint;
        handTut.mirror = true;
    }

    /// <summary>Where on the buy button's pet picture the finger taps: its lower right, from the picture's centre.</summary>
    public static readonly Vector2 BuyPetTapPoint = new(0.16f, -0.12f);

    public void HideTutHand() => handTut.gameObject.SetActive(false);

    /// <summary>Shows the shade with the mask over the buy button, or over the two slots to merge.</summary>
    public void ShowShade(bool onBuyButton)
    {
        tutShadowPanel.SetActive(true);
        tutMask1.SetActive(onBuyButton);
        tutMask2.SetActive(!onBuyButton);
    }

    /// <summary>Hides the tutorial shade and both masks.</summary>
    public void HideTutShade()
    {
        tutShadowPanel.SetActive(false);
        tutMask1.SetActive(false);
        tutMask2.SetActive(false);
    }
}
