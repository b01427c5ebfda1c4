using System.Globalization;

namespace Brindlewick.Game;

/// <summary>
/// The state of one game, owned by its host (<see cref="GameHost.State"/>) and reached by behaviours as
/// <c>DataParam</c>. Fields are read and written directly by name; the save store overwrites the saved ones at
/// load. A new game is a new instance, so nothing is ever reset by hand.
/// </summary>
public sealed partial class DataParam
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
    public float gold;
    public float cash;
    /// <summary>Highest pet level index ever reached by merging (0-based).</summary>
    public int bestLevelCatUnlock;
    public float cashEarn;
    /// <summary>Tutorial step: 0, 1, 2, then 101..103; 100 or more means done.</summary>
    public int Tut;
    public int firstTime;

    // Board and pets
    public int numberSlotUnlock = 6;
    /// <summary>Level index of the pet the buy button buys.</summary>
    public int currentCatCanBuy;
    /// <summary>Length of a pet's gold cycle, in seconds.</summary>
    public int maxTimeUpGold = 5;
    /// <summary>Walking speed of a pet, in world units per second.</summary>
    public float speedMoveCat = 40;
    public int freeUpgradePercent = 10;
    public float totaCurrentExp;
    public float totalAvegareGold;
    public bool haveCashAuto;
    public bool haveGoldAuto;
    public bool openGift;
    public object? _unit;

    // Timers and dates (local date-times)
    public DateTime oldTimeOfflineReward;
    public DateTime oldTimeAfk;
    public DateTime oldDay;
    public DateTime oldAdInter;
    /// <summary>Remaining speed-boost time, in seconds.</summary>
    public float timeX2Speed;
    public bool x2speed;
    public int speedX;
    public float goldOfflineReward;

    // Daily features
    public int daygift;
    public int canTakeDailyGift;
    public int[] rewardDailyGifft = [250, 500, 750, 1000, 1250, 1500, 2000];
    public int freeSpin = 3;
    public int spinByVideo13;
    public int spinByVideo30;
    public int partDevice;
    public float goldSpinReward;
    public int freecash20 = 20;
    public bool showRate;

    // Settings
    public int sound;
    public int music;
    public int vibra;
    /// <summary>0 English, 1 Vietnamese.</summary>
    public int currentLanguage;
    public int nextSceneAfterLoad = 1;

    // Cash-out, profile and cheat flag
    public string email = "";
    public List<string> nameCashOut = new();
    /// <summary>Set by the remote version switch when the app's version reaches "hide_version"; nothing reads it yet.</summary>
    public bool showBtn;
    public bool cheater;
    public bool displayHackPanel;
    public bool afterwatchVideo;

    public int maxDaycheckHack = 3;
    public int numberCheckHach = 3;
    public int numberEachDayMaxCheckHach = 2;
    public int timeDayCheckHach = 1;
    public int numberMaxDailyReward450000 = 450000;

    public int numberMaxDailyReward200000 = 200000;
    public int numberMaxDailyReward400000 = 400000;

    private static readonly string[] formatTime = ["mm':'ss", "hh':'mm':'ss"];

    /// <summary>Formats a duration given in seconds: 0 gives "mm:ss" (hours dropped), 1 gives "hh:mm:ss" (days dropped).</summary>
    public static string ConvertTime(float time, int indexFormatTime)
    {
        var ms = Math.Round((double)time * 1000.0, MidpointRounding.AwayFromZero);
        var span = TimeSpan.FromMilliseconds(ms).Duration();
        return span.ToString(formatTime[indexFormatTime], CultureInfo.InvariantCulture);
    }
}
