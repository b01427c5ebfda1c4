namespace Brindlewick.Game;

/// <summary>How much cash makes one dollar where cash is shown with its dollar value; the two places use different rates.</summary>
public static class CashToDollar
{
    /// <summary>The HUD's cash line.</summary>
    public const float HudCashPerDollar = 200000f;

    /// <summary>The reward popups' cash line.</summary>
    public const float PopupCashPerDollar = 10000f;
}
