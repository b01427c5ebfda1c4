using System.Globalization;

namespace Brindlewick.Game;

/// <summary>
/// The texts of the network clock: the rendering of a fetched time, the date and time texts built from it, and
/// reading a stamp back. Always the US English pattern in the invariant culture, whatever the player's culture,
/// because the stamps on the backend carry exactly these forms.
/// </summary>
public static class NetworkStamp
{
    /// <summary>The pattern of the HTTP date header.</summary>
    public const string HeaderPattern = "ddd, dd MMM yyyy HH:mm:ss 'GMT'";

    private const string RenderPattern = "M/d/yyyy h:mm:ss tt";

    /// <summary>Reads an HTTP date header as universal time; false when it is missing or not of the pattern.</summary>
    public static bool TryParseHeader(string? header, out DateTime utc)
    {
        utc = default;
        return header is not null && DateTime.TryParseExact(header.Trim(), HeaderPattern, CultureInfo.InvariantCulture,
            DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out utc);
    }

    /// <summary>Splits the rendering of <paramref name="local"/> into its date, time and designator parts.</summary>
    public static (string Date, string Time, string Designator) Render(DateTime local)
    {
        var parts = local.ToString(RenderPattern, CultureInfo.InvariantCulture).Split(' ');
        return (parts[0], parts.Length > 1 ? parts[1] : "", parts.Length > 2 ? parts[2] : "");
    }

    /// <summary>The network date text MM/dd/yyyy from the rendered date part, or null when either part is unset.</summary>
    public static string? DateText(string? currentDate, string? currentTime)
    {
        if (currentDate is null || currentTime is null) return null;
        var p = currentDate.Split('/');
        if (p.Length != 3) return null;
        return p[0].PadLeft(2, '0') + "/" + p[1].PadLeft(2, '0') + "/" + p[2];
    }

    /// <summary>The network time text: h:mm:ss before noon, HH:mm:ss followed by " PM" from noon on.</summary>
    public static string? TimeText(string? currentTime, string? designator)
    {
        if (currentTime is null) return null;
        if (designator != "PM") return currentTime;
        var p = currentTime.Split(':');
        if (p.Length != 3 || !int.TryParse(p[0], NumberStyles.None, CultureInfo.InvariantCulture, out var h)) return currentTime;
        if (h != 12) h += 12;
        return h.ToString(CultureInfo.InvariantCulture) + ":" + p[1] + ":" + p[2] + " PM";
    }

    /// <summary>
    /// Reads a stamp back: MM/dd/yyyy, a blank, then h:mm:ss, or HH:mm:ss followed by " PM" with the hour 12 to 23.
    /// Without the designator the hour 12 is the midnight hour, as the rendering writes it.
    /// </summary>
    public static bool TryRead(string? stamp, out DateTime value)
    {
        value = default;
        if (string.IsNullOrEmpty(stamp)) return false;
        var parts = stamp.Split(' ');
        var pm = parts.Length == 3 && parts[2] == "PM";
        if (parts.Length != 2 && !pm) return false;
        if (!DateTime.TryParseExact(parts[0], "MM/dd/yyyy", CultureInfo.InvariantCulture, DateTimeStyles.None, out var day)) return false;
        var t = parts[1].Split(':');
        if (t.Length != 3 || t[1].Length != 2 || t[2].Length != 2
            || !int.TryParse(t[0], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            || !int.TryParse(t[1], NumberStyles.None, CultureInfo.InvariantCulture, out var m)
            || !int.TryParse(t[2], NumberStyles.None, CultureInfo.InvariantCulture, out var s)
            || m > 59 || s > 59)
            return false;
        if (pm)
        {
            if (h is < 12 or > 23) return false;
        }
        else if (h == 12) h = 0;
        else if (h > 23) return false;
        value = day.Add(new TimeSpan(h, m, s));
        return true;
    }
}
