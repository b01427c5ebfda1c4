using System.Text;

namespace Brindlewick.Game;

/// <summary>
/// The list texts of a game's last save. Saves come a few seconds apart and most lists are unchanged between two of
/// them, so a list is written into one reused buffer and its last text is kept when the new one reads the same.
/// </summary>
internal sealed class SaveTexts
{
    private readonly StringBuilder _scratch = new(2048);
    private readonly Dictionary<string, string> _last = new();

    /// <summary>The text <paramref name="append"/> writes for <paramref name="context"/>: the last one for <paramref name="key"/> when equal.</summary>
    public string Write(string key, SaveContext context, Func<SaveContext, StringBuilder, StringBuilder> append)
    {
        _scratch.Clear();
        append(context, _scratch);
        if (_last.TryGetValue(key, out var last) && _scratch.Equals(last.AsSpan())) return last;
        var text = _scratch.ToString();
        _last[key] = text;
        return text;
    }
}
