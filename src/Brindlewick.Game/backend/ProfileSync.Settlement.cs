using System.Collections;
using Brindlewick.Engine.Services;
using Brindlewick.Engine.Time;

namespace Brindlewick.Game;

/// <summary>
/// Settles a withdrawal left unsettled (a crash, a lost answer) against the withdraw record: at every read of the
/// records and whenever the backend answers again, never while this run's own withdrawal is on its way.
/// </summary>
public sealed partial class ProfileSync
{
    private bool _settling;
    private readonly List<Action> _settled = [];

    /// <summary>True while this run's withdrawal record is on its way; nothing else settles meanwhile.</summary>
    public bool WithdrawalWriting { get; private set; }

    /// <summary>The withdrawal routine says when its record is on its way.</summary>
    internal void SetWithdrawalWriting(bool writing) => WithdrawalWriting = writing;

    /// <summary>True while a withdrawal waits to be settled or is being settled.</summary>
    public bool WithdrawalUnsettled => PendingWithdrawal.Read(Services.Prefs) is not null;

    /// <summary>Reads the withdraw record and settles the pending withdrawal with it; <paramref name="done"/> runs either way.</summary>
    public void SettleWithdrawal(Action? done = null)
    {
        if (done is not null) _settled.Add(done);
        if (_settling) return;
        if (WithdrawalWriting || !WithdrawalUnsettled)
        {
            Settled();
            return;
        }
        _settling = true;
        StartCoroutine(ReadAndSettle());
    }

    private IEnumerator ReadAndSettle()
    {
        var get = Services.Rest.GetJsonAsync(WithdrawPath);
        yield return new WaitForTask(get);
        _settling = false;
        if (Usable(get.Result, DeviceId, out var record)) SettleWith(record);
        Settled();
    }

    // A readable record decides; an unreadable answer leaves the withdrawal for the next one.
    private void SettleWith(ProfileUser? withdrawRecord)
    {
        var dc = Game.DataController;
        if (dc is null || WithdrawalWriting || PendingWithdrawal.Read(Services.Prefs) is not { } e) return;
        if (PendingWithdrawal.HeldBy(withdrawRecord, e))
        {
            Log.Warn($"A withdrawal of {e.Amount} cash was recorded before its answer was lost; it stands.");
            PendingWithdrawal.Confirm(dc);
            if (withdrawRecord!.historyWithdraw.Count > dc.user.historyWithdraw.Count) dc.user.historyWithdraw = withdrawRecord.historyWithdraw;
        }
        else
        {
            Log.Warn($"A withdrawal of {e.Amount} cash never reached the backend; the cash is given back.");
            PendingWithdrawal.Undo(dc);
        }
        Game.GameController?.menuController.cashOutPanel?.RefreshBalance();
    }

    private void Settled()
    {
        var waiting = _settled.ToArray();
        _settled.Clear();
        foreach (var a in waiting) a();
    }
}
