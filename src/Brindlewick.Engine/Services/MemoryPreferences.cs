namespace Brindlewick.Engine.Services;

/// <summary>
/// In-memory preferences for tests and the simulator. <see cref="Reopen"/> gives a store holding
/// only what was last saved, so a test can check that the game really flushed before it "quit".
/// </summary>
public sealed class MemoryPreferences : TablePreferences
{
    private readonly List<KeyValuePair<string, (PreferenceKind Kind, string Text)>> _saved = [];

    /// <summary>How many times <see cref="Save"/> was called.</summary>
    public int SaveCount { get; private set; }

    /// <summary>Number of entries currently held.</summary>
    public int Count => _table.Count;

    /// <summary>When set, every save fails (as on a full disk) and <see cref="SaveFailing"/> turns true.</summary>
    public bool FailSaves { get; set; }

    /// <summary>True when the latest save failed.</summary>
    public override bool SaveFailing => _failing;

    private bool _failing;

    /// <summary>Records a flush: the current entries become what <see cref="Reopen"/> sees.</summary>
    public override void Save()
    {
        SaveCount++;
        _failing = FailSaves;
        if (FailSaves)
        {
            return;
        }

        // Refilled rather than copied anew: the simulator saves every few seconds of play.
        _saved.Clear();
        foreach (var entry in _table.Entries) _saved.Add(entry);
        _table.MarkClean();
    }

    /// <summary>The same as <see cref="Save"/>: memory has nothing to wait for.</summary>
    public override void SaveInBackground() => Save();

    /// <summary>A fresh store holding the entries as of the last <see cref="Save"/>, like a restart of the game.</summary>
    public MemoryPreferences Reopen()
    {
        var reopened = new MemoryPreferences();
        foreach (var (key, (kind, text)) in _saved)
        {
            reopened._table.Load(key, kind, text);
        }

        reopened._saved.AddRange(_saved);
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
