namespace Brindlewick.Engine.Services;

/// <summary>
/// The typed reads and writes both preference stores share, over one table of entries; a store adds only
/// where its entries live and what <see cref="Save"/> does.
/// </summary>
public abstract class TablePreferences : IPreferences
{
    private protected readonly PreferenceTable _table = new();
    private protected readonly AlteredReports _altered = new();

    /// <summary>Raised with the key of a tampered entry; reports made before any handler wait for the first one.</summary>
    public event Action<string>? Altered
    {
        add => _altered.Add(value);
        remove => _altered.Remove(value);
    }

    /// <summary>Whether an entry of any type exists under the key.</summary>
    public bool HasKey(string key) => _table.HasKey(key);

    /// <summary>The int under the key, or the default.</summary>
    public int GetInt(string key, int defaultValue = 0) => _table.GetInt(key, PreferenceKind.Int, defaultValue);

    /// <summary>The float under the key, or the default.</summary>
    public float GetFloat(string key, float defaultValue = 0f) => _table.GetFloat(key, defaultValue);

    /// <summary>The string under the key, or the default.</summary>
    public string GetString(string key, string defaultValue = "") => _table.GetString(key, defaultValue);

    /// <summary>Stores an int (held until <see cref="Save"/>).</summary>
    public void SetInt(string key, int value) => _table.Set(key, PreferenceKind.Int, PreferenceTable.FormatInt(value));

    /// <summary>Stores a float; the exact bits round-trip.</summary>
    public void SetFloat(string key, float value) => _table.Set(key, PreferenceKind.Float, PreferenceTable.FormatFloat(value));

    /// <summary>Stores a string; null is stored as empty.</summary>
    public void SetString(string key, string value) => _table.Set(key, PreferenceKind.String, value ?? "");

    /// <summary>The plain (unsigned) int under the key, or the default.</summary>
    public int GetPlainInt(string key, int defaultValue = 0) => _table.GetInt(key, PreferenceKind.Plain, defaultValue);

    /// <summary>Stores a plain (unsigned) int.</summary>
    public void SetPlainInt(string key, int value) => _table.Set(key, PreferenceKind.Plain, PreferenceTable.FormatInt(value));

    /// <summary>Removes the entry under the key, if any.</summary>
    public void DeleteKey(string key) => _table.Delete(key);

    /// <summary>Flushes the entries.</summary>
    public abstract void Save();

    /// <summary>Flushes the entries without blocking the caller.</summary>
    public abstract void SaveInBackground();

    /// <summary>True while the latest write failed.</summary>
    public abstract bool SaveFailing { get; }

    private static string WellFormed(string text)
    {
        var span = text.AsSpan();
        for (var i = 0; i < span.Length; i++)
        {
            if (!char.IsSurrogate(span[i]))
            {
                continue;
            }

            if (char.IsHighSurrogate(span[i]) && i + 1 < span.Length && char.IsLowSurrogate(span[i + 1]))
            {
                i++;
                continue;
            }

            return string.Create(text.Length, text, static (dest, src) =>
            {
                for (var j = 0; j < src.Length; j++)
                {
                    var c = src[j];
                    if (char.IsHighSurrogate(c) && j + 1 < src.Length && char.IsLowSurrogate(src[j + 1]))
                    {
                        dest[j] = c;
                        dest[j + 1] = src[j + 1];
                        j++;
                    }
                    else
                    {
                        dest[j] = char.IsSurrogate(c) ? '\uFFFD' : c;
                    }
                }
            });
        }

        return text;
    }
}
