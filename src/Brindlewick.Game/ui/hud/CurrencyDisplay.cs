using Brindlewick.Engine.Graphics;

namespace Brindlewick.Game;

/// <summary>The HUD's gold and cash labels and their bounce.</summary>
public sealed class CurrencyDisplay
{
    private readonly MenuController _menu;

    internal CurrencyDisplay(MenuController menu) => _menu = menu;

    private GameSession Game => _menu.Game;

    private DataParam DataParam => _menu.DataParam;

    public Label goldText = null!;
    public Label cashText = null!;
    public LabelBounce goldTextAnim = null!;
    public LabelBounce cashTextAnim = null!;

    /// <summary>Shows the gold balance and bounces it.</summary>
    public void DisplayGoldText()
    {
        goldText.text = Utilities.ConvertCash(DataParam.gold);
        goldTextAnim.Play();
    }

    /// <summary>Shows the cash balance with its dollar value and bounces it.</summary>
    public void DisplayCashText()
    {
        cashText.text = CashToDollar.MoneyLine(DataParam.cash);
        cashTextAnim.Play();
    }
}
