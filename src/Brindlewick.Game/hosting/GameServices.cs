using Brindlewick.Engine.Services;

namespace Brindlewick.Game;

/// <summary>
/// The outside world as the game sees it. The host fills these before the scene is built; tests and the
/// simulator put deterministic stand-ins here.
/// </summary>
public static partial class GameServices
{
    /// <summary>Wall-clock time; the game reads local time through it and never the system clock.</summary>
    public static TimeProvider Time { get; set; } = TimeProvider.System;

    public static IRandomSource Random { get; set; } = new SeededRandom(1);

    public static IPreferences Prefs { get; set; } = new MemoryPreferences();

    public static ILocalization Localization { get; set; } = null!;

    public static IDevice Device { get; set; } = null!;

    public static IReachability Reachability { get; set; } = new ManualReachability();

    public static IHaptics Haptics { get; set; } = new RecordingHaptics();

    public static IContentSource Content { get; set; } = null!;

    /// <summary>Development key bindings are live only when the game was started for development.</summary>
    public static bool DevMode { get; set; }

    /// <summary>The current local date-time, to the tick.</summary>
    public static DateTime LocalNow => Time.GetLocalNow().DateTime;
}
