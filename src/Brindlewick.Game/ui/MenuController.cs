using Brindlewick.Engine.Graphics;
using Brindlewick.Engine.Scene;
using Brindlewick.Engine.Ui;

namespace Brindlewick.Game;

/// <summary>The heads-up display: currency labels, warnings, the HUD buttons and every feature panel.</summary>
public sealed class MenuController : Behaviour
{
    /// <summary>How long a warning stays up unless tapped away, in seconds.</summary>
    public const float WarningSeconds = 2.2f;

    public Label goldText = null!;
    public Label cashText = null!;
    public Label levelText = null!;
    public Label avegareGoldText = null!;
    public Image fillExpProcess = null!;
    public Label currentExpText = null!;
    public Image catCurrentImg = null!;
    public Image catNextLevelImg = null!;
    public Image catCanBuyImg = null!;
    public Label goldBuyCatText = null!;

    public SceneObject checkInternetPanel = null!;
    public SceneObject warningPanel = null!;
    public LocalizedLabel warningText = null!;
    public SceneObject warningdailyQuest = null!;
    public SceneObject cheaterWarning = null!;
    public SceneObject tutPanel = null!;

    /// <summary>Every panel that covers the board while shown.</summary>
    public List<SceneObject> panels = new();

    public DataController _dataController = null!;
    public GameController _gameController = null!;

    private float _warningLeft;

    protected override void Start()
    {
        _dataController = DataController.instance!;
        _gameController = GameController.instance!;
        DisplayLevelText();
        DisplayWarningDailyQuest();
    }

    /// <summary>The experience bar, its percentage and the current and next pet pictures.</summary>
    public void DisplayCurrentExp()
    {
        var dc = DataController.instance;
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
                currentExpText.text = rounded.ToString("G15", System.Globalization.CultureInfo.InvariantCulture) + "%";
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
        DisplayAvegareGoldText();
    }

    private void DisplayAvegareGoldText() => avegareGoldText.text = Utilities.ConvertCash(DataParam.totalAvegareGold) + "/s";

    /// <summary>The level line: "L.v " + (best level index + 1) + " " + its name.</summary>
    public void DisplayLevelText()
    {
        var dc = DataController.instance;
        if (dc is null) return;
        var b = DataParam.bestLevelCatUnlock;
        var names = dc.Levels.Name;
        levelText.text = "L.v " + (b + 1).ToString(System.Globalization.CultureInfo.InvariantCulture) + " " + names[Math.Clamp(b, 0, names.Length - 1)];
    }

    /// <summary>Advances the HUD's timers by one frame; called by the board.</summary>
    public void OnUpdate(float deltaTime)
    {
    }

    protected override void Update(float dt)
    {
        // The warning runs on real time so it also clears while the board is frozen.
        if (!warningPanel.activeSelf) return;
        _warningLeft -= World.Clock.UnscaledDeltaTime;
        if (_warningLeft <= 0) warningPanel.SetActive(false);
    }

    /// <summary>True when any panel that covers the board is shown.</summary>
    public bool AnyPanelActive()
    {
        foreach (var p in panels)
            if (p.activeSelf) return true;
        return false;
    }

    public void DisplayGoldText()
    {
        goldText.text = Utilities.ConvertCash(DataParam.gold);
    }

    public void DisplayCashText()
    {
        var cash = DataParam.cash;
        cashText.text = Utilities.ConvertCash(cash) + " ~ " + Utilities.ConvertCash(cash / 200000f) + "$";
    }

    /// <summary>Shows the warning panel with the message of a localization key.</summary>
    public void DisplayWarning(string Text)
    {
        warningText.Key = Text;
        warningPanel.SetActive(true);
        _warningLeft = WarningSeconds;
        _gameController?.VibrateCall();
    }

    /// <summary>Hides the warning at once (a tap on it).</summary>
    public void CloseWarning() => warningPanel.SetActive(false);

    /// <summary>Shows the daily badge exactly when a quest reward is waiting.</summary>
    public void DisplayWarningDailyQuest() =>
        warningdailyQuest.SetActive(DataController.instance?.CheckDailyQuest() == true);

    /// <summary>A quest just reached its target.</summary>
    public void ShowDailyQuestDot() => warningdailyQuest.SetActive(true);

    /// <summary>The no-internet panel's close button: it closes only once the connection is back.</summary>
    public void BtnCloseCheckInterNet()
    {
        if (!GameServices.Reachability.IsOnline) return;
        checkInternetPanel.SetActive(false);
        SoundClick?.Invoke();
    }

    /// <summary>Plays the click sound (wired by the sound controller).</summary>
    public Action? SoundClick;
}
