namespace Brindlewick.Game;

public sealed partial class CashOutPanel
{
    /// <summary>True while a withdrawal is on its way; the withdraw button does nothing meanwhile.</summary>
    public bool WithdrawalInFlight { get; private set; }

    private void BeginWithdrawal()
    {
    }
}
