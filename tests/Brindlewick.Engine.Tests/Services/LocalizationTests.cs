/*
 * Exercises language switching, fallback, key lookup and the first load against in-memory content
 * and preferences. The constructor supplies small English and Vietnamese files and counts change
 * notifications. The tests then call SetLanguage or LoadInitial and check some of what a switch
 * touches: current language, text table, stored locale number, notification count and log lines.
 * The log is process-wide, so the class joins the collection that runs without parallel tests and
 * restores the sink on disposal.
 */
using Brindlewick.Engine.Services;

namespace Brindlewick.Engine.Tests.Services;

[Collection(LogCaptureCollection.Name)]
public sealed class LocalizationTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so lines logged while the localization
    /// is being built are captured too.
    /// </summary>
    private readonly LogCapture _log = new();
    private readonly MemoryContentSource _content = new();
    private readonly MemoryPreferences _prefs = new();
    private readonly Localization _localization;
    /// <summary>
    /// Counts LanguageChanged events. xUnit builds a new instance for each test case, so it starts
    /// at zero.
    /// </summary>
    private int _changes;

    public LocalizationTests()
    {
        // The two files differ in line endings, CR LF here and LF below, so both forms pass
        // through loading.
        _content.Add("localization/English.txt", "btnOk=OK\r\ndesClaimGold=Claim {0} gold\r\n");
        _content.Add("localization/Vietnamese.txt", "btnOk=Đồng ý\ndesClaimGold=Nhận {0} vàng\n");
        _localization = new Localization(_content, _prefs);
        _localization.LanguageChanged += () => _changes++;
    }

    public void Dispose() => _log.Dispose();

    [Theory]
    [InlineData("English", 10, "OK")]
    [InlineData("Vietnamese", 39, "Đồng ý")]
    public void SettingALanguageLoadsItsFileStoresItsNumberAndTellsListeners(string language, int locale, string ok)
    {
        Assert.True(_localization.SetLanguage(language));

        Assert.Equal(language, _localization.CurrentLanguage);
        Assert.Equal(ok, _localization.Get("btnOk"));
        Assert.Equal(locale, _prefs.GetPlainInt("locale"));
        Assert.Equal(1, _changes);
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void SwitchingReplacesTheWholeTable()
    {
        // Adding under an existing path replaces the earlier text, so the Vietnamese file now
        // lacks btnOk. If switching merged tables, the English btnOk would survive and TryGet
        // would find it.
        _content.Add("localization/Vietnamese.txt", "onlyVi=Chỉ tiếng Việt");
        _localization.SetLanguage("English");
        _localization.SetLanguage("Vietnamese");

        Assert.False(_localization.TryGet("btnOk", out _));
        Assert.Equal("Chỉ tiếng Việt", _localization.Get("onlyVi"));
    }

    [Fact]
    public void AMissingLanguageFallsBackToEnglishWithAWarning()
    {
        // Starting from Vietnamese shows that the fallback really loads English instead of leaving
        // the current table in place.
        _localization.SetLanguage("Vietnamese");

        Assert.True(_localization.SetLanguage("French"));

        Assert.Equal(["[WARN] Missing locale 'French', loading English."], _log.Lines);
        Assert.Equal("English", _localization.CurrentLanguage);
        Assert.Equal("OK", _localization.Get("btnOk"));
        // The stored number is that of the language actually loaded, not of the one asked for.
        Assert.Equal(10, _prefs.GetPlainInt("locale"));
    }

    [Fact]
    public void WithoutAnEnglishFileTheTableStaysAsItWasAndAnErrorIsLogged()
    {
        _localization.SetLanguage("Vietnamese");
        _content.Remove("localization/English.txt");
        // The Vietnamese switch above already raised the event once; resetting leaves only what
        // the failed call does.
        _changes = 0;

        Assert.False(_localization.SetLanguage("French"));

        Assert.Contains("[ERROR] Locale Language 'French' not found!", _log.Lines);
        Assert.Equal("Vietnamese", _localization.CurrentLanguage);
        Assert.Equal("Đồng ý", _localization.Get("btnOk"));
        Assert.Equal(39, _prefs.GetPlainInt("locale"));
        Assert.Equal(0, _changes);
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    public void ABlankNameIsIgnored(string name)
    {
        _localization.SetLanguage("Vietnamese");

        Assert.False(_localization.SetLanguage(name));

        Assert.Equal("Vietnamese", _localization.CurrentLanguage);
        Assert.Empty(_log.Lines);
        // The one change comes from the Vietnamese switch; the blank name adds none and logs
        // nothing.
        Assert.Equal(1, _changes);
    }

    [Fact]
    public void AMissingKeyShowsTheKeyItself()
    {
        _localization.SetLanguage("English");

        Assert.Equal("noSuchKey", _localization.Get("noSuchKey"));
        Assert.False(_localization.TryGet("noSuchKey", out _));
    }

    /// <summary>
    /// A known saved number beats the system language: 39 gives Vietnamese on an English system.
    /// With no number, or the unknown 999, the system language decides, and a system language that
    /// has no file or is empty ends at English.
    /// </summary>
    [Theory]
    [InlineData(39, "English", "Vietnamese")]
    [InlineData(10, "Vietnamese", "English")]
    [InlineData(null, "Vietnamese", "Vietnamese")]
    [InlineData(null, "French", "English")]
    [InlineData(null, "", "English")]
    [InlineData(999, "Vietnamese", "Vietnamese")]
    public void TheFirstLoadPrefersTheSavedLocaleThenTheSystemLanguage(int? savedLocale, string system, string expected)
    {
        // Null leaves the preference unset, which is a different case from storing an unknown
        // number.
        if (savedLocale is { } locale)
        {
            _prefs.SetPlainInt("locale", locale);
        }

        _localization.LoadInitial(system);

        Assert.Equal(expected, _localization.CurrentLanguage);
    }
}
