using System.Globalization;
using Brindlewick.Engine.Graphics;

namespace Brindlewick.Game;

/// <summary>The HUD's level line, experience bar, current and next pet pictures and gold per second.</summary>
public sealed class ExperienceDisplay
{
    private readonly MenuController _menu;

    internal ExperienceDisplay(MenuController menu) => _menu = menu;

    private GameSession Game => _menu.Game;

    private DataParam DataParam => _menu.DataParam;

    public Label levelText = null!;
    public Label currentExpText = null!;
    public Label avegareGoldText = null!;
    public Image catNextLevelImg = null!;
    public Image catCurrentImg = null!;
    public Image fillExpProcess = null!;

    /// <summary>The experience bar, its percentage and the current and next pet pictures.</summary>
    public void DisplayCurrentExp()
    {
        var dc = Game.DataController;
        if (dc is null) return;
        var b = DataParam.bestLevelCatUnlock;
        var sprites = dc.catSprites.info.sp;
        var levels = dc.Levels;
        catCurrentImg.sprite = sprites[Math.Clamp(b, 0, sprites.Length - 1)];
        if (b < levels.Level.Length - 1)
        {
            var g = levels.Exp_cat[b + 1];
            var exp = DataParam.totaCurrentExp;
            if (g > exp)
            {
                var p = exp / (float)g * 100f;
                var rounded = Math.Round((double)p, 2, MidpointRounding.ToEven);
                currentExpText.text = rounded.ToString("G15", CultureInfo.InvariantCulture) + "%";
            }
            else
            {
                currentExpText.text = "100%";
            }
            fillExpProcess.fillAmount = Math.Clamp(exp / (float)g, 0f, 1f);
            catNextLevelImg.sprite = sprites[b + 1];
            catNextLevelImg.gameObject.SetActive(true);
        }
        else
        {
            catNextLevelImg.gameObject.SetActive(false);
            fillExpProcess.fillAmount = 1;
            currentExpText.text = "Max";
        }
        DisplayGoldPerSecond();
    }

    /// <summary>The board's gold per second as it is being paid now: with a running boost, times its factor.</summary>
    public void DisplayGoldPerSecond()
    {
        var factor = DataParam.x2speed && DataParam.speedX > 0 ? DataParam.speedX : 1;
        avegareGoldText.text = Utilities.ConvertCash(DataParam.totalAvegareGold * factor) + "/s";
    }

    /// <summary>The level line: "L.v " + (best level index + 1) + " " + its name.</summary>
    public void DisplayLevelText()
    {
        var dc = Game.DataController;
        if (dc is null) return;
        var b = DataParam.bestLevelCatUnlock;
        var loc = levelText.gameObject.World.Localization;
        levelText.text = Texts.Format(loc, "levelline", "L.v {0} {1}", b + 1, Texts.PetName(loc, dc, b));
    }
}
