using System.Globalization;
using Brindlewick.Contracts;

namespace Brindlewick.Server.Admin;

/// <summary>How the console writes amounts of cash and their worth in dollars.</summary>
internal static class Money
{
    /// <summary>Cash units in one dollar: the rate withdrawals are recorded at.</summary>
    public const double CashPerDollar = CashTerms.CashPerDollar;

    /// <summary>Cash with thousands separators, and cents of cash only when there are any.</summary>
    public static string Cash(double cash) =>
        cash.ToString(cash == Math.Floor(cash) ? "#,0" : "#,0.##", CultureInfo.InvariantCulture);

    /// <summary>The dollar value of an amount of cash, to the cent.</summary>
    public static string Dollars(double cash) =>
        "$" + (cash / CashPerDollar).ToString("#,0.00", CultureInfo.InvariantCulture);

    /// <summary>A server time to the minute, for lists.</summary>
    public static string ShortTime(DateTimeOffset time) =>
        time.UtcDateTime.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture);

    /// <summary>A server time as the console shows it.</summary>
    public static string Time(DateTimeOffset time) =>
        time.UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture) + " UTC";
}
