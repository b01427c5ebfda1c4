using Brindlewick.Engine.Ads;
using Brindlewick.Engine.Analytics;
using Brindlewick.Engine.Audio;
using Brindlewick.Engine.Net;

namespace Brindlewick.Engine.Services;

/// <summary>
/// The outside world as the game sees it: one instance per host, reached by every behaviour through its
/// world. Asynchronous answers land in the services of the host that asked, never in process-wide state.
/// Every default is a deterministic stand-in, so a bare world in a test runs without a host.
/// </summary>
public sealed class GameServices
{
    /// <summary>Wall-clock time; the game reads local time through it and never the system clock.</summary>
    public TimeProvider Time { get; init; } = TimeProvider.System;

    public IRandomSource Random { get; init; } = new SeededRandom(1);

    /// <summary>
    /// Picks the next music track. Kept apart from <see cref="Random"/> because tracks end on the audio device's
    /// own time: sharing the game's source would make a seeded run depend on when the music happened to stop.
    /// </summary>
    public IRandomSource MusicRandom { get; init; } = new SeededRandom(7);

    public IPreferences Prefs { get; init; } = new MemoryPreferences();

    /// <summary>Null in a bare world: the game then keeps its language as it is.</summary>
    public ILocalization? Localization { get; init; }

    public IDevice Device { get; init; } = new FakeDevice();

    public IReachability Reachability { get; init; } = new ManualReachability();

    public IHaptics Haptics { get; init; } = new RecordingHaptics();

    public IContentSource Content { get; init; } = new MemoryContentSource();

    /// <summary>Where game events go; the desktop appends them to a file, tests and the simulator keep them in memory.</summary>
    public IAnalytics Analytics { get; init; } = new RecordingAnalytics();

    /// <summary>The effects and music channels; the desktop plays them aloud, tests and the simulator record them.</summary>
    public IAudio Audio { get; init; } = new RecordingAudio();

    /// <summary>The ad mediation service, bound to the host's world.</summary>
    public IAdMediation Ads { get; set; } = new InstantAdNetwork();

    /// <summary>The mediation account: SDK key and the three ad unit ids.</summary>
    public AdAccount AdAccount { get; init; } = new();

    /// <summary>Where withdrawal requests go, as the player may read it (a host name); null: the backend runs on this computer.</summary>
    public string? BackendName { get; init; }

    /// <summary>The clock detectors; a stand-in that reports only when told to unless the host gives the real one.</summary>
    public ITamperDetection Tamper { get; init; } = new ManualTamperDetection();

    /// <summary>Plain HTTP, for the network clock's time sources; the stand-in answers nothing.</summary>
    public IHttp Http { get; init; } = new ScriptedBackend();

    /// <summary>The backend's documents, with the device secret; the stand-in answers nothing.</summary>
    public IRestClient Rest { get; init; } = new ScriptedBackend();

    /// <summary>The remote switches.</summary>
    public IRemoteConfig RemoteConfig { get; init; } = new BackendRemoteConfig(new ScriptedBackend());

    /// <summary>The addresses whose "Date" header the network clock reads: the first, then the fallback.</summary>
    public (Uri First, Uri Second) TimeSources { get; init; } =
        (new Uri("http://127.0.0.1:9/health"), new Uri("http://127.0.0.1:9/Config.json"));

    /// <summary>Development key bindings are live only when the game was started for development.</summary>
    public bool DevMode { get; init; }

    private (DateTimeOffset Utc, long Stamp)? _networkAnchor;
    private TimeSpan? _clockOffset;

    /// <summary>
    /// The current local date-time, to the tick: the network's time carried on by the monotonic clock once a network
    /// time is known (so a device clock that is off, or moved, changes nothing), else the device clock corrected by
    /// the offset last measured, else the device clock. The device's time zone turns it into local time.
    /// </summary>
    public DateTime LocalNow => NetworkNow is { } n
        ? TimeZoneInfo.ConvertTimeFromUtc(n.UtcDateTime, Time.LocalTimeZone)
        : Time.GetLocalNow().DateTime;

    /// <summary>The network's universal time now, when known in this run or from an earlier measure; else null.</summary>
    public DateTimeOffset? NetworkNow => _networkAnchor is { } a
        ? a.Utc + Time.GetElapsedTime(a.Stamp)
        : _clockOffset is { } o ? Time.GetUtcNow() + o : null;

    /// <summary>How far the device clock is behind the network time (negative when ahead), once measured in this run.</summary>
    public TimeSpan? MeasuredClockOffset => _networkAnchor is { } a ? a.Utc + Time.GetElapsedTime(a.Stamp) - Time.GetUtcNow() : null;

    /// <summary>A network time was fetched: the time of day follows it from now on.</summary>
    public void UseNetworkTime(DateTimeOffset networkUtc) => _networkAnchor = (networkUtc, Time.GetTimestamp());

    /// <summary>Before any fetch, corrects the device clock by an offset measured in an earlier run.</summary>
    public void UseClockOffset(TimeSpan offset) => _clockOffset = offset;
}
