using System.Globalization;

namespace Brindlewick.Game;

/// <summary>
/// The one process-wide holder of the game state. Fields are read and written directly by name; the save
/// store overwrites the saved ones at load. <see cref="Reset"/> puts every field back to its process-start value.
/// </summary>
public static partial class DataParam
{
    public const string SAVECAT = "savecat";
    public const string NUMBERUNLOCKSLOT = "numberunlockslot";
    public const string GOLD = "gold";
    public const string CASH = "cash";
    public const string OLDTIMEOFFLINEREWARD = "oldtimeofflinereward";
    public const string OLDDAY = "oldday";
    public const string COUNTTIMEBUYCAT = "counttimebuycat";
    public const string BESTLEVELCATUNLOCK = "bestlevelcatunlock";
    public const string CURRENTCATCANBUY = "currentcatcanbuy";
    public const string TIMEX2SPEED = "timex2speed";
    public const string SOUND = "sound";
    public const string DAYGIFT = "daygift";
    public const string CANTAKEDAILYGIFT = "cantakedailygift";
    public const string PARTDEVICE = "partdevice";
    public const string FREESPIN = "freespin";
    public const string SPINBYVIDEO13 = "spinbyvideo13";
    public const string SPINBYVIDEO30 = "spinbyvideo30";
    public const string SAVEDAILYQUEST = "savedailyquest";
    public const string GOLDSPINREWARD = "goldspinreward";
    public const string TUT = "tut";
    public const string VIBRA = "vibra";
    public const string SPEEDX = "speedx";
    public const string FIRSTIME = "firstime";
    public const string REWARDDAILYQUEST = "rewarddailyquest";
    public const string REWARDDAILYLOGIN = "rewarddailylogin";
    public const string EMAIL = "email";
    public const string CURRENTLANGUAGE = "currentlanguage";

    // Currencies and progress
    public static float gold;
    public static float cash;
    /// <summary>Highest pet level index ever reached by merging (0-based).</summary>
    public static int bestLevelCatUnlock;
    public static float cashEarn;
    /// <summary>Tutorial step: 0, 1, 2, then 101..103; 100 or more means done.</summary>
    public static int Tut;
    public static int firstTime;

    // Board and pets
    public static int numberSlotUnlock = 6;
    /// <summary>Level index of the pet the buy button buys.</summary>
    public static int currentCatCanBuy;
    /// <summary>Length of a pet's gold cycle, in seconds.</summary>
    public static int maxTimeUpGold = 5;
    /// <summary>Walking speed of a pet, in world units per second.</summary>
    public static float speedMoveCat = 40;
    public static int freeUpgradePercent = 10;
    public static float totaCurrentExp;
    public static float totalAvegareGold;
    public static bool haveCashAuto;
    public static bool haveGoldAuto;
    public static bool openGift;
    public static object? _unit;

    // Timers and dates (local date-times)
    public static DateTime oldTimeOfflineReward;
    public static DateTime oldTimeAfk;
    public static DateTime oldDay;
    public static DateTime oldAdInter;
    /// <summary>Remaining speed-boost time, in seconds.</summary>
    public static float timeX2Speed;
    public static bool x2speed;
    public static int speedX;
    public static float goldOfflineReward;

    // Daily features
    public static int daygift;
    public static int canTakeDailyGift;
    public static int[] rewardDailyGifft = [250, 500, 750, 1000, 1250, 1500, 2000];
    public static int freeSpin = 3;
    public static int spinByVideo13;
    public static int spinByVideo30;
    public static int partDevice;
    public static float goldSpinReward;
    public static int freecash20 = 20;
    public static bool showRate;

    // Settings
    public static int sound;
    public static int music;
    public static int vibra;
    /// <summary>0 English, 1 Vietnamese.</summary>
    public static int currentLanguage;
    public static int nextSceneAfterLoad = 1;

    // Cash-out, profile and cheat flag
    public static string email = "";
    public static List<string> nameCashOut = new();
    /// <summary>Set by the remote version switch when the app's version reaches "hide_version"; nothing reads it yet.</summary>
    public static bool showBtn;
    public static bool cheater;
    public static bool displayHackPanel;
    public static bool afterwatchVideo;

    public static int maxDaycheckHack = 3;
    public static int numberCheckHach = 3;
    public static int numberEachDayMaxCheckHach = 2;
    public static int timeDayCheckHach = 1;
    public static int numberMaxDailyReward450000 = 450000;

    public static int numberMaxDailyReward200000 = 200000;
    public static int numberMaxDailyReward400000 = 400000;

    private static readonly string[] formatTime = ["mm':'ss", "hh':'mm':'ss"];

    /// <summary>Formats a duration given in seconds: 0 gives "mm:ss" (hours dropped), 1 gives "hh:mm:ss" (days dropped).</summary>
    public static string ConvertTime(float time, int indexFormatTime)
    {
        var ms = Math.Round((double)time * 1000.0, MidpointRounding.AwayFromZero);
        var span = TimeSpan.FromMilliseconds(ms).Duration();
        return span.ToString(formatTime[indexFormatTime], CultureInfo.InvariantCulture);
    }

    /// <summary>Every field back to its process-start value (the one reset point for tests and new sessions).</summary>
    public static void Reset()
    {
        SaveTable.ResetAll();
        cashEarn = 0;
        maxTimeUpGold = 5; speedMoveCat = 40; freeUpgradePercent = 10;
        totaCurrentExp = 0; totalAvegareGold = 0; haveCashAuto = false; haveGoldAuto = false; openGift = false; _unit = null;
        oldTimeAfk = default; oldAdInter = default;
        x2speed = false; goldOfflineReward = 0;
        rewardDailyGifft = [250, 500, 750, 1000, 1250, 1500, 2000];
        freecash20 = 20; showRate = false;
        music = 0; nextSceneAfterLoad = 1;
        nameCashOut = new(); showBtn = false; cheater = false; displayHackPanel = false; afterwatchVideo = false;
        maxDaycheckHack = 3; numberCheckHach = 3; numberEachDayMaxCheckHach = 2; timeDayCheckHach = 1; numberMaxDailyReward450000 = 450000;
        numberMaxDailyReward200000 = 200000; numberMaxDailyReward400000 = 400000;
    }
}
