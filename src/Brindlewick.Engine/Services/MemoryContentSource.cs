namespace Brindlewick.Engine.Services;

/// <summary>Game content held in memory, for tests.</summary>
public sealed class MemoryContentSource : IContentSource
{
    private readonly Dictionary<string, string> _files = new(StringComparer.Ordinal);

    /// <summary>Adds or replaces a content file under a relative path like "localization/English.txt".</summary>
    public void Add(string path, string text)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(text);
        _files[Normalize(path)] = text;
    }

    /// <summary>Removes a content file; false when there was none.</summary>
    public bool Remove(string path) => _files.Remove(Normalize(path));

    /// <summary>The text added under the path, if any.</summary>
    public bool TryReadText(string relativePath, out string text)
    {
        if (_files.TryGetValue(Normalize(relativePath), out var found))
        {
            text = found;
            return true;
        }

        text = "";
        return false;
    }

    /// <summary>Whether text was added under the path.</summary>
    public bool Exists(string relativePath) => _files.ContainsKey(Normalize(relativePath));

    /// <summary>A name for error messages.</summary>
    public string Describe(string relativePath) => "memory:" + Normalize(relativePath);

    private static string Normalize(string path) => path.Replace('\\', '/');
}
