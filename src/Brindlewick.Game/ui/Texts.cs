using System.Globalization;
using Brindlewick.Engine.Services;

namespace Brindlewick.Game;

/// <summary>Texts the game builds in code, looked up in the language table; the English form stands in when a key is missing.</summary>
public static class Texts
{
    public static string Get(ILocalization? loc, string key, string english) =>
        loc is not null && loc.TryGet(key, out var t) ? t : english;

    /// <summary>The template of <paramref name="key"/> with its "{0}", "{1}" … filled in (invariant culture).</summary>
    public static string Format(ILocalization? loc, string key, string english, params object[] args)
    {
        try { return string.Format(CultureInfo.InvariantCulture, Get(loc, key, english), args); }
        catch (FormatException) { return string.Format(CultureInfo.InvariantCulture, english, args); }
    }

    /// <summary>The name of pet level <paramref name="level"/> in the current language.</summary>
    public static string PetName(ILocalization? loc, DataController dc, int level)
    {
        var names = dc.Levels.Name;
        var english = names.Length == 0 ? "" : names[Math.Clamp(level, 0, names.Length - 1)];
        return Get(loc, "pet" + level.ToString(CultureInfo.InvariantCulture), english);
    }
}
