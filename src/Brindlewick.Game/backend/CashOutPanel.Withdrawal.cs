using System.Collections;
using System.Globalization;
using Brindlewick.Engine.Net;
using Brindlewick.Engine.Services;
using Brindlewick.Engine.Time;

namespace Brindlewick.Game;

/// <summary>
/// The withdrawal itself. One at a time; the cash is tested again at the confirm step; the withdrawal record is
/// written first and the cash deducted only once the backend holds it, saved and flushed before the confirmation
/// shows. A journal entry in the save covers a crash or a lost answer between the record and the deduction.
/// </summary>
public sealed partial class CashOutPanel
{
    /// <summary>Save key of the withdrawal whose record was sent and whose outcome is not settled yet: "amount position".</summary>
    public const string PENDINGWITHDRAW = "pendingwithdraw";

    private float _amount;
    private bool _confirming;

    /// <summary>True while a withdrawal is on its way; the withdraw button does nothing meanwhile.</summary>
    public bool WithdrawalInFlight { get; private set; }

    private void BeginWithdrawal()
    {
        var clock = Game.TimeManager;
        if (WithdrawalInFlight || clock is null) return;
        WithdrawalInFlight = true;
        _amount = SelectedAmount;
        StartCoroutine(Run(clock));
    }

    private IEnumerator Run(TimeManager clock)
    {
        // A withdrawal left unsettled by a crash or a lost answer is settled first, so its cash is not spent twice.
        if (Journal(Services.Prefs) is not null)
        {
            var settling = true;
            Settle(() => settling = false);
            while (settling) yield return null;
            if (Journal(Services.Prefs) is not null)
            {
                Menu?.DisplayWarning("withdrawnoanswer");
                WithdrawalInFlight = false;
                yield break;
            }
        }
        clock.CheckHackWithdraw(DisplayConfirmPanel);
        // Without a network time, or once the push flags the player, the confirm step never comes: nothing happens.
        while (clock.Busy || _confirming) yield return null;
        WithdrawalInFlight = false;
    }

    /// <summary>
    /// The confirm step, run by the network clock after its push: tests the flag and the cash again, writes the
    /// record, and deducts only what the backend accepted.
    /// </summary>
    public void DisplayConfirmPanel()
    {
        if (DataParam.cheater)
        {
            Menu?.DisplayWarning("youarecheater");
            return;
        }
        // Cash spent since the tap (a boost, the shop) is not withdrawn.
        if (!HasCashFor(_amount))
        {
            Menu?.DisplayWarning("notenoughcashtowithdraw");
            return;
        }
        var ec = Game.Withdrawals;
        var dc = Game.DataController;
        if (ec is null || dc is null) return;
        _confirming = true;
        var amount = _amount;
        var prefs = Services.Prefs;
        prefs.SetString(PENDINGWITHDRAW, amount.ToString("R", CultureInfo.InvariantCulture) + " " + dc.user.historyWithdraw.Count.ToString(CultureInfo.InvariantCulture));
        prefs.Save();
        StartCoroutine(ec.WriteWithdrawal(amount, outcome => Finish(amount, outcome)));
    }

    private void Finish(float amount, WithdrawalOutcome outcome)
    {
        var dc = Game.DataController!;
        switch (outcome)
        {
            case WithdrawalOutcome.Accepted:
                Deduct(dc, amount);
                Game.ProfileSync?.PushInfo();
                if (confirmEmailText is not null) confirmEmailText.text = DataParam.email;
                // The screen's own balance follows the deduction, so the player sees where the cash went.
                cashText.text = Utilities.ConvertCash(DataParam.cash);
                realMoneyText.text = Dollars(DataParam.cash) + "$";
                gameObject.SetActive(true);
                ConfirmPanel.SetActive(true);
                StartCoroutine(ArmConfirmClose());
                break;
            case WithdrawalOutcome.Refused:
                ClearJournal(dc);
                Menu?.DisplayWarning("withdrawrefused");
                break;
            case WithdrawalOutcome.NotRecorded:
                ClearJournal(dc);
                Menu?.DisplayWarning("withdrawnoanswer");
                break;
            default:
                // The journal stays: the next read of the record settles it.
                Menu?.DisplayWarning("withdrawnoanswer");
                break;
        }
        _confirming = false;
    }

    // Taps meant for the withdraw button (a double tap) must not close the confirmation the moment it appears.
    private IEnumerator ArmConfirmClose()
    {
        if (confirmCloseButton is not { } b) yield break;
        b.interactable = false;
        yield return new WaitForSecondsRealtime(ConfirmArmSeconds);
        b.interactable = true;
    }

    /// <summary>How long the confirmation ignores taps after it appears, in seconds of real time.</summary>
    public const float ConfirmArmSeconds = 0.8f;

    // The deduction and the end of the journal reach the disk in one flush, before anything is shown.
    private void Deduct(DataController dc, float amount)
    {
        dc.AddCash(-amount);
        Services.Prefs.DeleteKey(PENDINGWITHDRAW);
        dc.SaveData();
    }

    private void ClearJournal(DataController dc)
    {
        Services.Prefs.DeleteKey(PENDINGWITHDRAW);
        dc.SaveData();
    }

    /// <summary>The unsettled withdrawal in the save: its amount and its position in the history, or null.</summary>
    public static (float Amount, int Position)? Journal(IPreferences prefs)
    {
        var parts = prefs.GetString(PENDINGWITHDRAW).Split(' ');
        if (parts.Length != 2
            || !float.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var amount)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var position)) return null;
        return (amount, position);
    }

    /// <summary>
    /// Settles the journal against the withdraw record: an entry of that amount at that position was accepted and
    /// is deducted now; a record without it was not, and the journal goes. No answer leaves it for later.
    /// </summary>
    public void Settle(Action? done = null)
    {
        var ec = Game.Withdrawals;
        if (ec is null || Journal(Services.Prefs) is not { } j)
        {
            done?.Invoke();
            return;
        }
        StartCoroutine(ec.ReadWithdrawRecord(answer =>
        {
            SettleWith(answer, j.Amount, j.Position);
            done?.Invoke();
        }));
    }

    private void SettleWith(HttpAnswer answer, float amount, int position)
    {
        var dc = Game.DataController;
        if (dc is null || !answer.IsSuccess || !ProfileJson.TryRead(answer.Body, (Game.ProfileSync?.ReturnDeviceID() ?? ""), out var record)) return;
        var held = record is not null && record.historyWithdraw.Count > position && record.historyWithdraw[position].cashWithdraw == amount;
        if (!held)
        {
            ClearJournal(dc);
            return;
        }
        Log.Warn($"A withdrawal of {amount} cash was recorded before the game stopped; it is deducted now.");
        Deduct(dc, amount);
        if (record!.historyWithdraw.Count > dc.user.historyWithdraw.Count) dc.user.historyWithdraw = record.historyWithdraw;
    }
}
