using System.Globalization;
using Brindlewick.Engine.Services;

namespace Brindlewick.Game;

/// <summary>
/// How far the device clock was from the network time at the last fetch, kept in the save, so that a launch uses
/// the network's time of day before its own fetch has answered: a clock that is merely off gains nothing even then.
/// </summary>
public static class ClockOffset
{
    /// <summary>Save key: seconds to add to the device clock (invariant culture).</summary>
    public const string CLOCKOFFSET = "clockoffset";

    /// <summary>The longest offset believed: beyond it the entry is not the game's.</summary>
    public static readonly TimeSpan Longest = TimeSpan.FromDays(2);

    /// <summary>Applies the saved offset, if any, before anything reads the time.</summary>
    public static void UseSaved(GameServices services)
    {
        if (double.TryParse(services.Prefs.GetString(CLOCKOFFSET), NumberStyles.Float, CultureInfo.InvariantCulture, out var s)
            && double.IsFinite(s) && Math.Abs(s) <= Longest.TotalSeconds)
            services.UseClockOffset(TimeSpan.FromSeconds(s));
    }

    /// <summary>Keeps the offset measured at this fetch for the next launch.</summary>
    public static void Keep(GameServices services)
    {
        if (services.MeasuredClockOffset is not { } o || o.Duration() > Longest) return;
        services.Prefs.SetString(CLOCKOFFSET, Math.Round(o.TotalSeconds).ToString(CultureInfo.InvariantCulture));
    }
}
