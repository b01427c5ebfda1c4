using System.Globalization;

namespace Brindlewick.Game;

/// <summary>Money amounts as short text: 1500 is "1.5K", 2.5e9 is "2.5B".</summary>
public static class Utilities
{
    private static readonly string[] cashFormat = ["K", "M", "B", "T"];

    /// <summary>The short text of an amount, always with "." as the decimal separator.</summary>
    public static string ConvertCash(double cash)
    {
        if (cash < 1000) return General(Round2(cash));
        double v = 0;
        for (var i = 0; i < cashFormat.Length; i++)
        {
            v = cash / Math.Pow(1000, i + 1);
            if (v < 1000) return General(Round2(v)) + cashFormat[i];
        }
        return General(v) + cashFormat[^1];
    }

    private static double Round2(double v) => Math.Round(v * 100, MidpointRounding.ToEven) / 100;

    // "G15": up to 15 significant digits, no grouping, no trailing zeros.
    private static string General(double v) => v.ToString("G15", CultureInfo.InvariantCulture);
}
