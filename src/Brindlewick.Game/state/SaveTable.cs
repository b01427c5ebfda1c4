using System.Text;
using Brindlewick.Engine.Services;

namespace Brindlewick.Game;

/// <summary>
/// Every saved value of the game in one table, in load order; load, save, the first-run defaults and the
/// first-run check all walk it. A stored value outside its valid range (a hand-edited or damaged save) is
/// brought back into it as it is read.
/// </summary>
public static class SaveTable
{
    /// <summary>The most gold or cash a save may hold; far above what play reaches, far below overflow.</summary>
    public const float MaxMoney = 1e30f;

    /// <summary>Every saved value, in the order they are read.</summary>
    public static IReadOnlyList<SavedValue> Values { get; } =
    [
        Int(DataParam.NUMBERUNLOCKSLOT, s => s.numberSlotUnlock, (s, v) => s.numberSlotUnlock = v, firstRun: _ => 6,
            min: _ => 6, max: _ => GameScene.Columns * GameScene.Rows),
        Date(DataParam.OLDTIMEOFFLINEREWARD, s => s.oldTimeOfflineReward, (s, v) => s.oldTimeOfflineReward = v),
        Date(DataParam.OLDDAY, s => s.oldDay, (s, v) => s.oldDay = v),
        Money(DataParam.GOLD, s => s.gold, (s, v) => s.gold = v, firstRun: c => c.Data.goldBegin),
        Money(DataParam.CASH, s => s.cash, (s, v) => s.cash = v),
        Int(DataParam.BESTLEVELCATUNLOCK, s => s.bestLevelCatUnlock, (s, v) => s.bestLevelCatUnlock = v,
            min: _ => 0, max: c => c.Data.Levels.Level.Length - 1),
        Int(DataParam.CURRENTCATCANBUY, s => s.currentCatCanBuy, (s, v) => s.currentCatCanBuy = v, firstRun: _ => 0,
            min: _ => 0, max: c => c.Data.Levels.Level.Length - 1),
        Float(DataParam.TIMEX2SPEED, s => s.timeX2Speed, (s, v) => s.timeX2Speed = v, firstRun: null, 0, X2SpeedPanel.BoostSeconds),
        Switch(DataParam.SOUND, s => s.sound, (s, v) => s.sound = v),
        Int(DataParam.DAYGIFT, s => s.daygift, (s, v) => s.daygift = v, min: _ => 0, max: _ => 7),
        Count(DataParam.PARTDEVICE, s => s.partDevice, (s, v) => s.partDevice = v),
        Int(DataParam.FREESPIN, s => s.freeSpin, (s, v) => s.freeSpin = v, firstRun: _ => 3, min: _ => 0, max: _ => int.MaxValue),
        Count(DataParam.SPINBYVIDEO13, s => s.spinByVideo13, (s, v) => s.spinByVideo13 = v),
        Count(DataParam.SPINBYVIDEO30, s => s.spinByVideo30, (s, v) => s.spinByVideo30 = v),
        Int(DataParam.CANTAKEDAILYGIFT, s => s.canTakeDailyGift, (s, v) => s.canTakeDailyGift = v, min: _ => 0, max: _ => 1),
        Money(DataParam.GOLDSPINREWARD, s => s.goldSpinReward, (s, v) => s.goldSpinReward = v, firstRun: c => (float)c.Data.Levels.Gold_buy[0]),
        new(DataParam.TUT, SavedKind.Int,
            c => c.State.Tut = TutorialStep(c.Prefs.GetInt(DataParam.TUT)),
            c => c.Prefs.SetInt(DataParam.TUT, c.State.Tut),
            c => c.Prefs.SetInt(DataParam.TUT, 0)),
        Switch(DataParam.VIBRA, s => s.vibra, (s, v) => s.vibra = v),
        Int(DataParam.SPEEDX, s => s.speedX, (s, v) => s.speedX = v, min: _ => 0, max: _ => X2SpeedPanel.MaxSpeed),
        Int(DataParam.FIRSTIME, s => s.firstTime, (s, v) => s.firstTime = v, min: _ => int.MinValue, max: _ => int.MaxValue),
        new(DataParam.EMAIL, SavedKind.Text,
            c => c.State.email = c.Prefs.GetString(DataParam.EMAIL),
            c => c.Prefs.SetString(DataParam.EMAIL, c.State.email),
            null),
        new(DataParam.CURRENTLANGUAGE, SavedKind.Plain,
            c => c.State.currentLanguage = DataController.ClampLanguage(c.Prefs.GetPlainInt(DataParam.CURRENTLANGUAGE)),
            c => c.Prefs.SetPlainInt(DataParam.CURRENTLANGUAGE, c.State.currentLanguage),
            null),
        new(DataParam.STATS, SavedKind.Text,
            c => c.State.stats = GameStats.Read(c.Prefs.GetString(DataParam.STATS)),
            c => c.Prefs.SetString(DataParam.STATS, c.State.stats.Write()),
            null),
        List(DataParam.SAVECAT, c => c.Data.LoadCat(), static (c, sb) => SaveFormat.AppendSaveCats(sb, c.Data.saveCat)),
        List(DataParam.COUNTTIMEBUYCAT, c => c.Data.LoadCountTimeBuyCat(), static (c, sb) => SaveFormat.AppendCountTimeBuyCats(sb, c.Data.countTimeBuyCat)),
        List(DataParam.SAVEDAILYQUEST, c => c.Data.LoadDailyQuest(), static (c, sb) => SaveFormat.AppendDailyQuests(sb, c.Data.saveDailyQuest)),
        List(DataParam.REWARDDAILYQUEST, c => c.Data.LoadDailyQuestReward(), static (c, sb) => SaveFormat.AppendRewards(sb, c.Data.rewardDailyQuest)),
        List(DataParam.REWARDDAILYLOGIN, c => c.Data.LoadDailyLoginReward(), static (c, sb) => SaveFormat.AppendRewards(sb, c.Data.rewardDailyLogin)),
    ];

    /// <summary>True when the store holds any saved value of a game (the language choice alone is not a game).</summary>
    public static bool HoldsAGame(IPreferences prefs)
    {
        foreach (var v in Values)
            if (v.Kind != SavedKind.Plain && prefs.HasKey(v.Key)) return true;
        return false;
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

    private static SavedValue Int(string key, Func<DataParam, int> get, Action<DataParam, int> set,
        Func<SaveContext, int>? firstRun = null, Func<SaveContext, int>? min = null, Func<SaveContext, int>? max = null) =>
        new(key, SavedKind.Int,
            c =>
            {
                var v = c.Prefs.GetInt(key, firstRun?.Invoke(c) ?? 0);
                var lo = min?.Invoke(c) ?? int.MinValue;
                var hi = Math.Max(lo, max?.Invoke(c) ?? int.MaxValue);
                set(c.State, Math.Clamp(v, lo, hi));
            },
            c => c.Prefs.SetInt(key, get(c.State)),
            firstRun is null ? null : c => c.Prefs.SetInt(key, firstRun(c)));

    private static SavedValue Count(string key, Func<DataParam, int> get, Action<DataParam, int> set) =>
        Int(key, get, set, min: _ => 0, max: _ => int.MaxValue);

    // "0 on, anything else off": a damaged value may not turn sound back on, so it only becomes 0 or 1.
    private static SavedValue Switch(string key, Func<DataParam, int> get, Action<DataParam, int> set) =>
        new(key, SavedKind.Int,
            c => set(c.State, c.Prefs.GetInt(key) == 0 ? 0 : 1),
            c => c.Prefs.SetInt(key, get(c.State)),
            null);

    private static SavedValue Float(string key, Func<DataParam, float> get, Action<DataParam, float> set, Func<SaveContext, float>? firstRun, float min, float max) =>
        new(key, SavedKind.Float,
            c =>
            {
                var fallback = firstRun?.Invoke(c) ?? 0f;
                var v = c.Prefs.GetFloat(key, fallback);
                set(c.State, float.IsNaN(v) ? Math.Clamp(fallback, min, max) : Math.Clamp(v, min, max));
            },
            c => c.Prefs.SetFloat(key, get(c.State)),
            firstRun is null ? null : c => c.Prefs.SetFloat(key, firstRun(c)));

    private static SavedValue Money(string key, Func<DataParam, float> get, Action<DataParam, float> set, Func<SaveContext, float>? firstRun = null) =>
        Float(key, get, set, firstRun, 0, MaxMoney);

    // An unreadable date counts as absent; absent dates take the first-run value, the current time.
    private static SavedValue Date(string key, Func<DataParam, DateTime> get, Action<DataParam, DateTime> set) =>
        new(key, SavedKind.Date,
            c =>
            {
                var text = c.Prefs.GetString(key);
                if (SaveFormat.TryParseDate(text, out var t))
                {
                    set(c.State, t);
                    return;
                }
                if (text.Length > 0) Log.Warn($"Saved date '{key}' is unreadable; using the current time.");
                set(c.State, c.Now);
            },
            c => c.Prefs.SetString(key, SaveFormat.FormatDate(get(c.State))),
            c => c.Prefs.SetString(key, SaveFormat.FormatDate(c.Now)));

    private static SavedValue List(string key, Action<SaveContext> load, Func<SaveContext, StringBuilder, StringBuilder> append) =>
        new(key, SavedKind.List, load, c => c.Prefs.SetString(key, c.Data.SaveTexts.Write(key, c, append)), null);
}
