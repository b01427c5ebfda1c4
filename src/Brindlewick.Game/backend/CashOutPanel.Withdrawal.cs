using System.Collections;
using Brindlewick.Engine.Time;

namespace Brindlewick.Game;

/// <summary>
/// The withdrawal itself. One at a time; the cash is tested again at the confirm step; the cash is taken and the
/// entry journaled in one flush before the record leaves, and the backend's answer confirms the entry or gives the
/// cash back, so a crash or a lost answer at any step neither lets the cash be spent nor takes it twice.
/// </summary>
public sealed partial class CashOutPanel
{
    /// <summary>Save key of the withdrawal whose record was sent and whose outcome is not settled yet.</summary>
    public const string PENDINGWITHDRAW = PendingWithdrawal.Key;

    /// <summary>Seconds of real time without an answer after which the player is told the request is kept.</summary>
    public const float SlowAnswerSeconds = 10f;

    private float _amount;
    private bool _confirming;

    /// <summary>True while a withdrawal is on its way; the withdraw button shows "Sending…" and does nothing meanwhile.</summary>
    public bool WithdrawalInFlight { get; private set; }

    /// <summary>The withdraw button's label; it reads "Sending…" while a withdrawal is on its way.</summary>
    public Brindlewick.Engine.Graphics.LocalizedLabel? withdrawLabel;

    private void BeginWithdrawal()
    {
        var clock = Game.TimeManager;
        if (WithdrawalInFlight || clock is null) return;
        WithdrawalInFlight = true;
        if (withdrawLabel is not null) withdrawLabel.Key = "withdrawsending";
        _amount = SelectedAmount;
        StartCoroutine(Run(clock));
    }

    private IEnumerator Run(TimeManager clock)
    {
        var start = World.Clock.RealTime;
        var toldSlow = false;
        bool Slow() => !toldSlow && World.Clock.RealTime - start >= SlowAnswerSeconds;

        // A withdrawal left unsettled by a crash or a lost answer is settled first.
        if (Game.ProfileSync is { WithdrawalUnsettled: true } ec)
        {
            var settling = true;
            ec.SettleWithdrawal(() => settling = false);
            while (settling) yield return null;
            if (ec.WithdrawalUnsettled)
            {
                Menu?.DisplayWarning("withdrawpending");
                End();
                yield break;
            }
        }
        clock.CheckHackWithdraw(DisplayConfirmPanel);
        // Without a network time, or once the push flags the player, the confirm step never comes: nothing happens.
        while (clock.Busy || _confirming)
        {
            if (Slow())
            {
                toldSlow = true;
                Menu?.DisplayWarning("withdrawslow");
            }
            yield return null;
        }
        End();
    }

    private void End()
    {
        WithdrawalInFlight = false;
        if (withdrawLabel is not null) withdrawLabel.Key = "withdraw";
    }

    /// <summary>
    /// The confirm step, run by the network clock after its push: tests the flag and the cash again, takes the cash
    /// with the journal, writes the record, and gives the cash back unless the backend holds it.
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
        var cashBefore = DataParam.cash;
        PendingWithdrawal.Begin(dc, amount, dc.user.historyWithdraw.Count);
        RefreshBalance();
        StartCoroutine(ec.WriteWithdrawal(amount, cashBefore, outcome => Finish(outcome)));
    }

    private void Finish(WithdrawalOutcome outcome)
    {
        var dc = Game.DataController!;
        switch (outcome)
        {
            case WithdrawalOutcome.Accepted:
                PendingWithdrawal.Confirm(dc);
                Game.ProfileSync?.PushInfo();
                Game.ProfileSync?.ReadRequests();
                if (confirmEmailText is not null) confirmEmailText.text = DataParam.email;
                RefreshBalance();
                gameObject.SetActive(true);
                ConfirmPanel.SetActive(true);
                StartCoroutine(ArmConfirmClose());
                break;
            case WithdrawalOutcome.Refused:
                PendingWithdrawal.Undo(dc);
                Menu?.DisplayWarning("withdrawrefused");
                break;
            case WithdrawalOutcome.NotRecorded:
                PendingWithdrawal.Undo(dc);
                Menu?.DisplayWarning("withdrawnoanswer");
                break;
            default:
                // The cash stays set aside with the journal: the next answer of the backend settles it.
                Menu?.DisplayWarning("withdrawpending");
                break;
        }
        RefreshBalance();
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

    /// <summary>The unsettled withdrawal in the save: its amount and its position in the history, or null.</summary>
    public static (float Amount, int Position)? Journal(Engine.Services.IPreferences prefs) =>
        PendingWithdrawal.Read(prefs) is { } e ? (e.Amount, e.Position) : null;
}
