/*
 * Checks the text forms of money, durations, dates and stored numbers. Display text may round or
 * drop units, while the stored forms must read back the same on every machine. The culture tests
 * therefore switch the current culture and put it back in a finally block, so a failed assertion
 * cannot leak it into later tests.
 */
namespace Brindlewick.Game.Tests;

public sealed class FormatTests
{
    /// <summary>
    /// The suffix is chosen before rounding, so 999999 becomes 999.999K and shows as 1000K, not 1M.
    /// T is the largest suffix, which gives 2500T. Negative amounts get no suffix, and those that
    /// round to zero lose their sign.
    /// </summary>
    [Theory]
    [InlineData(999, "999")]
    [InlineData(999.994, "999.99")]
    [InlineData(0.125, "0.12")]
    [InlineData(12, "12")]
    [InlineData(1000, "1K")]
    [InlineData(1500, "1.5K")]
    [InlineData(1234567, "1.23M")]
    [InlineData(999999, "1000K")]
    [InlineData(2.5e9, "2.5B")]
    [InlineData(1e12, "1T")]
    [InlineData(2.5e15, "2500T")]
    [InlineData(-5000, "-5000")]
    [InlineData(0, "0")]
    [InlineData(-0.001, "0")]
    [InlineData(-0.004999, "0")]
    [InlineData(-0.0, "0")]
    [InlineData(-0.005001, "-0.01")]
    public void MoneyIsShortenedWithMagnitudeSuffixes(double amount, string expected) =>
        Assert.Equal(expected, Utilities.ConvertCash(amount));

    [Fact]
    public void MoneyUsesAPointOnEveryCulture()
    {
        var saved = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("vi-VN");
            Assert.Equal("1.5K", Utilities.ConvertCash(1500));
            Assert.Equal("0.12", Utilities.ConvertCash(0.125));
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = saved;
        }
    }

    /// <summary>
    /// Seconds are rounded before being split, so 59.9996 carries to 01:00. Format 0 drops hours:
    /// 3900 s is 65 minutes and shows 05:00. Format 1 drops days, and the sign is dropped too.
    /// </summary>
    [Theory]
    [InlineData(600f, 0, "10:00")]
    [InlineData(59.9996f, 0, "01:00")]
    [InlineData(3900f, 0, "05:00")]
    [InlineData(-5f, 0, "00:05")]
    [InlineData(3900f, 1, "01:05:00")]
    [InlineData(90061f, 1, "01:01:01")]
    public void DurationsDropUnitsAboveTheFormat(float seconds, int format, string expected) =>
        Assert.Equal(expected, DataParam.ConvertTime(seconds, format));

    /// <summary>
    /// The ar-SA culture defaults to a non-Gregorian calendar, so a date written with the current
    /// culture would not match.
    /// </summary>
    [Theory]
    [InlineData("en-US")]
    [InlineData("vi-VN")]
    [InlineData("ar-SA")]
    public void StoredDatesReadBackToTheSecondOnEveryCulture(string culture)
    {
        var saved = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo(culture);
            var t = new DateTime(2026, 12, 31, 23, 59, 58, 750);
            Assert.True(SaveFormat.TryParseDate(SaveFormat.FormatDate(t), out var back));
            // Milliseconds are cut off, not rounded up.
            Assert.Equal(t.AddMilliseconds(-750), back);
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = saved;
        }
    }

    [Theory]
    [InlineData(100.0, "100.0")]
    [InlineData(262.15000915527344, "262.15000915527344")]
    [InlineData(0.1, "0.1")]
    [InlineData(1e21, "1E+21")]
    public void StoredNumbersKeepAFractionAndRoundTrip(double v, string text)
    {
        Assert.Equal(text, SaveFormat.FormatNumber(v));
        Assert.Equal(v, double.Parse(text, System.Globalization.CultureInfo.InvariantCulture));
    }
}
