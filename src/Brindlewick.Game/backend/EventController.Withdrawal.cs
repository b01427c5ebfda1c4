using System.Collections;
using Brindlewick.Engine.Net;
using Brindlewick.Engine.Time;

namespace Brindlewick.Game;

public sealed partial class EventController
{
    /// <summary>
    /// Writes a withdrawal of <paramref name="cashWithdraw"/> cash units into the withdraw record and waits for the
    /// backend's answer, which decides: accepted, refused, or (no answer) whatever a read-back of the record shows.
    /// The record carries <paramref name="cashBefore"/>, the cash before the amount was set aside, so the backend
    /// can check the amount against it. An entry the backend does not hold is taken out of the in-memory history again.
    /// </summary>
    public IEnumerator WriteWithdrawal(float cashWithdraw, float cashBefore, Action<WithdrawalOutcome> done)
    {
        var dc = DataController.instance;
        var clock = TimeManager.instance;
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

        WithdrawalWriting = true;
        var put = Services.Rest.PutJsonAsync(WithdrawPath, ProfileJson.Write(u));
        yield return new WaitForTask(put);
        var answer = put.Result;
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
            var get = Services.Rest.GetJsonAsync(WithdrawPath);
            yield return new WaitForTask(get);
            outcome = !get.Result.IsSuccess ? WithdrawalOutcome.Unknown
                : Holds(get.Result, position, entry) ? WithdrawalOutcome.Accepted : WithdrawalOutcome.NotRecorded;
        }
        if (outcome != WithdrawalOutcome.Accepted) u.historyWithdraw.Remove(entry);
        WithdrawalWriting = false;
        done(outcome);
    }

    /// <summary>True when the answer is this device's withdraw record and it holds <paramref name="entry"/> at <paramref name="position"/>.</summary>
    public static bool Holds(HttpAnswer answer, int position, HistoryWithdraw entry) =>
        answer.IsSuccess && ProfileJson.TryRead(answer.Body, ReturnDeviceID(), out var record) && record is not null
        && record.historyWithdraw.Count > position
        && record.historyWithdraw[position].timeWithdraw == entry.timeWithdraw
        && record.historyWithdraw[position].cashWithdraw == entry.cashWithdraw;

    /// <summary>Reads the withdraw record back; <paramref name="done"/> gets the answer (which may be a failure).</summary>
    public IEnumerator ReadWithdrawRecord(Action<HttpAnswer> done)
    {
        var get = Services.Rest.GetJsonAsync(WithdrawPath);
        yield return new WaitForTask(get);
        done(get.Result);
    }
}
