/*
 * Checks the console's helpers directly, with no server, browser or store. The configuration form
 * is followed through its two stages, Parse for the typed fields and Apply for merging them into
 * the stored JSON, and back through FromDocument. The sign-in throttle runs on a fake clock, so
 * its window is tested without waiting. The remaining cases pin exact output: CSV cells, cash and
 * dollars, and the text and axis labels of the SVG charts.
 */
using System.Net;
using Brindlewick.Server.Admin;
using Microsoft.Extensions.Time.Testing;

namespace Brindlewick.Server.Tests.Console;

/// <summary>The console's pieces that need no server: CSV cells, the configuration form, the sign-in throttle, money.</summary>
public sealed class ConsolePartsTests
{
    /// <summary>
    /// Only the first character decides whether an apostrophe is added, so "a=b" stays as it is.
    /// Quoting comes on top: "=cmd|' /C calc'!A0,x" gets the apostrophe and then quotes because of
    /// its comma.
    /// </summary>
    [Theory]
    [InlineData("plain@example.com", "plain@example.com")]
    [InlineData("=1+2", "'=1+2")]
    [InlineData("+31 6 1234", "'+31 6 1234")]
    [InlineData("-2+3", "'-2+3")]
    [InlineData("@SUM(A1)", "'@SUM(A1)")]
    [InlineData("\tx", "'\tx")]
    [InlineData("a,b", "\"a,b\"")]
    [InlineData("say \"hi\"", "\"say \"\"hi\"\"\"")]
    [InlineData("=cmd|' /C calc'!A0,x", "\"'=cmd|' /C calc'!A0,x\"")]
    [InlineData("two\nlines", "\"two\nlines\"")]
    [InlineData("", "")]
    [InlineData("a=b", "a=b")]
    public void CsvCellsAreQuotedAndNeverStartAFormula(string value, string cell) => Assert.Equal(cell, Csv.Cell(value));

    /// <summary>
    /// Commas and line breaks separate amounts, spaces around them are ignored, and underscores may
    /// group digits: "2_000_000\n3000000" gives two amounts.
    /// </summary>
    [Theory]
    [InlineData("2000000, 5000000,10000000", new long[] { 2_000_000, 5_000_000, 10_000_000 })]
    [InlineData(" 1 ", new long[] { 1 })]
    [InlineData("2_000_000\n3000000", new long[] { 2_000_000, 3_000_000 })]
    [InlineData("1000000000", new long[] { 1_000_000_000 })]
    public void WithdrawalAmountsAreWholePositiveCash(string field, long[] amounts)
    {
        var form = ConfigForm.Parse(" 0.6 ", "Anna", field, out var error);

        Assert.Null(error);
        Assert.Equal(amounts, form!.WithdrawAmounts);
        Assert.Equal("0.6", form.HideVersion);
    }

    /// <summary>
    /// Covers both kinds of refusal: text that is not a whole positive number or is repeated, and a
    /// list out of bounds, such as 21 amounts where 20 are allowed.
    /// </summary>
    [Theory]
    [InlineData("", "must be an array of 1 to 20")]
    [InlineData(" , ", "must be an array of 1 to 20")]
    [InlineData("0", "must be an array of 1 to 20")]
    [InlineData("1000000000001", "must be an array of 1 to 20")]
    [InlineData("1,2,3,4,5,6,7,8,9,10,11,12,13,14,15,16,17,18,19,20,21", "must be an array of 1 to 20")]
    [InlineData("-5", "\"-5\" is not")]
    [InlineData("2.5", "\"2.5\" is not")]
    [InlineData("1e6", "\"1e6\" is not")]
    [InlineData("99999999999999999999", "is not")]
    [InlineData("20, 20", "given twice")]
    public void BadWithdrawalAmountsAreRefusedWithTheReason(string field, string reason)
    {
        var form = ConfigForm.Parse("0.5", "", field, out var error);
        // If Parse refuses, form is null, Apply is skipped and error keeps the reason from Parse.
        // Otherwise Apply sets error anew, so the test holds whichever stage refuses.
        var saved = form?.Apply("""{"hide_version":"0.5","uid_cash_out":""}""", out error);

        Assert.Null(saved);
        Assert.Contains(reason, error, StringComparison.Ordinal);
    }

    [Fact]
    public void SavingKeepsTheOtherMembersOfTheConfiguration()
    {
        var form = ConfigForm.Parse("1.0", "A,B", "3000000", out _)!;

        // The stored document has a nested member that the form does not know; it must come out
        // unchanged and in its place, with the new amounts added at the end.
        var json = form.Apply("""{"hide_version":"0.5","uid_cash_out":"","future":[1,{"x":true}]}""", out var error);

        Assert.Null(error);
        Assert.Equal("""{"hide_version":"1.0","uid_cash_out":"A,B","future":[1,{"x":true}],"withdraw_amounts":[3000000]}""", json);
    }

    /// <summary>
    /// Amounts come back sorted, so [9,7] is read as 7, 9. One bad entry, such as "x" or 8.5,
    /// discards the whole list for the defaults, and a member of the wrong type counts as missing.
    /// </summary>
    [Theory]
    [InlineData(null, "0.5", new long[] { 2_000_000, 5_000_000, 10_000_000 })]
    [InlineData("""{"hide_version":"2","uid_cash_out":"","withdraw_amounts":[9,7]}""", "2", new long[] { 7, 9 })]
    [InlineData("""{"hide_version":"2","uid_cash_out":"","withdraw_amounts":[7,"x",8.5,9]}""", "2", new long[] { 2_000_000, 5_000_000, 10_000_000 })]
    [InlineData("""{"hide_version":3,"uid_cash_out":"","withdraw_amounts":"7"}""", "0.5", new long[] { 2_000_000, 5_000_000, 10_000_000 })]
    public void TheStoredConfigurationIsReadWithDefaultsForWhatItLacks(string? json, string hideVersion, long[] amounts)
    {
        var form = ConfigForm.FromDocument(json);

        Assert.Equal(hideVersion, form.HideVersion);
        Assert.Equal(amounts, form.WithdrawAmounts);
    }

    [Fact]
    public void FailedSignInsLockAnAddressOutUntilTheOldestFailureLeavesTheWindow()
    {
        var time = new FakeTimeProvider(DateTimeOffset.UnixEpoch);
        var throttle = new SignInThrottle(time);
        var one = IPAddress.Loopback;
        var other = IPAddress.IPv6Loopback;

        throttle.Failed(one);
        time.Advance(TimeSpan.FromMinutes(5));
        // Starts at 1 because one failure is already recorded, so the loop brings the total to
        // exactly MaxFailures. Before each further failure there must be no wait yet.
        for (var i = 1; i < SignInThrottle.MaxFailures; i++)
        {
            Assert.Null(throttle.Wait(one));
            throttle.Failed(one);
        }

        // The oldest failure is from minute 0 and it is now minute 5, so a wait of 10 minutes
        // means a window of 15.
        Assert.Equal(TimeSpan.FromMinutes(10), throttle.Wait(one));
        Assert.Null(throttle.Wait(other));
        time.Advance(TimeSpan.FromMinutes(10));
        Assert.Null(throttle.Wait(one));
        // Only the failure from minute 0 has left the window. Those from minute 5 still count, so
        // a single new one locks the address again.
        throttle.Failed(one);
        Assert.NotNull(throttle.Wait(one));

        // A successful sign-in clears the recorded failures at once, with no time passing.
        throttle.Succeeded(one);
        Assert.Null(throttle.Wait(one));
    }

    /// <summary>
    /// Dollars are cash / 100,000, rounded to cents: 2500.25 gives 0.0250025, shown as $0.03, and 1
    /// gives $0.00.
    /// </summary>
    [Theory]
    [InlineData(2_000_000, "2,000,000", "$20.00")]
    [InlineData(150_000, "150,000", "$1.50")]
    [InlineData(1, "1", "$0.00")]
    [InlineData(2500.25, "2,500.25", "$0.03")]
    public void CashIsShownWithItsDollarValue(double cash, string shown, string dollars)
    {
        Assert.Equal(shown, Money.Cash(cash));
        Assert.Equal(dollars, Money.Dollars(cash));
    }

    [Fact]
    public void ChartTextIsEncoded()
    {
        var svg = SvgChart.Columns("<b>t</b>", ["<i>"], [new SvgChart.Series("a&b", [3], "bar")]);

        Assert.DoesNotContain("<b>", svg, StringComparison.Ordinal);
        Assert.DoesNotContain("<i>", svg, StringComparison.Ordinal);
        // A bar's title joins the label, the value and the series name, so both the label "<i>"
        // and the name "a&b" must be encoded in it.
        Assert.Contains("&lt;i&gt;: 3 a&amp;b", svg, StringComparison.Ordinal);
    }

    /// <summary>
    /// Four equal steps must reach the maximum, with a round step: 9 / 4 = 2.25 goes up to 5, and
    /// 101 / 4 = 25.25 goes up to 50. A maximum of 0 still gets the axis from 0 to 4.
    /// </summary>
    [Theory]
    [InlineData(0, "0 1 2 3 4")]
    [InlineData(1, "0 1 2 3 4")]
    [InlineData(5, "0 2 4 6 8")]
    [InlineData(9, "0 5 10 15 20")]
    [InlineData(100, "0 25 50 75 100")]
    [InlineData(101, "0 50 100 150 200")]
    [InlineData(37_000, "0 10,000 20,000 30,000 40,000")]
    public void ChartAxisLabelsAreEvenRoundSteps(long max, string labels)
    {
        var svg = SvgChart.Columns("t", ["a", "b"], [new SvgChart.Series("s", [max, 0], "bar")]);

        // Picks the value labels by their end anchor, in the order in which they stand in the SVG.
        var axis = System.Text.RegularExpressions.Regex.Matches(svg, "<text class=\"axis\"[^>]*text-anchor=\"end\">([^<]*)</text>")
            .Select(m => m.Groups[1].Value);
        Assert.Equal(labels, string.Join(" ", axis));
    }
}
