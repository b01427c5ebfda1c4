using Brindlewick.Engine.Services;

namespace Brindlewick.Game;

public sealed partial class GameController
{
    /// <summary>Shows a flagged player the cheat warning with the warning haptic, whatever the vibration setting.</summary>
    public void DisplayWarningCheatWarning()
    {
        if (!DataParam.cheater) return;
        Services.Haptics.Warning();
        menuController.cheaterWarning?.SetActive(true);
    }

    /// <summary>The cash-out screen's status step: "Active", or "Suspend" with the warning (no haptic here).</summary>
    public void DetectedCheat()
    {
        var panel = menuController.cashOutPanel;
        if (!DataParam.cheater)
        {
            panel?.StatusText(CashOutPanel.StatusActive);
            return;
        }
        panel?.StatusText(CashOutPanel.StatusSuspend);
        menuController.cheaterWarning?.SetActive(true);
    }
}
