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
        DisplayWarningDailyQuest();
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
