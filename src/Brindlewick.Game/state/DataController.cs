using Brindlewick.Engine.Scene;
using Brindlewick.Engine.Services;

namespace Brindlewick.Game;

/// <summary>
/// The save store: loads the whole game state at creation, applies the first-run defaults and the day
/// rollover, keeps the saved lists, writes everything back on focus loss and quit, and is the only way money changes.
/// </summary>
public sealed class DataController : Behaviour
{
    public static DataController? instance;

    /// <summary>Set once the start step has run; from then on focus changes and quit also push the profile.</summary>
    public static bool canPush;

    public bool nothaveId;

    /// <summary>Gold given on the first run.</summary>
    public int goldBegin = 300;

    public List<SaveCat> saveCat = new();
    public List<CountTimeBuyCat> countTimeBuyCat = new();
    public List<SaveDailyQuest> saveDailyQuest = new();
    public List<REWARDLIST> rewardDailyQuest = new();
    public List<REWARDLIST> rewardDailyLogin = new();

    public SpriteCatData catSprites = new();
    public LevelCatData LevelCatData = new();
    public DailyQuestData dailyQuestData = new();

    /// <summary>The player's backend profile record.</summary>
    public ProfileUser user = new();

    private IPreferences Prefs => Services.Prefs;

    /// <summary>The first (and only read) row of the pet table.</summary>
    public LevelCatData.DataCat Levels => LevelCatData.info[0];

    /// <summary>The first (and only read) row of the quest table.</summary>
    public DailyQuestData.DataDailyQuest Quests => dailyQuestData.info[0];

    /// <summary>
    /// Hands the content to a new store and runs its creation step. A second store is destroyed at once
    /// and the first stays untouched.
    /// </summary>
    public static DataController? Create(SceneObject host, LevelCatData levels, DailyQuestData quests, int goldBegin)
    {
        if (instance is not null && !instance.gameObject.IsDestroyed)
        {
            host.Destroy();
            return null;
        }
        var dc = host.AddComponent<DataController>();
        dc.LevelCatData = levels;
        dc.dailyQuestData = quests;
        dc.goldBegin = goldBegin;
        dc.catSprites = ContentTables.PetSprites(levels.info[0].Level.Length);
        Log.DebugEnabled = false;
        host.World.Clock.TargetFrameRate = 300;
        instance = dc;
        dc.LoadData();
        return dc;
    }

    protected override void Start()
    {
        Services.Prefs.Altered += OnCheaterParam;
        World.Clock.KeepScreenAwake = true;
        canPush = true;
    }

    protected override void OnDestroy() => Services.Prefs.Altered -= OnCheaterParam;

    /// <summary>An altered save entry was found; it is read as absent. The cheat handling decides what else follows.</summary>
    public void OnCheaterParam(string key)
    {
        Log.Warn($"Saved entry '{key}' failed its signature check and was ignored.");
        CheaterReported?.Invoke(key);
    }

    /// <summary>Raised for every tamper report, so the cheat handling can act on it.</summary>
    public event Action<string>? CheaterReported;

    // The profile is pushed at every focus change, loss included: on a desktop the player walks away from a
    // window that merely loses focus, and that is the moment the backend should see the latest state.
    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (!hasFocus) SaveData();
        if (canPush) TimeManager.instance?.CheckHackLogout();
    }

    protected override void OnApplicationQuit()
    {
        SaveData();
        if (canPush) TimeManager.instance?.CheckHackLogout();
    }

    private void LoadData()
    {
        var now = Services.LocalNow;
        var levels = Levels;
        if (!Prefs.HasKey(DataParam.NUMBERUNLOCKSLOT))
        {
            Prefs.SetInt(DataParam.NUMBERUNLOCKSLOT, 6);
            Prefs.SetInt(DataParam.CURRENTCATCANBUY, 0);
            Prefs.SetString(DataParam.OLDTIMEOFFLINEREWARD, SaveFormat.FormatDate(now));
            Prefs.SetString(DataParam.OLDDAY, SaveFormat.FormatDate(now));
            Prefs.SetFloat(DataParam.GOLD, goldBegin);
            Prefs.SetInt(DataParam.FREESPIN, 3);
            Prefs.SetFloat(DataParam.GOLDSPINREWARD, (float)levels.Gold_buy[0]);
            Prefs.SetInt(DataParam.TUT, 0);
            Services.Localization?.SetLanguage("English");
        }

        DataParam.numberSlotUnlock = Prefs.GetInt(DataParam.NUMBERUNLOCKSLOT);
        DataParam.oldTimeOfflineReward = ReadDate(DataParam.OLDTIMEOFFLINEREWARD, now);
        DataParam.oldDay = ReadDate(DataParam.OLDDAY, now);
        DataParam.gold = Prefs.GetFloat(DataParam.GOLD);
        DataParam.cash = Prefs.GetFloat(DataParam.CASH);
        DataParam.bestLevelCatUnlock = Prefs.GetInt(DataParam.BESTLEVELCATUNLOCK);
        DataParam.currentCatCanBuy = Prefs.GetInt(DataParam.CURRENTCATCANBUY);
        DataParam.timeX2Speed = Prefs.GetFloat(DataParam.TIMEX2SPEED);
        DataParam.sound = Prefs.GetInt(DataParam.SOUND);
        DataParam.daygift = Prefs.GetInt(DataParam.DAYGIFT);
        DataParam.partDevice = Prefs.GetInt(DataParam.PARTDEVICE);
        DataParam.freeSpin = Prefs.GetInt(DataParam.FREESPIN);
        DataParam.spinByVideo13 = Prefs.GetInt(DataParam.SPINBYVIDEO13);
        DataParam.spinByVideo30 = Prefs.GetInt(DataParam.SPINBYVIDEO30);
        DataParam.canTakeDailyGift = Prefs.GetInt(DataParam.CANTAKEDAILYGIFT);
        DataParam.goldSpinReward = Prefs.GetFloat(DataParam.GOLDSPINREWARD);
        DataParam.Tut = Prefs.GetInt(DataParam.TUT);
        DataParam.vibra = Prefs.GetInt(DataParam.VIBRA);
        DataParam.speedX = Prefs.GetInt(DataParam.SPEEDX);
        DataParam.firstTime = Prefs.GetInt(DataParam.FIRSTIME);
        DataParam.email = Prefs.GetString(DataParam.EMAIL);
        DataParam.currentLanguage = ClampLanguage(Prefs.GetPlainInt(DataParam.CURRENTLANGUAGE));
        DataParam.stats = GameStats.Read(Prefs.GetString(DataParam.STATS));

        if (DataParam.currentLanguage == 1) Services.Localization?.SetLanguage("Vietnamese");
        else if (DataParam.currentLanguage == 0) Services.Localization?.SetLanguage("English");

        LoadCat();
        LoadCountTimeBuyCat();
        LoadDailyQuest();
        LoadDailyReward();

        // A boost time without a multiplier (a hand-edited save) would run the pets' gold cycle at zero speed.
        if (DataParam.timeX2Speed > 0 && DataParam.speedX < 2) DataParam.timeX2Speed = 0;
        DataParam.x2speed = DataParam.timeX2Speed > 0;

        // Seven gifts claimed and the gift open again (a save written before the rollover ran) starts a new cycle.
        DataParam.daygift = Math.Clamp(DataParam.daygift, 0, 7);
        if (DataParam.oldDay.Date != now.Date) DayRollover(now);
        if (DataParam.daygift == 7 && DataParam.canTakeDailyGift == 0) DataParam.daygift = 0;
        // A save from before the statistics existed dates its best level to this launch.
        if (DataParam.stats.bestLevelAt == default || DataParam.stats.bestLevel < DataParam.bestLevelCatUnlock)
            DataParam.stats.ReachedLevel(DataParam.bestLevelCatUnlock, now);

        if (DataParam.canTakeDailyGift == 0) DoDailyQuest(QuestIndex.OpenTheGame, 1);
    }

    // An unreadable date counts as absent; absent dates take the first-run value, the current time.
    private DateTime ReadDate(string key, DateTime now)
    {
        var text = Prefs.GetString(key);
        if (SaveFormat.TryParseDate(text, out var t)) return t;
        if (text.Length > 0) Log.Warn($"Saved date '{key}' is unreadable; using the current time.");
        return now;
    }

    private void DayRollover(DateTime now)
    {
        DataParam.oldDay = now;
        DataParam.freeSpin = 3;
        var k = Math.Clamp(ShopRules.LastGoldRow(DataParam.bestLevelCatUnlock), 0, countTimeBuyCat.Count - 1);
        DataParam.goldSpinReward = (float)countTimeBuyCat[k].goldBuy;
        if (DataParam.canTakeDailyGift == 1)
        {
            DataParam.canTakeDailyGift = 0;
            if (DataParam.daygift == 7) DataParam.daygift = 0;
        }
        foreach (var q in saveDailyQuest)
        {
            q.current = 0;
            q.claim = false;
            q.done = false;
        }
        var cash = DataParam.cash;
        var amounts = Quests.Amount_reward;
        for (var i = 0; i < rewardDailyQuest.Count; i++)
        {
            rewardDailyQuest[i].reward = RewardRules.DailyQuestReward(amounts[i], cash,
                DataParam.numberMaxDailyReward200000, DataParam.numberMaxDailyReward400000);
        }
        for (var j = 0; j < rewardDailyLogin.Count; j++)
        {
            rewardDailyLogin[j].reward = RewardRules.DailyLoginReward(DataParam.rewardDailyGifft[j], cash, DataParam.numberMaxDailyReward400000);
        }
    }

    private void LoadCat()
    {
        saveCat.Clear();
        var stored = ReadList(DataParam.SAVECAT, SaveFormat.ReadSaveCat);
        if (stored is null) return;
        foreach (var c in stored)
            if (c is not null) saveCat.Add(c);
    }

    private void LoadCountTimeBuyCat()
    {
        countTimeBuyCat.Clear();
        var levels = Levels;
        for (var i = 0; i < levels.Level.Length; i++)
            countTimeBuyCat.Add(new CountTimeBuyCat { goldBuy = levels.Gold_buy[i], count = 0 });
        ReplaceByPosition(countTimeBuyCat, ReadList(DataParam.COUNTTIMEBUYCAT, SaveFormat.ReadCountTimeBuyCat));
    }

    private void LoadDailyQuest()
    {
        saveDailyQuest.Clear();
        for (var i = 0; i < Quests.Name_task.Length; i++) saveDailyQuest.Add(new SaveDailyQuest());
        ReplaceByPosition(saveDailyQuest, ReadList(DataParam.SAVEDAILYQUEST, SaveFormat.ReadDailyQuest));
    }

    private void LoadDailyReward()
    {
        rewardDailyQuest.Clear();
        foreach (var a in Quests.Amount_reward) rewardDailyQuest.Add(new REWARDLIST { reward = a });
        ReplaceByPosition(rewardDailyQuest, ReadList(DataParam.REWARDDAILYQUEST, SaveFormat.ReadReward));
        rewardDailyLogin.Clear();
        foreach (var g in DataParam.rewardDailyGifft) rewardDailyLogin.Add(new REWARDLIST { reward = g });
        ReplaceByPosition(rewardDailyLogin, ReadList(DataParam.REWARDDAILYLOGIN, SaveFormat.ReadReward));
    }

    private List<T?>? ReadList<T>(string key, Func<System.Text.Json.JsonElement, T> read) where T : class
    {
        var text = Prefs.GetString(key);
        if (text.Length == 0) return null;
        var list = SaveFormat.ReadList(text, read);
        if (list is null) Log.Warn($"Saved list '{key}' is unreadable; using the defaults.");
        return list;
    }

    // Stored elements replace defaults by position; nulls keep their default and extra elements are dropped.
    private static void ReplaceByPosition<T>(List<T> target, List<T?>? stored) where T : class
    {
        if (stored is null) return;
        var n = Math.Min(stored.Count, target.Count);
        for (var p = 0; p < n; p++)
            if (stored[p] is { } s) target[p] = s;
    }

    /// <summary>Writes every saved value and flushes the store (the pets are written by the board).</summary>
    public void SaveData()
    {
        Prefs.SetString(DataParam.OLDTIMEOFFLINEREWARD, SaveFormat.FormatDate(DataParam.oldTimeOfflineReward));
        Prefs.SetString(DataParam.OLDDAY, SaveFormat.FormatDate(DataParam.oldDay));
        Prefs.SetInt(DataParam.NUMBERUNLOCKSLOT, DataParam.numberSlotUnlock);
        Prefs.SetString(DataParam.COUNTTIMEBUYCAT, SaveFormat.WriteCountTimeBuyCats(countTimeBuyCat));
        Prefs.SetInt(DataParam.BESTLEVELCATUNLOCK, DataParam.bestLevelCatUnlock);
        Prefs.SetFloat(DataParam.CASH, DataParam.cash);
        Prefs.SetFloat(DataParam.GOLD, DataParam.gold);
        Prefs.SetFloat(DataParam.TIMEX2SPEED, DataParam.timeX2Speed);
        Prefs.SetInt(DataParam.CURRENTCATCANBUY, DataParam.currentCatCanBuy);
        Prefs.SetInt(DataParam.SOUND, DataParam.sound);
        Prefs.SetInt(DataParam.DAYGIFT, DataParam.daygift);
        Prefs.SetInt(DataParam.PARTDEVICE, DataParam.partDevice);
        Prefs.SetInt(DataParam.FREESPIN, DataParam.freeSpin);
        Prefs.SetInt(DataParam.SPINBYVIDEO13, DataParam.spinByVideo13);
        Prefs.SetInt(DataParam.SPINBYVIDEO30, DataParam.spinByVideo30);
        Prefs.SetInt(DataParam.CANTAKEDAILYGIFT, DataParam.canTakeDailyGift);
        Prefs.SetString(DataParam.SAVEDAILYQUEST, SaveFormat.WriteDailyQuests(saveDailyQuest));
        Prefs.SetFloat(DataParam.GOLDSPINREWARD, DataParam.goldSpinReward);
        Prefs.SetInt(DataParam.TUT, DataParam.Tut);
        Prefs.SetInt(DataParam.VIBRA, DataParam.vibra);
        Prefs.SetInt(DataParam.SPEEDX, DataParam.speedX);
        Prefs.SetInt(DataParam.FIRSTIME, DataParam.firstTime);
        Prefs.SetString(DataParam.REWARDDAILYQUEST, SaveFormat.WriteRewards(rewardDailyQuest));
        Prefs.SetString(DataParam.REWARDDAILYLOGIN, SaveFormat.WriteRewards(rewardDailyLogin));
        Prefs.SetString(DataParam.EMAIL, DataParam.email);
        Prefs.SetPlainInt(DataParam.CURRENTLANGUAGE, DataParam.currentLanguage);
        Prefs.SetString(DataParam.STATS, DataParam.stats.Write());
        Prefs.Save();
    }

    /// <summary>The languages the game ships, by their number in <see cref="DataParam.currentLanguage"/>.</summary>
    public static readonly string[] Languages = ["English", "Vietnamese"];

    /// <summary>A stored language number that names no shipped language falls back to English.</summary>
    public static int ClampLanguage(int value) => value >= 0 && value < Languages.Length ? value : 0;

    /// <summary>Adds gold (negative to spend), never below 0, and refreshes the gold label.</summary>
    public void AddGold(float _add)
    {
        if (_add > 0) DataParam.stats.goldEarned += _add;
        var v = DataParam.gold + _add;
        DataParam.gold = v <= 0 ? 0 : v;
        GameController.instance?.menuController?.DisplayGoldText();
    }

    /// <summary>Adds cash (negative to spend), never below 0, and refreshes the cash label.</summary>
    public void AddCash(float _add)
    {
        if (_add > 0) DataParam.stats.cashEarned += _add;
        var v = DataParam.cash + _add;
        DataParam.cash = v <= 0 ? 0 : v;
        GameController.instance?.menuController?.DisplayCashText();
    }

    /// <summary>Adds progress to a daily quest; a quest that reached its target stays there and lights the HUD dot.</summary>
    public void DoDailyQuest(int index, int add)
    {
        if (index < 0 || index >= saveDailyQuest.Count) return;
        var q = saveDailyQuest[index];
        if (q.done) return;
        q.current += add;
        var target = Quests.Amount_task[index];
        if (q.current >= target)
        {
            q.current = target;
            q.done = true;
            GameController.instance?.menuController?.ShowDailyQuestDot();
        }
    }

    /// <summary>True when any quest is done and not yet claimed.</summary>
    public bool CheckDailyQuest()
    {
        foreach (var q in saveDailyQuest)
            if (q.done && !q.claim) return true;
        return false;
    }
}
