namespace Brindlewick.Engine.Graphics;

/// <summary>Text drawn with the shipped font; supports <c>&lt;color=…&gt;</c> markup and line breaks.</summary>
public class Label : Visual
{
    private string _text = "";
    private Rgba _color = Rgba.White;
    private List<TextRun>? _runs;
    private bool _markup = true;

    /// <summary>The text, with optional markup.</summary>
    public string text
    {
        get => _text;
        set
        {
            value ??= "";
            if (value == _text) return;
            _text = value;
            _runs = null;
            Version++;
        }
    }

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

    /// <summary>
    /// Read <c>&lt;color=…&gt;</c> tags as markup (the default). Off for text a player typed, so an address such as
    /// "&lt;color=red&gt;x@y.z" shows as written and cannot restyle the screen.
    /// </summary>
    public bool Markup
    {
        get => _markup;
        set { if (value == _markup) return; _markup = value; _runs = null; Version++; }
    }

    /// <summary>
    /// Breaks lines at blanks so that none holds more than this many characters; 0 keeps the text's own lines.
    /// A line still too wide for the label shrinks as usual.
    /// </summary>
    public int WrapColumns
    {
        get => _wrap;
        set { if (value == _wrap) return; _wrap = value; _runs = null; Version++; }
    }

    private int _wrap;

    /// <summary>Where a text caret stands, as a character index into <see cref="text"/>; -1 for none.</summary>
    public int CaretIndex { get; set; } = -1;

    /// <summary>Raised by one whenever the drawn text changes, so hosts can cache glyph data.</summary>
    public int Version { get; private set; }

    /// <summary>The text split into coloured runs (cached until the text changes).</summary>
    public IReadOnlyList<TextRun> Runs
    {
        get
        {
            if (_runs is not null) return _runs;
            var t = _wrap > 0 ? RichText.Wrap(_text, _wrap, _markup) : _text;
            return _runs = _markup ? RichText.Parse(t, _color) : RichText.Plain(t, _color);
        }
    }
}
