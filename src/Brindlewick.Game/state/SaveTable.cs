using Brindlewick.Engine.Services;

namespace Brindlewick.Game;

/// <summary>
/// Every saved value of the game in one table, in load order; load, save, the first-run defaults and the
/// process reset all walk it. A stored value outside its valid range (a hand-edited or damaged save) is
/// brought back into it as it is read.
/// </summary>
public static class SaveTable
{
    /// <summary>The most gold or cash a save may hold; far above what play reaches, far below overflow.</summary>
    public const float MaxMoney = 1e30f;

    /// <summary>Every saved value, in the order they are read.</summary>
    public static IReadOnlyList<SavedValue> Values { get; } =
    [
        Int(DataParam.NUMBERUNLOCKSLOT, () => DataParam.numberSlotUnlock, v => DataParam.numberSlotUnlock = v, 6, firstRun: _ => 6,
            min: _ => 6, max: _ => GameScene.Columns * GameScene.Rows),
        Date(DataParam.OLDTIMEOFFLINEREWARD, () => DataParam.oldTimeOfflineReward, v => DataParam.oldTimeOfflineReward = v),
        Date(DataParam.OLDDAY, () => DataParam.oldDay, v => DataParam.oldDay = v),
        Money(DataParam.GOLD, () => DataParam.gold, v => DataParam.gold = v, firstRun: c => c.Data.goldBegin),
        Money(DataParam.CASH, () => DataParam.cash, v => DataParam.cash = v),
        Int(DataParam.BESTLEVELCATUNLOCK, () => DataParam.bestLevelCatUnlock, v => DataParam.bestLevelCatUnlock = v, 0,
            min: _ => 0, max: c => c.Data.Levels.Level.Length - 1),
        Int(DataParam.CURRENTCATCANBUY, () => DataParam.currentCatCanBuy, v => DataParam.currentCatCanBuy = v, 0, firstRun: _ => 0,
            min: _ => 0, max: c => c.Data.Levels.Level.Length - 1),
        Float(DataParam.TIMEX2SPEED, () => DataParam.timeX2Speed, v => DataParam.timeX2Speed = v, 0, firstRun: null, 0, X2SpeedPanel.BoostSeconds),
        Switch(DataParam.SOUND, () => DataParam.sound, v => DataParam.sound = v),
        Int(DataParam.DAYGIFT, () => DataParam.daygift, v => DataParam.daygift = v, 0, min: _ => 0, max: _ => 7),
        Count(DataParam.PARTDEVICE, () => DataParam.partDevice, v => DataParam.partDevice = v),
        Int(DataParam.FREESPIN, () => DataParam.freeSpin, v => DataParam.freeSpin = v, 3, firstRun: _ => 3, min: _ => 0, max: _ => int.MaxValue),
        Count(DataParam.SPINBYVIDEO13, () => DataParam.spinByVideo13, v => DataParam.spinByVideo13 = v),
        Count(DataParam.SPINBYVIDEO30, () => DataParam.spinByVideo30, v => DataParam.spinByVideo30 = v),
        Int(DataParam.CANTAKEDAILYGIFT, () => DataParam.canTakeDailyGift, v => DataParam.canTakeDailyGift = v, 0, min: _ => 0, max: _ => 1),
        Money(DataParam.GOLDSPINREWARD, () => DataParam.goldSpinReward, v => DataParam.goldSpinReward = v, firstRun: c => (float)c.Data.Levels.Gold_buy[0]),
        new(DataParam.TUT, SavedKind.Int,
            c => DataParam.Tut = TutorialStep(c.Prefs.GetInt(DataParam.TUT)),
            c => c.Prefs.SetInt(DataParam.TUT, DataParam.Tut),
            c => c.Prefs.SetInt(DataParam.TUT, 0),
            () => DataParam.Tut = 0),
        Switch(DataParam.VIBRA, () => DataParam.vibra, v => DataParam.vibra = v),
        Int(DataParam.SPEEDX, () => DataParam.speedX, v => DataParam.speedX = v, 0, min: _ => 0, max: _ => X2SpeedPanel.MaxSpeed),
        Int(DataParam.FIRSTIME, () => DataParam.firstTime, v => DataParam.firstTime = v, 0, min: _ => int.MinValue, max: _ => int.MaxValue),
        new(DataParam.EMAIL, SavedKind.Text,
            c => DataParam.email = c.Prefs.GetString(DataParam.EMAIL),
            c => c.Prefs.SetString(DataParam.EMAIL, DataParam.email),
            null,
            () => DataParam.email = ""),
        new(DataParam.CURRENTLANGUAGE, SavedKind.Plain,
            c => DataParam.currentLanguage = DataController.ClampLanguage(c.Prefs.GetPlainInt(DataParam.CURRENTLANGUAGE)),
            c => c.Prefs.SetPlainInt(DataParam.CURRENTLANGUAGE, DataParam.currentLanguage),
            null,
            () => DataParam.currentLanguage = 0),
        new(DataParam.STATS, SavedKind.Text,
            c => DataParam.stats = GameStats.Read(c.Prefs.GetString(DataParam.STATS)),
            c => c.Prefs.SetString(DataParam.STATS, DataParam.stats.Write()),
            null,
            () => DataParam.stats = new()),
        List(DataParam.SAVECAT, c => c.Data.LoadCat(), c => SaveFormat.WriteSaveCats(c.Data.saveCat)),
        List(DataParam.COUNTTIMEBUYCAT, c => c.Data.LoadCountTimeBuyCat(), c => SaveFormat.WriteCountTimeBuyCats(c.Data.countTimeBuyCat)),
        List(DataParam.SAVEDAILYQUEST, c => c.Data.LoadDailyQuest(), c => SaveFormat.WriteDailyQuests(c.Data.saveDailyQuest)),
        List(DataParam.REWARDDAILYQUEST, c => c.Data.LoadDailyQuestReward(), c => SaveFormat.WriteRewards(c.Data.rewardDailyQuest)),
        List(DataParam.REWARDDAILYLOGIN, c => c.Data.LoadDailyLoginReward(), c => SaveFormat.WriteRewards(c.Data.rewardDailyLogin)),
    ];

    /// <summary>True when the store holds any saved value of a game (the language choice alone is not a game).</summary>
    public static bool HoldsAGame(IPreferences prefs)
    {
        foreach (var v in Values)
            if (v.Kind != SavedKind.Plain && prefs.HasKey(v.Key)) return true;
        return false;
    }

    /// <summary>Every saved field of the game state back to its process-start value.</summary>
    public static void ResetAll()
    {
        foreach (var v in Values) v.Reset();
    }

    // 0, 1 and 2 are the steps of a new player and 100 and above mean done; steps in between are never set,
    // and a tutorial stuck on one would lock the board, so they count as done.
    private static int TutorialStep(int stored) => stored switch
    {
        < 0 => 0,
        <= 2 => stored,
        > 103 => 103,
        < 100 => 103,
        _ => stored,
    };

    private static SavedValue Int(string key, Func<int> get, Action<int> set, int initial,
        Func<SaveContext, int>? firstRun = null, Func<SaveContext, int>? min = null, Func<SaveContext, int>? max = null) =>
        new(key, SavedKind.Int,
            c =>
            {
                var v = c.Prefs.GetInt(key, firstRun?.Invoke(c) ?? 0);
                var lo = min?.Invoke(c) ?? int.MinValue;
                var hi = Math.Max(lo, max?.Invoke(c) ?? int.MaxValue);
                set(Math.Clamp(v, lo, hi));
            },
            c => c.Prefs.SetInt(key, get()),
            firstRun is null ? null : c => c.Prefs.SetInt(key, firstRun(c)),
            () => set(initial));

    private static SavedValue Count(string key, Func<int> get, Action<int> set) =>
        Int(key, get, set, 0, min: _ => 0, max: _ => int.MaxValue);

    // "0 on, anything else off": a damaged value may not turn sound back on, so it only becomes 0 or 1.
    private static SavedValue Switch(string key, Func<int> get, Action<int> set) =>
        new(key, SavedKind.Int,
            c => set(c.Prefs.GetInt(key) == 0 ? 0 : 1),
            c => c.Prefs.SetInt(key, get()),
            null,
            () => set(0));

    private static SavedValue Float(string key, Func<float> get, Action<float> set, float initial, Func<SaveContext, float>? firstRun, float min, float max) =>
        new(key, SavedKind.Float,
            c =>
            {
                var fallback = firstRun?.Invoke(c) ?? 0f;
                var v = c.Prefs.GetFloat(key, fallback);
                set(float.IsNaN(v) ? Math.Clamp(fallback, min, max) : Math.Clamp(v, min, max));
            },
            c => c.Prefs.SetFloat(key, get()),
            firstRun is null ? null : c => c.Prefs.SetFloat(key, firstRun(c)),
            () => set(initial));

    private static SavedValue Money(string key, Func<float> get, Action<float> set, Func<SaveContext, float>? firstRun = null) =>
        Float(key, get, set, 0, firstRun, 0, MaxMoney);

    // An unreadable date counts as absent; absent dates take the first-run value, the current time.
    private static SavedValue Date(string key, Func<DateTime> get, Action<DateTime> set) =>
        new(key, SavedKind.Date,
            c =>
            {
                var text = c.Prefs.GetString(key);
                if (SaveFormat.TryParseDate(text, out var t))
                {
                    set(t);
                    return;
                }
                if (text.Length > 0) Log.Warn($"Saved date '{key}' is unreadable; using the current time.");
                set(c.Now);
            },
            c => c.Prefs.SetString(key, SaveFormat.FormatDate(get())),
            c => c.Prefs.SetString(key, SaveFormat.FormatDate(c.Now)),
            () => set(default));

    private static SavedValue List(string key, Action<SaveContext> load, Func<SaveContext, string> text) =>
        new(key, SavedKind.List, load, c => c.Prefs.SetString(key, text(c)), null, static () => { });
}
