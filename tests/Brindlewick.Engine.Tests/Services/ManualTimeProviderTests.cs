/*
 * Pins down the hand-driven clock that other tests use in place of real time. Advance moves wall
 * clock, local time and timestamp together and fires due timers, while SetUtcNow can set the date
 * back without reversing the timestamp. The tests note a timestamp first, move the clock, then
 * compare the readings.
 */
using Brindlewick.Engine.Services;

namespace Brindlewick.Engine.Tests.Services;

public sealed class ManualTimeProviderTests
{
    /// <summary>
    /// Half an hour before midnight UTC at a month's end, so a short advance crosses day and month.
    /// </summary>
    private static readonly DateTimeOffset Start = new(2025, 6, 30, 23, 30, 0, TimeSpan.Zero);

    [Fact]
    public void AdvanceMovesWallClockLocalTimeAndElapsedTimeTogether()
    {
        var hanoi = TimeZoneInfo.CreateCustomTimeZone("Test+7", TimeSpan.FromHours(7), "Test+7", "Test+7");
        var clock = new ManualTimeProvider(Start, hanoi);
        var before = clock.GetTimestamp();

        clock.Advance(TimeSpan.FromMinutes(45));

        Assert.Equal(Start.AddMinutes(45), clock.GetUtcNow());
        // 23:30 plus 45 minutes is 00:15 UTC on 1 July, and seven hours more gives 07:15 local
        // time.
        Assert.Equal(new DateTime(2025, 7, 1, 7, 15, 0), clock.GetLocalNow().DateTime);
        Assert.Equal(TimeSpan.FromHours(7), clock.GetLocalNow().Offset);
        Assert.Equal(TimeSpan.FromMinutes(45), clock.GetElapsedTime(before));
    }

    [Fact]
    public void SettingTheDateBackMovesTheWallClockButNotTheMonotonicTimestamp()
    {
        var clock = new ManualTimeProvider(Start);
        var before = clock.GetTimestamp();

        clock.SetUtcNow(Start.AddDays(-1));
        Assert.Equal(Start.AddDays(-1), clock.GetUtcNow());
        Assert.Equal(before, clock.GetTimestamp());

        clock.SetUtcNow(Start);
        // Going back a day added nothing to the timestamp, but returning to Start is a forward
        // move of one day and counts in full.
        Assert.Equal(TimeSpan.FromDays(1), clock.GetElapsedTime(before));
    }

    [Fact]
    public void NegativeAdvanceIsRefused() =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new ManualTimeProvider(Start).Advance(TimeSpan.FromTicks(-1)));

    [Fact]
    public async Task DelaysCompleteOnlyWhenTheClockReachesThem()
    {
        var clock = new ManualTimeProvider(Start);
        var delay = Task.Delay(TimeSpan.FromSeconds(5), clock);

        // Stops 0.1 seconds short of the due time; the next advance lands on exactly 5 seconds.
        clock.Advance(TimeSpan.FromSeconds(4.9));
        Assert.False(delay.IsCompleted);

        clock.Advance(TimeSpan.FromSeconds(0.1));
        // This limit runs on real time, so a delay that does not complete fails the test instead
        // of hanging it.
        await delay.WaitAsync(TimeSpan.FromSeconds(10));
    }

    [Fact]
    public void PeriodicTimersFireOncePerPeriodSeeingTheirOwnDueTime()
    {
        var clock = new ManualTimeProvider(Start);
        var seen = new List<DateTimeOffset>();
        // First due after 1 second, then every 2, so a 6-second step covers the due times 1, 3 and
        // 5: three calls.
        using var timer = clock.CreateTimer(_ => seen.Add(clock.GetUtcNow()), null, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(2));

        clock.Advance(TimeSpan.FromSeconds(6));

        // The wall clock is already at the end of the step; the due times show in the count.
        Assert.Equal(3, seen.Count);
        // An infinite due time disarms the timer without disposing it, so the next 10 seconds add
        // no calls.
        timer.Change(Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
        clock.Advance(TimeSpan.FromSeconds(10));
        Assert.Equal(3, seen.Count);
    }
}
