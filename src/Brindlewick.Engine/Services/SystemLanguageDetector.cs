using System.Globalization;

namespace Brindlewick.Engine.Services;

/// <summary>Works out the English name of the OS UI language ("English", "Vietnamese", …).</summary>
internal static class SystemLanguageDetector
{
    /// <summary>The language of the current UI culture, else of LC_ALL / LC_MESSAGES / LANG, else English.</summary>
    public static string Detect() => Detect(CultureInfo.CurrentUICulture, Environment.GetEnvironmentVariable);

    /// <summary>Detection with culture and environment passed in, for tests.</summary>
    public static string Detect(CultureInfo uiCulture, Func<string, string?> environment)
    {
        var fromCulture = NameOf(uiCulture.TwoLetterISOLanguageName);
        if (fromCulture is not null)
        {
            return fromCulture;
        }

        // With no ICU, or an unset locale, .NET reports the invariant culture: read POSIX locale
        // variables ourselves, in their order of precedence.
        foreach (var variable in (ReadOnlySpan<string>)["LC_ALL", "LC_MESSAGES", "LANG"])
        {
            var value = environment(variable);
            if (string.IsNullOrWhiteSpace(value))
            {
                continue;
            }

            // "vi_VN.UTF-8", "en_GB@euro", "C", "POSIX"
            var language = value.Split('_', '.', '@', '-')[0];
            return NameOf(language) ?? "English";
        }

        return "English";
    }

    private static string? NameOf(string twoLetter)
    {
        switch (twoLetter.ToLowerInvariant())
        {
            case "":
            case "iv":
            case "c":
            case "posix":
                return null;
            case "en":
                return "English";
            case "vi":
                return "Vietnamese";
        }

        try
        {
            var culture = CultureInfo.GetCultureInfo(twoLetter);
            while (!culture.IsNeutralCulture && culture.Parent != CultureInfo.InvariantCulture)
            {
                culture = culture.Parent;
            }

            var name = culture.EnglishName;
            return culture.Equals(CultureInfo.InvariantCulture) || name.Contains("Unknown", StringComparison.OrdinalIgnoreCase) ? null : name;
        }
        catch (CultureNotFoundException)
        {
            return null;
        }
    }
}
