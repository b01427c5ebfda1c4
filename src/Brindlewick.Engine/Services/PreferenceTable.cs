using System.Globalization;

namespace Brindlewick.Engine.Services;

/// <summary>
/// The in-memory entries shared by the file store and the fake. Values are kept as their
/// invariant text, the same form the file holds, so a float reads back with the exact bits it
/// was set with (shortest round-trip text) and reading never depends on the culture.
/// </summary>
internal sealed class PreferenceTable
{
    private readonly Dictionary<string, (PreferenceKind Kind, string Text)> _entries = new(StringComparer.Ordinal);

    /// <summary>Whether anything changed since the last <see cref="MarkClean"/>.</summary>
    public bool Dirty { get; private set; }

    public int Count => _entries.Count;

    public IEnumerable<KeyValuePair<string, (PreferenceKind Kind, string Text)>> Entries => _entries;

    public static string FormatInt(int value) => value.ToString(CultureInfo.InvariantCulture);

    public static string FormatFloat(float value) => value.ToString("R", CultureInfo.InvariantCulture);

    public static bool TryParse(PreferenceKind kind, string text) => kind switch
    {
        PreferenceKind.Int or PreferenceKind.Plain => int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out _),
        PreferenceKind.Float => float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out _),
        _ => true,
    };

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _entries.ContainsKey(key);
    }

    public int GetInt(string key, PreferenceKind kind, int defaultValue) =>
        TryGetText(key, kind, out var text) && int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : defaultValue;

    public float GetFloat(string key, float defaultValue) =>
        TryGetText(key, PreferenceKind.Float, out var text) && float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : defaultValue;

    public string GetString(string key, string defaultValue) =>
        TryGetText(key, PreferenceKind.String, out var text) ? text : defaultValue;

    public void Set(string key, PreferenceKind kind, string text)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_entries.TryGetValue(key, out var old) && old.Kind == kind && string.Equals(old.Text, text, StringComparison.Ordinal))
        {
            return;
        }

        _entries[key] = (kind, text);
        Dirty = true;
    }

    /// <summary>Puts an entry read back from storage, without marking the table changed.</summary>
    public void Load(string key, PreferenceKind kind, string text) => _entries[key] = (kind, text);

    public bool Delete(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!_entries.Remove(key))
        {
            return false;
        }

        Dirty = true;
        return true;
    }

    public void MarkDirty() => Dirty = true;

    public void MarkClean() => Dirty = false;

    // An entry of another type reads as absent, as with any key-value preferences API.
    private bool TryGetText(string key, PreferenceKind kind, out string text)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_entries.TryGetValue(key, out var entry) && entry.Kind == kind)
        {
            text = entry.Text;
            return true;
        }

        text = "";
        return false;
    }
}
