namespace Brindlewick.Engine.Graphics;

/// <summary>Splits text with <c>&lt;color=…&gt;…&lt;/color&gt;</c> markup and line breaks into runs.</summary>
public static class RichText
{
    /// <summary>Parses <paramref name="text"/>; unknown or unbalanced tags are kept as plain text.</summary>
    public static List<TextRun> Parse(string text, Rgba baseColor)
    {
        var runs = new List<TextRun>();
        var stack = new Stack<Rgba>();
        var color = baseColor;
        var sb = new System.Text.StringBuilder();
        void Flush(bool lineBreak)
        {
            if (sb.Length > 0 || lineBreak) runs.Add(new TextRun(sb.ToString(), color, lineBreak));
            sb.Clear();
        }
        var i = 0;
        while (i < text.Length)
        {
            var ch = text[i];
            if (ch == '\n') { Flush(true); i++; continue; }
            if (ch == '\r') { i++; continue; }
            if (ch == '<')
            {
                var end = text.IndexOf('>', i + 1);
                if (end > i)
                {
                    var tag = text.AsSpan(i + 1, end - i - 1);
                    if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase)
                        && Rgba.TryParse(tag[6..].Trim().Trim('"').ToString(), out var c))
                    {
                        Flush(false);
                        stack.Push(color);
                        color = c;
                        i = end + 1;
                        continue;
                    }
                    if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase) && stack.Count > 0)
                    {
                        Flush(false);
                        color = stack.Pop();
                        i = end + 1;
                        continue;
                    }
                }
            }
            sb.Append(ch);
            i++;
        }
        Flush(false);
        return runs;
    }

    /// <summary>Splits <paramref name="text"/> at line breaks only: every character, '&lt;' included, is drawn as written.</summary>
    public static List<TextRun> Plain(string text, Rgba baseColor)
    {
        var runs = new List<TextRun>();
        var start = 0;
        for (var i = 0; i < text.Length; i++)
        {
            if (text[i] != '\n') continue;
            runs.Add(new TextRun(text[start..i].Replace("\r", "", StringComparison.Ordinal), baseColor, true));
            start = i + 1;
        }
        if (start < text.Length) runs.Add(new TextRun(text[start..].Replace("\r", "", StringComparison.Ordinal), baseColor, false));
        return runs;
    }

    /// <summary>
    /// Replaces blanks with line breaks so that no line is longer than <paramref name="columns"/> characters
    /// (markup tags not counted when <paramref name="markup"/> is set, since they are not drawn); a word longer
    /// than that stays whole on its own line.
    /// </summary>
    public static string Wrap(string text, int columns, bool markup = true)
    {
        if (columns <= 0) return text;
        var sb = new System.Text.StringBuilder(text.Length);
        var line = 0;
        var lastBlank = -1;
        var lineAtBlank = 0;
        for (var i = 0; i < text.Length; i++)
        {
            var ch = text[i];
            if (markup && ch == '<' && text.IndexOf('>', i) is var end and > 0 && text.AsSpan(i, end - i).IndexOf(' ') < 0)
            {
                sb.Append(text, i, end - i + 1);
                i = end;
                continue;
            }
            if (ch == '\n')
            {
                sb.Append(ch);
                line = 0;
                lastBlank = -1;
                continue;
            }
            if (ch == ' ')
            {
                lastBlank = sb.Length;
                lineAtBlank = line;
            }
            sb.Append(ch);
            line++;
            if (line > columns && lastBlank >= 0)
            {
                sb[lastBlank] = '\n';
                line -= lineAtBlank + 1;
                lastBlank = -1;
            }
        }
        return sb.ToString();
    }
}
