using System.Globalization;
using Brindlewick.Engine.Services;

namespace Brindlewick.Game;

/// <summary>
/// The withdrawal whose record was sent and whose outcome is not settled yet, kept in the save. Its cash is taken
/// in the same flush that writes the entry, before the record leaves, so a crash or a lost answer at any step can
/// neither leave the cash to be spent nor take it twice: the outcome only confirms the entry or gives the cash back.
/// </summary>
public static class PendingWithdrawal
{
    /// <summary>
    /// Save key: "amount position taken". Saves from before the cash was taken up front hold "amount position";
    /// their cash is taken when the save is loaded.
    /// </summary>
    public const string Key = "pendingwithdraw";

    private const string Taken = "taken";

    /// <summary>One unsettled withdrawal.</summary>
    /// <param name="Amount">Cash units.</param>
    /// <param name="Position">The entry's position in the withdraw history.</param>
    /// <param name="CashTaken">Whether the amount has already left the player's cash.</param>
    public readonly record struct Entry(float Amount, int Position, bool CashTaken);

    /// <summary>The unsettled withdrawal in the save, or null.</summary>
    public static Entry? Read(IPreferences prefs)
    {
        var parts = prefs.GetString(Key).Split(' ');
        if (parts.Length is not (2 or 3)
            || (parts.Length == 3 && parts[2] != Taken)
            || !float.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var amount)
            || !float.IsFinite(amount) || amount <= 0
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var position)) return null;
        return new Entry(amount, position, parts.Length == 3);
    }

    /// <summary>Takes the amount and writes the entry in one flush; the record is sent after this.</summary>
    public static void Begin(DataController dc, float amount, int position)
    {
        dc.AddCash(-amount);
        Write(dc.Services.Prefs, new Entry(amount, position, true));
        dc.SaveData();
    }

    /// <summary>An older save's unsettled withdrawal has its cash taken now, before anything can spend it.</summary>
    public static void TakeOlder(DataController dc)
    {
        if (Read(dc.Services.Prefs) is not { CashTaken: false } e) return;
        dc.AddCash(-e.Amount);
        Write(dc.Services.Prefs, e with { CashTaken = true });
        dc.SaveData();
    }

    /// <summary>The backend holds the entry: the withdrawal stands.</summary>
    public static void Confirm(DataController dc)
    {
        if (Read(dc.Services.Prefs) is not { } e) return;
        if (!e.CashTaken) dc.AddCash(-e.Amount);
        dc.Services.Prefs.DeleteKey(Key);
        dc.SaveData();
    }

    /// <summary>The backend does not hold the entry: the cash comes back.</summary>
    public static void Undo(DataController dc)
    {
        if (Read(dc.Services.Prefs) is not { } e) return;
        if (e.CashTaken) Give(dc, e.Amount);
        dc.Services.Prefs.DeleteKey(Key);
        dc.SaveData();
    }

    /// <summary>True when <paramref name="record"/> holds the entry of <paramref name="e"/>.</summary>
    public static bool HeldBy(ProfileUser? record, Entry e) =>
        record is not null && record.historyWithdraw.Count > e.Position && record.historyWithdraw[e.Position].cashWithdraw == e.Amount;

    /// <summary>Cash that was the player's all along (given back, returned by the operator): not counted as earned.</summary>
    public static void Give(DataController dc, float amount)
    {
        dc.DataParam.cash += amount;
        dc.Game.GameController?.menuController?.DisplayCashText();
    }

    private static void Write(IPreferences prefs, Entry e) =>
        prefs.SetString(Key, e.Amount.ToString("R", CultureInfo.InvariantCulture) + " " + e.Position.ToString(CultureInfo.InvariantCulture)
            + (e.CashTaken ? " " + Taken : ""));
}
