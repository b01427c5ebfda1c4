namespace Brindlewick.Game;

public sealed partial class GameController
{
    /// <summary>Shows the cheat warning panel to a flagged player; the panel stays until it is closed.</summary>
    public void DisplayWarningCheatWarning()
    {
        DataParam.displayHackPanel = false;
        menuController.cheaterWarning?.SetActive(true);
    }
}
