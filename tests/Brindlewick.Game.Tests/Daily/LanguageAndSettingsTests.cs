/*
 * Checks that both languages reach the labels, and that the language and sound settings behave
 * when switched, saved and reloaded. Expected texts are read from the localization files by Table,
 * so the tests follow the shipped wording. The broad test opens every panel it can, switches to
 * Vietnamese and walks the whole scene tree looking for leftover keys or English. The others
 * change settings through the panel, relaunch, or put a bad number in the preferences.
 */
using Brindlewick.Engine.Ads;
using Brindlewick.Engine.Graphics;
using Brindlewick.Engine.Scene;
using Brindlewick.Engine.Services;
using static Brindlewick.Game.Tests.Daily.DailyRig;

namespace Brindlewick.Game.Tests.Daily;

public sealed class LanguageAndSettingsTests
{
    private static Dictionary<string, string> Table(string language) =>
        LanguageFile.Parse(File.ReadAllText(Path.Combine(GameHostOptions.DefaultContentRoot, "localization", language + ".txt")));

    /// <summary>
    /// Walks the tree depth first and does not look at whether an object is active, so labels in
    /// hidden panels are visited too.
    /// </summary>
    private static IEnumerable<Label> Labels(SceneObject o)
    {
        foreach (var c in o.Components)
            if (c is Label l) yield return l;
        foreach (var child in o.Children)
            foreach (var l in Labels(child)) yield return l;
    }

    /// <summary>
    /// The option number is the value stored as the language: 0 is English and 1 is Vietnamese. The
    /// list has to be opened before an option can be clicked.
    /// </summary>
    private static void ChooseLanguage(GameHost host, int option)
    {
        host.Click(H + "btnSetting");
        host.Click(H + "settingPanel/dd");
        host.Click(H + "settingPanel/dd/options/option" + option);
    }

    /// <summary>Opens every panel, popup and page the player can reach, so every text built in code is on screen.</summary>
    private static void OpenEverything(GameHost host)
    {
        var menu = host.Menu;
        host.Click(H + "allBtnBuyObj/btnBuyCat");
        host.Click(H + "allBtnBuyObj/btnBuyCat");
        host.Run(2);
        host.Click(H + "btnfreecash"); // the house video shows its countdown
        host.Run(1);
        menu.dailyPanel.OpenMe();
        menu.freeSpinPanel.OpenMe();
        menu.freeSpinPanel.confirmRewardPanel.SetActive(true);
        menu.settingPanel.OpenMe();
        menu.settingPanel.BtnStats();
        menu.settingPanel.BtnCredit();
        menu.shopPanel.OpenMe();
        menu.x2SpeedPanel.OpenMe();
        menu.offlineRewardPanel.OpenMe(true);
        menu.cashPanel.DisplayMe(100, DataParam.TYPEREWARD.GOLD, DataParam.Stage.IDLE);
        menu.unlocknewDogPanel.DisplayMe(100);
        menu.watchVideoToTakeCatPanel.OpenMe();
        // Needs a pet on the board, which the two purchases at the top provide; without one the
        // lookup would give null to the upgrade panel.
        var pet = host.World.Find("Game")!.GetComponentInChildren<CatTempController>()!;
        menu.freeUpgradeLevelCatPanel.OpenMe(pet);
        menu.ratePanel.OpenMe();
        menu.Tutorial.tutPanel.SetActive(true);
        menu.DisplayWarning("fullslot");
        menu.checkInternetPanel.SetActive(true);
        host.Step();
    }

    [Fact]
    public void InVietnameseNoLabelOfAnyPanelShowsAnEnglishKeyOrText()
    {
        // The house network is used because its video draws labels of its own. A fill rate of 1
        // gives every request a video, and the fixed seed keeps the run repeatable.
        var (host, _) = New(ads: w => new HouseAdNetwork(w, new HouseAdSettings { FillRate = 1 }, new SeededRandom(2)));
        host.Run(3); // the house network loads its first video
        OpenEverything(host);
        // The switch comes after everything is open, so labels already built in English have to be
        // translated in place.
        host.Menu.settingPanel.SetVietNam();
        host.Step();

        // As an example of the split below, a template such as "Win {0} gold" would yield "Win"
        // and "gold". Pieces under three characters or without a letter are dropped, as are those
        // that also occur in a Vietnamese text, because finding them would prove nothing.
        var en = Table("English");
        var vi = Table("Vietnamese");
        // Pieces of English templates (between their "{0}" slots) that no Vietnamese text contains.
        var english = en.Values
            .SelectMany(v => System.Text.RegularExpressions.Regex.Split(v, @"\{\d\}|<[^>]*>"))
            .Select(f => f.Trim())
            .Where(f => f.Length >= 3 && f.Any(char.IsLetter) && !vi.Values.Any(t => t.Contains(f, StringComparison.Ordinal)))
            .Distinct().ToList();
        var problems = new List<string>();
        var roots = host.World.Roots.ToList();
        var count = 0;
        foreach (var root in roots)
            foreach (var l in Labels(root))
            {
                if (l.text.Length == 0) continue;
                count++;
                // A label can show plausible text while its key has no Vietnamese entry, so the
                // key is checked apart from the text.
                if (l is LocalizedLabel loc && loc.Key.Length > 0 && !vi.ContainsKey(loc.Key))
                    problems.Add($"{l.gameObject.Path}: key '{loc.Key}' is missing from Vietnamese");
                // A text equal to a key means the lookup fell through, unless that same word is
                // also a real Vietnamese value.
                if (en.ContainsKey(l.text) && !vi.ContainsValue(l.text))
                    problems.Add($"{l.gameObject.Path}: shows the key '{l.text}'");
                foreach (var f in english)
                    if (l.text.Contains(f, StringComparison.Ordinal))
                        problems.Add($"{l.gameObject.Path}: '{l.text}' holds English '{f}'");
            }
        // Guards against an empty pass: if the walk found few labels, there would be few problems
        // to report.
        Assert.True(count > 150, $"only {count} labels were walked");
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void TheLanguageSwitchChangesEveryLabelAtOnceAndSurvivesARelaunch()
    {
        var (host, _) = New();
        var menu = host.Menu;
        var vi = Table("Vietnamese");
        ChooseLanguage(host, 1);

        Assert.Equal(1, host.State.currentLanguage);
        Assert.Equal(vi["settingtitle"], host.World.Find(H + "settingPanel/ribbon/title")!.GetComponent<Label>()!.text);
        Assert.Equal(vi["buy"], host.World.Find(H + "allBtnBuyObj/btnBuyCat/buyLabel")!.GetComponent<Label>()!.text);
        // The level line is composed from a template and a pet name, so both parts must change
        // language.
        Assert.StartsWith("Cấp 1 " + vi["pet0"], menu.Experience.levelText.text);
        Assert.Equal(vi["pet0"], menu.shopPanel.bouderShops[0].nameCatText.text);
        Assert.False(host.Menu.settingPanel.dd.IsExpanded);

        // Losing focus comes first so that the choice is saved before the next game reads it.
        host.Focus(false);
        var next = TestGames.Relaunch(host);
        Assert.Equal(1, next.State.currentLanguage);
        Assert.Equal(1, next.Menu.settingPanel.dd.value);
        Assert.Equal(vi["settingtitle"], next.World.Find(H + "settingPanel/ribbon/title")!.GetComponent<Label>()!.text);

        // The tutorial step is set again so that the settings button can be clicked in the
        // relaunched game.
        next.State.Tut = 103;
        ChooseLanguage(next, 0);
        Assert.StartsWith("L.v 1 ", next.Menu.Experience.levelText.text);
        Assert.Equal(0, next.State.currentLanguage);
    }

    [Theory]
    [InlineData(7)]
    [InlineData(-1)]
    public void ASavedLanguageNumberOutsideTheLanguagesReadsAsEnglish(int stored)
    {
        var prefs = new MemoryPreferences();
        var (host, _) = New(prefs);
        // The game is closed before its stored language is overwritten, so its own saving cannot
        // replace the bad number afterwards.
        host.Quit();
        var reopened = prefs.Reopen();
        reopened.SetPlainInt(DataParam.CURRENTLANGUAGE, stored);
        reopened.Save();
        var next = new GameHost(new GameHostOptions { Prefs = reopened.Reopen(), Time = host.Clock! });
        next.Step();
        // State, dropdown and localization service must agree on English; correcting just one
        // would leave the panel showing another choice than the texts.
        Assert.Equal(0, next.State.currentLanguage);
        Assert.Equal(0, next.Menu.settingPanel.dd.value);
        Assert.Equal("English", next.Services.Localization!.CurrentLanguage);
    }

    [Fact]
    public void TogglingASwitchTwiceReturnsToOnAndClicksOnlyWhenEffectsAreOn()
    {
        var audio = new Brindlewick.Engine.Audio.RecordingAudio();
        var host = TestGames.New(change: o => o.Audio = audio);
        host.State.Tut = 103;
        host.Click(H + "btnSetting");
        var s = host.Menu.settingPanel;
        // Opening the settings may already have made a click sound, so effects are counted from
        // here.
        var before = audio.AudibleEffects.Count();
        host.Click(H + "settingPanel/soundRow/btnsound");
        // The stored value is inverted: 1 means sound off and 0 means on.
        Assert.Equal((1, "icon_sound_off"), (host.State.sound, s.soundImg.sprite));
        Assert.True(audio.EffectsMuted);
        host.Click(H + "settingPanel/soundRow/btnsound");
        Assert.Equal((0, "icon_sound_on"), (host.State.sound, s.soundImg.sprite));
        // Two presses give one audible click: the first mutes effects before its click could be
        // heard, the second turns them on and is heard.
        Assert.Equal(["soundbtnclick"], audio.AudibleEffects.Skip(before));
    }
}
