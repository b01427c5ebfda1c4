namespace Brindlewick.Engine.Services;

/// <summary>
/// Numbers of languages in the platform's language list, as saved under "locale"
/// (English 10, Vietnamese 39). Index in the array is the number.
/// </summary>
internal static class LanguageNumbers
{
    private static readonly string[] Names =
    [
        "Afrikaans", "Arabic", "Basque", "Belarusian", "Bulgarian", "Catalan", "Chinese", "Czech",
        "Danish", "Dutch", "English", "Estonian", "Faroese", "Finnish", "French", "German", "Greek",
        "Hebrew", "Hungarian", "Icelandic", "Indonesian", "Italian", "Japanese", "Korean", "Latvian",
        "Lithuanian", "Norwegian", "Polish", "Portuguese", "Romanian", "Russian", "SerboCroatian",
        "Slovak", "Slovenian", "Spanish", "Swedish", "Thai", "Turkish", "Ukrainian", "Vietnamese",
        "ChineseSimplified", "ChineseTraditional",
    ];

    /// <summary>The number of a language's English name, or -1 when it has none.</summary>
    public static int NumberOf(string name) => Array.FindIndex(Names, n => string.Equals(n, name, StringComparison.OrdinalIgnoreCase));

    /// <summary>The English name of a language number, or null when the number is unknown.</summary>
    public static string? NameOf(int number) => number >= 0 && number < Names.Length ? Names[number] : null;
}
