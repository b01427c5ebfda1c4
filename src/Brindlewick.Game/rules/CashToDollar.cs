namespace Brindlewick.Game;

/// <summary>
/// The one rate between cash and dollars: the rate withdrawals are recorded at. Every place that shows cash with
/// its dollar value (the HUD, the reward popups, the cash-out panel) uses it, so one amount reads the same everywhere.
/// </summary>
public static class CashToDollar
{
    /// <summary>Cash units that make one dollar.</summary>
    public const float CashPerDollar = CashTerms.CashPerDollar;

    /// <summary>The dollar value of <paramref name="cash"/> cash units (single precision, as the game keeps money).</summary>
    public static float Dollars(float cash) => cash / CashPerDollar;

    /// <summary>Cash and its dollar value as one line: "25K ~ 0.25$".</summary>
    public static string MoneyLine(float cash) => Utilities.ConvertCash(cash) + " ~ " + Utilities.ConvertCash(Dollars(cash)) + "$";
}
