using System.Globalization;

namespace Brindlewick.Engine.Services;

/// <summary>The localization table, loaded from "localization/&lt;Language&gt;.txt" content files.</summary>
public sealed class Localization : ILocalization
{
    /// <summary>The language loaded when the wanted one has no file.</summary>
    public const string FallbackLanguage = "English";

    /// <summary>The plain-int preference holding the chosen language's number.</summary>
    public const string LocaleKey = "locale";

    private readonly IContentSource _content;
    private readonly IPreferences _prefs;
    private Dictionary<string, string> _table = new(StringComparer.Ordinal);

    /// <summary>Creates an empty table reading language files from the content and saving the choice in the preferences.</summary>
    public Localization(IContentSource content, IPreferences prefs)
    {
        _content = content ?? throw new ArgumentNullException(nameof(content));
        _prefs = prefs ?? throw new ArgumentNullException(nameof(prefs));
    }

    /// <summary>Raised after a language file has been loaded into the table.</summary>
    public event Action? LanguageChanged;

    /// <summary>English name of the loaded language; empty before any load.</summary>
    public string CurrentLanguage { get; private set; } = "";

    /// <summary>Number of keys in the loaded table.</summary>
    public int Count => _table.Count;

    /// <summary>The content path of a language's file.</summary>
    public static string PathOf(string language) => "localization/" + language + ".txt";

    /// <summary>
    /// Loads the language's file, or English with a warning when it has none; with no English
    /// either, logs an error and keeps the table. On success stores the language's number under
    /// "locale" (flushed with the store's next Save) and raises <see cref="LanguageChanged"/>.
    /// </summary>
    public bool SetLanguage(string name)
    {
        if (string.IsNullOrWhiteSpace(name))
        {
            return false;
        }

        var loaded = name;
        if (!_content.TryReadText(PathOf(name), out var text))
        {
            Log.Warn(string.Format(CultureInfo.InvariantCulture, "Missing locale '{0}', loading English.", name));
            loaded = FallbackLanguage;
            if (!_content.TryReadText(PathOf(FallbackLanguage), out text))
            {
                Log.Error(string.Format(CultureInfo.InvariantCulture, "Locale Language '{0}' not found!", name));
                return false;
            }
        }

        _table = LanguageFile.Parse(text);
        CurrentLanguage = loaded;
        var number = LanguageNumbers.NumberOf(loaded);
        if (number >= 0)
        {
            _prefs.SetPlainInt(LocaleKey, number);
        }

        LanguageChanged?.Invoke();
        return true;
    }

    /// <summary>Looks a key up in the loaded table.</summary>
    public bool TryGet(string key, out string text)
    {
        if (key is not null && _table.TryGetValue(key, out var found))
        {
            text = found;
            return true;
        }

        text = "";
        return false;
    }

    /// <summary>The text of the key, or the key itself so a gap shows on screen without breaking anything.</summary>
    public string Get(string key) => TryGet(key, out var text) ? text : key ?? "";

    /// <summary>Loads the language saved under "locale", else the system language, else English.</summary>
    public void LoadInitial(string systemLanguage)
    {
        var saved = LanguageNumbers.NameOf(_prefs.GetPlainInt(LocaleKey, -1));
        var wanted = saved ?? (string.IsNullOrWhiteSpace(systemLanguage) ? FallbackLanguage : systemLanguage);
        SetLanguage(wanted);
    }
}
