using Brindlewick.Engine.Graphics;
using Brindlewick.Engine.Scene;

namespace Brindlewick.Game;

/// <summary>The cheat warning: its description carries the network stamp of the moment it was shown.</summary>
public sealed class CheckHackPanel : GameBehaviour
{
    /// <summary>The description; its localized template holds "{0}" for the stamp, refilled at every showing.</summary>
    public LocalizedLabel desText = null!;

    protected override void OnEnable()
    {
        // The panel is enabled once while it is being built, before its label exists.
        if (desText is not null) desText.SetArgs(NetworkStamp());
    }

    public void BtnClose()
    {
        gameObject.SetActive(false);
        Game.SoundController?.PlayClick();
    }

    // Network date text, a blank, network time text; a lone blank before the first fetch.
    private string NetworkStamp() => Game.TimeManager?.Stamp() ?? " ";
}
