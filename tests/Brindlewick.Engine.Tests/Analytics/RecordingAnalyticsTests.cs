/*
 * Covers the in-memory event recorder: order, times, copied parameters, equality of parameters by
 * kind and value, and a bounded history. Tests log events and then query the recorder directly,
 * with no file or flush between. The last test holds the audio recorder to the same kind of bound.
 */
using Brindlewick.Engine.Analytics;
using Brindlewick.Engine.Services;

namespace Brindlewick.Engine.Tests.Analytics;

public sealed class RecordingAnalyticsTests
{
    [Fact]
    public void KeepsEventsInOrderWithACopyOfTheParametersAndTheClockTime()
    {
        var clock = new ManualTimeProvider(new DateTimeOffset(2026, 6, 1, 9, 0, 0, TimeSpan.Zero));
        var analytics = new RecordingAnalytics(clock);
        var reused = new[] { new AnalyticsParameter("v", "one") };

        analytics.LogEvent("a", reused);
        // Overwrites the caller's array after logging; the first event still reads "one" only if
        // the recorder took a copy.
        reused[0] = new AnalyticsParameter("v", "two");
        clock.Advance(TimeSpan.FromSeconds(2));
        analytics.LogEvent("b", reused);
        analytics.LogEvent("a");

        Assert.Equal(["a", "b", "a"], analytics.Events.Select(e => e.Name));
        Assert.Equal("one", analytics.Events[0].Parameters.Single().StringValue);
        // The clock has not moved since "b" was logged, so its current time is that event's time,
        // 09:00:02.
        Assert.Equal(clock.GetUtcNow(), analytics.Events[1].TimeUtc);
        Assert.Equal(2, analytics.Named("a").Count);
        Assert.Equal("a(v=\"one\")", analytics.Events[0].ToString());
    }

    [Fact]
    public void ParametersOfTheSameNameAndNumberButAnotherKindAreNotEqual()
    {
        // Event tables compare expected parameters by value; a long 0 passing for a double 0 would hide a wrong kind.
        Assert.NotEqual(new AnalyticsParameter("n", 0L), new AnalyticsParameter("n", 0.0));
        Assert.NotEqual(new AnalyticsParameter("n", "0"), new AnalyticsParameter("n", 0L));
        Assert.Equal(new AnalyticsParameter("n", 0.5), new AnalyticsParameter("n", 0.5));
        Assert.IsType<long>(new AnalyticsParameter("n", 3L).Value);
    }

    [Fact]
    public void ABoundedRecordKeepsTheMostRecentEventsAndCountsAll()
    {
        var analytics = new RecordingAnalytics(keep: 3);
        for (var i = 0; i < 20; i++) analytics.LogEvent("e" + i);
        // The bound is loose: between keep and twice keep events may remain, here 3 to 6.
        Assert.InRange(analytics.Events.Count, 3, 6);
        Assert.Equal("e19", analytics.Events[^1].Name);
        // Whatever the count, the rest must be an unbroken tail: if 5 remain, they are e15 to e19.
        Assert.Equal(Enumerable.Range(20 - analytics.Events.Count, analytics.Events.Count).Select(i => "e" + i), analytics.Events.Select(e => e.Name));
        Assert.Equal(20, analytics.Logged);

        var audio = new Brindlewick.Engine.Audio.RecordingAudio(keep: 2);
        // With keep at 2, nine sounds leave 2 to 4 in the list, while EffectsPlayed still counts
        // all nine.
        for (var i = 0; i < 9; i++) audio.PlayOneShot("c" + i);
        Assert.Equal("c8", audio.Effects[^1].Clip);
        Assert.InRange(audio.Effects.Count, 2, 4);
        Assert.Equal(9, audio.EffectsPlayed);
    }
}
