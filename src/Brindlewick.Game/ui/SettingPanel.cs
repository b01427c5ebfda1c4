/*
 * Runs the settings page: each switch flips a saved flag in DataParam, then DisplaySetting redraws
 * the icons and has SoundController apply the sound and music flags to the audio channels. A
 * language choice, from the dropdown or a direct call, ends in SetLanguage, which switches the
 * localization, saves the index and refreshes the statistics if they are showing. DisplayStats
 * writes the whole statistics page from the saved counters, while Update keeps only its play time
 * current.
 */
using System.Globalization;
using Brindlewick.Engine.Graphics;
using Brindlewick.Engine.Scene;
using Brindlewick.Engine.Ui;

namespace Brindlewick.Game;

/// <summary>Settings: sound, music and vibration switches, the language, the credits, contact, and the statistics page.</summary>
public sealed class SettingPanel : GameBehaviour
{
    public string soundOn = "icon_sound_on", soundOff = "icon_sound_off";
    public string musicOn = "icon_music_on", musicOff = "icon_music_off";
    public string vibraOn = "icon_vibra_on", vibraOff = "icon_vibra_off";
    public Image soundImg = null!, musicImg = null!, vibraImg = null!;
    public SceneObject creditPanel = null!;
    public Dropdown dd = null!;

    /// <summary>The statistics page and its value labels, in <see cref="StatKeys"/> order.</summary>
    public SceneObject statsPanel = null!;
    /// <summary>
    /// Matched to values by position, so reordering these labels means reordering StatKeys and the
    /// array in DisplayStats too. Index 0 must exist while the page is open, because Update writes
    /// to it.
    /// </summary>
    public List<Label> statValues = new();

    /// <summary>Localization keys of the statistics lines, top to bottom.</summary>
    public static readonly System.Collections.Immutable.ImmutableArray<string> StatKeys =
        ["stattime", "statbought", "statmerges", "statbest", "statgold", "statcash", "statboxes", "statvideos", "statdays", "statspins"];

    /// <summary>
    /// The flags count as "off" flags: 0 shows the on picture, anything else the off one. This is
    /// more than a redraw, since it also writes the clamped language index back to DataParam.
    /// </summary>
    public void DisplaySetting()
    {
        soundImg.sprite = DataParam.sound != 0 ? soundOff : soundOn;
        musicImg.sprite = DataParam.music != 0 ? musicOff : musicOn;
        vibraImg.sprite = DataParam.vibra != 0 ? vibraOff : vibraOn;
        Game.SoundController?.Setting();
        DataParam.currentLanguage = DataController.ClampLanguage(DataParam.currentLanguage);
        dd.value = DataParam.currentLanguage;
    }

    public void BtnSound()
    {
        // The flag changes before DisplaySetting, which reads it, so the effects channel already
        // has its new mute state when the click is requested.
        DataParam.sound = DataParam.sound == 0 ? 1 : 0;
        DisplaySetting();
        Game.SoundController?.PlayClick();
    }

    public void BtnMusic()
    {
        DataParam.music = DataParam.music == 0 ? 1 : 0;
        DisplaySetting();
        Game.SoundController?.PlayClick();
    }

    public void BtnVibra()
    {
        DataParam.vibra = DataParam.vibra == 0 ? 1 : 0;
        DisplaySetting();
        Game.SoundController?.PlayClick();
    }

    public void BtnCredit()
    {
        creditPanel.SetActive(true);
        Game.SoundController?.PlayClick();
    }

    public void CloseCredit()
    {
        creditPanel.SetActive(false);
        Game.SoundController?.PlayClick();
    }

    public void BtnContactUs() => Game.SoundController?.PlayClick();

    public void OpenMe() => gameObject.SetActive(true);

    public void CloseMe()
    {
        dd.Hide();
        gameObject.SetActive(false);
        Game.SoundController?.PlayClick();
    }

    /// <summary>The dropdown's choice.</summary>
    public void ChangeLanguage(int value)
    {
        if (!dd.interactable) return;
        // Values other than 0 and 1 are ignored and leave the language as it was.
        if (value == 1) SetVietNam();
        else if (value == 0) SetEnglish();
    }

    public void SetEnglish() => SetLanguage(0);

    public void SetVietNam() => SetLanguage(1);

    private void SetLanguage(int index)
    {
        // The language switches before DisplayStats runs, because the best-level line is looked up
        // in the current language.
        Services.Localization?.SetLanguage(DataController.Languages[index]);
        DataParam.currentLanguage = index;
        dd.value = index;
        if (statsPanel.activeSelf) DisplayStats();
    }

    public void BtnStats()
    {
        DisplayStats();
        statsPanel.SetActive(true);
        Game.SoundController?.PlayClick();
    }

    public void CloseStats()
    {
        statsPanel.SetActive(false);
        Game.SoundController?.PlayClick();
    }

    // Time played grows while the page is open.
    protected override void Update(float dt)
    {
        if (statsPanel.activeSelf) statValues[0].text = PlayTime(DataParam.stats.secondsPlayed);
    }

    /// <summary>Fills the statistics page from the saved counters.</summary>
    public void DisplayStats()
    {
        var s = DataParam.stats;
        var loc = Services.Localization;
        string Count(int n) => n.ToString(CultureInfo.InvariantCulture);
        // The saved level is 0-based, so 0 reads as level 1.
        var best = (s.bestLevel + 1).ToString(CultureInfo.InvariantCulture);
        // A default date means no time was recorded, and the line then shows the level alone.
        var at = s.bestLevelAt == default ? "" : " · " + s.bestLevelAt.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture);
        string[] values =
        [
            PlayTime(s.secondsPlayed),
            Count(s.petsBought),
            Count(s.merges),
            Texts.Format(loc, "levelshort", "Lv.{0}", best) + at,
            Utilities.ConvertCash(s.goldEarned),
            Utilities.ConvertCash(s.cashEarned),
            Count(s.giftBoxesOpened),
            Count(s.videosWatched),
            Count(s.daysCheckedIn),
            Count(s.spins),
        ];
        // Stops at the shorter list, so a page with fewer labels drops the last values instead of
        // failing.
        for (var i = 0; i < values.Length && i < statValues.Count; i++) statValues[i].text = values[i];
    }

    /// <summary>Hours and minutes (or minutes and seconds in the first hour) of play.</summary>
    public static string PlayTime(double seconds)
    {
        // Negative time counts as zero and fractions are dropped: 59.9 gives "0m 59s" and 3725
        // gives "1h 02m".
        var t = TimeSpan.FromSeconds(Math.Max(0, Math.Floor(seconds)));
        // Whole hours come from TotalHours because Hours wraps at a day: 90000 seconds reads "25h
        // 00m", not "1h 00m".
        return t.TotalHours >= 1
            ? ((int)t.TotalHours).ToString(CultureInfo.InvariantCulture) + "h " + t.Minutes.ToString("00", CultureInfo.InvariantCulture) + "m"
            : t.Minutes.ToString(CultureInfo.InvariantCulture) + "m " + t.Seconds.ToString("00", CultureInfo.InvariantCulture) + "s";
    }
}
