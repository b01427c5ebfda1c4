using System.Collections;
using Brindlewick.Engine.Net;
using Brindlewick.Engine.Time;

namespace Brindlewick.Game;

/// <summary>Records a withdrawal in the backend's withdraw record and decides its outcome from the answer.</summary>
public sealed class Withdrawals : GameBehaviour
{
    protected override void Awake()
    {
        if (Game.Withdrawals is null || Game.Withdrawals.gameObject.IsDestroyed) Game.Withdrawals = this;
    }

    private ProfileSync? Sync => Game.ProfileSync;

    private string ReturnDeviceID() => Sync?.DeviceId ?? "";

    private string WithdrawPath => Sync?.WithdrawPath ?? "";

    private bool ProfileRead => Sync?.ProfileRead == true;

    /// <summary>
    /// Writes a withdrawal of <paramref name="cashWithdraw"/> cash units into the withdraw record and waits for the
    /// backend's answer, which decides: accepted, refused, or (no answer) whatever a read-back of the record shows.
    /// The record carries <paramref name="cashBefore"/>, the cash before the amount was set aside, so the backend
    /// can check the amount against it. An entry the backend does not hold is taken out of the in-memory history again.
    /// </summary>
    public IEnumerator WriteWithdrawal(float cashWithdraw, float cashBefore, Action<WithdrawalOutcome> done)
    {
        var dc = Game.DataController;
        var clock = Game.TimeManager;
        if (dc is null || clock is null || !clock.HasTime || !ProfileRead || !float.IsFinite(cashWithdraw) || cashWithdraw <= 0)
        {
            done(WithdrawalOutcome.NotRecorded);
            yield break;
        }
        var u = dc.user;
        u.id = ReturnDeviceID();
        u.email = DataParam.email;
        u.cash = cashBefore;
        u.gold = DataParam.gold;
        u.level = DataParam.bestLevelCatUnlock;
        u.cheater = DataParam.cheater;
        var entry = new HistoryWithdraw { timeWithdraw = clock.Stamp(), cashWithdraw = cashWithdraw };
        var position = u.historyWithdraw.Count;
        u.historyWithdraw.Add(entry);

        Sync?.SetWithdrawalWriting(true);
        var put = new WaitForResult<HttpAnswer>(Services.Rest.PutJsonAsync(WithdrawPath, ProfileJson.Write(u)), HttpAnswer.Failed);
        yield return put;
        var answer = put.Value;
        WithdrawalOutcome outcome;
        if (answer.IsSuccess)
        {
            outcome = WithdrawalOutcome.Accepted;
        }
        else if (answer.IsErrorStatus && answer.Status < 500)
        {
            outcome = WithdrawalOutcome.Refused;
        }
        else
        {
            // The write may have committed before the answer was lost: the record itself says whether it did.
            var get = new WaitForResult<HttpAnswer>(Services.Rest.GetJsonAsync(WithdrawPath), HttpAnswer.Failed);
            yield return get;
            outcome = !get.Value.IsSuccess ? WithdrawalOutcome.Unknown
                : Holds(get.Value, position, entry) ? WithdrawalOutcome.Accepted : WithdrawalOutcome.NotRecorded;
        }
        if (outcome != WithdrawalOutcome.Accepted) u.historyWithdraw.Remove(entry);
        Sync?.SetWithdrawalWriting(false);
        done(outcome);
    }

    /// <summary>True when the answer is this device's withdraw record and it holds <paramref name="entry"/> at <paramref name="position"/>.</summary>
    public bool Holds(HttpAnswer answer, int position, HistoryWithdraw entry) =>
        answer.IsSuccess && ProfileJson.TryRead(answer.Body, ReturnDeviceID(), out var record) && record is not null
        && record.historyWithdraw.Count > position
        && record.historyWithdraw[position].timeWithdraw == entry.timeWithdraw
        && record.historyWithdraw[position].cashWithdraw == entry.cashWithdraw;

    /// <summary>Reads the withdraw record back; <paramref name="done"/> gets the answer (which may be a failure).</summary>
    public IEnumerator ReadWithdrawRecord(Action<HttpAnswer> done)
    {
        var get = new WaitForResult<HttpAnswer>(Services.Rest.GetJsonAsync(WithdrawPath), HttpAnswer.Failed);
        yield return get;
        done(get.Value);
    }
}
