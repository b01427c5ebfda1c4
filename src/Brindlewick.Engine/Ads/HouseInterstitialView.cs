/*
 * Builds a full-screen card once, hidden, so that one instance can serve many shows. The owner
 * calls Open, then Animate each frame with the seconds since opening, then Close. The close button
 * only runs the callback it was given; the card stays up until the owner reacts by calling Close.
 */
using System.Numerics;
using Brindlewick.Engine.Graphics;
using Brindlewick.Engine.Scene;
using static Brindlewick.Engine.Ads.HouseAdKit;
using static Brindlewick.Engine.Ui.UiBuild;

namespace Brindlewick.Engine.Ads;

/// <summary>The house interstitial: a card with a swaying pet and a close button.</summary>
internal sealed class HouseInterstitialView
{
    private readonly SceneObject _root;
    private readonly SceneObject _pet;
    private readonly Label _title, _line, _hint;

    public HouseInterstitialView(SceneObject layer, HouseAdKit kit, HouseAdSettings settings, Action close)
    {
        _root = Obj(layer, "interstitial", 0, 0);
        _root.SortingOffset = 1000;
        Blocker(_root, settings.Backdrop);
        var card = Obj(_root, "card", 0, 0.2f);
        Rect(card, 4.9f, 6.4f, Cream, 1, 0.08f);
        Rect(Obj(card, "sky", 0, 0.5f), 4.5f, 3.8f, new Rgba(255, 214, 170), 2, 0.08f);
        _title = Text(Obj(card, "title", 0, 2.7f), "", 0.46f, Ink, 4.4f, 10);
        _pet = Obj(card, "pet", 0, 0.4f);
        kit.Picture(_pet, "pet_12", 2.4f, 2.4f, 5, new Rgba(240, 150, 180));
        _line = Text(Obj(card, "line", 0, -1.9f), "", 0.3f, Ink, 4.4f, 10);
        _hint = Text(Obj(card, "hint", 0, -2.45f), "", 0.22f, new Rgba(150, 95, 55), 4.4f, 10);
        kit.CloseButton(_root, 2.35f, 4.45f, close);
        _root.SetActive(false);
        if (layer.World.Localization is { } loc) loc.LanguageChanged += Retext;
    }

    private void Retext()
    {
        _title.text = Say(_root, "adtitle", "Brindlewick Pets");
        _line.text = Say(_root, "adthanks", "Thanks for playing!");
        _hint.text = Say(_root, "adtapx", "Tap X to continue");
    }

    public void Open()
    {
        _root.SetActive(true);
        Retext();
        // Puts the reused pet back in its starting pose, so a new show does not begin where the
        // last one stopped.
        Animate(0);
    }

    public void Close() => _root.SetActive(false);

    /// <summary>Sways the pet for <paramref name="elapsed"/> seconds on screen.</summary>
    public void Animate(double elapsed)
    {
        var t = (float)elapsed;
        // The bob runs at twice the sway's rate, so the pet rises and dips twice per side-to-side
        // cycle of about 4.8 s; x stays within 0.25 of centre and y between 0.32 and 0.48.
        _pet.LocalPosition = new Vector2(MathF.Sin(t * 1.3f) * 0.25f, 0.4f + MathF.Sin(t * 2.6f) * 0.08f);
        _pet.LocalScale = 1f + 0.04f * MathF.Sin(t * 2.6f);
    }
}
