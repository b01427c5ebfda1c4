using Brindlewick.Engine.Analytics;
using Brindlewick.Engine.Audio;
using Brindlewick.Engine.Services;
using Brindlewick.Game;

namespace Brindlewick.Simulation;

/// <summary>The deterministic outside world a simulated or benchmarked game runs against.</summary>
public static class SimServices
{
    /// <summary>Most recent analytics events and sounds the recording stand-ins keep at least.</summary>
    public const int RecentlyKept = 4096;

    /// <summary>
    /// A manual clock at the settings' start, the seeded random source, an empty in-memory store, an always-online
    /// network, an ad network that always fills at once, and recording analytics and audio that keep the recent past.
    /// </summary>
    public static GameHostOptions NewOptions(SimSettings settings)
    {
        var clock = new ManualTimeProvider(settings.Start, TimeZoneInfo.Utc);
        var o = new GameHostOptions
        {
            Time = clock,
            Random = new SeededRandom(settings.Seed),
            Prefs = new MemoryPreferences(),
            Reachability = new ManualReachability { IsOnline = true },
            // Bounded: a run of days would otherwise keep every event and sound it ever made.
            Analytics = new RecordingAnalytics(clock, keep: RecentlyKept),
            Audio = new RecordingAudio(keep: RecentlyKept),
            MakeAds = static w => new Brindlewick.Engine.Ads.InstantAdNetwork(w),
        };
        if (settings.ContentRoot is { } root) o.Content = new DirectoryContentSource(root);
        return o;
    }
}
