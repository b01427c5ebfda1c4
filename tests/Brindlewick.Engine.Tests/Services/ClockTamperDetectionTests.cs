/*
 * Drives ClockTamperDetection with a wall clock and a monotonic clock that tests move separately,
 * and counts its reports. ClockChanged is expected when the wall clock falls well behind the
 * monotonic one, SpeedChanged when the monotonic clock outruns network time. Rig joins the fake
 * clocks, the detector and one list per event; tests shift a clock, then call Poll or NetworkTime
 * to let the detector compare.
 */
using Brindlewick.Engine.Services;

namespace Brindlewick.Engine.Tests.Services;

public sealed class ClockTamperDetectionTests
{
    private static readonly DateTimeOffset Start = new(2026, 3, 29, 0, 30, 0, TimeSpan.Zero);

    /// <summary>A wall clock and a monotonic clock moved independently, as a sleep or a clock change moves them.</summary>
    private sealed class TwoClocks : TimeProvider
    {
        public DateTimeOffset Wall = Start;
        public TimeSpan Mono;

        public override DateTimeOffset GetUtcNow() => Wall;

        public override long GetTimestamp() => Mono.Ticks;

        /// <summary>
        /// One timestamp unit is one tick, so elapsed times computed by TimeProvider equal the
        /// change in Mono.
        /// </summary>
        public override long TimestampFrequency => TimeSpan.TicksPerSecond;

        /// <summary>Both clocks run on together.</summary>
        public void Run(TimeSpan t)
        {
            Wall += t;
            Mono += t;
        }
    }

    private sealed class Rig
    {
        public readonly TwoClocks Time = new();
        public readonly ClockTamperDetection Detector;
        public readonly List<string> Clock = [];
        public readonly List<string> Speed = [];

        public Rig()
        {
            Detector = new ClockTamperDetection(Time);
            Detector.ClockChanged += Clock.Add;
            Detector.SpeedChanged += Speed.Add;
        }

        public void PollFor(TimeSpan span)
        {
            // The clocks move before each poll, so a jump made by a test reaches the first poll
            // along with one normal second.
            for (var t = TimeSpan.Zero; t < span; t += TimeSpan.FromSeconds(1))
            {
                Time.Run(TimeSpan.FromSeconds(1));
                Detector.Poll();
            }
        }
    }

    /// <summary>
    /// What counts is the wall step minus the monotonic step: -1440 against 60 is 1500 minutes
    /// back. A fall of 1.5 minutes passes and one of 3 is reported, so the limit lies between them.
    /// </summary>
    public static TheoryData<string, double, double, bool> WallMoves => new()
    {
        // name, wall step in minutes, monotonic step in minutes, flagged
        { "set back three minutes", -3, 0, true },
        { "set back a day", -1440, 0, true },
        { "set back a day while the game ran an hour", -1440, 60, true },
        { "small correction back", -1.5, 0, false },
        { "set forward two hours", 120, 0, false },
        { "woke from an eight-hour sleep", 480, 0, false },
        { "ran ten minutes normally", 10, 10, false },
    };

    [Theory]
    [MemberData(nameof(WallMoves))]
    public void OnlyAWallClockGoingBackAgainstTheMonotonicClockReports(string name, double wallMinutes, double monoMinutes, bool flagged)
    {
        var rig = new Rig();
        rig.PollFor(TimeSpan.FromSeconds(5));
        rig.Time.Wall += TimeSpan.FromMinutes(wallMinutes);
        rig.Time.Mono += TimeSpan.FromMinutes(monoMinutes);
        rig.PollFor(TimeSpan.FromSeconds(5));
        Assert.True(flagged == (rig.Clock.Count == 1), name);
        Assert.Empty(rig.Speed);
    }

    [Fact]
    public void AClockSetBackBetweenPollsIsStillSeenAtTheNextNetworkFetch()
    {
        var rig = new Rig();
        rig.Time.Wall -= TimeSpan.FromMinutes(30);
        // No poll has run, so the comparison must reach back to what the detector read when it was
        // constructed.
        rig.Detector.NetworkTime(Start);
        Assert.Single(rig.Clock);
    }

    [Theory]
    [InlineData(180)]
    [InlineData(-180)]
    [InlineData(-1440)]
    [InlineData(59)]
    public void ADeviceClockThatIsMerelyOffNeverReports(int deviceAheadMinutes)
    {
        // A wrong time zone with the right local time: off against the network, but never moved.
        var rig = new Rig();
        rig.Detector.NetworkTime(Start - TimeSpan.FromMinutes(deviceAheadMinutes));
        rig.PollFor(TimeSpan.FromMinutes(10));
        // Both device clocks and the network have moved on ten minutes, so the offset is
        // unchanged.
        rig.Detector.NetworkTime(Start - TimeSpan.FromMinutes(deviceAheadMinutes) + TimeSpan.FromMinutes(10));
        Assert.Empty(rig.Clock);
        Assert.Empty(rig.Speed);
    }

    [Theory]
    [InlineData(5, 6.0, true)]      // 1.2 times as fast over five minutes
    [InlineData(60, 67, true)]      // 1.12 over an hour
    [InlineData(5, 5.4, false)]     // 1.08: inside the tolerance
    [InlineData(4, 8.0, false)]     // twice as fast, but under five minutes of network time
    [InlineData(60, 1.0, false)]    // the machine slept: the game clock stood still
    public void AGameClockMoreThanTenPercentFastOverFiveMinutesReports(double networkMinutes, double gameMinutes, bool flagged)
    {
        var rig = new Rig();
        rig.Detector.NetworkTime(Start);
        // Mono plays the game clock: 6 game minutes over 5 network minutes is 1.2. In the
        // 67-minute row the wall clock also ends 7 minutes behind Mono, which is a matter for
        // Clock; the assertion looks at Speed alone.
        rig.Time.Mono += TimeSpan.FromMinutes(gameMinutes);
        rig.Time.Wall += TimeSpan.FromMinutes(networkMinutes);
        rig.Detector.NetworkTime(Start + TimeSpan.FromMinutes(networkMinutes));
        Assert.Equal(flagged ? 1 : 0, rig.Speed.Count);
    }

    [Fact]
    public void EachDetectorReportsOnce()
    {
        var rig = new Rig();
        rig.Time.Wall -= TimeSpan.FromHours(3);
        rig.PollFor(TimeSpan.FromSeconds(2));
        rig.Time.Wall -= TimeSpan.FromHours(3);
        rig.PollFor(TimeSpan.FromSeconds(2));
        // By now the clock has gone back twice and been checked by polls as well, still with one
        // report.
        rig.Detector.NetworkTime(Start);
        Assert.Single(rig.Clock);
    }
}
