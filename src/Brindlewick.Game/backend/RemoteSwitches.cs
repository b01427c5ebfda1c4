using System.Globalization;
using System.Text;

namespace Brindlewick.Game;

/// <summary>The two remote switches: the version test and the names of the cash-out announcement.</summary>
public static class RemoteSwitches
{
    /// <summary>The longest name kept, in characters: room for the cash-out panel's 36-character identifiers.</summary>
    public const int MaxNameLength = 64;

    /// <summary>The most names the list holds.</summary>
    public const int MaxNames = 50;

    /// <summary>
    /// Main thread: sets <see cref="DataParam.showBtn"/> when both texts read as versions, and merges the names
    /// of <paramref name="namesValue"/> into <see cref="DataParam.nameCashOut"/> either way.
    /// </summary>
    public static void Apply(DataParam state, string appVersion, string hideVersion, string namesValue)
    {
        if (TryMajorMinor(appVersion, out var app) && TryMajorMinor(hideVersion, out var hide))
            state.showBtn = app.CompareTo(hide) >= 0;
        MergeNames(state.nameCashOut, namesValue);
    }

    /// <summary>Reads "major.minor[.more]" (digits only, invariant) as a pair; "2" reads as 2.0.</summary>
    public static bool TryMajorMinor(string text, out (int Major, int Minor) version)
    {
        version = default;
        var p = text.Trim().Split('.');
        if (p.Length == 0 || !Digits(p[0], out var major)) return false;
        var minor = 0;
        if (p.Length > 1 && !Digits(p[1], out minor)) return false;
        version = (major, minor);
        return true;
    }

    /// <summary>
    /// Appends each distinct piece of the comma-separated <paramref name="value"/>, cleaned of markup and control
    /// characters and cut to <see cref="MaxNameLength"/>, until the list holds <see cref="MaxNames"/>.
    /// </summary>
    public static void MergeNames(List<string> into, string value)
    {
        foreach (var piece in value.Split(','))
        {
            if (into.Count >= MaxNames) return;
            var name = Clean(piece);
            if (Blank(name) || into.Contains(name)) continue;
            into.Add(name);
        }
    }

    // Labels render <color=…> markup, so a name could restyle or hide the line it stands in.
    private static string Clean(string piece)
    {
        var sb = new StringBuilder(piece.Length);
        var inTag = false;
        foreach (var c in piece)
        {
            if (c == '<') inTag = true;
            else if (c == '>' && inTag) inTag = false;
            // Format characters (zero-width, direction marks, soft hyphen) draw nothing or reorder the line.
            else if (!inTag && !char.IsControl(c) && CharUnicodeInfo.GetUnicodeCategory(c) != UnicodeCategory.Format) sb.Append(c);
        }
        var s = sb.ToString();
        if (s.Length <= MaxNameLength) return s;
        // Never cut between the two halves of a surrogate pair.
        var cut = char.IsHighSurrogate(s[MaxNameLength - 1]) ? MaxNameLength - 1 : MaxNameLength;
        return s[..cut];
    }

    // A piece of blanks is an empty piece: spaces of any width and the fillers that draw as one.
    private static bool Blank(string name)
    {
        foreach (var c in name)
        {
            if (!char.IsWhiteSpace(c) && c is not ('\u3164' or '\u115f' or '\u1160' or '\uffa0' or '\u2800')) return false;
        }
        return true;
    }

    /// <summary>
    /// Reads the offered amounts, a JSON list of whole cash amounts from 1 to 10^12 as the backend checks them; null
    /// for anything else (no such member, a broken list), which keeps the game's own table.
    /// </summary>
    public static float[]? ReadAmounts(string json)
    {
        if (json.Length == 0) return null;
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != System.Text.Json.JsonValueKind.Array) return null;
            var amounts = new List<float>();
            foreach (var e in doc.RootElement.EnumerateArray())
            {
                if (e.ValueKind != System.Text.Json.JsonValueKind.Number || !e.TryGetInt64(out var n) || n is < 1 or > 1_000_000_000_000) return null;
                amounts.Add(n);
            }
            return amounts.Count == 0 ? null : amounts.Distinct().Order().ToArray();
        }
        catch (System.Text.Json.JsonException)
        {
            return null;
        }
    }

    private static bool Digits(string s, out int n) =>
        int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out n);
}
