using System.Globalization;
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

    private string NetworkStamp() => Shown(Game.TimeManager?.Stamp());

    /// <summary>
    /// The network stamp read back and shown as a plain 24-hour time (the stamp's own form writes "23:09:31 PM");
    /// a lone blank before the first fetch.
    /// </summary>
    public static string Shown(string? stamp) => Brindlewick.Game.NetworkStamp.TryRead(stamp, out var at)
        ? at.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture)
        : stamp ?? " ";
}
