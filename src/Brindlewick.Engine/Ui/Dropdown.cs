using System.Numerics;
using Brindlewick.Engine.Graphics;
using Brindlewick.Engine.Scene;
using static Brindlewick.Engine.Ui.UiBuild;

namespace Brindlewick.Engine.Ui;

/// <summary>
/// A button that shows the chosen option and, when pressed, opens the list of options beneath it. Options are
/// localization keys, so the list follows the language. Choosing an option raises <see cref="onValueChanged"/>;
/// setting <see cref="value"/> from code only redraws.
/// </summary>
public sealed class Dropdown : Component
{
    private readonly List<string> _options = new();
    private int _value;
    private LocalizedLabel _caption = null!;
    private SceneObject _list = null!;
    private Button _button = null!;

    /// <summary>False switches the dropdown off: it neither opens nor reports a choice.</summary>
    public bool interactable { get; set; } = true;

    /// <summary>Raised with the new value when the player picks an option other than the shown one.</summary>
    public event Action<int>? onValueChanged;

    /// <summary>The option keys, in value order.</summary>
    public IReadOnlyList<string> options => _options;

    /// <summary>The chosen option's index; a value outside the options shows the nearest one.</summary>
    public int value
    {
        get => _value;
        set
        {
            _value = value;
            if (_caption is not null && _options.Count > 0) _caption.Key = _options[Math.Clamp(value, 0, _options.Count - 1)];
        }
    }

    /// <summary>True while the option list is open.</summary>
    public bool IsExpanded => _list is not null && _list.activeSelf;

    /// <summary>Builds the caption button and the option list on this object.</summary>
    public void Build(IReadOnlyList<string> optionKeys, Vector2 size, string? sprite, Rgba textColor, int order, float fontSize = 0.26f)
    {
        _options.Clear();
        _options.AddRange(optionKeys);
        var o = gameObject;
        Img(o, sprite, size.X, size.Y, order, sprite is null ? new Rgba(255, 255, 255) : null, 0.3f);
        _button = o.AddComponent<Button>();
        _button.Size = size;
        _button.Order = order + 1;
        _button.onClick += Toggle;
        _caption = AddLabel(Obj(o, "caption", -0.15f, 0), "", fontSize, textColor, size.X - 0.6f, order + 2);
        Text(Obj(o, "arrow", size.X / 2 - 0.28f, 0), "v", fontSize, textColor, 0.3f, order + 2);

        _list = Obj(o, "options", 0, 0);
        _list.SortingOffset = 30;
        // Any press outside the options closes the list without choosing.
        var outside = Obj(_list, "outside", 0, 0);
        outside.Position = Vector2.Zero;
        var shade = Img(outside, null, 40f, 40f, order, new Rgba(0, 0, 0, 1));
        _ = shade;
        var closer = outside.AddComponent<Button>();
        closer.Size = new Vector2(40f, 40f);
        closer.Order = order + 1;
        closer.onClick += Hide;
        for (var i = 0; i < _options.Count; i++)
        {
            var index = i;
            var row = Obj(_list, "option" + i, 0, -(i + 1) * size.Y);
            Img(row, sprite, size.X, size.Y, order + 2, sprite is null ? new Rgba(255, 250, 238) : null, 0.3f);
            var b = row.AddComponent<Button>();
            b.Size = size;
            b.Order = order + 3;
            b.onClick += () => Select(index);
            AddLabel(Obj(row, "label", 0, 0), _options[i], fontSize, textColor, size.X - 0.3f, order + 4);
        }
        _list.SetActive(false);
        value = _value;
    }

    private static LocalizedLabel AddLabel(SceneObject o, string key, float size, Rgba color, float width, int order)
    {
        var l = o.AddComponent<LocalizedLabel>();
        l.FontSize = size;
        l.color = color;
        l.Size = new Vector2(width, size * 1.2f);
        l.Order = order;
        l.Key = key;
        return l;
    }

    /// <summary>Opens or closes the option list (the caption button).</summary>
    public void Toggle()
    {
        if (IsExpanded) Hide();
        else if (interactable) _list.SetActive(true);
    }

    public void Hide() => _list?.SetActive(false);

    /// <summary>The player picks option <paramref name="index"/>: the list closes and a change is reported.</summary>
    public void Select(int index)
    {
        Hide();
        if (!interactable || index < 0 || index >= _options.Count || index == _value) return;
        value = index;
        onValueChanged?.Invoke(index);
    }
}
