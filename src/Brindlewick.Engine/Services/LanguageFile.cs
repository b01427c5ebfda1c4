namespace Brindlewick.Engine.Services;

/// <summary>Parser of the game's language files: one "key, tab or '=', text" pair per line.</summary>
public static class LanguageFile
{
    // Order matters: string.Split tries them in this order at each position, so "\r\n" wins
    // over "\n\r" and a lone "\r" stays part of the line (then trimmed away).
    private static readonly string[] LineBreaks = ["\r\n", "\n\r", "\n"];
    private static readonly char[] Separators = ['\t', '='];

    /// <summary>
    /// Parses a language file into key/text pairs. Key and text are trimmed; a line without a tab
    /// or "=" or with an empty key is skipped; a repeated key keeps its later text.
    /// </summary>
    public static Dictionary<string, string> Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var table = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var line in text.TrimStart('\uFEFF').Split(LineBreaks, StringSplitOptions.RemoveEmptyEntries))
        {
            var at = line.IndexOfAny(Separators);
            if (at < 0)
            {
                continue;
            }

            var key = line[..at].Trim();
            if (key.Length == 0)
            {
                continue;
            }

            if (table.ContainsKey(key))
            {
                Log.Debug($"Language file repeats key '{key}'; the later line wins.");
            }

            table[key] = line[(at + 1)..].Trim();
        }

        return table;
    }
}
