using System.Globalization;
using System.Numerics;
using Brindlewick.Engine.Graphics;
using Brindlewick.Engine.Input;
using Brindlewick.Engine.Scene;
using Brindlewick.Engine.Ui;

namespace Brindlewick.Game;

/// <summary>The heads-up display: currency labels, tutorial hints, warnings, the HUD buttons and every feature panel.</summary>
public sealed partial class MenuController : Behaviour
{
    /// <summary>How long a warning stays up unless tapped away, in seconds.</summary>
    public const float WarningSeconds = 2.2f;

    public SceneObject tutShadowPanel = null!;
    public SceneObject tutMask1 = null!;
    public SceneObject tutMask2 = null!;
    public Rgba colorBrow = new(92, 58, 33);

    /// <summary>Reward icons by reward kind: 0 gold, 1 cash.</summary>
    public string[] iconResources = ["icon_gold", "icon_cash"];

    /// <summary>Reward popup pictures: 0 and 1 gold, 2 and 3 cash.</summary>
    public string[] iconRewardPopUp = ["icon_gold", "giftbox_gold", "icon_cash", "giftbox_cash"];

    public Label goldText = null!;
    public Label goldBuyCatText = null!;
    public Label cashText = null!;
    public Label levelText = null!;
    public Label currentExpText = null!;
    public Label avegareGoldText = null!;
    public Label countx2SpeedText = null!;

    public Button btnBuyCat = null!;
    public Button btnFreeBuyCat = null!;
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
    public SceneObject removeCatObj = null!;
    public SceneObject allBtnBuyObj = null!;

    public Image catCanBuyImg = null!;
    public Image catCanBuyVideoImg = null!;
    public Image catNextLevelImg = null!;
    public Image catCurrentImg = null!;
    public Image fillExpProcess = null!;

    public CashEarnPanel cashPanel = null!;
    public WatchVideoToTakeCat watchVideoToTakeCatPanel = null!;
    public FreeUpgradeCatPanel freeUpgradeLevelCatPanel = null!;
    public UnlockNewDogPanel unlocknewDogPanel = null!;
    public RatePanel ratePanel = null!;
    public FreeSpinPanel freeSpinPanel = null!;
    public DailyPanel dailyPanel = null!;
    public SettingPanel settingPanel = null!;
    public SceneObject checkInternetPanel = null!;
    public SceneObject tutPanel = null!;
    /// <summary>Shown to a flagged player; built by the cash-out screen, absent until then.</summary>
    public SceneObject? cheaterWarning;

    public DataController _dataController = null!;
    public GameController _gameController = null!;

    /// <summary>The tutorial hand; its gesture is a tap, or the merge drag when <see cref="TutorialHand.merge"/> is set.</summary>
    public TutorialHand handTut = null!;

    public SceneObject warningPanel = null!;
    public LocalizedLabel warningText = null!;

    public LabelBounce cashTextAnim = null!;
    public LabelBounce goldTextAnim = null!;

    /// <summary>Result of the last empty-slot search.</summary>
    public SlotController? slotEmpty;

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

    protected override void Start()
    {
        _dataController = DataController.instance!;
        _gameController = GameController.instance!;
        if (Services.Localization is { } loc) loc.LanguageChanged += OnLanguageChanged;
        SetPosBtnAddSlot();
        CheckEmptySlot();
        DisableFreeBuyCat();
        DisplayLevelText();
        settingPanel.DisplaySetting();
        DisplayWarningDailyQuest();
        countx2SpeedText.text = "0:0";
        switch (DataParam.Tut)
        {
            case <= 1:
                PlayTut(btnBuyCat.gameObject.Position, false);
                tutShadowPanel.SetActive(true);
                tutMask1.SetActive(true);
                tutMask2.SetActive(false);
                break;
            case 2:
                PlayTut(_gameController.slots[1].gameObject.Position, true);
                tutShadowPanel.SetActive(true);
                tutMask1.SetActive(false);
                tutMask2.SetActive(true);
                break;
            case 101:
                PlayTut(btnX2.gameObject.Position, false);
                break;
            case 102:
                PlayTut(btnShop.gameObject.Position, false);
                break;
            default:
                HideTutHand();
                break;
        }
        btnFreeSpin.gameObject.SetActive(true);
        btnCashOut.gameObject.SetActive(true);
        btnTut.gameObject.SetActive(true);
        btnfreecash.gameObject.SetActive(true);
        // The board's start already chose a buy button from the gold; the reset above must not undo that choice.
        ChooseBuyButton();
    }

    /// <summary>Advances the HUD's timers by one frame; called by the board.</summary>
    public void OnUpdate(float deltaTime)
    {
        CalculateX2SpeedTime(deltaTime);
        if (Services.DevMode && World.Input.GetKeyDown(Key.O)) DevOpenOfflineReward();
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
        foreach (var p in panels)
            if (p.activeSelf) return true;
        return false;
    }

    /// <summary>Places and shows the tutorial hand; <paramref name="merge"/> selects the merge gesture.</summary>
    public void PlayTut(Vector2 pos, bool merge)
    {
        handTut.gameObject.Position = pos;
        handTut.gameObject.SetActive(true);
        handTut.merge = merge;
    }

    public void HideTutHand() => handTut.gameObject.SetActive(false);

    /// <summary>Hides the tutorial shade and both masks.</summary>
    public void HideTutShade()
    {
        tutShadowPanel.SetActive(false);
        tutMask1.SetActive(false);
        tutMask2.SetActive(false);
    }

    public void DisplayGoldText()
    {
        goldText.text = Utilities.ConvertCash(DataParam.gold);
        PlayAnimCoinText();
        ChooseBuyButton();
    }

    // Gold equal to the price keeps the paid button.
    private void ChooseBuyButton()
    {
        var dc = DataController.instance;
        if (dc is null || dc.countTimeBuyCat.Count == 0) return;
        var price = dc.countTimeBuyCat[Math.Clamp(DataParam.currentCatCanBuy, 0, dc.countTimeBuyCat.Count - 1)].goldBuy;
        if (price > DataParam.gold) ActiveFreeBuyCat(); else DisableFreeBuyCat();
    }

    public void DisplayCashText()
    {
        var cash = DataParam.cash;
        cashText.text = Utilities.ConvertCash(cash) + " ~ " + Utilities.ConvertCash(cash / 200000f) + "$";
        PlayAnimCashText();
    }

    /// <summary>Bounces the gold label, unless a bounce is already running.</summary>
    public void PlayAnimCoinText() => goldTextAnim.Play();

    /// <summary>Bounces the cash label, unless a bounce is already running.</summary>
    public void PlayAnimCashText() => cashTextAnim.Play();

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
        if (!Services.Reachability.IsOnline) return;
        checkInternetPanel.SetActive(false);
    }


    // ---- Buying (the offer on the buy button) ----

    /// <summary>Sets <see cref="slotEmpty"/> to the first free unlocked slot, or none.</summary>
    public void CheckEmptySlot()
    {
        slotEmpty = null;
        var slots = GameController.instance!.slots;
        for (var i = 0; i < DataParam.numberSlotUnlock && i < slots.Count; i++)
        {
            if (slots[i].notEmpty) continue;
            slotEmpty = slots[i];
            return;
        }
    }

    public void BtnBuyCat()
    {
        if (DataParam.Tut >= 100)
        {
            CheckEmptySlot();
            if (slotEmpty is null) DisplayWarning("fullslot");
            else BuyOffered();
            SoundController.PlayClick();
            return;
        }
        if (DataParam.Tut <= 1)
        {
            DataParam.Tut++;
            CheckEmptySlot();
            if (slotEmpty is null) return; // a tutorial board always has room; a hand-edited save might not
            var slot = slotEmpty;
            BuyOffered();
            if (DataParam.Tut == 2)
            {
                PlayTut(slot.posCat.Position, true);
                tutShadowPanel.SetActive(true);
                tutMask1.SetActive(false);
                tutMask2.SetActive(true);
            }
            SoundController.PlayClick();
        }
    }

    // The shared core of a purchase: pay, spawn at the button, raise the price, draw the next offer.
    private void BuyOffered()
    {
        var dc = _dataController;
        var level = DataParam.currentCatCanBuy;
        var r = dc.countTimeBuyCat[level];
        var price = (float)r.goldBuy;
        dc.AddGold(-price);
        EventController.instance?.COIN_FLOW_EVENT(sub_buy_pet_button_gameplay: price);
        _gameController.SpawnCat(level, DataParam.Stage.MOVETOTARGET, slotEmpty!, btnBuyCat.gameObject.Position, DataParam.maxTimeUpGold);
        StepPrice(r, dc.Levels.Rate_gold_buy);
        DataParam.stats.petsBought++;
        _gameController.CalcualteAfterBuyCat();
    }

    /// <summary>One purchase of a level: count it (up to the last multiplier) and multiply its price.</summary>
    public static void StepPrice(CountTimeBuyCat r, double[] rates)
    {
        if (r.count < rates.Length - 1) r.count++;
        r.goldBuy *= (double)(float)rates[r.count];
    }

    public void BtnFreeBuyCat()
    {
        watchVideoToTakeCatPanel.OpenMe();
        SoundController.PlayClick();
    }

    private void ActiveFreeBuyCat()
    {
        btnFreeBuyCat.gameObject.SetActive(true);
        btnBuyCat.gameObject.SetActive(false);
    }

    private void DisableFreeBuyCat()
    {
        btnBuyCat.gameObject.SetActive(true);
        btnFreeBuyCat.gameObject.SetActive(false);
    }

    /// <summary>Shows the remove area in place of the buy buttons.</summary>
    public void ActiveRemoveCat()
    {
        removeCatObj.SetActive(true);
        allBtnBuyObj.SetActive(false);
    }

    public void DisableRemoveCat()
    {
        removeCatObj.SetActive(false);
        allBtnBuyObj.SetActive(true);
    }

    // ---- Flying reward icons ----

    /// <summary>Launches <paramref name="total"/> reward icons from a world point towards their label.</summary>
    public void SpawnObjectFly(int total, DataParam.TYPEREWARD typeReward, Vector2 postion)
    {
        var pools = ObjectPoolManagerHaveScript.Instance;
        if (pools is null) return;
        for (var i = 0; i < total; i++)
        {
            var unit = pools.GetUnitPooledObject(3);
            DataParam._unit = unit;
            unit.DisplayObjectFly(typeReward, postion);
            unit.gameObject.SetActive(true);
        }
        SoundController.instance?.PlaySound(soundGame.soundgoldfly);
    }

    // ---- Level and experience ----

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
        DisplayAvegareGoldText();
    }

    private void DisplayAvegareGoldText() => avegareGoldText.text = Utilities.ConvertCash(DataParam.totalAvegareGold) + "/s";

    /// <summary>The level line: "L.v " + (best level index + 1) + " " + its name.</summary>
    public void DisplayLevelText()
    {
        var dc = DataController.instance;
        if (dc is null) return;
        var b = DataParam.bestLevelCatUnlock;
        var loc = Services.Localization;
        levelText.text = Texts.Format(loc, "levelline", "L.v {0} {1}", b + 1, Texts.PetName(loc, dc, b));
    }

    // ---- HUD buttons ----

    private void SetPosBtnAddSlot()
    {
        var slots = GameController.instance!.slots;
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
            EventController.instance?.ADS_CLICK_EVENT("ads_add_slot");
            AdService.Ins?.ShowRewardedAd(Reward);
        }
        else
        {
            DisplayWarning("cannotexpandslot");
        }
        SoundController.PlayClick();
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
        EventController.instance?.ADS_CLICK_EVENT("ads_get_usd_button_mainmenu");
        AdService.Ins?.ShowRewardedAd(RewardFreeCash);
        SoundController.PlayClick();
    }

    private void RewardFreeCash()
    {
        _dataController.AddCash(DataParam.freecash20);
        _dataController.DoDailyQuest(5, 1);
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
        tutPanel.SetActive(true);
        SoundController.PlayClick();
    }

    public void BtnCloseTutPanel()
    {
        tutPanel.SetActive(false);
        SoundController.PlayClick();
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
        SoundController.PlayClick();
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
        SoundController.PlayClick();
    }

    // Texts built in code follow the language as the localized labels do.
    private void OnLanguageChanged()
    {
        DisplayLevelText();
        shopPanel.LoadData();
        if (dailyPanel.gameObject.activeSelf) dailyPanel.Display();
        if (watchVideoToTakeCatPanel.IsOpen) watchVideoToTakeCatPanel.DisplayText();
        if (freeUpgradeLevelCatPanel.IsOpen) freeUpgradeLevelCatPanel.DisplayText();
        if (unlocknewDogPanel.IsOpen) unlocknewDogPanel.DisplayName();
        if (offlineRewardPanel.gameObject.activeSelf) offlineRewardPanel.DisplayText();
    }

    private static void OpenGated(Action? open)
    {
        if (DataParam.Tut < 100) return;
        open?.Invoke();
        SoundController.PlayClick();
    }
}
