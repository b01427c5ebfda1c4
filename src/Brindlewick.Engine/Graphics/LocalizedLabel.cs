using System.Globalization;
using Brindlewick.Engine.Services;

namespace Brindlewick.Engine.Graphics;

/// <summary>
/// A label whose text comes from the localization table by key. It keeps the template, so a value put in
/// with <see cref="SetArgs"/> is refilled into "{0}" again when the language changes.
/// </summary>
public sealed class LocalizedLabel : Label
{
    private string _key = "";
    private object[] _args = [];
    private ILocalization? _subscribed;

    /// <summary>The localization key.</summary>
    public string Key
    {
        get => _key;
        set { _key = value ?? ""; Refresh(); }
    }

    /// <summary>The current language's text for <see cref="Key"/>, before any value is filled in.</summary>
    public string Template { get; private set; } = "";

    /// <summary>Fills the template's "{0}", "{1}" … with these values (invariant culture) and shows the result.</summary>
    public void SetArgs(params object[] args)
    {
        _args = args;
        Refresh();
    }

    /// <summary>Looks the key up again and redraws.</summary>
    public void Refresh()
    {
        var loc = gameObject?.World.Localization;
        if (loc is not null && !ReferenceEquals(loc, _subscribed))
        {
            if (_subscribed is not null) _subscribed.LanguageChanged -= Refresh;
            loc.LanguageChanged += Refresh;
            _subscribed = loc;
        }
        Template = loc is null || _key.Length == 0 ? _key : loc.Get(_key);
        if (_args.Length == 0) { text = Template; return; }
        try { text = string.Format(CultureInfo.InvariantCulture, Template, _args); }
        catch (FormatException) { text = Template; }
    }

    protected internal override void Awake() => Refresh();
}
