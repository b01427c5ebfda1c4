using System.Globalization;
using Brindlewick.Engine.Graphics;
using Brindlewick.Engine.Scene;

namespace Brindlewick.Game;

/// <summary>
/// A line that counts down, in hours and minutes, to the next calendar day, when the check-in gift, the quests and the
/// free spins come back. The day turns when the game starts, so once midnight has passed in a session the line says so.
/// The text changes once a minute, not every frame.
/// </summary>
public sealed class DayCountdown : GameBehaviour
{
    private const int Hidden = -2;
    private const int DayTurned = -1;

    /// <summary>The line drawn.</summary>
    public LocalizedLabel label = null!;

    /// <summary>The localization key of the line; its "{0}" gets the time left as hh:mm.</summary>
    public string key = "";

    /// <summary>When the line shows at all; null shows it always.</summary>
    public Func<DataParam, bool>? showWhen;

    // What the label shows now: minutes left, or one of the states above; int.MinValue before the first draw.
    private int _shown = int.MinValue;

    protected override void OnEnable() => Refresh();

    protected override void Update(float dt) => Refresh();

    /// <summary>Redraws the line if what it should say has changed.</summary>
    public void Refresh()
    {
        if (label is null) return;
        var now = Services.LocalNow;
        var state = showWhen is { } show && !show(DataParam) ? Hidden
            : DataParam.oldDay.Date != now.Date ? DayTurned
            : MinutesToNextDay(now);
        if (state == _shown) return;
        _shown = state;
        if (state == Hidden)
        {
            label.Key = "";
            return;
        }
        if (state == DayTurned)
        {
            label.Key = "newdaynextstart";
            label.SetArgs();
            return;
        }
        label.Key = key;
        label.SetArgs(HoursMinutes(state));
    }

    /// <summary>Whole minutes until the next local midnight, rounded up, so the line reads 00:01 in the last minute.</summary>
    public static int MinutesToNextDay(DateTime now) => (int)Math.Ceiling((now.Date.AddDays(1) - now).TotalMinutes - 1e-9);

    /// <summary>Minutes as "hh:mm": 312 is "05:12".</summary>
    public static string HoursMinutes(int minutes)
    {
        minutes = Math.Max(0, minutes);
        return (minutes / 60).ToString("00", CultureInfo.InvariantCulture) + ":" + (minutes % 60).ToString("00", CultureInfo.InvariantCulture);
    }
}
