/*
 * Builds the rewarded video's scene once, hidden, and reuses it for later shows. Open resets it,
 * and Animate then computes the whole picture from the elapsed time alone, keeping no state
 * between frames. The view only displays progress: the owner runs the clock, reports the reward
 * and calls Close. The close button and the press area merely run the callbacks passed to the
 * constructor.
 */
using System.Globalization;
using System.Numerics;
using Brindlewick.Engine.Graphics;
using Brindlewick.Engine.Scene;
using static Brindlewick.Engine.Ads.HouseAdKit;
using static Brindlewick.Engine.Ui.UiBuild;

namespace Brindlewick.Engine.Ads;

/// <summary>The house rewarded video: a bouncing pet among sparkles, a countdown, a progress bar and a close button.</summary>
internal sealed class HouseRewardedView
{
    private const int SparkleCount = 10;

    private readonly SceneObject _root;
    private readonly SceneObject _pet;
    private readonly SceneObject _shadow;
    private readonly SceneObject[] _sparkles = new SceneObject[SparkleCount];
    private readonly Image[] _sparkleImages = new Image[SparkleCount];
    private readonly Label _countdown;
    private readonly Label _title, _subtitle;
    private readonly Label _hint;
    private readonly Image _progress;

    public HouseRewardedView(SceneObject layer, HouseAdKit kit, HouseAdSettings settings, Action close, Action click)
    {
        _root = Obj(layer, "rewarded", 0, 0);
        _root.SortingOffset = 1000;
        Blocker(_root, settings.Backdrop);
        var card = Obj(_root, "card", 0, 0.2f);
        Rect(card, 4.9f, 7.2f, Cream, 1, 0.08f);
        Rect(Obj(card, "sky", 0, 0.75f), 4.5f, 4.2f, new Rgba(173, 216, 255), 2, 0.08f);
        _title = Text(Obj(card, "title", 0, 3.05f), "", 0.46f, Ink, 4.4f, 10);
        _subtitle = Text(Obj(card, "subtitle", 0, 2.5f), "", 0.26f, new Rgba(150, 95, 55), 4.4f, 10);
        _shadow = Obj(card, "shadow", 0, -0.85f);
        Rect(_shadow, 1.4f, 0.24f, new Rgba(60, 80, 120, 70), 3, 0.5f);
        _pet = Obj(card, "pet", 0, 0.5f);
        kit.Picture(_pet, "pet_05", 2.2f, 2.2f, 5, new Rgba(255, 170, 90));
        // The press area sits on the pet's own object, so it follows the bounce, and presses
        // elsewhere on the card do not count as clicks.
        ClickArea(_pet, 2.2f, 2.2f, click);
        for (var i = 0; i < SparkleCount; i++)
        {
            _sparkles[i] = Obj(card, "sparkle" + i, 0, 0.5f);
            var tint = i % 2 == 0 ? Sun : Rgba.White;
            _sparkleImages[i] = Rect(_sparkles[i], 0.16f, 0.16f, tint, 6, 0.5f);
        }
        _countdown = Text(Obj(card, "countdown", 0, -1.55f), "", 0.36f, Ink, 4.4f, 10);
        var bar = Obj(card, "bar", 0, -2.15f);
        Rect(bar, 4f, 0.16f, new Rgba(225, 210, 190), 8, 0.5f);
        _progress = Rect(bar, 4f, 0.16f, new Rgba(120, 200, 110), 9, 0.5f);
        _progress.FillMethod = FillMethod.Horizontal;
        _hint = Text(Obj(card, "hint", 0, -2.75f), "", 0.22f, new Rgba(150, 95, 55), 4.4f, 10);
        kit.CloseButton(_root, 2.35f, 4.45f, close);
        _root.SetActive(false);
        if (layer.World.Localization is { } loc) loc.LanguageChanged += Retext;
    }

    /// <summary>
    /// Covers only the fixed wording; Animate rewrites the countdown and hint on each call, so they
    /// pick up a new language by themselves.
    /// </summary>
    private void Retext()
    {
        _title.text = Say(_root, "adtitle", "Brindlewick Pets");
        _subtitle.text = Say(_root, "adsubtitle", "Merge them all!");
    }

    public void Open(float length)
    {
        _root.SetActive(true);
        Retext();
        // Clears the full bar and the earned-reward text that a previous video may have left
        // behind.
        Animate(0, length);
    }

    public void Close() => _root.SetActive(false);

    /// <summary>Moves everything for <paramref name="elapsed"/> seconds into a video of <paramref name="length"/> seconds.</summary>
    public void Animate(double elapsed, float length)
    {
        var t = (float)elapsed;
        // Stays at zero once the time is up, because the owner keeps animating while the end card
        // is shown.
        var left = Math.Max(0, length - t);
        var done = left <= 0;
        // A bounce is a rectified sine: fast off the floor, slow at the top, with a squash on landing.
        var hop = MathF.Abs(MathF.Sin(t * MathF.PI * 1.4f));
        var x = MathF.Sin(t * 0.9f) * 0.35f;
        // Height runs from 0.15 on the floor to 0.70 at the top, one hop taking 1 / 1.4, or about
        // 0.71 s.
        _pet.LocalPosition = new Vector2(x, 0.15f + hop * 0.55f);
        _pet.LocalScale = 1f + (1f - hop) * 0.06f;
        // The ground shadow stays on the floor and shrinks as the pet rises.
        _shadow.LocalPosition = new Vector2(x, -0.85f);
        _shadow.LocalScale = 0.7f + (1f - hop) * 0.3f;
        for (var i = 0; i < SparkleCount; i++)
        {
            var phase = i * MathF.Tau / SparkleCount;
            // Sparkles start 36 degrees apart; even ones circle one way and odd ones the other, a
            // little slower.
            var angle = phase + t * (i % 2 == 0 ? 0.9f : -0.7f);
            var radius = 1.35f + 0.25f * MathF.Sin(t * 2.1f + phase * 3f);
            _sparkles[i].LocalPosition = new Vector2(MathF.Cos(angle) * radius, 0.5f + MathF.Sin(angle) * radius * 0.85f);
            // Maps the sine to an alpha between 0.35 and 1, so a sparkle dims but does not vanish;
            // the scale below follows it, from 0.81 to 1.2.
            var twinkle = 0.35f + 0.65f * (0.5f + 0.5f * MathF.Sin(t * 5f + phase * 2f));
            _sparkleImages[i].Tint = (i % 2 == 0 ? Sun : Rgba.White).WithAlpha(twinkle);
            _sparkles[i].LocalScale = 0.6f + twinkle * 0.6f;
        }
        // A video of no length counts as complete, which also avoids dividing by zero.
        _progress.fillAmount = length <= 0 ? 1 : Math.Clamp(t / length, 0, 1);
        // Rounding up keeps the count at 1 or more until the end: 3.2 s into a 5 s video, 1.8 s
        // remain and it reads 2. A translated text needs the {0} placeholder to show the number.
        _countdown.text = done
            ? Say(_root, "adrewarded", "Reward earned!")
            : string.Format(CultureInfo.InvariantCulture, Say(_root, "adrewardin", "Reward in {0} s"), (int)MathF.Ceiling(left));
        _hint.text = done ? Say(_root, "adback", "Tap X to go back to your pets") : Say(_root, "adskip", "Closing now skips the reward");
    }
}
