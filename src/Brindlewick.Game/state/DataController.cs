using Brindlewick.Engine.Scene;
using Brindlewick.Engine.Services;

namespace Brindlewick.Game;

/// <summary>
/// The save store: loads the whole game state at creation, applies the first-run defaults and the day
/// rollover, keeps the saved lists, writes everything back on focus loss and quit, and is the only way money changes.
/// </summary>
public sealed partial class DataController : GameBehaviour
{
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
        if (GameSession.Of(host.World).DataController is { } live && !live.gameObject.IsDestroyed)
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
        dc.Game.DataController = dc;
        ClockOffset.UseSaved(dc.Services);
        dc.LoadData();
        return dc;
    }

    protected override void Start()
    {
        World.Clock.KeepScreenAwake = true;
        Game.canPush = true;
    }

    /// <summary>Seconds of play between two saves when nothing else asks for one.</summary>
    public const float SaveInterval = 30f;

    /// <summary>Shortest time between two saves asked for by play (a purchase, a merge, a reward), in seconds.</summary>
    public const float SaveSpacing = 3f;

    /// <summary>Localization key of the one warning that progress cannot be saved.</summary>
    public const string CannotSaveKey = "cannotsave";

    private float _sinceSave;

    /// <summary>This game's list texts of the last save, reused while unchanged.</summary>
    internal SaveTexts SaveTexts { get; } = new();
    private bool _saveSoon;
    private bool _toldCannotSave;

    /// <summary>Asks for a save within <see cref="SaveSpacing"/> seconds: after a purchase, a merge or a reward.</summary>
    public void SaveSoon() => _saveSoon = true;

    // Saves during play are serialised here and written on the store's background writer, so no frame waits on the disk.
    protected override void Update(float dt)
    {
        _sinceSave += World.Clock.UnscaledDeltaTime;
        if (_sinceSave >= SaveInterval || (_saveSoon && _sinceSave >= SaveSpacing)) SaveInBackground();
        // Told once, when a HUD is up to show it.
        if (!_toldCannotSave && Prefs.SaveFailing && Game.GameController?.menuController is not null)
        {
            _toldCannotSave = true;
            DataParam.Notify(StateChange.SaveFailing);
        }
    }

    // The profile is pushed at every focus change, loss included: on a desktop the player walks away from a
    // window that merely loses focus, and that is the moment the backend should see the latest state.
    protected override void OnApplicationFocus(bool hasFocus)
    {
        // Synchronous: a window in the background may be closed without another word.
        if (!hasFocus) SaveData();
        if (Game.canPush) Game.TimeManager?.CheckHackLogout();
    }

    protected override void OnApplicationQuit()
    {
        SaveData();
        if (Game.canPush) Game.TimeManager?.CheckHackLogout();
    }

    private void LoadData()
    {
        var context = new SaveContext(Prefs, this, Services.LocalNow);
        // A store that holds any part of a game is never reset, even when the entry that marks one is lost.
        if (!SaveTable.HoldsAGame(Prefs))
        {
            foreach (var v in SaveTable.Values) v.FirstRun?.Invoke(context);
            Services.Localization?.SetLanguage("English");
        }

        foreach (var v in SaveTable.Values) v.Read(context);

        if (DataParam.currentLanguage == 1) Services.Localization?.SetLanguage("Vietnamese");
        else if (DataParam.currentLanguage == 0) Services.Localization?.SetLanguage("English");

        // A boost time without a multiplier (a hand-edited save) would run the pets' gold cycle at zero speed.
        if (DataParam.timeX2Speed > 0 && DataParam.speedX < 2) DataParam.timeX2Speed = 0;
        DataParam.x2speed = DataParam.timeX2Speed > 0;

        var now = context.Now;
        if (DataParam.oldDay.Date != now.Date) DayRollover(now);
        if (DataParam.daygift == 7 && DataParam.canTakeDailyGift == 0) DataParam.daygift = 0;
        // A save from before the statistics existed dates its best level to this launch.
        if (DataParam.stats.bestLevelAt == default || DataParam.stats.bestLevel < DataParam.bestLevelCatUnlock)
            DataParam.stats.ReachedLevel(DataParam.bestLevelCatUnlock, now);

        if (DataParam.canTakeDailyGift == 0) DoDailyQuest(QuestIndex.OpenTheGame, 1);
        // Cash of a withdrawal still waiting for its outcome is never there to be spent.
        PendingWithdrawal.TakeOlder(this);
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

    internal void LoadCat()
    {
        saveCat.Clear();
        var stored = ReadList(DataParam.SAVECAT, SaveFormat.ReadSaveCat);
        if (stored is null) return;
        // The board checks each pet against the slots and levels as it places them.
        foreach (var c in stored)
            if (c is not null) saveCat.Add(c);
    }

    internal void LoadCountTimeBuyCat()
    {
        countTimeBuyCat.Clear();
        var levels = Levels;
        for (var i = 0; i < levels.Level.Length; i++)
            countTimeBuyCat.Add(new CountTimeBuyCat { goldBuy = levels.Gold_buy[i], count = 0 });
        var lastRate = Math.Max(0, levels.Rate_gold_buy.Length - 1);
        ReplaceByPosition(countTimeBuyCat, ReadList(DataParam.COUNTTIMEBUYCAT, SaveFormat.ReadCountTimeBuyCat), (p, c) =>
        {
            if (!double.IsFinite(c.goldBuy) || c.goldBuy <= 0 || c.goldBuy > SaveTable.MaxMoney) c.goldBuy = levels.Gold_buy[p];
            c.count = Math.Clamp(c.count, 0, lastRate);
        });
    }

    internal void LoadDailyQuest()
    {
        saveDailyQuest.Clear();
        for (var i = 0; i < Quests.Name_task.Length; i++) saveDailyQuest.Add(new SaveDailyQuest());
        var targets = Quests.Amount_task;
        ReplaceByPosition(saveDailyQuest, ReadList(DataParam.SAVEDAILYQUEST, SaveFormat.ReadDailyQuest),
            (p, q) => q.current = Math.Clamp(q.current, 0, p < targets.Length ? Math.Max(0, targets[p]) : 0));
    }

    internal void LoadDailyQuestReward()
    {
        rewardDailyQuest.Clear();
        var amounts = Quests.Amount_reward;
        foreach (var a in amounts) rewardDailyQuest.Add(new REWARDLIST { reward = a });
        // Today's reward is the table's amount or a share of it, never more.
        ReplaceByPosition(rewardDailyQuest, ReadList(DataParam.REWARDDAILYQUEST, SaveFormat.ReadReward),
            (p, r) => r.reward = Math.Clamp(r.reward, 0, Math.Max(0, amounts[p])));
    }

    internal void LoadDailyLoginReward()
    {
        rewardDailyLogin.Clear();
        var gifts = DataParam.rewardDailyGifft;
        foreach (var g in gifts) rewardDailyLogin.Add(new REWARDLIST { reward = g });
        ReplaceByPosition(rewardDailyLogin, ReadList(DataParam.REWARDDAILYLOGIN, SaveFormat.ReadReward),
            (p, r) => r.reward = Math.Clamp(r.reward, 0, Math.Max(0, gifts[p])));
    }

    private List<T?>? ReadList<T>(string key, Func<System.Text.Json.JsonElement, T> read) where T : class
    {
        var text = Prefs.GetString(key);
        if (text.Length == 0) return null;
        var list = SaveFormat.ReadList(text, read);
        if (list is null) Log.Warn($"Saved list '{key}' is unreadable; using the defaults.");
        return list;
    }

    // Stored elements replace defaults by position, brought into range; nulls keep their default and extra elements are dropped.
    private static void ReplaceByPosition<T>(List<T> target, List<T?>? stored, Action<int, T> inRange) where T : class
    {
        if (stored is null) return;
        var n = Math.Min(stored.Count, target.Count);
        for (var p = 0; p < n; p++)
        {
            if (stored[p] is not { } s) continue;
            inRange(p, s);
            target[p] = s;
        }
    }

    /// <summary>Writes every saved value, the pets on the board with them, and flushes the store once, before returning.</summary>
    public void SaveData() => WriteAll(background: false);

    /// <summary>Writes every saved value and the pets into the store and hands the flush to its background writer.</summary>
    public void SaveInBackground() => WriteAll(background: true);

    private void WriteAll(bool background)
    {
        Game.GameController?.CollectSaveCat();
        var context = new SaveContext(Prefs, this, Services.LocalNow);
        foreach (var v in SaveTable.Values) v.Write(context);
        if (background) Prefs.SaveInBackground();
        else Prefs.Save();
        _sinceSave = 0;
        _saveSoon = false;
    }

    /// <summary>The languages the game ships, by their number in <see cref="DataParam.currentLanguage"/>.</summary>
    public static readonly System.Collections.Immutable.ImmutableArray<string> Languages = ["English", "Vietnamese"];

    /// <summary>A stored language number that names no shipped language falls back to English.</summary>
    public static int ClampLanguage(int value) => value >= 0 && value < Languages.Length ? value : 0;

    /// <summary>Adds gold (negative to spend), never below 0, refreshes the gold label and asks for a save soon.</summary>
    public void AddGold(float _add)
    {
        AddIncome(_add);
        SaveSoon();
    }

    /// <summary>
    /// Adds a pet's cycle gold: <see cref="AddGold"/> without asking for a save, since it comes every few
    /// seconds and the periodic save keeps it.
    /// </summary>
    public void AddIncome(float _add)
    {
        if (_add > 0) DataParam.stats.goldEarned += _add;
        var v = DataParam.gold + _add;
        DataParam.gold = v <= 0 ? 0 : v;
        DataParam.Notify(StateChange.Gold);
    }

    /// <summary>Adds cash (negative to spend), never below 0, tells the state's listeners and asks for a save soon.</summary>
    public void AddCash(float _add)
    {
        if (_add > 0) DataParam.stats.cashEarned += _add;
        var v = DataParam.cash + _add;
        DataParam.cash = v <= 0 ? 0 : v;
        DataParam.Notify(StateChange.Cash);
        SaveSoon();
    }

    /// <summary>Adds progress to a daily quest; a quest that reached its target stays there and tells the state's listeners.</summary>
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
            DataParam.Notify(StateChange.QuestDone);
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
