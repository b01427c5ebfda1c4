namespace Brindlewick.Engine.Services;

/// <summary>The localization table that every localized label reads, and the "set language" facility.</summary>
public interface ILocalization
{
    /// <summary>English name of the loaded language, e.g. "English" or "Vietnamese"; empty before any load.</summary>
    string CurrentLanguage { get; }

    /// <summary>Loads "localization/" + name + ".txt" (English when missing), saves "locale" and raises <see cref="LanguageChanged"/>; false when nothing was loaded.</summary>
    bool SetLanguage(string name);

    /// <summary>Looks a key up in the loaded table.</summary>
    bool TryGet(string key, out string text);

    /// <summary>The text of the key, or the key itself when the table lacks it.</summary>
    string Get(string key);

    /// <summary>Raised after a language file has been loaded into the table.</summary>
    event Action? LanguageChanged;

    /// <summary>Loads the language stored under "locale", else the given system language, else English.</summary>
    void LoadInitial(string systemLanguage);
}
