namespace Brindlewick.Engine.Graphics;

/// <summary>Text drawn with the shipped font; supports <c>&lt;color=…&gt;</c> markup and line breaks.</summary>
public class Label : Visual
{
    private string _text = "";
    private Rgba _color = Rgba.White;
    private List<TextRun>? _runs;

    /// <summary>The text, with optional markup.</summary>
    public string text
    {
        get => _text;
        set
        {
            value ??= "";
            if (WrapColumns > 0) value = Wrap(value, WrapColumns);
            if (value == _text) return;
            _text = value;
            _runs = null;
            Version++;
        }
    }

    /// <summary>
    /// When above 0, text set from now on is broken into lines of at most this many characters at spaces (a longer
    /// word keeps its own line), so a paragraph keeps its font size instead of shrinking to one line's width.
    /// </summary>
    public int WrapColumns { get; set; }

    /// <summary>Breaks <paramref name="text"/> at spaces into lines of at most <paramref name="columns"/> characters; existing breaks stay.</summary>
    public static string Wrap(string text, int columns)
    {
        if (columns <= 0 || text.Length <= columns) return text;
        var sb = new System.Text.StringBuilder(text.Length + 8);
        var line = 0;
        foreach (var word in text.Split(' '))
        {
            if (word.Length == 0) continue;
            var visible = word.Contains('\n') ? word[(word.LastIndexOf('\n') + 1)..].Length : word.Length;
            if (line > 0 && line + 1 + word.Length > columns)
            {
                sb.Append('\n');
                line = 0;
            }
            else if (line > 0)
            {
                sb.Append(' ');
                line++;
            }
            sb.Append(word);
            line = word.Contains('\n') ? visible : line + word.Length;
        }
        return sb.ToString();
    }

    /// <summary>Base text colour.</summary>
    public Rgba color
    {
        get => _color;
        set { if (value == _color) return; _color = value; _runs = null; Version++; }
    }

    /// <summary>Height of a line of text, in world units.</summary>
    public float FontSize { get; set; } = 0.3f;

    public TextAlign Align { get; set; } = TextAlign.Center;

    /// <summary>Draw a dark outline around the glyphs, for text over busy art.</summary>
    public bool Outline { get; set; }

    public Rgba OutlineColor { get; set; } = new(60, 35, 20, 220);

    /// <summary>Shrink the text to fit inside the label's width when it would overflow.</summary>
    public bool ShrinkToFit { get; set; } = true;

    /// <summary>Raised by one whenever the drawn text changes, so hosts can cache glyph data.</summary>
    public int Version { get; private set; }

    /// <summary>The text split into coloured runs (cached until the text changes).</summary>
    public IReadOnlyList<TextRun> Runs => _runs ??= RichText.Parse(_text, _color);
}
