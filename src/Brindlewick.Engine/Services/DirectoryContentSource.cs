namespace Brindlewick.Engine.Services;

/// <summary>Game content read from a folder (the "content" folder next to the executable).</summary>
public sealed class DirectoryContentSource : IContentSource
{
    private readonly string _root;

    /// <summary>Reads content below the given folder.</summary>
    public DirectoryContentSource(string root)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(root);
        _root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
    }

    /// <summary>Reads a UTF-8 content file (a byte-order mark is dropped); false when missing, unreadable or outside the folder.</summary>
    public bool TryReadText(string relativePath, out string text)
    {
        text = "";
        if (!TryResolve(relativePath, out var full) || !File.Exists(full))
        {
            return false;
        }

        try
        {
            text = File.ReadAllText(full);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"Could not read content '{full}': {ex.Message}");
            return false;
        }
    }

    /// <summary>Whether the content file exists inside the folder.</summary>
    public bool Exists(string relativePath) => TryResolve(relativePath, out var full) && File.Exists(full);

    /// <summary>The full path of the content file, for error messages.</summary>
    public string Describe(string relativePath) =>
        TryResolve(relativePath, out var full) ? full : $"invalid content path '{relativePath}' under '{_root}'";

    // Content names can come from saved or remote data (a language name), so they must not be
    // able to reach files outside the content folder.
    private bool TryResolve(string relativePath, out string full)
    {
        full = "";
        if (string.IsNullOrWhiteSpace(relativePath) || relativePath.Contains('\0') || Path.IsPathRooted(relativePath))
        {
            return false;
        }

        var parts = relativePath.Split('/', '\\');
        foreach (var part in parts)
        {
            if (part.Length == 0 || part == "." || part == "..")
            {
                return false;
            }
        }

        var candidate = Path.GetFullPath(Path.Combine([_root, .. parts]));
        if (!candidate.StartsWith(_root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            return false;
        }

        full = candidate;
        return true;
    }
}
