using Brindlewick.Engine.Services;

namespace Brindlewick.Game;

/// <summary>
/// One saved value of the game: its preference key, how it is stored, and the three things done with it —
/// read into the game state (brought into its valid range), written back and written on a new game.
/// </summary>
public sealed class SavedValue
{
    internal SavedValue(string key, SavedKind kind, Action<SaveContext> read, Action<SaveContext> write, Action<SaveContext>? firstRun)
    {
        Key = key;
        Kind = kind;
        Read = read;
        Write = write;
        FirstRun = firstRun;
    }

    /// <summary>The preference key.</summary>
    public string Key { get; }

    /// <summary>How the value is stored.</summary>
    public SavedKind Kind { get; }

    /// <summary>Loads the stored value (or its default when absent or unreadable) into the game, in range.</summary>
    internal Action<SaveContext> Read { get; }

    /// <summary>Stores the game's current value.</summary>
    internal Action<SaveContext> Write { get; }

    /// <summary>Stores the value a new game starts with; null when an absent entry already reads as that.</summary>
    internal Action<SaveContext>? FirstRun { get; }
}

/// <summary>How a saved value is stored.</summary>
public enum SavedKind
{
    Int,
    Float,
    Date,
    Text,
    Plain,
    List,
}

/// <summary>What a saved value is read and written with: the store, the save store's content and lists, and the time.</summary>
internal readonly record struct SaveContext(IPreferences Prefs, DataController Data, DateTime Now)
{
    /// <summary>The state of the game being loaded or saved.</summary>
    public DataParam State => Data.DataParam;
}
