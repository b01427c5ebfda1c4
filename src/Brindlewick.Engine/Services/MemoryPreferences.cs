namespace Brindlewick.Engine.Services;

/// <summary>
/// In-memory preferences for tests and the simulator. <see cref="Reopen"/> gives a store holding
/// only what was last saved, so a test can check that the game really flushed before it "quit".
/// </summary>
public sealed class MemoryPreferences : TablePreferences
{
    private List<KeyValuePair<string, (PreferenceKind Kind, string Text)>> _saved = [];

    /// <summary>How many times <see cref="Save"/> was called.</summary>
    public int SaveCount { get; private set; }

    /// <summary>Number of entries currently held.</summary>
    public int Count => _table.Count;

    /// <summary>Records a flush: the current entries become what <see cref="Reopen"/> sees.</summary>
    public override void Save()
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
