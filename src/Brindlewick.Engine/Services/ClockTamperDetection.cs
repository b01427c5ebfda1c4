namespace Brindlewick.Engine.Services;

/// <summary>
/// The clock detectors, on one <see cref="TimeProvider"/>: its wall clock (<see cref="TimeProvider.GetUtcNow"/>)
/// and its monotonic timestamp, which the frame clock also runs on and which a speed hack therefore speeds up.
/// <list type="bullet">
/// <item>The wall clock going back against the monotonic clock by more than <see cref="BackStep"/>.</item>
/// <item>The monotonic clock running more than <see cref="SpeedTolerance"/> faster than network time over at least
/// <see cref="SpeedWindow"/> between fetches.</item>
/// </list>
/// Forward jumps never report: after a sleep the monotonic clock stands still while the wall clock moves on. A device
/// clock that is merely off (a wrong time zone with the right local time) never reports either: the game's time
/// follows the network time, so such a clock gains nothing.
/// </summary>
public sealed class ClockTamperDetection : ITamperDetection
{
    /// <summary>How far the wall clock may step back before it counts as set back (NTP corrections are far smaller).</summary>
    public static readonly TimeSpan BackStep = TimeSpan.FromMinutes(2);

    /// <summary>Shortest stretch of network time over which the game clock's speed is judged.</summary>
    public static readonly TimeSpan SpeedWindow = TimeSpan.FromMinutes(5);

    /// <summary>Share by which the game clock may run fast (network stamps have whole seconds, requests take time).</summary>
    public const double SpeedTolerance = 0.10;

    private static readonly TimeSpan PollEvery = TimeSpan.FromSeconds(1);

    private readonly TimeProvider _time;
    private DateTimeOffset _lastWall;
    private long _lastStamp;
    private DateTimeOffset? _firstNetwork;
    private long _firstNetworkStamp;
    private bool _clockReported, _speedReported;

    public ClockTamperDetection(TimeProvider time)
    {
        _time = time;
        _lastWall = time.GetUtcNow();
        _lastStamp = time.GetTimestamp();
    }

    public event Action<string>? ClockChanged;

    public event Action<string>? SpeedChanged;

    public void Poll()
    {
        var stamp = _time.GetTimestamp();
        if (_time.GetElapsedTime(_lastStamp, stamp) < PollEvery) return;
        CheckWall(stamp);
    }

    public void NetworkTime(DateTimeOffset networkUtc)
    {
        var stamp = _time.GetTimestamp();
        CheckWall(stamp);
        if (_firstNetwork is not { } first)
        {
            _firstNetwork = networkUtc;
            _firstNetworkStamp = stamp;
            return;
        }
        var real = networkUtc - first;
        if (real < SpeedWindow) return;
        var game = _time.GetElapsedTime(_firstNetworkStamp, stamp);
        if (game.TotalSeconds > real.TotalSeconds * (1 + SpeedTolerance) && !_speedReported)
        {
            _speedReported = true;
            SpeedChanged?.Invoke($"the game clock ran {game.TotalSeconds / real.TotalSeconds:0.00} times as fast as network time over {real.TotalMinutes:0} minutes");
        }
    }

    private void CheckWall(long stamp)
    {
        var wall = _time.GetUtcNow();
        var expected = _lastWall + _time.GetElapsedTime(_lastStamp, stamp);
        _lastWall = wall;
        _lastStamp = stamp;
        var back = expected - wall;
        if (back > BackStep) Clock($"the device clock went back by {back.TotalMinutes:0} minutes");
    }

    private void Clock(string why)
    {
        if (_clockReported) return;
        _clockReported = true;
        ClockChanged?.Invoke(why);
    }
}
