/*
 * Paints the pets whose head and body are one shape: slime, owl, frog, penguin, chick and phoenix.
 * DrawBlob picks the painter from the pet's kind. Each painter builds its body path and stores the
 * silhouette, top, eye and neck measures in shared fields before it draws, because later steps
 * such as Face2Eyes read them. Painting then runs from back to front, mostly through PartLayer
 * groups: feet and body, then wings, then eyes, then beak or mouth. Body details run as callbacks
 * inside a clip, and each Save needs its Restore or the clip would cut off everything drawn later.
 */
using SkiaSharp;

namespace Brindlewick.ArtGen.Pets;

internal sealed partial class PetPainter
{
    /// <summary>Egg shape, widest at <paramref name="wy"/>.</summary>
    private static SKPath Egg(float top, float bottom, float rx, float wy)
    {
        var p = new SKPath();
        p.MoveTo(Hx, top);
        // Four curves run clockwise from the top. Their handles are level at top and bottom and
        // upright at wy, which keeps the joins smooth, so wy must lie between top and bottom. The
        // longer lower handle (0.62 against 0.55) makes the bottom fuller: Egg(54, 214, 76, 148)
        // puts the side handles at y 96.3 and 188.9.
        p.CubicTo(Hx + rx * 0.62f, top, Hx + rx, wy - (wy - top) * 0.55f, Hx + rx, wy);
        p.CubicTo(Hx + rx, wy + (bottom - wy) * 0.62f, Hx + rx * 0.62f, bottom, Hx, bottom);
        p.CubicTo(Hx - rx * 0.62f, bottom, Hx - rx, wy + (bottom - wy) * 0.62f, Hx - rx, wy);
        p.CubicTo(Hx - rx, wy - (wy - top) * 0.55f, Hx - rx * 0.62f, top, Hx, top);
        p.Close();
        return p;
    }

    /// <summary>
    /// Only queues the feet, so call it before adding the body, whose fill then hides their upper
    /// part. With y = 212 they reach down to 220, below the eggs' bottom at 214.
    /// </summary>
    private void BirdFeet(PartLayer layer, float y, SKColor c)
    {
        layer.Add(Gfx.Ellipse(106, y, 15, 8), c);
        layer.Add(Gfx.Ellipse(150, y, 15, 8), c);
    }

    private void DrawBlob()
    {
        switch (_s.Kind)
        {
            case PetKind.Slime:
                Slime();
                break;
            case PetKind.Owl:
                Owl();
                break;
            case PetKind.Frog:
                Frog();
                break;
            case PetKind.Penguin:
                Penguin();
                break;
            // Any kind without a case above is drawn as a chick, so a new blob pet needs its own
            // case.
            default:
                Chick(_s.Kind == PetKind.Phoenix);
                break;
        }
    }

    private void Slime()
    {
        var body = new SKPath();
        body.MoveTo(128, 48);
        body.CubicTo(150, 78, 216, 102, 218, 178);
        body.QuadTo(220, 214, 172, 216);
        body.LineTo(84, 216);
        body.QuadTo(36, 214, 38, 178);
        body.CubicTo(40, 102, 106, 78, 128, 48);
        body.Close();
        _silhouette = body;
        _top = 72;
        _eyeY = 146;
        _eyeDx = 32;
        _eyeRx = 13.5f;
        _eyeRy = 16.5f;
        _neckY = 178;
        _neckHalf = 88;

        // The stroke is centred on the path and goes down first, so the fill covers its inner half
        // and only the outer half shows.
        Gfx.StrokePath(_c, body, _outline, Line);
        // Bounds takes in the curve control points, giving x 36 to 220 and y 48 to 216. The light
        // therefore sits near (109.6, 106.8) with a radius of 168.
        var b = body.Bounds;
        Gfx.FillShader(_c, body, Gfx.Radial(b.Left + b.Width * 0.4f, b.Top + b.Height * 0.35f, b.Height,
            [Gfx.Tint(_s.Main, 0.45f), _s.Main, Gfx.Shade(_s.Main, 0.2f)], [0f, 0.5f, 1f]));
        _c.Save();
        // Keeps the shading and bubbles inside the jelly; the rim ellipse reaches y 244, well
        // below the body's end at 216.
        _c.ClipPath(body, SKClipOperation.Intersect, true);
        using (var rim = Gfx.Ellipse(128, 222, 96, 22))
        {
            Gfx.Soft(_c, rim, Gfx.A(Gfx.Shade(_s.Main, 0.35f), 120), 8);
        }

        // Bubbles inside the jelly.
        foreach (var (x, y, r) in new[] { (170f, 188f, 7f), (186f, 164f, 4f), (78f, 192f, 5f), (160f, 112f, 3.5f) })
        {
            using var bub = Gfx.Ellipse(x, y, r, r);
            Gfx.FillColor(_c, bub, Gfx.A(SKColors.White, 90));
            Gfx.StrokePath(_c, bub, Gfx.A(SKColors.White, 150), 1.5f);
        }

        _c.Restore();
        using (var shine = new SKPath())
        {
            shine.MoveTo(86, 130);
            shine.QuadTo(92, 96, 118, 80);
            Gfx.StrokePath(_c, shine, Gfx.A(SKColors.White, 190), 9);
        }

        using (var dot = Gfx.Ellipse(80, 150, 5, 5))
        {
            Gfx.FillColor(_c, dot, Gfx.A(SKColors.White, 190));
        }

        Face();
    }

    private void Owl()
    {
        var body = Egg(58, 214, 78, 140);
        _silhouette = body;
        _top = 60;
        _eyeY = 120;
        _eyeDx = 25;
        _eyeRx = 15;
        _eyeRy = 17;
        _neckY = 152;
        _neckHalf = 74;

        var layer = new PartLayer();
        BirdFeet(layer, 212, new SKColor(255, 176, 64));
        // The ear points hang from _top, so it must be set first. Added before the body, the ears
        // lose their bases under its fill and only the tips stand out.
        BothSides(layer, Gfx.RoundedPolygon(8, P(Hx - 70, _top + 34), P(Hx - 66, _top - 16), P(Hx - 30, _top + 8)), _s.Main,
            e => InnerEar(e, 0.45f, _s.Detail, 4));
        // This callback runs during layer.Draw, straight after the body's fill, not when the part
        // is added.
        layer.Add(body, _s.Main, () =>
        {
            _c.Save();
            _c.ClipPath(body, SKClipOperation.Intersect, true);
            using var belly = Gfx.Ellipse(Hx, 184, 46, 36);
            Gfx.FillColor(_c, belly, _s.Second);
            for (int row = 0; row < 3; row++)
            {
                for (int i = -2; i <= 2; i++)
                {
                    // Odd rows shift by half a step, so the feather marks interlock: row 0 sits at
                    // -36, -20, -4, 12 and 28 from the centre, row 1 at -28, -12, 4, 20 and 36.
                    // The -4 balances the two rows around the middle.
                    float x = Hx + i * 16 + (row % 2) * 8 - 4, y = 166 + row * 14;
                    using var v = new SKPath();
                    v.MoveTo(x - 5, y);
                    v.QuadTo(x, y + 6, x + 5, y);
                    Gfx.StrokePath(_c, v, Gfx.A(_s.Detail, 150), 2.5f);
                }
            }

            PatternOn(body, body: true);
            using var hl = Gfx.Ellipse(96, 78, 22, 9);
            Gfx.Soft(_c, hl, Gfx.A(SKColors.White, 110), 4);
            _c.Restore();
        });
        layer.Draw(_c, _outline, Line);

        // Joining the two circles gives them one gradient and one outline. They are centred on the
        // eyes, so they must move with _eyeDx and _eyeY. Op returns null on failure, in which case
        // the owl is drawn without the disc.
        var disc = Gfx.Ellipse(Hx - 25, 120, 31, 30).Op(Gfx.Ellipse(Hx + 25, 120, 31, 30), SKPathOp.Union) ?? new SKPath();
        var front = new PartLayer();
        front.Add(disc, Gfx.Tint(_s.Second, 0.25f));
        var wing = Gfx.Ellipse(Hx - 72, 164, 17, 34);
        // Tilted about its own centre before BothSides takes it, so that the wing on the other
        // side leans the opposite way.
        wing.Transform(SKMatrix.CreateRotationDegrees(14, Hx - 72, 164));
        BothSides(front, wing, Gfx.Shade(_s.Main, 0.12f));
        front.Draw(_c, Gfx.A(_outline, 200), 5);

        Face2Eyes();
        var beak = Gfx.RoundedPolygon(4, P(Hx - 9, 136), P(Hx + 9, 136), P(Hx, 152));
        var bl = new PartLayer();
        bl.Add(beak, new SKColor(255, 176, 64));
        bl.Draw(_c, new SKColor(170, 96, 40), 4);
    }

    private void Face2Eyes()
    {
        for (int side = -1; side <= 1; side += 2)
        {
            Eye(Hx + side * _eyeDx, _eyeY, _eyeRx, _eyeRy);
            // The blush follows the eye fields: for the owl it lies 25 + 22 = 47 pixels from the
            // centre line, at y 140.
            using var blush = Gfx.Ellipse(Hx + side * (_eyeDx + 22), _eyeY + 20, 10, 6);
            Gfx.Soft(_c, blush, new SKColor(255, 110, 130, 130), 2.5f);
        }
    }

    /// <summary>
    /// Draws both birds on the same egg. The flag changes the beak colour and the crest, and adds
    /// the tail flames and a golden wash over the body.
    /// </summary>
    private void Chick(bool phoenix)
    {
        var body = Egg(66, 214, 74, 150);
        _silhouette = body;
        _top = 68;
        _eyeY = 134;
        _eyeDx = 27;
        _eyeRx = 12;
        _eyeRy = 14.5f;
        _neckY = 160;
        _neckHalf = 72;
        var beakColor = phoenix ? new SKColor(255, 208, 80) : new SKColor(255, 150, 50);

        if (phoenix)
        {
            // Tail flames fan out low behind the body, under the wings, so they stay in view; each has a bright core.
            var back = new PartLayer();
            // The last value mixes red into orange: 0 is pure red, 1 is orange, and 0.5 gives
            // about (246, 89, 48).
            foreach (var (dx, y, w, h, deg, t) in new[] { (52f, 198f, 18f, 54f, 46f, 0.5f), (58f, 196f, 19f, 62f, 70f, 0f), (54f, 204f, 16f, 48f, 96f, 1f) })
            {
                var f = Flame(Hx + dx, y, w, h, deg);
                BothSides(back, f, Gfx.Mix(new SKColor(236, 58, 46), new SKColor(255, 120, 50), t), e =>
                {
                    // The callback receives the flame of either side, and its position tells
                    // which. The core must then use the matching sign for offset and tilt, or it
                    // would land in the opposite flame.
                    bool right = e.Bounds.MidX > Hx;
                    return () =>
                    {
                        // Shares the base and tilt of its flame but is half as wide and 0.62 as
                        // tall, so a darker rim stays visible around it.
                        using var core = Flame(Hx + (right ? dx : -dx), y, w * 0.5f, h * 0.62f, right ? deg : -deg);
                        Gfx.FillShader(_c, core, Gfx.Volume(core.Bounds, new SKColor(255, 214, 90), 0.4f, 0.05f));
                    };
                });
            }

            back.Draw(_c, new SKColor(160, 50, 40), Line);
        }

        var layer = new PartLayer();
        BirdFeet(layer, 212, beakColor);
        for (int i = -1; i <= 1; i++)
        {
            // The bases sit at y 72, under the body's top at 66, and are hidden by its later fill.
            // The middle tuft is tallest: 40 against 30 for the phoenix, 24 against 18 for the
            // chick, with the outer two leaning outwards.
            var f = phoenix ? Flame(Hx + i * 14, _top + 4, 11, 40 - Math.Abs(i) * 10, i * 22)
                            : Flame(Hx + i * 9, _top + 4, 7, 24 - Math.Abs(i) * 6, i * 26);
            layer.Add(f, phoenix ? (i == 0 ? new SKColor(255, 214, 90) : new SKColor(255, 140, 60)) : _s.Main);
        }

        layer.Add(body, _s.Main, () =>
        {
            _c.Save();
            _c.ClipPath(body, SKClipOperation.Intersect, true);
            if (phoenix)
            {
                using var g = new SKPaint
                {
                    IsAntialias = true,
                    Shader = Gfx.VGrad(70, 214, Gfx.A(new SKColor(255, 220, 90), 0), Gfx.A(new SKColor(255, 200, 70), 200)),
                };
                // The rectangle is larger than the body; the clip trims it to the egg.
                _c.DrawRect(new SKRect(40, 60, 216, 220), g);
            }

            using var belly = Gfx.Ellipse(Hx, 188, 40, 26);
            Gfx.FillColor(_c, belly, Gfx.A(_s.Second, 200));
            using var hl = Gfx.Ellipse(100, 90, 22, 10);
            Gfx.Soft(_c, hl, Gfx.A(SKColors.White, 130), 4);
            _c.Restore();
        });
        layer.Draw(_c, _outline, Line);

        var front = new PartLayer();
        var wing = Gfx.Ellipse(Hx - 72, 164, 13, 24);
        wing.Transform(SKMatrix.CreateRotationDegrees(30, Hx - 72, 164));
        BothSides(front, wing, Gfx.Shade(_s.Main, 0.08f));
        front.Draw(_c, _outline, Line - 1);

        Face2Eyes();
        var beak = Gfx.RoundedPolygon(4, P(Hx - 10, 148), P(Hx, 142), P(Hx + 10, 148), P(Hx, 158));
        var bl = new PartLayer();
        bl.Add(beak, beakColor);
        bl.Draw(_c, Gfx.Shade(beakColor, 0.5f), 4);
    }

    /// <summary>Teardrop flame or feather pointing up from its base at (x, y), tilted by deg.</summary>
    private static SKPath Flame(float x, float y, float w, float h, float deg)
    {
        var p = new SKPath();
        p.MoveTo(x, y - h);
        p.CubicTo(x + w * 0.4f, y - h * 0.6f, x + w, y - h * 0.35f, x + w * 0.8f, y - w * 0.3f);
        p.CubicTo(x + w * 0.6f, y + w * 0.5f, x - w * 0.6f, y + w * 0.5f, x - w * 0.8f, y - w * 0.3f);
        p.CubicTo(x - w, y - h * 0.35f, x - w * 0.4f, y - h * 0.6f, x, y - h);
        p.Close();
        // Turning about the base leaves it in place while the tip swings; positive angles lean
        // right, so 90 would move the tip from (x, y - h) to (x + h, y).
        p.Transform(SKMatrix.CreateRotationDegrees(deg, x, y));
        return p;
    }

    private void Penguin()
    {
        var body = Egg(54, 214, 76, 148);
        _silhouette = body;
        _top = 56;
        _eyeY = 118;
        _eyeDx = 22;
        _eyeRx = 11.5f;
        _eyeRy = 14;
        _neckY = 150;
        _neckHalf = 74;

        var layer = new PartLayer();
        BirdFeet(layer, 212, new SKColor(255, 160, 60));
        layer.Add(body, _s.Main, () =>
        {
            _c.Save();
            _c.ClipPath(body, SKClipOperation.Intersect, true);
            // One joined shape lets a single gradient run across eye patches and belly. The
            // patches are centred on the eyes, 22 pixels either side at y 118, so change them
            // together with _eyeDx and _eyeY.
            var mask = Gfx.Ellipse(Hx - 22, 118, 30, 30)
                .Op(Gfx.Ellipse(Hx + 22, 118, 30, 30), SKPathOp.Union)!
                .Op(Gfx.Ellipse(Hx, 174, 52, 46), SKPathOp.Union)!;
            Gfx.FillShader(_c, mask, Gfx.Volume(mask.Bounds, _s.Second, 0.1f, 0.08f));
            using var hl = Gfx.Ellipse(96, 76, 20, 9);
            Gfx.Soft(_c, hl, Gfx.A(SKColors.White, 110), 4);
            _c.Restore();
        });
        layer.Draw(_c, _outline, Line);

        var front = new PartLayer();
        var wing = Gfx.Ellipse(Hx - 74, 162, 13, 32);
        wing.Transform(SKMatrix.CreateRotationDegrees(22, Hx - 74, 162));
        BothSides(front, wing, Gfx.Shade(_s.Main, 0.1f));
        front.Draw(_c, _outline, Line - 1);

        Face2Eyes();
        var beak = Gfx.RoundedPolygon(4, P(Hx - 10, 134), P(Hx + 10, 134), P(Hx, 146));
        var bl = new PartLayer();
        bl.Add(beak, new SKColor(255, 160, 60));
        bl.Draw(_c, new SKColor(170, 90, 40), 4);
    }

    private void Frog()
    {
        // The eye bumps are part of the body path, so the outline, gradient and clip treat them as
        // one shape. They rise to y 78, above the main ellipse's top at 108.
        var body = Gfx.Ellipse(Hx, 162, 82, 54)
            .Op(Gfx.Ellipse(Hx - 40, 106, 29, 28), SKPathOp.Union)!
            .Op(Gfx.Ellipse(Hx + 40, 106, 29, 28), SKPathOp.Union)!;
        _silhouette = body;
        _top = 86;
        _eyeY = 104;
        _eyeDx = 40;
        _eyeRx = 14;
        _eyeRy = 16;
        _neckY = 170;
        _neckHalf = 82;

        var layer = new PartLayer();
        // The toes are painted right after their foot's fill and before the body's, so the body
        // covers whatever lies beneath it.
        layer.Add(Gfx.Ellipse(94, 212, 22, 10), _s.Main, () => Toes(94, 210));
        layer.Add(Gfx.Ellipse(162, 212, 22, 10), _s.Main, () => Toes(162, 210));
        layer.Add(body, _s.Main, () =>
        {
            _c.Save();
            _c.ClipPath(body, SKClipOperation.Intersect, true);
            using var belly = Gfx.Ellipse(Hx, 196, 54, 30);
            Gfx.FillColor(_c, belly, _s.Second);
            foreach (var (x, y, r) in new[] { (70f, 140f, 5f), (186f, 136f, 6f), (196f, 160f, 3.5f) })
            {
                using var sp = Gfx.Ellipse(x, y, r, r);
                Gfx.FillColor(_c, sp, Gfx.A(_s.Detail, 120));
            }

            using var hl = Gfx.Ellipse(80, 90, 14, 7);
            Gfx.Soft(_c, hl, Gfx.A(SKColors.White, 140), 3);
            _c.Restore();
        });
        layer.Draw(_c, _outline, Line);

        for (int side = -1; side <= 1; side += 2)
        {
            // Must come before Face2Eyes, or the whites would cover the eyes. Five extra pixels
            // each way give radii of 19 and 21, which fit inside the 29 by 28 bumps.
            using var white = Gfx.Ellipse(Hx + side * _eyeDx, _eyeY, _eyeRx + 5, _eyeRy + 5);
            Gfx.FillColor(_c, white, new SKColor(255, 252, 242));
        }

        Face2Eyes();
        using var smile = new SKPath();
        smile.MoveTo(Hx - 30, 144);
        // The curve goes only halfway to its control point, so the smile's lowest point is y 154,
        // not 164.
        smile.QuadTo(Hx, 164, Hx + 30, 144);
        Gfx.StrokePath(_c, smile, _outline, 4);
        using var n1 = Gfx.Ellipse(Hx - 7, 132, 2.5f, 2);
        using var n2 = Gfx.Ellipse(Hx + 7, 132, 2.5f, 2);
        Gfx.FillColor(_c, n1, _outline);
        Gfx.FillColor(_c, n2, _outline);
    }
}
