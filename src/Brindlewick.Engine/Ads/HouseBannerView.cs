/*
 * Builds a banner strip once, hidden, and leaves placement, colour, wording and visibility to
 * Apply, which the owning network calls when the banner's state changes.
 */
using System.Numerics;
using Brindlewick.Engine.Graphics;
using Brindlewick.Engine.Scene;
using static Brindlewick.Engine.Ads.HouseAdKit;
using static Brindlewick.Engine.Ui.UiBuild;

namespace Brindlewick.Engine.Ads;

/// <summary>The house banner: a strip with a pet icon and a line of text.</summary>
internal sealed class HouseBannerView
{
    private readonly SceneObject _root;
    private readonly Image _background;
    private readonly HouseAdSettings _settings;
    private readonly Label _text;

    public HouseBannerView(SceneObject layer, HouseAdKit kit, HouseAdSettings settings, Action click)
    {
        _settings = settings;
        _root = Obj(layer, "banner", 0, -settings.BannerOffsetY);
        var w = settings.BannerWidth;
        var h = settings.BannerHeight;
        _background = Rect(_root, w, h, Rgba.Black, 0);
        // With the default 5.2 by 0.5 strip the icon is centred at x = -2.6 + 0.3 = -2.3, and the
        // text gets a width of 5.2 - 0.9 = 4.3 beside it.
        var icon = Obj(_root, "icon", -w / 2 + h * 0.6f, 0);
        kit.Picture(icon, "pet_02", h * 0.9f, h * 0.9f, 2, new Rgba(255, 190, 110));
        _text = Text(Obj(_root, "text", h * 0.3f, 0), "", h * 0.42f, Sun, w - h * 1.8f, 3);
        ClickArea(_root, w, h, click);
        _root.SetActive(false);
        if (layer.World.Localization is { } loc) loc.LanguageChanged += Retext;
    }

    /// <summary>
    /// Runs on a language change and from Apply; the label is built empty, so it has no words
    /// before the first of these.
    /// </summary>
    private void Retext() => _text.text = Say(_root, "adbanner", "Brindlewick Pets: merge them all!");

    public void Apply(bool visible, BannerPosition position, Rgba background)
    {
        _root.LocalPosition = new Vector2(0, position == BannerPosition.TopCenter ? _settings.BannerOffsetY : -_settings.BannerOffsetY);
        _background.Tint = background;
        Retext();
        _root.SetActive(visible);
    }
}
