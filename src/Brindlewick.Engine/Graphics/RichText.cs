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
}
