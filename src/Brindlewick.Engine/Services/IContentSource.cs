namespace Brindlewick.Engine.Services;

/// <summary>Read-only game content (tables, language files) addressed by relative paths like "localization/English.txt".</summary>
public interface IContentSource
{
    /// <summary>Reads the whole text of a content file; false when it does not exist or cannot be read.</summary>
    bool TryReadText(string relativePath, out string text);

    /// <summary>Whether a content file exists under the relative path.</summary>
    bool Exists(string relativePath);

    /// <summary>A full path or name of the content file, for error messages.</summary>
    string Describe(string relativePath);
}
