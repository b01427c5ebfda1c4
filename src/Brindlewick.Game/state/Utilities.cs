using System.Globalization;

namespace Brindlewick.Game;

/// <summary>Money amounts as short text: 1500 is "1.5K", 2.5e9 is "2.5B".</summary>
public static class Utilities
{
    private static readonly string[] cashFormat = ["K", "M", "B", "T"];

    /// <summary>The short text of an amount, always with "." as the decimal separator.</summary>
    public static string ConvertCash(double cash) => ConvertCash(cash, "");

    /// <summary>The short text of an amount after <paramref name="prefix"/> ("+" on a payout), built as one string.</summary>
    public static string ConvertCash(double cash, string prefix)
    {
        var (v, unit) = Short(cash);
        // One string per text: a payout's "+amount" and the gold label change every few seconds of play.
        // "G15": up to 15 significant digits, no grouping, no trailing zeros.
        return string.Create(CultureInfo.InvariantCulture, $"{prefix}{v:G15}{unit}");
    }

    // The amount in its largest unit under 1000, rounded to two decimals (above the last unit, unrounded).
    private static (double Value, string Unit) Short(double cash)
    {
        if (cash < 1000) return (Round2(cash), "");
        double v = 0;
        for (var i = 0; i < cashFormat.Length; i++)
        {
            v = cash / Math.Pow(1000, i + 1);
            if (v < 1000) return (Round2(v), cashFormat[i]);
        }
        return (v, cashFormat[^1]);
    }

    // Adding +0 turns a negative zero (a small loss rounded away) into "0" rather than "-0".
    private static double Round2(double v) => Math.Round(v * 100, MidpointRounding.ToEven) / 100 + 0.0;
}
