/*
 * Checks an event log that appends one JSON object per line to a file in a given folder. Events
 * are queued and written apart from the caller, so a test has to flush or dispose the log before
 * it reads the file. Each test works in its own temporary folder with a clock moved by hand, then
 * compares the lines read back with the Written and Dropped counters. The failure tests block the
 * path with a file or folder and count the warnings captured.
 */
using System.Text.Json;
using Brindlewick.Engine.Analytics;
using Brindlewick.Engine.Services;
using Brindlewick.Engine.Tests.Services;

namespace Brindlewick.Engine.Tests.Analytics;

/// <summary>
/// xUnit does not run the classes of one collection in parallel with each other, so log captures
/// made within this collection do not overlap.
/// </summary>
[Collection(LogCaptureCollection.Name)]
public sealed class JsonLinesAnalyticsTests : IDisposable
{
    private static readonly DateTimeOffset Start = new(2026, 6, 1, 9, 0, 0, TimeSpan.Zero);

    private readonly TempDirectory _dir = new();
    /// <summary>
    /// Local time is seven hours ahead of UTC here: an event stamped in local time would read 16:00
    /// and fail the checks for 09:00Z.
    /// </summary>
    private readonly ManualTimeProvider _clock = new(Start, TimeZoneInfo.CreateCustomTimeZone("x", TimeSpan.FromHours(7), "x", "x"));
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _dir.Dispose();
    }

    private string EventsFile => _dir.File(JsonLinesAnalytics.FileName);

    /// <summary>
    /// Counting only lines that mention Analytics keeps unrelated warnings from upsetting the
    /// counts.
    /// </summary>
    private IEnumerable<string> AnalyticsWarnings => _log.Warnings.Where(l => l.Contains("Analytics", StringComparison.Ordinal));

    /// <summary>
    /// Parse throws on a malformed line, so reading the file also proves that each line is valid
    /// JSON on its own. Clone detaches the element from its JsonDocument.
    /// </summary>
    private static JsonElement[] ReadLines(string path) =>
        File.ReadAllLines(path).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToArray();

    [Fact]
    public void EachEventIsOneLineWithNameUtcTimeAndTypedParametersInOrder()
    {
        using (var analytics = new JsonLinesAnalytics(_dir.Path, _clock))
        {
            // The trailing space belongs to the name and must come back untrimmed.
            analytics.LogEvent("unlock_pet ", new AnalyticsParameter("unlock_new_pet", "unlock_pet_level_12"));
            // Moving the clock between two events shows that the time is taken when an event is
            // logged: the first keeps 09:00:00.000, the second gets 09:00:01.500.
            _clock.Advance(TimeSpan.FromMilliseconds(1500));
            analytics.LogEvent("mixed",
                new AnalyticsParameter("z_text", "line\nbreak \"quoted\" Việt"),
                new AnalyticsParameter("count", 0L),
                new AnalyticsParameter("amount", 5.0),
                new AnalyticsParameter("a_last", 0.1));
            analytics.LogEvent("empty");
            // Written is only sure to include all three events once the queue has been flushed.
            Assert.True(analytics.Flush());
            Assert.Equal(3, analytics.Written);
        }

        var lines = ReadLines(EventsFile);
        Assert.Equal(3, lines.Length);

        Assert.Equal("unlock_pet ", lines[0].GetProperty("name").GetString());
        Assert.Equal("2026-06-01T09:00:00.000Z", lines[0].GetProperty("time").GetString());

        var mixed = lines[1];
        Assert.Equal("2026-06-01T09:00:01.500Z", mixed.GetProperty("time").GetString());
        var ps = mixed.GetProperty("params").EnumerateArray().ToArray();
        // The names are not in alphabetical order, so a sorted or regrouped list would fail here.
        Assert.Equal(["z_text", "count", "amount", "a_last"], ps.Select(p => p.GetProperty("name").GetString()));
        // 5.0 is a whole number and could pass for a long; the type field is what keeps it a
        // double.
        Assert.Equal(["string", "long", "double", "double"], ps.Select(p => p.GetProperty("type").GetString()));
        Assert.Equal("line\nbreak \"quoted\" Việt", ps[0].GetProperty("value").GetString());
        Assert.Equal(0L, ps[1].GetProperty("value").GetInt64());
        Assert.Equal(5.0, ps[2].GetProperty("value").GetDouble());
        Assert.Equal(0.1, ps[3].GetProperty("value").GetDouble());

        Assert.Empty(lines[2].GetProperty("params").EnumerateArray());
    }

    [Fact]
    public void NonFiniteDoublesStayDoublesAndKeepTheLineValidJson()
    {
        using (var analytics = new JsonLinesAnalytics(_dir.Path, _clock))
        {
            // JSON has no number for NaN or the infinities, so these values are written as strings
            // while the type still says double.
            analytics.LogEvent("odd", new AnalyticsParameter("nan", double.NaN), new AnalyticsParameter("inf", double.NegativeInfinity));
        }

        var ps = ReadLines(EventsFile).Single().GetProperty("params").EnumerateArray().ToArray();
        Assert.Equal(["double", "double"], ps.Select(p => p.GetProperty("type").GetString()));
        Assert.Equal(["NaN", "-Infinity"], ps.Select(p => p.GetProperty("value").GetString()));
    }

    [Fact]
    public void DisposeWritesEverythingStillQueuedAndLaterEventsAreDroppedQuietly()
    {
        var analytics = new JsonLinesAnalytics(_dir.Path, _clock);
        // Nothing is flushed in the loop, so Dispose must write whatever is still waiting; the
        // values read back have to be 0 to 199 in order.
        for (var i = 0; i < 200; i++) analytics.LogEvent("e", new AnalyticsParameter("i", (long)i));
        analytics.Dispose();

        // Logging after Dispose must not throw: the event only raises Dropped to 1, without a
        // warning. The second Dispose checks that disposing twice is harmless.
        analytics.LogEvent("late");
        analytics.Dispose();

        var lines = ReadLines(EventsFile);
        Assert.Equal(Enumerable.Range(0, 200).Select(i => (long)i), lines.Select(l => l.GetProperty("params")[0].GetProperty("value").GetInt64()));
        Assert.Equal(1, analytics.Dropped);
        Assert.Empty(AnalyticsWarnings);
    }

    [Fact]
    public void ALaterRunAppendsAndDoesNotGlueOntoAHalfWrittenLastLine()
    {
        using (var first = new JsonLinesAnalytics(_dir.Path, _clock))
        {
            first.LogEvent("first");
        }

        // Leaves a last line without a line break, as a run cut off in mid-write would. The next
        // run has to break the line before its first event, or "second" would be lost inside the
        // fragment.
        File.AppendAllText(EventsFile, "{\"name\":\"cut sho");
        using (var second = new JsonLinesAnalytics(_dir.Path, _clock))
        {
            second.LogEvent("second");
        }

        // Read as plain text, because ReadLines would throw on the fragment in the middle.
        var lines = File.ReadAllLines(EventsFile);
        Assert.Equal(3, lines.Length);
        Assert.Equal("first", JsonDocument.Parse(lines[0]).RootElement.GetProperty("name").GetString());
        Assert.Equal("{\"name\":\"cut sho", lines[1]);
        Assert.Equal("second", JsonDocument.Parse(lines[2]).RootElement.GetProperty("name").GetString());
    }

    [Fact]
    public void AnUnwritableFolderIsLoggedOnceAndEventsAreDroppedWithoutTheCallerNoticing()
    {
        // A file at the folder's path means no event file can be created below it.
        var notAFolder = _dir.File("blocked");
        File.WriteAllText(notAFolder, "a file where the folder should be");

        using var analytics = new JsonLinesAnalytics(notAFolder, _clock);
        for (var i = 0; i < 5; i++)
        {
            analytics.LogEvent("e");
            // Flushing inside the loop gives each event its own failed attempt, so the single
            // warning shows that repeated failures stay quiet.
            analytics.Flush();
        }

        Assert.Equal(0, analytics.Written);
        Assert.Equal(5, analytics.Dropped);
        Assert.Single(AnalyticsWarnings);
    }

    [Fact]
    public void WritingResumesWhenTheDiskRecoversWithoutASecondWarning()
    {
        // A folder bearing the event file's name blocks the write until it is deleted below.
        Directory.CreateDirectory(EventsFile);
        using var analytics = new JsonLinesAnalytics(_dir.Path, _clock);
        analytics.LogEvent("lost");
        // This flush must finish before the folder goes, otherwise "lost" could still be written
        // and the counts would change.
        analytics.Flush();

        Directory.Delete(EventsFile);
        analytics.LogEvent("kept");
        analytics.Flush();

        Assert.Equal("kept", ReadLines(EventsFile).Single().GetProperty("name").GetString());
        Assert.Equal((1L, 1L), (analytics.Written, analytics.Dropped));
        Assert.Single(AnalyticsWarnings);
    }

    [Fact]
    public void AFullQueueDropsEventsInsteadOfMakingTheCallerWait()
    {
        // With room for one event the burst can outrun the writer, but how many events drop
        // depends on timing. The test therefore checks only that written and dropped add up to
        // 2000 and that the file agrees with Written.
        using var analytics = new JsonLinesAnalytics(_dir.Path, _clock, capacity: 1);
        const int count = 2000;
        for (var i = 0; i < count; i++) analytics.LogEvent("burst", new AnalyticsParameter("i", (long)i));
        Assert.True(analytics.Flush());

        var written = File.ReadAllLines(EventsFile).Length;
        Assert.Equal(analytics.Written, written);
        Assert.Equal(count, analytics.Written + analytics.Dropped);
        // None is allowed as well, since a writer that keeps up drops nothing.
        Assert.True(AnalyticsWarnings.Count() <= 1);
    }
}
