using Brindlewick.Engine.Ads;
using Brindlewick.Engine.Analytics;
using Brindlewick.Engine.Audio;
using Brindlewick.Engine.Net;
using Brindlewick.Engine.Services;

namespace Brindlewick.Game;

/// <summary>The services a <see cref="GameHost"/> runs the game with; every default is a deterministic stand-in.</summary>
public sealed class GameHostOptions
{
    /// <summary>Where content lives when none is given: the folder copied next to the program.</summary>
    public static string DefaultContentRoot => Path.Combine(AppContext.BaseDirectory, "content");

    public TimeProvider Time { get; set; } = new ManualTimeProvider(new DateTimeOffset(2026, 6, 1, 9, 0, 0, TimeSpan.Zero), TimeZoneInfo.Utc);
    public IRandomSource Random { get; set; } = new SeededRandom(1);
    public IPreferences Prefs { get; set; } = new MemoryPreferences();
    public IDevice Device { get; set; } = new FakeDevice();
    public IReachability Reachability { get; set; } = new ManualReachability();
    public IHaptics Haptics { get; set; } = new RecordingHaptics();
    public IContentSource Content { get; set; } = new DirectoryContentSource(DefaultContentRoot);

    /// <summary>Null: an ad network that always fills at once; the desktop passes its house network.</summary>
    public IAdMediation? Ads { get; set; }

    /// <summary>Builds the ad network inside the game's world (the house network draws there); wins over <see cref="Ads"/>.</summary>
    public Func<Brindlewick.Engine.Scene.World, IAdMediation>? MakeAds { get; set; }
    public AdAccount AdAccount { get; set; } = new();
    public IAnalytics Analytics { get; set; } = new RecordingAnalytics();
    public IAudio Audio { get; set; } = new RecordingAudio();

    /// <summary>Null: a fresh table over <see cref="Content"/> and <see cref="Prefs"/>.</summary>
    public ILocalization? Localization { get; set; }

    public bool DevMode { get; set; }

    /// <summary>Where withdrawal requests go, shown on the cash-out screen; null: the backend runs on this computer.</summary>
    public string? BackendName { get; set; }

    /// <summary>Null: a stand-in that reports only when a test tells it to.</summary>
    public ITamperDetection? Tamper { get; set; }

    /// <summary>Plain HTTP for the network clock; the default answers nothing.</summary>
    public IHttp Http { get; set; } = new ScriptedBackend();

    /// <summary>The backend's documents; the default answers nothing.</summary>
    public IRestClient Rest { get; set; } = new ScriptedBackend();

    /// <summary>Null: a fresh configuration read from <see cref="Rest"/> for each run, as a new process would have.</summary>
    public IRemoteConfig? RemoteConfig { get; set; }

    /// <summary>Where the network clock reads the time: the first source, then the fallback.</summary>
    public (Uri First, Uri Second)? TimeSources { get; set; }

    /// <summary>Opens on the loading screen, which lets the board appear once its bar is full and the backend answers.</summary>
    public bool LoadingScreen { get; set; }

    /// <summary>
    /// The tables of <see cref="Content"/> when they were read already (the desktop reads them beside the save); null
    /// reads them. A relaunch reads them again, as a new process would.
    /// </summary>
    public GameTables? Tables { get; set; }

    /// <summary>The same outside world for the next run of the game (localization is rebuilt, as a new process would).</summary>
    public GameHostOptions CopyForRelaunch() => new()
    {
        Time = Time,
        Random = Random,
        Prefs = Prefs,
        Device = Device,
        Reachability = Reachability,
        Haptics = Haptics,
        Content = Content,
        DevMode = DevMode,
        Tamper = Tamper,
        BackendName = BackendName,
        Ads = Ads,
        MakeAds = MakeAds,
        AdAccount = AdAccount,
        Analytics = Analytics,
        Audio = Audio,
        Http = Http,
        Rest = Rest,
        TimeSources = TimeSources,
        LoadingScreen = LoadingScreen,
    };
}
