
namespace Brindlewick.Game;

/// <summary>
/// Tells the player, once each, what the operator decided on their requests ("Your $20 request was paid"), one
/// at a time on the warning line, once the tutorial is over and no other warning is showing.
/// </summary>
public sealed class OutcomeNotices : GameBehaviour
{
    /// <summary>The HUD whose warning line carries the notices.</summary>
    public MenuController menu = null!;

    protected override void Update(float dt)
    {
        if (Game.ProfileSync is not { } ec || ec.NewOutcomes.Count == 0) return;
        if (DataParam.Tut < 100 || menu.warningPanel.activeSelf) return;
        var r = ec.NewOutcomes.Dequeue();
        var amount = Utilities.ConvertCash((float)r.CashWithdraw / (menu.cashOutPanel?.rate ?? CashTerms.CashPerDollar)) + "$";
        var key = r.Status == RequestOutcome.Paid ? "outcomepaid" : r.Returned ? "outcomereturned" : "outcomerejected";
        if (r.Reason is { Length: > 0 }) key += "why";
        menu.DisplayWarning(key);
        menu.warningText.SetArgs(amount, CashOutPanel.Clean(r.Reason ?? ""));
        ec.OutcomeShown(r);
    }
}
