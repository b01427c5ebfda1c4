/*
 * Paints what a pet wears or is surrounded by: wings, cape, neckwear, hats, crown, halo, gems and
 * twinkles. DrawWear is the hub; it reads the flags in _s and calls one helper per item, and since
 * the helpers paint straight onto _c, the order of its calls decides what covers what. It also
 * refreshes _silhouette, which NeckBand needs to trim scarves and collars, so that step must stay
 * first. DrawWings, DrawCape and DrawTwinkles are not called from DrawWear and have to be invoked
 * separately.
 */
using SkiaSharp;

namespace Brindlewick.ArtGen.Pets;

internal sealed partial class PetPainter
{
    /// <summary>
    /// Gold colours the cape trim and the middle of the crown's gradient; GoldDark is the matching
    /// edge colour for crown, collar gem and halo.
    /// </summary>
    private static readonly SKColor Gold = new(255, 204, 64);
    private static readonly SKColor GoldDark = new(196, 120, 30);

    /// <summary>
    /// Draws one wing shape twice. The coordinates describe the right wing, and the second pass
    /// flips the canvas about x = Hx to give the left one. Each pass has its own Save and Restore,
    /// so the flip does not leak into later drawing.
    /// </summary>
    private void DrawWings()
    {
        var w = _s.WingColor;
        var edge = Gfx.Shade(w, 0.5f);
        for (int side = 0; side < 2; side++)
        {
            _c.Save();
            if (side == 1)
            {
                _c.Scale(-1, 1, Hx, 0);
            }

            var wing = new SKPath();
            var ribs = new List<SKPath>();
            if (_s.Wings == WingKind.Bat)
            {
                wing.MoveTo(146, 164);
                wing.LineTo(168, 102);
                wing.QuadTo(204, 68, 248, 68);
                wing.QuadTo(246, 86, 240, 98);
                wing.QuadTo(228, 100, 226, 116);
                wing.QuadTo(212, 112, 206, 128);
                wing.QuadTo(192, 126, 188, 144);
                wing.QuadTo(168, 144, 156, 172);
                wing.Close();
                // The end points are the same notches the wing outline passes through, so each rib
                // runs from the shoulder to a scallop. The control point is the midpoint raised by
                // 6: for (240, 98) it is (204, 95).
                foreach (var (x, y) in new[] { (240f, 98f), (226f, 116f), (206f, 128f) })
                {
                    var r = new SKPath();
                    r.MoveTo(168, 104);
                    r.QuadTo((168 + x) / 2, (104 + y) / 2 - 6, x, y);
                    ribs.Add(r);
                }
            }
            else
            {
                // Every kind except Bat uses this feathered outline, Flame included. Flame differs
                // only in its fill.
                wing.MoveTo(146, 170);
                wing.CubicTo(154, 110, 200, 70, 250, 62);
                wing.CubicTo(252, 82, 244, 96, 234, 102);
                wing.CubicTo(242, 112, 238, 126, 224, 130);
                wing.CubicTo(230, 142, 220, 156, 204, 156);
                wing.CubicTo(204, 168, 186, 178, 164, 176);
                wing.Close();
                foreach (var (x, y) in new[] { (232f, 104f), (222f, 132f), (200f, 158f) })
                {
                    var r = new SKPath();
                    r.MoveTo(162, 158);
                    // The rib stops 10 left of and 2 above the listed point, which keeps it inside
                    // the feather's edge: (232, 104) becomes (222, 102).
                    r.QuadTo((162 + x) / 2 + 2, (158 + y) / 2 + 4, x - 10, y - 2);
                    ribs.Add(r);
                }
            }

            // The edge is stroked before the fill, which then covers its inner half. About half of
            // Line remains visible outside the wing.
            Gfx.StrokePath(_c, wing, edge, Line);
            if (_s.Wings == WingKind.Flame)
            {
                // Flame uses fixed fire colours from the shoulder out to the tip. WingColor still
                // matters for it, because the edge and ribs are derived from that colour.
                Gfx.FillShader(_c, wing, SKShader.CreateLinearGradient(new SKPoint(150, 170), new SKPoint(246, 66),
                    [new SKColor(255, 90, 60), new SKColor(255, 160, 60), new SKColor(255, 230, 110)], [0f, 0.5f, 1f], SKShaderTileMode.Clamp));
            }
            else
            {
                Gfx.FillShader(_c, wing, SKShader.CreateLinearGradient(new SKPoint(150, 170), new SKPoint(246, 66),
                    [Gfx.Shade(w, 0.12f), w, Gfx.Tint(w, 0.5f)], [0f, 0.55f, 1f], SKShaderTileMode.Clamp));
            }

            foreach (var r in ribs)
            {
                Gfx.StrokePath(_c, r, Gfx.A(edge, 150), _s.Wings == WingKind.Bat ? 3.5f : 2.5f);
            }

            _c.Restore();
        }
    }

    private void DrawCape()
    {
        var cape = new SKPath();
        // Only the top edge depends on the body type; the hem stays at fixed heights, so a
        // different y0 makes the cape longer or shorter.
        float y0 = IsBlob ? _neckY - 6 : 142;
        cape.MoveTo(Hx - 36, y0);
        cape.QuadTo(Hx, y0 + 12, Hx + 36, y0);
        cape.CubicTo(Hx + 58, y0 + 28, Hx + 74, 192, Hx + 80, 214);
        cape.QuadTo(Hx, 228, Hx - 80, 214);
        cape.CubicTo(Hx - 74, 192, Hx - 58, y0 + 28, Hx - 36, y0);
        cape.Close();
        var l = new PartLayer();
        l.Add(cape, _s.Wear, () =>
        {
            using var trim = new SKPath();
            trim.MoveTo(Hx + 78, 211);
            // This repeats the hem curve 3 units higher and 2 units in at each end, so the gold
            // band follows the edge from inside the cape.
            trim.QuadTo(Hx, 225, Hx - 78, 211);
            Gfx.StrokePath(_c, trim, Gold, 5);
        });
        l.Draw(_c, Gfx.Shade(_s.Wear, 0.55f), Line);
    }

    private void DrawWear()
    {
        if (!IsBlob)
        {
            // Joins the head ellipse and a body ellipse into the area neckwear may cover. Op
            // returns null when the path operation fails, and the earlier silhouette is then kept.
            // A blob also keeps the silhouette it already has. This must run before Scarf or
            // Collar, since both go through NeckBand.
            _silhouette = Gfx.Ellipse(Hx, _hy, _hrx, _hry).Op(Gfx.Ellipse(Hx, 172, 47, 40), SKPathOp.Union) ?? _silhouette;
        }

        // Frog has its own scarf, so the two branches exclude each other. The collar and bow tie
        // below are separate checks and are painted over a scarf when both are set.
        if (_s.Scarf && _s.Kind == PetKind.Frog)
        {
            FrogScarf();
        }
        else if (_s.Scarf)
        {
            Scarf();
        }

        if (_s.Cape)
        {
            Collar();
        }

        if (_s.BowTie)
        {
            Bow(Hx, _neckY + 4, 17, 0, _s.Wear);
        }

        switch (_s.Hat)
        {
            case HatKind.Beret:
                Beret();
                break;
            case HatKind.Party:
                PartyHat();
                break;
            case HatKind.Flowers:
                Flowers();
                break;
            case HatKind.TopHat:
                TopHat();
                break;
        }

        if (_s.Crown)
        {
            // Under a halo the crown shrinks to 0.8, which puts its middle point at about _top -
            // 21.6 with the ball reaching _top - 25.6. The halo's lower edge is at _top - 26, so
            // they just clear; at full size the point would reach _top - 28 and run into the ring.
            Crown(_s.Halo ? 0.8f : 1f);
            if (_s.Kind == PetKind.Unicorn)
            {
                UnicornHorn();
            }
        }

        if (_s.Bow)
        {
            float bx = IsBlob ? Hx + 40 : Hx + _hrx * 0.58f;
            float by = IsBlob ? _top + 22 : _top + 12;
            // Bunny overrides the position computed above, because its tall ears stand where the
            // bow would go. Hx + 30 places the bow at the base of the right ear.
            if (_s.Kind == PetKind.Bunny)
            {
                bx = Hx + 30;
                by = _top + 4;
            }

            Bow(bx, by, 18, 24, _s.Wear);
        }

        if (_s.Halo)
        {
            Halo();
        }

        if (_s.Gems)
        {
            Gems();
        }
    }

    /// <summary>
    /// Builds the curved band shared by Scarf and Collar. It is made 10 wider than the neck on each
    /// side and then cut to _silhouette, so its ends follow the body's edge. If the cut fails and
    /// Op returns null, the untrimmed band is returned.
    /// </summary>
    private SKPath NeckBand(float halfHeight)
    {
        float y = _neckY, hw = _neckHalf + 10;
        var band = new SKPath();
        band.MoveTo(Hx - hw, y - halfHeight - 6);
        // The edges sag in the middle by half the distance to their control points. With
        // halfHeight 9 the band covers y - 15 to y + 3 at the ends and y - 5 to y + 14 at the
        // centre, so its depth stays nearly even.
        band.QuadTo(Hx, y - halfHeight + 14, Hx + hw, y - halfHeight - 6);
        band.LineTo(Hx + hw, y + halfHeight - 6);
        band.QuadTo(Hx, y + halfHeight + 16, Hx - hw, y + halfHeight - 6);
        band.Close();
        return band.Op(_silhouette, SKPathOp.Intersect) ?? band;
    }

    private void Scarf()
    {
        var band = NeckBand(9);
        var wear = _s.Wear;
        var tail = Gfx.RoundedPolygon(5, P(Hx + 18, _neckY + 4), P(Hx + 38, _neckY + 2), P(Hx + 44, _neckY + 40), P(Hx + 24, _neckY + 44));
        var l = new PartLayer();
        l.Add(tail, Gfx.Shade(wear, 0.08f), () =>
        {
            for (int i = 0; i < 3; i++)
            {
                // Three fringe threads at Hx + 27, 33 and 39 start inside the scarf end and hang
                // past its lower edge, so this callback does not clip.
                using var f = Line2(Hx + 27 + i * 6, _neckY + 42, Hx + 28 + i * 6, _neckY + 50);
                Gfx.StrokePath(_c, f, Gfx.Shade(wear, 0.25f), 3.5f);
            }
        });
        l.Add(band, wear, () =>
        {
            _c.Save();
            _c.ClipPath(band, SKClipOperation.Intersect, true);
            // Thirteen slanted stripes, 14 apart, span Hx - 84 to Hx + 84. That is meant to
            // overshoot; the clip to the trimmed band removes the excess.
            for (int i = -6; i <= 6; i++)
            {
                using var s = Line2(Hx + i * 14, _neckY - 20, Hx + i * 14 + 8, _neckY + 24);
                Gfx.StrokePath(_c, s, Gfx.A(Gfx.Tint(wear, 0.5f), 120), 4);
            }

            _c.Restore();
        });
        l.Draw(_c, Gfx.Shade(wear, 0.55f), Line - 1);
    }

    /// <summary>
    /// A frog has no neck, so a straight band reads as a belt: this scarf dips under the chin, rises to the
    /// cheeks, stands a little proud of the body and ties in a knot with two hanging ends.
    /// </summary>
    private void FrogScarf()
    {
        var wear = _s.Wear;
        var band = new SKPath();
        band.MoveTo(Hx - 80, 144);
        band.QuadTo(Hx, 184, Hx + 80, 144);
        band.QuadTo(Hx + 90, 156, Hx + 84, 168);
        band.QuadTo(Hx, 210, Hx - 84, 168);
        band.QuadTo(Hx - 90, 156, Hx - 80, 144);
        band.Close();
        // Cuts the wide band to an ellipse around the body, falling back to the full band if the
        // operation fails. It has to happen before the layer is filled, because both the added
        // shape and the clip in the callback use this result.
        band = band.Op(Gfx.Ellipse(Hx, 162, 87, 59), SKPathOp.Intersect) ?? band;
        var endBack = Gfx.RoundedPolygon(5, P(Hx + 40, 180), P(Hx + 54, 174), P(Hx + 68, 198), P(Hx + 54, 205));
        var endFront = Gfx.RoundedPolygon(5, P(Hx + 28, 182), P(Hx + 45, 182), P(Hx + 46, 208), P(Hx + 27, 208));
        var l = new PartLayer();
        l.Add(band, wear, () =>
        {
            _c.Save();
            _c.ClipPath(band, SKClipOperation.Intersect, true);
            // Knit ribs run across the band and lean with its curve.
            for (int i = -6; i <= 6; i++)
            {
                float x = Hx + i * 13;
                // The rib's height follows a parabola that matches the band's dip: 184 in the
                // middle, 179 at i = 3 and 164 at the ends. The float divisor matters, as integer
                // division would give 0 for all but the end ribs.
                float y = 164 + 20 * (1 - (i / 6f) * (i / 6f));
                // The lean grows with i. The middle rib moves only 4 to the right, while the one
                // at i = 6 runs from Hx + 70.8 to Hx + 89.2.
                using var r = Line2(x - i * 1.2f, y - 24, x + i * 1.2f + 4, y + 14);
                Gfx.StrokePath(_c, r, Gfx.A(Gfx.Tint(wear, 0.5f), 120), 4);
            }

            _c.Restore();
        });
        l.Add(endBack, Gfx.Shade(wear, 0.12f), () => Fringe(P(Hx + 54, 205), P(Hx + 68, 198), Gfx.Shade(wear, 0.3f)));
        l.Add(endFront, Gfx.Shade(wear, 0.04f), () =>
        {
            Fringe(P(Hx + 27, 208), P(Hx + 46, 208), Gfx.Shade(wear, 0.25f));
            using var s = Line2(Hx + 36, 188, Hx + 36, 203);
            Gfx.StrokePath(_c, s, Gfx.A(Gfx.Tint(wear, 0.5f), 110), 3);
        });
        l.Draw(_c, Gfx.Shade(wear, 0.55f), Line - 1);

        // The knot keeps its own edge on top of the band and the ends.
        var knotLayer = new PartLayer();
        knotLayer.Add(Gfx.Ellipse(Hx + 38, 179, 13, 10), Gfx.Tint(wear, 0.06f));
        knotLayer.Draw(_c, Gfx.Shade(wear, 0.55f), Line - 2);
    }

    /// <summary>Three short yarn tassels hanging under the edge from a to b.</summary>
    private void Fringe(SKPoint a, SKPoint b, SKColor color)
    {
        for (int i = 0; i < 3; i++)
        {
            // Places the tassels at 1/6, 1/2 and 5/6 of the edge, the middles of three equal
            // parts, so none sits on a corner. From Hx + 27 to Hx + 46 they start near Hx + 30.2,
            // 36.5 and 42.8.
            float t = (i + 0.5f) / 3f;
            float x = a.X + (b.X - a.X) * t, y = a.Y + (b.Y - a.Y) * t;
            using var f = Line2(x, y - 2, x + 1, y + 6);
            Gfx.StrokePath(_c, f, color, 3.5f);
        }
    }

    private void Collar()
    {
        var band = NeckBand(7);
        var l = new PartLayer();
        l.Add(band, new SKColor(255, 252, 246), () =>
        {
            var b = band.Bounds;
            for (int i = 0; i < 6; i++)
            {
                // Dividing by 5 puts the first of six dots 14 in from the left bound and the last
                // 14 in from the right. The -0.08 factor below lifts a dot 4 units when it is 50
                // from the centre, following the band's sag.
                float x = b.Left + 14 + i * (b.Width - 28) / 5f;
                using var dot = Gfx.Ellipse(x, _neckY + 2 + MathF.Abs(x - Hx) * -0.08f, 2.5f, 4f);
                Gfx.FillColor(_c, dot, new SKColor(50, 40, 50));
            }
        });
        l.Draw(_c, new SKColor(176, 150, 140), Line - 2);
        // The gem is painted after the layer is drawn, so it hangs over the front of the collar.
        using var gem = Gfx.RoundedPolygon(2, P(Hx, _neckY - 2), P(Hx + 8, _neckY + 8), P(Hx, _neckY + 18), P(Hx - 8, _neckY + 8));
        Gfx.FillShader(_c, gem, Gfx.Volume(gem.Bounds, _s.GlowColor, 0.5f, 0.2f));
        Gfx.StrokePath(_c, gem, GoldDark, 3);
    }

    /// <summary>
    /// Draws a bow centred on (x, y), used both as bow tie and as head bow. With size 18 each loop
    /// reaches 22.5 sideways and 14.4 up and down, before its corners are rounded. The rotation
    /// acts on the canvas, so the layer must be drawn before Restore.
    /// </summary>
    private void Bow(float x, float y, float size, float deg, SKColor color)
    {
        _c.Save();
        _c.RotateDegrees(deg, x, y);
        var l = new PartLayer();
        float s = size;
        l.Add(Gfx.RoundedPolygon(s * 0.3f, P(x, y), P(x - s * 1.25f, y - s * 0.8f), P(x - s * 1.25f, y + s * 0.8f)), color);
        l.Add(Gfx.RoundedPolygon(s * 0.3f, P(x, y), P(x + s * 1.25f, y - s * 0.8f), P(x + s * 1.25f, y + s * 0.8f)), color);
        l.Add(Gfx.Ellipse(x, y, s * 0.38f, s * 0.42f), Gfx.Tint(color, 0.15f));
        l.Draw(_c, Gfx.Shade(color, 0.55f), 5);
        _c.Restore();
    }

    private void Beret()
    {
        _c.Save();
        _c.RotateDegrees(-12, Hx, _top);
        var l = new PartLayer();
        // The stalk ends at _top - 12, below the cap's upper edge at _top - 20, so the two overlap
        // and no gap opens between them.
        l.Add(Gfx.RoundRect(new SKRect(Hx + 2, _top - 26, Hx + 10, _top - 12), 3), Gfx.Shade(_s.Wear, 0.2f));
        l.Add(Gfx.Ellipse(Hx + 8, _top - 2, 48, 18), _s.Wear);
        l.Draw(_c, Gfx.Shade(_s.Wear, 0.55f), Line - 1);
        _c.Restore();
    }

    private void PartyHat()
    {
        _c.Save();
        _c.RotateDegrees(10, Hx, _top);
        var cone = Gfx.RoundedPolygon(4, P(Hx - 26, _top + 10), P(Hx, _top - 52), P(Hx + 26, _top + 10));
        var l = new PartLayer();
        l.Add(cone, _s.Wear, () =>
        {
            _c.Save();
            _c.ClipPath(cone, SKClipOperation.Intersect, true);
            for (int i = 0; i < 4; i++)
            {
                // Stripes begin at _top + 4 and move up by 16, ending at _top - 44. They are wider
                // than the cone throughout and rely on the clip to take its shape.
                float y = _top + 4 - i * 16;
                using var s = Line2(Hx - 30, y + 6, Hx + 30, y - 8);
                Gfx.StrokePath(_c, s, new SKColor(255, 236, 140), 5);
            }

            _c.Restore();
        });
        l.Add(Gfx.Ellipse(Hx, _top - 54, 10, 10), new SKColor(255, 236, 140));
        l.Draw(_c, Gfx.Shade(_s.Wear, 0.55f), Line - 1);
        _c.Restore();
    }

    private void Flowers()
    {
        var petals = new[] { new SKColor(255, 160, 190), new SKColor(255, 250, 240), new SKColor(255, 214, 100), new SKColor(200, 170, 255) };
        for (int i = 0; i < 5; i++)
        {
            // Angles run from -150 to -30 degrees in steps of 30. Negative sines point upwards
            // here, so the five flowers form an arc over the top of the head, set slightly inside
            // its ellipse.
            float a = (-150 + i * 30) * MathF.PI / 180f;
            float x = Hx + MathF.Cos(a) * (_hrx - 10), y = _hy + MathF.Sin(a) * (_hry - 4);
            using var leaf = Gfx.Ellipse(x + 10, y + 4, 8, 4);
            Gfx.FillColor(_c, leaf, new SKColor(110, 190, 100));
            // There are five flowers and four colours, so the remainder is needed: the last flower
            // takes the first colour again.
            var col = petals[i % petals.Length];
            // All petal outlines are stroked before any petal is filled. The fills then hide the
            // lines between neighbouring petals and leave one contour around the flower; merging
            // the two loops would bring the inner lines back.
            for (int k = 0; k < 5; k++)
            {
                float b = k * MathF.PI * 2 / 5 - MathF.PI / 2;
                using var pt = Gfx.Ellipse(x + MathF.Cos(b) * 7, y + MathF.Sin(b) * 7, 6, 6);
                Gfx.StrokePath(_c, pt, Gfx.Shade(col, 0.45f), 3);
            }

            for (int k = 0; k < 5; k++)
            {
                float b = k * MathF.PI * 2 / 5 - MathF.PI / 2;
                using var pt = Gfx.Ellipse(x + MathF.Cos(b) * 7, y + MathF.Sin(b) * 7, 6, 6);
                Gfx.FillColor(_c, pt, col);
            }

            using var center = Gfx.Ellipse(x, y, 4, 4);
            Gfx.FillColor(_c, center, new SKColor(255, 190, 60));
        }
    }

    private void TopHat()
    {
        _c.Save();
        _c.RotateDegrees(-8, Hx, _top);
        var hat = new SKColor(70, 56, 84);
        var l = new PartLayer();
        // The brim reaches down to _top + 16 and the tube ends at the brim's centre line, _top +
        // 6, so the tube appears to stand in it.
        l.Add(Gfx.Ellipse(Hx, _top + 6, 42, 10), hat);
        l.Add(Gfx.RoundRect(new SKRect(Hx - 27, _top - 40, Hx + 27, _top + 6), 7), hat, () =>
        {
            using var band = new SKPath();
            band.AddRect(new SKRect(Hx - 27, _top - 8, Hx + 27, _top + 2));
            Gfx.FillColor(_c, band, _s.Wear);
        });
        l.Draw(_c, new SKColor(40, 30, 50), Line - 1);
        _c.Restore();
    }

    /// <summary>
    /// Draws a three-pointed crown resting near _top + 4. Scale multiplies the offsets of the
    /// outline from (Hx, t), so a smaller crown stays on the head and loses height from the top:
    /// the full height is 32 and 0.8 gives 25.6.
    /// </summary>
    private void Crown(float scale)
    {
        float t = _top + 4, w = 34 * scale, h = 32 * scale;
        var shape = Gfx.RoundedPolygon(3,
            P(Hx - w, t + 10 * scale), P(Hx - w - 4 * scale, t - h * 0.7f), P(Hx - w * 0.5f, t - h * 0.2f), P(Hx, t - h),
            P(Hx + w * 0.5f, t - h * 0.2f), P(Hx + w + 4 * scale, t - h * 0.7f), P(Hx + w, t + 10 * scale));
        Gfx.StrokePath(_c, shape, GoldDark, Line - 1);
        Gfx.FillShader(_c, shape, Gfx.VGrad(t - h, t + 10, new SKColor(255, 240, 150), Gold, new SKColor(240, 160, 40)));
        using var band = Line2(Hx - w + 2, t + 2 * scale, Hx + w - 2, t + 2 * scale);
        Gfx.StrokePath(_c, band, Gfx.A(GoldDark, 170), 3);
        // These repeat the three upper tips of the outline polygon. If the outline changes, the
        // balls must be moved with it.
        foreach (var (x, y, r) in new[] { (Hx - w - 4 * scale, t - h * 0.7f, 4.5f), (Hx, t - h, 5f), (Hx + w + 4 * scale, t - h * 0.7f, 4.5f) })
        {
            using var ball = Gfx.Ellipse(x, y, r * scale, r * scale);
            Gfx.FillShader(_c, ball, Gfx.Volume(ball.Bounds, new SKColor(255, 236, 170)));
            Gfx.StrokePath(_c, ball, GoldDark, 2.5f);
        }

        GemAt(Hx, t - h * 0.22f, 6 * scale, new SKColor(255, 80, 110));
        GemAt(Hx - w * 0.6f, t - 2, 4 * scale, new SKColor(90, 180, 255));
        GemAt(Hx + w * 0.6f, t - 2, 4 * scale, new SKColor(90, 220, 140));
        using var shine = Line2(Hx - w + 6, t - h * 0.45f, Hx - w + 8, t);
        Gfx.StrokePath(_c, shine, Gfx.A(SKColors.White, 150), 3);
    }

    /// <summary>
    /// Draws a cut stone as a diamond 2r wide and 2.4r tall, with its edge shaded from its own
    /// colour. Both Crown and Gems use it, at very different sizes, so everything but the edge
    /// width scales with r.
    /// </summary>
    private void GemAt(float x, float y, float r, SKColor c)
    {
        using var g = Gfx.RoundedPolygon(r * 0.2f, P(x, y - r * 1.2f), P(x + r, y), P(x, y + r * 1.2f), P(x - r, y));
        Gfx.FillShader(_c, g, Gfx.Volume(g.Bounds, c, 0.5f, 0.2f));
        Gfx.StrokePath(_c, g, Gfx.Shade(c, 0.55f), 2);
        using var hi = Gfx.Ellipse(x - r * 0.3f, y - r * 0.4f, r * 0.28f, r * 0.3f);
        Gfx.FillColor(_c, hi, Gfx.A(SKColors.White, 220));
    }

    private void Halo()
    {
        float y = _s.Crown ? _top - 36 : _top - 18;
        // Unicorn overrides both heights above, crown or not. The ring then spans _top - 40 to
        // _top - 20, level with the upper part of the horn.
        if (_s.Kind == PetKind.Unicorn)
        {
            y = _top - 30;
        }

        using var ring = Gfx.Ellipse(Hx, y, 38, 10);
        using (var glow = Gfx.Stroke(Gfx.A(new SKColor(255, 230, 120), 200), 12))
        {
            glow.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 5);
            _c.DrawPath(ring, glow);
        }

        // The wide dark stroke goes under the narrower light one, leaving a rim of 1.75 on each
        // side. Both follow the blurred glow so that they stay sharp.
        Gfx.StrokePath(_c, ring, GoldDark, 9);
        Gfx.StrokePath(_c, ring, new SKColor(255, 226, 110), 5.5f);
        using var hi = new SKPath();
        // The arc uses the ring's own bounds. Angles start at the right and go clockwise, so 200
        // to 260 degrees puts the shine on the upper left.
        hi.AddArc(new SKRect(Hx - 38, y - 10, Hx + 38, y + 10), 200, 60);
        Gfx.StrokePath(_c, hi, Gfx.A(SKColors.White, 200), 2.5f);
    }

    private void Gems()
    {
        var colors = new[] { new SKColor(255, 100, 150), new SKColor(110, 200, 255), new SKColor(170, 120, 255), new SKColor(110, 230, 160) };
        var spots = new[] { (30f, 72f, 9f), (228f, 60f, 8f), (20f, 160f, 7f), (238f, 150f, 9f) };
        // The two arrays are read with the same index, so a new spot also needs a colour or the
        // lookup will throw. Positions are fixed on the canvas and do not follow the pet.
        for (int i = 0; i < spots.Length; i++)
        {
            var (x, y, r) = spots[i];
            using var glow = Gfx.Ellipse(x, y, r * 1.8f, r * 1.8f);
            Gfx.Soft(_c, glow, Gfx.A(colors[i], 150), 6);
            GemAt(x, y, r, colors[i]);
        }
    }

    private void DrawTwinkles()
    {
        foreach (var (x, y, r) in new[] { (44f, 36f, 10f), (214f, 104f, 7f), (36f, 118f, 6f), (206f, 26f, 9f), (226f, 196f, 6f) })
        {
            using var s = Gfx.Sparkle(x, y, r);
            // The warm blurred copy is drawn first, so it shows as a glow around the white sparkle
            // that covers its centre.
            Gfx.Soft(_c, s, Gfx.A(new SKColor(255, 220, 120), 220), 3);
            Gfx.FillColor(_c, s, SKColors.White);
        }
    }
}
