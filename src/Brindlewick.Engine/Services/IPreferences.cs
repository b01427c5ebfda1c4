namespace Brindlewick.Engine.Services;

/// <summary>Persistent key-value store of signed ints, floats and strings, plus unsigned plain ints.</summary>
public interface IPreferences
{
    /// <summary>Whether an entry of any type with a valid signature exists under the key.</summary>
    bool HasKey(string key);

    /// <summary>The signed int under the key, or the default when absent, of another type, or altered.</summary>
    int GetInt(string key, int defaultValue = 0);

    /// <summary>The signed float under the key, or the default when absent, of another type, or altered.</summary>
    float GetFloat(string key, float defaultValue = 0f);

    /// <summary>The signed string under the key, or the default when absent, of another type, or altered.</summary>
    string GetString(string key, string defaultValue = "");

    /// <summary>Stores a signed int (in memory until <see cref="Save"/>).</summary>
    void SetInt(string key, int value);

    /// <summary>Stores a signed float; the exact bits round-trip.</summary>
    void SetFloat(string key, float value);

    /// <summary>Stores a signed string.</summary>
    void SetString(string key, string value);

    /// <summary>The unsigned int under the key (used for the language choice), or the default.</summary>
    int GetPlainInt(string key, int defaultValue = 0);

    /// <summary>Stores an unsigned int.</summary>
    void SetPlainInt(string key, int value);

    /// <summary>Removes the entry under the key, if any.</summary>
    void DeleteKey(string key);

    /// <summary>Flushes every entry to disk atomically and durably before returning.</summary>
    void Save();

    /// <summary>Captures every entry now and writes it without blocking the caller; <see cref="Save"/> waits for it.</summary>
    void SaveInBackground();

    /// <summary>True while the latest write failed; saving goes on trying.</summary>
    bool SaveFailing { get; }

    /// <summary>Raised with the key of an entry whose signature failed; that entry reads as absent.</summary>
    event Action<string>? Altered;
}
