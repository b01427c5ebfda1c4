namespace Brindlewick.Engine.Services;

/// <summary>
/// In-memory preferences for tests and the simulator. <see cref="Reopen"/> gives a store holding
/// only what was last saved, so a test can check that the game really flushed before it "quit".
/// </summary>
public sealed class MemoryPreferences : IPreferences
{
    private readonly PreferenceTable _table = new();
    private readonly AlteredReports _altered = new();
    private List<KeyValuePair<string, (PreferenceKind Kind, string Text)>> _saved = [];

    /// <summary>Raised with the key of a tampered entry; reports made before any handler wait for the first one.</summary>
    public event Action<string>? Altered
    {
        add => _altered.Add(value);
        remove => _altered.Remove(value);
    }

    /// <summary>How many times <see cref="Save"/> was called.</summary>
    public int SaveCount { get; private set; }

    /// <summary>Number of entries currently held.</summary>
    public int Count => _table.Count;

    /// <summary>Whether an entry of any type exists under the key.</summary>
    public bool HasKey(string key) => _table.HasKey(key);

    /// <summary>The int under the key, or the default.</summary>
    public int GetInt(string key, int defaultValue = 0) => _table.GetInt(key, PreferenceKind.Int, defaultValue);

    /// <summary>The float under the key, or the default.</summary>
    public float GetFloat(string key, float defaultValue = 0f) => _table.GetFloat(key, defaultValue);

    /// <summary>The string under the key, or the default.</summary>
    public string GetString(string key, string defaultValue = "") => _table.GetString(key, defaultValue);

    /// <summary>Stores an int.</summary>
    public void SetInt(string key, int value) => _table.Set(key, PreferenceKind.Int, PreferenceTable.FormatInt(value));

    /// <summary>Stores a float.</summary>
    public void SetFloat(string key, float value) => _table.Set(key, PreferenceKind.Float, PreferenceTable.FormatFloat(value));

    /// <summary>Stores a string; null is stored as empty.</summary>
    public void SetString(string key, string value) => _table.Set(key, PreferenceKind.String, value ?? "");

    /// <summary>The plain int under the key, or the default.</summary>
    public int GetPlainInt(string key, int defaultValue = 0) => _table.GetInt(key, PreferenceKind.Plain, defaultValue);

    /// <summary>Stores a plain int.</summary>
    public void SetPlainInt(string key, int value) => _table.Set(key, PreferenceKind.Plain, PreferenceTable.FormatInt(value));

    /// <summary>Removes the entry under the key, if any.</summary>
    public void DeleteKey(string key) => _table.Delete(key);

    /// <summary>Records a flush: the current entries become what <see cref="Reopen"/> sees.</summary>
    public void Save()
    {
        SaveCount++;
        _saved = [.. _table.Entries];
        _table.MarkClean();
    }

    /// <summary>A fresh store holding the entries as of the last <see cref="Save"/>, like a restart of the game.</summary>
    public MemoryPreferences Reopen()
    {
        var reopened = new MemoryPreferences();
        foreach (var (key, (kind, text)) in _saved)
        {
            reopened._table.Load(key, kind, text);
        }

        reopened._saved = [.. _saved];
        return reopened;
    }

    /// <summary>
    /// Simulates an edited signed entry: it vanishes and <see cref="Altered"/> reports its key,
    /// as the file store does when a signature fails. Returns false when there is no such entry.
    /// </summary>
    public bool Tamper(string key)
    {
        if (!_table.HasKey(key))
        {
            return false;
        }

        _table.Delete(key);
        _altered.Report(key);
        return true;
    }
}
