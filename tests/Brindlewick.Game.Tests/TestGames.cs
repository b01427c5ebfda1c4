using Brindlewick.Engine.Analytics;
using Brindlewick.Engine.Services;

namespace Brindlewick.Game.Tests;

/// <summary>Small helpers shared by the game tests: a game on a known clock, and relaunching it from what was saved.</summary>
internal static class TestGames
{
    public static readonly DateTimeOffset Start = new(2026, 6, 1, 9, 0, 0, TimeSpan.Zero);

    public static GameHost New(MemoryPreferences? prefs = null, DateTimeOffset? at = null, Action<GameHostOptions>? change = null)
    {
        var o = new GameHostOptions
        {
            Prefs = prefs ?? new MemoryPreferences(),
            Time = new ManualTimeProvider(at ?? Start, TimeZoneInfo.Utc),
        };
        change?.Invoke(o);
        var host = new GameHost(o);
        host.Step();
        return host;
    }

    /// <summary>Quits, then starts again from only what reached the store's last save, as a new process would.</summary>
    public static GameHost Relaunch(GameHost host, TimeSpan? later = null, Action<MemoryPreferences>? whileClosed = null)
    {
        var next = host.Relaunch(later ?? TimeSpan.Zero, o => whileClosed?.Invoke((MemoryPreferences)o.Prefs));
        next.Step();
        return next;
    }

    /// <summary>An event's parameters as "name=value,…", for comparing with what the game must send.</summary>
    public static string Param(AnalyticsEvent e) => string.Join(",", e.Parameters.Select(p => p.Name + "=" + p.Value));
}
