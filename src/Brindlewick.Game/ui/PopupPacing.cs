using Brindlewick.Engine.Scene;

namespace Brindlewick.Game;

/// <summary>
/// Keeps interstitials from crowding the moments that matter: none over another popup, and none within a minute of the
/// new-pet popup or the rate prompt (while either is up, and for a minute after it leaves). The three-minute pacing
/// between interstitials stays the ad service's own rule; this only holds more back.
/// </summary>
public sealed class PopupPacing : GameBehaviour
{
    /// <summary>How long the new-pet popup and the rate prompt keep interstitials away after they leave, in seconds.</summary>
    public const double QuietSeconds = 60;

    public MenuController menu = null!;

    // Local time before which no interstitial shows.
    private DateTime _quietUntil;

    protected override void Start()
    {
        if (Game.AdService is { } ads) ads.InterstitialHeld = IsHeld;
    }

    protected override void OnDestroy()
    {
        if (Game.AdService is { } ads && ads.InterstitialHeld == IsHeld) ads.InterstitialHeld = null;
    }

    protected override void Update(float dt)
    {
        if (QuietMomentOnScreen()) Hold();
    }

    /// <summary>Keeps interstitials away for <see cref="QuietSeconds"/> from now.</summary>
    public void Hold()
    {
        var until = Services.LocalNow.AddSeconds(QuietSeconds);
        if (until > _quietUntil) _quietUntil = until;
    }

    /// <summary>True while an interstitial must wait: a popup covers the board, or a quiet minute has not yet passed.</summary>
    public bool IsHeld()
    {
        if (QuietMomentOnScreen()) Hold();
        return menu.AnyPanelActive() || Services.LocalNow < _quietUntil;
    }

    private bool QuietMomentOnScreen() =>
        menu.NewPetPopupComing || menu.unlocknewDogPanel.IsOpen || menu.ratePanel.gameObject.activeSelf;
}
