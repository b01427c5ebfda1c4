using Brindlewick.Engine.Graphics;
using Brindlewick.Engine.Input;
using Brindlewick.Engine.Scene;

namespace Brindlewick.Engine.Ui;

/// <summary>
/// A one-line text field: while focused it takes the characters typed and pasted in the window, Backspace and
/// Delete, the arrow keys, Home and End, and Enter to submit. It draws through a <see cref="Label"/> with markup
/// off, so what the player types is shown exactly as typed.
/// </summary>
public sealed class TextInput : Behaviour
{
    /// <summary>Half the caret's blink period, in seconds of real time.</summary>
    public const float BlinkSeconds = 0.53f;

    private string _text = "";
    private float _blink;

    /// <summary>The label the field draws its text (or its placeholder) into.</summary>
    public Label? label { get; set; }

    /// <summary>Most characters the field holds; typing or pasting past it is cut off.</summary>
    public int characterLimit { get; set; } = 254;

    /// <summary>Shown in <see cref="PlaceholderColor"/> while the field is empty and not focused.</summary>
    public string placeholder { get; set; } = "";

    /// <summary>A label of its own (a localized one, say) shown in place of <see cref="placeholder"/> while the field is empty and not focused.</summary>
    public Label? placeholderLabel { get; set; }

    public Rgba TextColor { get; set; } = new(60, 40, 25);

    public Rgba PlaceholderColor { get; set; } = new(150, 130, 115);

    /// <summary>The field's text, as typed (no markup is read from it).</summary>
    public string text
    {
        get => _text;
        set
        {
            _text = Clean(value ?? "", characterLimit);
            Caret = _text.Length;
            Redraw();
        }
    }

    /// <summary>The caret's position, as a character index into <see cref="text"/>.</summary>
    public int Caret { get; private set; }

    /// <summary>True while typing goes into this field.</summary>
    public bool IsFocused { get; private set; }

    /// <summary>Runs when the player presses Enter in the focused field, with its text.</summary>
    public event Action<string>? onSubmit;

    /// <summary>Runs after every change of the text.</summary>
    public event Action<string>? onValueChanged;

    /// <summary>Takes the keyboard, with the caret at the end of the text.</summary>
    public void Focus()
    {
        if (!IsFocused) World.Input.Capture(true);
        IsFocused = true;
        Caret = _text.Length;
        _blink = 0;
        Redraw();
    }

    /// <summary>Gives the keyboard back.</summary>
    public void Blur()
    {
        if (IsFocused) World.Input.Capture(false);
        IsFocused = false;
        Redraw();
    }

    protected internal override void Start() => Redraw();

    protected internal override void OnDisable() => Blur();

    protected internal override void Update(float dt)
    {
        if (!IsFocused) return;
        var input = World.Input;
        var before = _text;
        if (input.TypedText.Length > 0) Insert(input.TypedText);
        if (input.PastedText.Length > 0) Insert(input.PastedText);
        if (input.GetKeyDown(Key.Backspace) && Caret > 0)
        {
            _text = _text.Remove(Caret - 1, 1);
            Caret--;
        }
        if (input.GetKeyDown(Key.Delete) && Caret < _text.Length) _text = _text.Remove(Caret, 1);
        if (input.GetKeyDown(Key.Left)) Caret = Math.Max(0, Caret - 1);
        if (input.GetKeyDown(Key.Right)) Caret = Math.Min(_text.Length, Caret + 1);
        if (input.GetKeyDown(Key.Home)) Caret = 0;
        if (input.GetKeyDown(Key.End)) Caret = _text.Length;

        _blink += World.Clock.UnscaledDeltaTime;
        if (_text != before)
        {
            _blink = 0;
            onValueChanged?.Invoke(_text);
        }
        Redraw();
        if (input.GetKeyDown(Key.Enter)) onSubmit?.Invoke(_text);
    }

    // Line breaks, tabs and other control characters never enter a one-line field; the cap holds for pastes too.
    private void Insert(string s)
    {
        var room = characterLimit - _text.Length;
        if (room <= 0) return;
        var add = Clean(s, room);
        _text = _text.Insert(Caret, add);
        Caret += add.Length;
    }

    private static string Clean(string s, int max)
    {
        var sb = new System.Text.StringBuilder(Math.Min(s.Length, Math.Max(max, 0)));
        foreach (var ch in s)
        {
            if (sb.Length >= max) break;
            if (char.IsControl(ch)) continue;
            sb.Append(ch);
        }
        // Never leave half of a surrogate pair at the cut.
        if (sb.Length > 0 && char.IsHighSurrogate(sb[^1])) sb.Length--;
        return sb.ToString();
    }

    private void Redraw()
    {
        if (label is null) return;
        label.Markup = false;
        var empty = _text.Length == 0;
        if (placeholderLabel is { } ph) ph.enabled = empty && !IsFocused;
        if (empty && !IsFocused && placeholderLabel is null)
        {
            label.text = placeholder;
            label.color = PlaceholderColor;
        }
        else
        {
            label.text = _text;
            label.color = TextColor;
        }
        var on = IsFocused && (int)(_blink / BlinkSeconds) % 2 == 0;
        label.CaretIndex = on ? Caret : -1;
    }
}
