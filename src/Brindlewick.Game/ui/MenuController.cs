using System.Numerics;
using Brindlewick.Engine.Graphics;
using Brindlewick.Engine.Input;
using Brindlewick.Engine.Scene;
using Brindlewick.Engine.Ui;

namespace Brindlewick.Game;

/// <summary>The heads-up display: currency labels, tutorial hints, warnings, the HUD buttons and every feature panel.</summary>
public sealed partial class MenuController : GameBehaviour
{
    /// <summary>How long a warning stays up unless tapped away, in seconds.</summary>
    public const float WarningSeconds = 2.2f;

    /// <summary>The buy button and its video twin, the offer and the remove area.</summary>
    public BuyButton Buy { get; }

    /// <summary>The tutorial's hand, shade and masks, and the help panel.</summary>
    public TutorialGuide Tutorial { get; }

    /// <summary>The gold and cash labels.</summary>
    public CurrencyDisplay Currency { get; }

    /// <summary>The level line, the experience bar and the gold per second.</summary>
    public ExperienceDisplay Experience { get; }

    public MenuController()
    {
        Buy = new BuyButton(this);
        Tutorial = new TutorialGuide(this);
        Currency = new CurrencyDisplay(this);
        Experience = new ExperienceDisplay(this);
    }

    public Rgba colorBrow = new(92, 58, 33);

    /// <summary>Reward icons by reward kind: 0 gold, 1 cash.</summary>
    public string[] iconResources = ["icon_gold", "icon_cash"];

    /// <summary>Reward popup pictures: 0 and 1 gold, 2 and 3 cash.</summary>
    public string[] iconRewardPopUp = ["icon_gold", "giftbox_gold", "icon_cash", "giftbox_cash"];

    public Label countx2SpeedText = null!;

    public Button btnX2 = null!;
    public Button btnDaily = null!;
    public SceneObject warningdailyQuest = null!;
    public Button btnShop = null!;
    public Button btnFreeSpin = null!;
    public Button btnCashOut = null!;
    public Button btnSetting = null!;
    public Button btnTut = null!;
    public Button btnfreecash = null!;
    public Button btnAddSlot = null!;

    public CashEarnPanel cashPanel = null!;
    public WatchVideoToTakeCat watchVideoToTakeCatPanel = null!;
    public FreeUpgradeCatPanel freeUpgradeLevelCatPanel = null!;
    public UnlockNewDogPanel unlocknewDogPanel = null!;
    public RatePanel ratePanel = null!;
    public FreeSpinPanel freeSpinPanel = null!;
    public DailyPanel dailyPanel = null!;
    public SettingPanel settingPanel = null!;
    public SceneObject checkInternetPanel = null!;
    /// <summary>Shown to a flagged player; built by the cash-out screen, absent until then.</summary>
    public SceneObject? cheaterWarning;

    public DataController _dataController = null!;
    public GameController _gameController = null!;

    public SceneObject warningPanel = null!;
    public LocalizedLabel warningText = null!;

    /// <summary>Result of the last empty-slot search.</summary>
    public SlotController? slotEmpty => Buy.slotEmpty;

    /// <summary>The currency bar at the top.</summary>
    public SceneObject? balanceBar;

    /// <summary>Lifts the currency bar over the daily panel and the wheel while one is open, so the player sees a prize land.</summary>
    public void KeepBalanceInSight(bool on)
    {
        if (balanceBar is not null) balanceBar.SortingOffset = on ? Hud.FeatureSorting + 10 : 0;
    }

    /// <summary>Every panel that covers the board while shown.</summary>
    public List<SceneObject> panels = new();

    private float _warningLeft;

    /// <summary>Seconds between a merge that reaches a new best level and its popup, so the burst on the board is seen.</summary>
    public const float NewPetPopupDelay = 0.8f;

    // A new-best popup is on its way; the board stays covered meanwhile, as if it were already up.
    private bool _newPetPending;

    /// <summary>True between a merge that reached a new best level and its popup appearing.</summary>
    public bool NewPetPopupComing => _newPetPending;

    /// <summary>Holds interstitials back around popups.</summary>
    public PopupPacing popupPacing = null!;

    /// <summary>Opens the new-pet popup with its cash reward once the merge's burst has played.</summary>
    public void ShowNewPetPopup(float cashEarn)
    {
        _newPetPending = true;
        Invoke(() =>
        {
            _newPetPending = false;
            unlocknewDogPanel.DisplayMe(cashEarn);
        }, NewPetPopupDelay);
    }

    // The HUD follows the state from its creation, so what the board reports at its start is shown at once.
    protected override void Awake() => DataParam.Changed += OnStateChanged;

    protected override void OnDestroy() => DataParam.Changed -= OnStateChanged;

    private void OnStateChanged(StateChange change)
    {
        if (Game.GameController?.menuController != this) return;
        switch (change)
        {
            case StateChange.Gold: DisplayGoldText(); break;
            case StateChange.Cash: DisplayCashText(); break;
            case StateChange.Experience: DisplayCurrentExp(); break;
            case StateChange.QuestDone: ShowDailyQuestDot(); break;
            case StateChange.SaveFailing: DisplayWarning(DataController.CannotSaveKey); break;
        }
    }

    protected override void Start()
    {
        _dataController = Game.DataController!;
        _gameController = Game.GameController!;
        if (Services.Localization is { } loc) loc.LanguageChanged += OnLanguageChanged;
        SetPosBtnAddSlot();
        CheckEmptySlot();
        Buy.ShowPaidButton();
        DisplayLevelText();
        settingPanel.DisplaySetting();
        DisplayWarningDailyQuest();
        // No boost runs yet: the label under the button stays empty until one does.
        countx2SpeedText.text = "";
        Tutorial.ShowAtStart(this, _gameController);
        btnFreeSpin.gameObject.SetActive(true);
        btnCashOut.gameObject.SetActive(true);
        btnTut.gameObject.SetActive(true);
        btnfreecash.gameObject.SetActive(true);
        // The board's start already chose a buy button from the gold; the reset above must not undo that choice.
        Buy.ChooseButton();
    }

    /// <summary>Advances the HUD's timers by one frame; called by the board.</summary>
    public void OnUpdate(float deltaTime)
    {
        CalculateX2SpeedTime(deltaTime);
        if (Services.DevMode && !World.Input.TextCaptured && World.Input.GetKeyDown(Key.O)) DevOpenOfflineReward();
    }

    // Filled in by the speed boost, the offline reward and the feature panels, each in its own file.
    partial void CalculateX2SpeedTime(float deltaTime);

    partial void DevOpenOfflineReward();

    partial void OpenX2SpeedPanel();

    partial void OpenShopPanel();

    protected override void Update(float dt)
    {
        DataParam.stats.secondsPlayed += World.Clock.UnscaledDeltaTime;
        // The warning runs on real time so it also clears while the board is frozen.
        if (!warningPanel.activeSelf) return;
        _warningLeft -= World.Clock.UnscaledDeltaTime;
        if (_warningLeft <= 0) warningPanel.SetActive(false);
    }

    /// <summary>True when any panel that covers the board is shown.</summary>
    public bool AnyPanelActive()
    {
        if (_newPetPending) return true;
        foreach (var p in panels)
            if (p.activeSelf) return true;
        return false;
    }

    /// <summary>Places and shows the tutorial hand; <paramref name="merge"/> selects the merge gesture.</summary>
    public void PlayTut(Vector2 pos, bool merge) => Tutorial.PlayTut(pos, merge);

    public void HideTutHand() => Tutorial.HideTutHand();

    /// <summary>Hides the tutorial shade and both masks.</summary>
    public void HideTutShade() => Tutorial.HideTutShade();

    /// <summary>Shows the gold balance, and the buy button the gold now allows.</summary>
    public void DisplayGoldText()
    {
        Currency.DisplayGoldText();
        Buy.ChooseButton();
    }

    public void DisplayCashText() => Currency.DisplayCashText();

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
        warningdailyQuest.SetActive(Game.DataController?.CheckDailyQuest() == true);

    /// <summary>A quest just reached its target.</summary>
    public void ShowDailyQuestDot() => warningdailyQuest.SetActive(true);

    /// <summary>The no-internet panel's close button: it closes only once the connection is back.</summary>
    public void BtnCloseCheckInterNet()
    {
        if (!Services.Reachability.IsOnline) return;
        checkInternetPanel.SetActive(false);
    }

    // ---- Buying (the offer on the buy button) ----

    /// <summary>Sets <see cref="slotEmpty"/> to the first free unlocked slot, or none.</summary>
    public void CheckEmptySlot() => Buy.CheckEmptySlot();

    public void BtnBuyCat() => Buy.Click();

    public void BtnFreeBuyCat()
    {
        watchVideoToTakeCatPanel.OpenMe();
        Game.SoundController?.PlayClick();
    }

    /// <summary>Shows the remove area in place of the buy buttons.</summary>
    public void ActiveRemoveCat() => Buy.ActiveRemoveCat();

    public void DisableRemoveCat() => Buy.DisableRemoveCat();

    // ---- Flying reward icons ----

    /// <summary>Launches <paramref name="total"/> reward icons from a world point towards their label.</summary>
    public void SpawnObjectFly(int total, DataParam.TYPEREWARD typeReward, Vector2 postion)
    {
        var pools = Game.Pools;
        if (pools is null) return;
        for (var i = 0; i < total; i++)
        {
            var unit = pools.GetUnitPooledObject(PoolIndex.FlyingIcons);
            DataParam._unit = unit;
            unit.DisplayObjectFly(typeReward, postion);
            unit.gameObject.SetActive(true);
        }
        Game.SoundController?.PlaySound(soundGame.soundgoldfly);
    }

    // ---- Level and experience ----

    /// <summary>The experience bar, its percentage and the current and next pet pictures.</summary>
    public void DisplayCurrentExp() => Experience.DisplayCurrentExp();

    /// <summary>The level line: "L.v " + (best level index + 1) + " " + its name.</summary>
    public void DisplayLevelText() => Experience.DisplayLevelText();

    // ---- HUD buttons ----

    private void SetPosBtnAddSlot()
    {
        var slots = Game.GameController!.slots;
        if (DataParam.numberSlotUnlock >= slots.Count)
        {
            btnAddSlot.gameObject.SetActive(false);
            return;
        }
        btnAddSlot.gameObject.Position = slots[DataParam.numberSlotUnlock].posCat.Position;
        btnAddSlot.gameObject.SetActive(true);
    }

    public void BtnAddSlot()
    {
        if (DataParam.Tut < 100) return;
        if (DataParam.numberSlotUnlock < _gameController.slots.Count)
        {
            Game.AnalyticsEvents?.ADS_CLICK_EVENT("ads_add_slot");
            Game.AdService?.ShowRewardedAd(Reward);
        }
        else
        {
            DisplayWarning("cannotexpandslot");
        }
        Game.SoundController?.PlayClick();
    }

    private void Reward()
    {
        DataParam.numberSlotUnlock++;
        _gameController.slots[DataParam.numberSlotUnlock - 1].gameObject.SetActive(true);
        SetPosBtnAddSlot();
    }

    public void BtnFreeCash()
    {
        if (DataParam.Tut < 100) return;
        Game.AnalyticsEvents?.ADS_CLICK_EVENT("ads_get_usd_button_mainmenu");
        Game.AdService?.ShowRewardedAd(RewardFreeCash);
        Game.SoundController?.PlayClick();
    }

    private void RewardFreeCash()
    {
        _dataController.AddCash(DataParam.freecash20);
        _dataController.DoDailyQuest(QuestIndex.ClaimCashRewards, 1);
        SpawnObjectFly(8, DataParam.TYPEREWARD.CASH, btnfreecash.gameObject.Position);
    }

    /// <summary>Opener of the cash-out panel, which its own feature adds.</summary>
    public Action? OpenCashOut;

    public void BtnFreeSpin() => OpenGated(() => freeSpinPanel.OpenMe());

    public void BtnSetting() => OpenGated(() => settingPanel.OpenMe());

    public void BtnDailyPanel() => OpenGated(() => dailyPanel.OpenMe());

    public void BtnCashOut() => OpenGated(OpenCashOut);

    public void BtnTut()
    {
        if (DataParam.Tut < 100) return;
        Tutorial.tutPanel.SetActive(true);
        Game.SoundController?.PlayClick();
    }

    public void BtnCloseTutPanel()
    {
        Tutorial.tutPanel.SetActive(false);
        Game.SoundController?.PlayClick();
    }

    public void BtnShop()
    {
        if (DataParam.Tut < 100) return;
        if (DataParam.Tut == 102)
        {
            DataParam.Tut = 103;
            HideTutHand();
        }
        OpenShopPanel();
        Game.SoundController?.PlayClick();
    }

    public void BtnX2Speed()
    {
        if (DataParam.Tut < 100) return;
        if (DataParam.Tut == 101)
        {
            DataParam.Tut = 102;
            PlayTut(btnShop.gameObject.Position, false);
        }
        OpenX2SpeedPanel();
        Game.SoundController?.PlayClick();
    }

    // Texts built in code follow the language as the localized labels do.
    private void OnLanguageChanged()
    {
        DisplayLevelText();
        shopPanel.LoadData();
        if (dailyPanel.gameObject.activeSelf) dailyPanel.Display();
        if (freeUpgradeLevelCatPanel.IsOpen) freeUpgradeLevelCatPanel.DisplayText();
        if (unlocknewDogPanel.IsOpen) unlocknewDogPanel.DisplayName();
        if (cashPanel.IsOpen) cashPanel.DisplayBalance();
        if (offlineRewardPanel.gameObject.activeSelf) offlineRewardPanel.DisplayText();
    }

    private void OpenGated(Action? open)
    {
        if (DataParam.Tut < 100) return;
        open?.Invoke();
        Game.SoundController?.PlayClick();
    }
}
