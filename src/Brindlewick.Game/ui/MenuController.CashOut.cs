namespace Brindlewick.Game;

/// <summary>The HUD's side of the cash-out screen.</summary>
public sealed partial class MenuController
{
    /// <summary>The cash-out screen; opened by the cash-out button once the tutorial is done.</summary>
    public CashOutPanel? cashOutPanel;
}
