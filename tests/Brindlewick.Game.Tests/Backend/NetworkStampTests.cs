/*
 * Checks both directions of the network stamp: Render splits a time into parts, DateText and
 * TimeText turn those into text, and TryRead takes the joined text back to the same time. The
 * format is unusual: afternoon hours keep their 24-hour number and also carry PM, while the hour
 * after midnight is written as 12 with no designator. The remaining tests fix which texts are
 * refused and which HTTP date header is accepted.
 */
using System.Globalization;

namespace Brindlewick.Game.Tests.Backend;

/// <summary>The stamp texts are the same under every culture, and read back to the time they were made from.</summary>
public sealed class NetworkStampTests
{
    public static TheoryData<string, string, string, string> Stamps()
    {
        // One case for each branch of the hour: 13 stays 13 with PM, 9 has no leading zero, 0
        // becomes 12 without PM, and noon is 12 with PM.
        var cases = new (string Local, string Date, string Time)[]
        {
            ("2024-03-05 13:05:09", "03/05/2024", "13:05:09 PM"),
            ("2024-03-05 09:07:03", "03/05/2024", "9:07:03"),
            ("2024-03-05 00:30:00", "03/05/2024", "12:30:00"),
            ("2024-03-05 12:10:00", "03/05/2024", "12:10:00 PM"),
            ("2024-12-31 23:59:59", "12/31/2024", "23:59:59 PM"),
        };
        var data = new TheoryData<string, string, string, string>();
        // German dates use dots as separators, so a rendering that followed the current culture
        // would fail under de-DE.
        foreach (var culture in new[] { "", "en-US", "de-DE" })
            foreach (var (local, date, time) in cases) data.Add(culture, local, date, time);
        return data;
    }

    [Theory]
    [MemberData(nameof(Stamps))]
    public void StampTextsAreFixedAndReadBackUnderEveryCulture(string culture, string local, string date, string time)
    {
        // The current culture outlives the test body, so the finally block restores it even when
        // an assertion fails.
        var saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
            var t = DateTime.ParseExact(local, "yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
            var (d, tm, des) = NetworkStamp.Render(t);
            Assert.Equal(date, NetworkStamp.DateText(d, tm));
            Assert.Equal(time, NetworkStamp.TimeText(tm, des));

            Assert.True(NetworkStamp.TryRead(date + " " + time, out var back));
            Assert.Equal(t, back);
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    /// <summary>
    /// PM alone separates noon from midnight: 12:00:00 reads as 00:00:00 and 12:00:00 PM as
    /// 12:00:00. An hour of 13 reads as 13 even without the designator.
    /// </summary>
    [Theory]
    [InlineData("03/05/2024 12:00:00", "2024-03-05 00:00:00")]
    [InlineData("03/05/2024 12:59:59", "2024-03-05 00:59:59")]
    [InlineData("03/05/2024 12:00:00 PM", "2024-03-05 12:00:00")]
    [InlineData("03/05/2024 13:00:00", "2024-03-05 13:00:00")]
    public void TheTwelveOClockHourWithoutDesignatorIsMidnight(string stamp, string expected)
    {
        Assert.True(NetworkStamp.TryRead(stamp, out var t));
        Assert.Equal(DateTime.ParseExact(expected, "yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture), t);
    }

    /// <summary>
    /// Refused are one-digit months and days, an AM designator, missing seconds, PM on an hour
    /// below 12, and hours or minutes out of range.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(" ")]
    [InlineData("3/5/2024 9:07:03")]
    [InlineData("03/05/2024 9:07:03 AM")]
    [InlineData("03/05/2024 9:07 PM")]
    [InlineData("03/05/2024 9:07:03 PM")]
    [InlineData("03/05/2024 24:00:00")]
    [InlineData("03/05/2024 10:60:00")]
    [InlineData("05.03.2024 13:05:09")]
    public void MalformedStampsDoNotRead(string stamp) => Assert.False(NetworkStamp.TryRead(stamp, out _));

    [Fact]
    public void BeforeAnyFetchTheTextsAreNull()
    {
        Assert.Null(NetworkStamp.DateText(null, null));
        Assert.Null(NetworkStamp.TimeText(null, null));
    }

    /// <summary>
    /// The day must have two digits, so "5 Mar" fails where "05 Mar" reads; a missing header gives
    /// false and does not throw.
    /// </summary>
    [Theory]
    [InlineData("Tue, 05 Mar 2024 13:05:09 GMT", true)]
    [InlineData("Tue, 5 Mar 2024 13:05:09 GMT", false)]
    [InlineData("2024-03-05T13:05:09Z", false)]
    [InlineData(null, false)]
    public void TheDateHeaderIsReadWithTheHttpPatternOnly(string? header, bool reads) =>
        Assert.Equal(reads, NetworkStamp.TryParseHeader(header, out _));
}
