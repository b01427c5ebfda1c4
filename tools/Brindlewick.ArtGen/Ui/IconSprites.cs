/*
 * Draws the small interface icons and saves them as PNG files in the folder given to Write. The
 * round buttons go through Round, which paints a coloured base and hands the canvas and the same
 * colour to a symbol method. That method joins and cuts paths into one silhouette for Kit.Symbol,
 * and details in other colours are painted after it. Coordinates are pixels of the canvas size
 * chosen where the image is saved, so resizing a canvas means redrawing its symbol. Banknote is
 * also called by PropSprites, so changing it alters the gift box pictures too.
 */
using SkiaSharp;

namespace Brindlewick.ArtGen.Ui;

/// <summary>Writes currency icons and the round HUD icon buttons.</summary>
internal static class IconSprites
{
    /// <summary>
    /// Base colour of a switch that is on; Gray marks the off state, so the two icons of a pair
    /// differ in base as well as in symbol.
    /// </summary>
    private static readonly SKColor Green = new(86, 190, 80);
    private static readonly SKColor Gray = new(160, 156, 152);

    /// <summary>Writes every icon of this group into <paramref name="dir"/>.</summary>
    public static void Write(string dir, SKTypeface font)
    {
        Png.Save(Path.Combine(dir, "icon_gold.png"), 64, 64, c => Kit.Coin(c, 32, 31, 28));
        Png.Save(Path.Combine(dir, "icon_cash.png"), 64, 64, c => Banknote(c, 32, 32, 1f, font));
        Png.Save(Path.Combine(dir, "icon_exp.png"), 64, 64, ExpStar);

        Round(dir, "icon_wheel", new SKColor(170, 100, 230), Wheel);
        Round(dir, "icon_daily", new SKColor(255, 112, 96), Calendar);
        Round(dir, "icon_shop", new SKColor(64, 164, 240), Shop);
        // Round passes on just a canvas and a colour, so symbols that also need the font or an
        // on/off flag capture it in a lambda.
        Round(dir, "icon_cashout", new SKColor(70, 180, 90), (c, col) => CashOut(c, col, font));
        Round(dir, "icon_settings", new SKColor(120, 140, 170), Gear);
        Round(dir, "icon_boost", new SKColor(255, 170, 40), Bolt);
        Round(dir, "icon_help", new SKColor(40, 190, 190), (c, col) => Kit.Symbol(c, Kit.TextPath(font, "?", 68, 56, 78), col));
        Round(dir, "icon_addslot", new SKColor(120, 200, 70), AddSlot);
        Round(dir, "icon_freecash", new SKColor(60, 176, 110), (c, col) => FreeCash(c, col, font));
        Round(dir, "icon_sound_on", Green, (c, col) => Speaker(c, col, true));
        Round(dir, "icon_sound_off", Gray, (c, col) => Speaker(c, col, false));
        Round(dir, "icon_music_on", Green, (c, col) => Note(c, col, true));
        Round(dir, "icon_music_off", Gray, (c, col) => Note(c, col, false));
        Round(dir, "icon_vibra_on", Green, (c, col) => Phone(c, col, true));
        Round(dir, "icon_vibra_off", Gray, (c, col) => Phone(c, col, false));

        Png.Save(Path.Combine(dir, "icon_video.png"), 48, 48, c =>
        {
            var col = new SKColor(255, 96, 120);
            Kit.RoundBase(c, 24, 23, 21, col);
            // The corners average to about (23.7, 23), which puts the weight of the triangle on
            // the base centre (24, 23).
            Kit.Symbol(c, Gfx.RoundedPolygon(3, new SKPoint(19, 13), new SKPoint(33, 23), new SKPoint(19, 33)), col, 1.5f);
        });
        Png.Save(Path.Combine(dir, "icon_close.png"), 72, 72, c =>
        {
            var col = new SKColor(236, 72, 72);
            Kit.RoundBase(c, 36, 34, 31, col);
            // Two separate strokes crossing at (36, 34), the base centre. An open line has no area
            // to fill, so Kit.Outline must turn it into a shape before Kit.Symbol can paint it.
            using var x = new SKPath();
            x.MoveTo(25, 23);
            x.LineTo(47, 45);
            x.MoveTo(47, 23);
            x.LineTo(25, 45);
            Kit.Symbol(c, Kit.Outline(x, 9), col, 2.5f);
        });
        Png.Save(Path.Combine(dir, "icon_nointernet.png"), 160, 160, NoInternet);
    }

    /// <summary>
    /// Saves a 112-pixel button. The base sits at y 53, above the middle, because its shadow
    /// reaches 53 + 5 + 50 = 108 before blurring. The symbol gets the base colour so that its drop
    /// shadow and cut-in details match.
    /// </summary>
    private static void Round(string dir, string name, SKColor color, Action<SKCanvas, SKColor> symbol)
    {
        Png.Save(Path.Combine(dir, name + ".png"), 112, 112, c =>
        {
            Kit.RoundBase(c, 56, 53, 50, color);
            symbol(c, color);
        });
    }

    /// <summary>
    /// Returns an open two-point path that encloses nothing: stroke it, or widen it with
    /// Kit.Outline before using it in path operations.
    /// </summary>
    private static SKPath Line(float x0, float y0, float x1, float y1)
    {
        var p = new SKPath();
        p.MoveTo(x0, y0);
        p.LineTo(x1, y1);
        return p;
    }

    /// <summary>Green banknote with a dollar sign; s scales the 64-pixel design.</summary>
    public static void Banknote(SKCanvas c, float cx, float cy, float s, SKTypeface font)
    {
        // The note is drawn around the origin; the canvas then tilts it by -12 degrees, scales it
        // and moves it to (cx, cy). Stroke widths scale too, and a rotation set by the caller adds
        // to the tilt.
        c.Save();
        c.Translate(cx, cy);
        c.Scale(s);
        c.RotateDegrees(-12);
        // The second note lies 4 right and 5 down from the front one, so it must be painted first
        // to show as a lower edge.
        var back = Gfx.RoundRect(new SKRect(-26, -14, 30, 20), 5);
        Gfx.FillColor(c, back, Gfx.Hex("#3f9a4a"));
        Gfx.StrokePath(c, back, Gfx.Hex("#25662f"), 2.5f);
        var note = Gfx.RoundRect(new SKRect(-30, -19, 26, 15), 5);
        Gfx.FillShader(c, note, Gfx.VGrad(-19, 15, Gfx.Hex("#9ee68a"), Gfx.Hex("#5cc25a")));
        Gfx.StrokePath(c, note, Gfx.Hex("#2e7a38"), 2.5f);
        var inner = Gfx.RoundRect(new SKRect(-26, -15, 22, 11), 3);
        Gfx.StrokePath(c, inner, Gfx.A(Gfx.Hex("#2e7a38"), 120), 1.5f);
        // The front note spans -30 to 26 and -19 to 15, so its middle is (-2, -2). The disc and
        // the two dots, 19 to either side, are placed around that point.
        using var disc = Gfx.Ellipse(-2, -2, 10.5f, 10.5f);
        Gfx.FillColor(c, disc, Gfx.Hex("#e9ffd9"));
        Gfx.StrokePath(c, disc, Gfx.Hex("#2e7a38"), 1.5f);
        using var dollar = Kit.TextPath(font, "$", 19, -2, 5);
        Gfx.FillColor(c, dollar, Gfx.Hex("#2e7a38"));
        foreach (float x in new[] { -21f, 17f })
        {
            using var dot = Gfx.Ellipse(x, -2, 2.5f, 2.5f);
            Gfx.FillColor(c, dot, Gfx.Hex("#2e7a38"));
        }

        using var shine = Line(-24, -13, -10, -13);
        Gfx.StrokePath(c, shine, Gfx.A(SKColors.White, 170), 2);
        c.Restore();
    }

    private static void ExpStar(SKCanvas c)
    {
        using var glow = Gfx.SoftStar(32, 34, 30, 15, 5, 5);
        Gfx.Soft(c, glow, Gfx.A(Gfx.Hex("#b28cff"), 150), 3);
        using var star = Gfx.SoftStar(32, 34, 28, 14, 5, 4);
        // The stroke goes down before the fill, which hides its inner half and leaves about 2 of
        // the 4 pixels as a rim.
        Gfx.StrokePath(c, star, Gfx.Hex("#5a3ab0"), 4);
        Gfx.FillShader(c, star, Gfx.VGrad(8, 58, Gfx.Hex("#d9c4ff"), Gfx.Hex("#8c5cf0")));
        using var inner = Gfx.SoftStar(32, 35, 15, 7.5f, 5, 2);
        Gfx.FillColor(c, inner, Gfx.A(SKColors.White, 110));
        using var sp = Gfx.Sparkle(48, 14, 7);
        Gfx.FillColor(c, sp, SKColors.White);
    }

    private static void Wheel(SKCanvas c, SKColor col)
    {
        var ring = Gfx.Ellipse(56, 57, 28, 28).Op(Gfx.Ellipse(56, 57, 20, 20), SKPathOp.Difference)!;
        var spokes = new SKPath();
        for (int i = 0; i < 4; i++)
        {
            float a = i * MathF.PI / 4;
            spokes.MoveTo(56 + MathF.Cos(a) * 22, 57 + MathF.Sin(a) * 22);
            spokes.LineTo(56 - MathF.Cos(a) * 22, 57 - MathF.Sin(a) * 22);
        }

        var sym = ring.Op(Kit.Outline(spokes, 5), SKPathOp.Union)!.Op(Gfx.Ellipse(56, 57, 8, 8), SKPathOp.Union)!;
        // The pointer's tip at y 36 overlaps the ring, whose top is at y 29, and so merges with
        // it.
        sym = sym.Op(Gfx.RoundedPolygon(2, new SKPoint(47, 22), new SKPoint(65, 22), new SKPoint(56, 36)), SKPathOp.Union)!;
        Kit.Symbol(c, sym, col);
    }

    private static void Calendar(SKCanvas c, SKColor col)
    {
        var page = Gfx.RoundRect(new SKRect(30, 30, 82, 80), 9);
        var top = Gfx.RoundRect(new SKRect(30, 30, 82, 44), 9);
        // The cut-out leaves a 5-pixel frame at the sides and bottom and a 16-pixel header above.
        // The star is joined after the cut, otherwise the cut would remove it.
        var sym = page.Op(Gfx.RoundRect(new SKRect(35, 46, 77, 75), 4), SKPathOp.Difference)!.Op(top, SKPathOp.Union)!;
        sym = sym.Op(Gfx.SoftStar(56, 61, 11, 5, 5, 1.5f), SKPathOp.Union)!;
        foreach (float x in new[] { 42f, 70f })
        {
            sym = sym.Op(Gfx.RoundRect(new SKRect(x - 3.5f, 23, x + 3.5f, 37), 3.5f), SKPathOp.Union)!;
        }

        Kit.Symbol(c, sym, col);
    }

    private static void Shop(SKCanvas c, SKColor col)
    {
        // A shop front under a striped, scalloped awning, with a paw in the window so it reads as a pet shop.
        const float top = 24, hem = 42, l0 = 34, r0 = 78, l1 = 24, r1 = 88;
        const int stripes = 5;
        // (88 - 24) / 5 = 12.8 pixels per stripe at the hem. The scallops have radius 6.4 and
        // centres at 30.4, 43.2 and so on, so neighbours just touch.
        float w = (r1 - l1) / stripes;
        var awning = Gfx.RoundedPolygon(5, new SKPoint(l0, top), new SKPoint(r0, top), new SKPoint(r1, hem), new SKPoint(l1, hem));
        for (int i = 0; i < stripes; i++)
        {
            awning = awning.Op(Gfx.Ellipse(l1 + w * (i + 0.5f), hem, w / 2, w / 2), SKPathOp.Union)!;
        }

        var front = Gfx.RoundRect(new SKRect(31, 38, 81, 85), 4);
        // A thin gap under the hem keeps the scallops from melting into the wall.
        front = front.Op(awning.Op(Kit.Outline(awning, 7), SKPathOp.Union)!, SKPathOp.Difference)!;
        // The window is cut before the paw is joined, so the paw stays white inside the opening.
        front = front.Op(Gfx.RoundRect(new SKRect(38, 56, 74, 80), 5), SKPathOp.Difference)!;
        var sym = awning.Op(front, SKPathOp.Union)!.Op(Kit.Paw(56, 68.5f, 10.5f), SKPathOp.Union)!;
        Kit.Symbol(c, sym, col);

        // Every other stripe in the button colour, inset so a white edge still outlines the awning.
        var inner = awning.Op(Kit.Outline(awning, 6), SKPathOp.Difference)!;
        // Stripes are narrower at the top, 44 / 5 = 8.8 pixels, so the bands fan out with the
        // awning. Stripe 1 runs from 42.8–51.6 at the top to 36.8–49.6 at the hem. Bands overshoot
        // above and below, and the intersection with inner trims them to the scallops.
        float wTop = (r0 - l0) / stripes;
        for (int i = 1; i < stripes; i += 2)
        {
            using var band = new SKPath();
            band.MoveTo(l0 + wTop * i, top - 2);
            band.LineTo(l0 + wTop * (i + 1), top - 2);
            band.LineTo(l1 + w * (i + 1), hem);
            band.LineTo(l1 + w * (i + 1), hem + w);
            band.LineTo(l1 + w * i, hem + w);
            band.LineTo(l1 + w * i, hem);
            band.Close();
            using var stripe = inner.Op(band, SKPathOp.Intersect)!;
            Gfx.FillColor(c, stripe, col);
        }
    }

    private static void CashOut(SKCanvas c, SKColor col, SKTypeface font)
    {
        // A wallet with a dollar coin sliding out of it.
        var wallet = Gfx.RoundRect(new SKRect(26, 40, 86, 82), 9);
        // The cut reaches past the wallet's right edge at 86, so the notch is open on that side.
        // The smaller tab put back into it keeps a 4-pixel gap.
        var clasp = Gfx.RoundRect(new SKRect(66, 52, 90, 70), 6);
        var sym = wallet.Op(clasp, SKPathOp.Difference)!.Op(Gfx.RoundRect(new SKRect(70, 56, 86, 66), 4), SKPathOp.Union)!;
        // Cutting radius 16 and then adding radius 13 leaves a 3-pixel gap around the coin. In the
        // reverse order the coin would be cut away.
        sym = sym.Op(Gfx.Ellipse(52, 36, 16, 16), SKPathOp.Difference)!.Op(Gfx.Ellipse(52, 36, 13, 13), SKPathOp.Union)!;
        Kit.Symbol(c, sym, col);
        using var d = Kit.TextPath(font, "$", 20, 52, 43);
        Gfx.FillColor(c, d, col);
    }

    private static void Gear(SKCanvas c, SKColor col)
    {
        var g = Gfx.Ellipse(56, 55, 22, 22);
        for (int i = 0; i < 8; i++)
        {
            // The tooth is built at the top and turned about the gear centre in steps of 45
            // degrees. It reaches down to y 36, past the body's top at y 33, so that the two fuse.
            using var tooth = Gfx.RoundRect(new SKRect(50, 23, 62, 36), 3);
            tooth.Transform(SKMatrix.CreateRotationDegrees(i * 45, 56, 55));
            g = g.Op(tooth, SKPathOp.Union)!;
        }

        g = g.Op(Gfx.Ellipse(56, 55, 10, 10), SKPathOp.Difference)!;
        Kit.Symbol(c, g, col);
    }

    private static void Bolt(SKCanvas c, SKColor col)
    {
        // The points walk once around the outline; swapping two of them would make the edges
        // cross.
        var bolt = Gfx.RoundedPolygon(2.5f, new SKPoint(62, 20), new SKPoint(34, 60), new SKPoint(53, 60),
            new SKPoint(46, 90), new SKPoint(78, 46), new SKPoint(59, 46), new SKPoint(68, 20));
        Kit.Symbol(c, bolt, col);
    }

    private static void AddSlot(SKCanvas c, SKColor col)
    {
        // Tile and plus share the centre (56, 55): a 7-pixel frame around two bars of 8 by 30.
        var tile = Gfx.RoundRect(new SKRect(28, 27, 84, 83), 14).Op(Gfx.RoundRect(new SKRect(35, 34, 77, 76), 9), SKPathOp.Difference)!;
        var plus = Gfx.RoundRect(new SKRect(52, 40, 60, 70), 4).Op(Gfx.RoundRect(new SKRect(41, 51, 71, 59), 4), SKPathOp.Union)!;
        Kit.Symbol(c, tile.Op(plus, SKPathOp.Union)!, col);
    }

    private static void FreeCash(SKCanvas c, SKColor col, SKTypeface font)
    {
        var note = Gfx.RoundRect(new SKRect(22, 32, 80, 70), 7);
        // The hole lets the base colour show through, which is why the dollar sign over it is
        // painted white afterwards.
        note = note.Op(Gfx.Ellipse(51, 51, 12, 12), SKPathOp.Difference)!;
        Kit.Symbol(c, note, col);
        using var d = Kit.TextPath(font, "$", 20, 51, 58);
        Gfx.FillColor(c, d, SKColors.White);
        var badge = new SKColor(255, 96, 120);
        using var b = Gfx.Ellipse(76, 72, 17, 17);
        // The dark disc is 2 larger in radius and 1 lower than the face, so its rim shows 1 pixel
        // at the top and 3 at the bottom.
        Gfx.FillColor(c, b, Gfx.Shade(badge, 0.5f));
        using var b2 = Gfx.Ellipse(76, 71, 15, 15);
        Gfx.FillShader(c, b2, Gfx.VGrad(56, 86, Gfx.Tint(badge, 0.3f), badge));
        using var tri = Gfx.RoundedPolygon(2, new SKPoint(71, 63), new SKPoint(84, 71), new SKPoint(71, 79));
        Gfx.FillColor(c, tri, SKColors.White);
    }

    private static void Speaker(SKCanvas c, SKColor col, bool on)
    {
        var sp = Gfx.RoundedPolygon(3, new SKPoint(28, 46), new SKPoint(40, 46), new SKPoint(56, 32), new SKPoint(56, 80),
            new SKPoint(40, 66), new SKPoint(28, 66));
        if (on)
        {
            // Sound waves centred on the cone's right edge, sweeping from -45 to 45 degrees and so
            // opening to the right. With a width of 5.5, a 4.5-pixel gap remains between them.
            foreach (float r in new[] { 12f, 22f })
            {
                using var arc = new SKPath();
                arc.AddArc(new SKRect(56 - r, 56 - r, 56 + r, 56 + r), -45, 90);
                sp = sp.Op(Kit.Outline(arc, 5.5f), SKPathOp.Union)!;
            }
        }
        else
        {
            var x = new SKPath();
            x.MoveTo(64, 46);
            x.LineTo(82, 66);
            x.MoveTo(82, 46);
            x.LineTo(64, 66);
            sp = sp.Op(Kit.Outline(x, 6), SKPathOp.Union)!;
        }

        Kit.Symbol(c, sp, col);
    }

    private static void Note(SKCanvas c, SKColor col, bool on)
    {
        // The second note is the first moved by (30, -6), and the beam climbs by the same 6
        // pixels. Each stem ends flush with the right edge of its head.
        var n = Gfx.Ellipse(42, 74, 11, 9).Op(Gfx.Ellipse(72, 68, 11, 9), SKPathOp.Union)!;
        n = n.Op(Gfx.RoundRect(new SKRect(47, 30, 53, 74), 2), SKPathOp.Union)!;
        n = n.Op(Gfx.RoundRect(new SKRect(77, 24, 83, 68), 2), SKPathOp.Union)!;
        var beam = Gfx.RoundedPolygon(2, new SKPoint(47, 30), new SKPoint(83, 24), new SKPoint(83, 34), new SKPoint(47, 40));
        n = n.Op(beam, SKPathOp.Union)!;
        if (!on)
        {
            // A 13-wide band is cut first and the 6-wide slash laid into it, leaving 3.5 pixels
            // clear on both sides.
            n = n.Op(Kit.Outline(Line(30, 28, 86, 84), 13), SKPathOp.Difference)!.Op(Slash2(), SKPathOp.Union)!;
        }

        Kit.Symbol(c, n, col);
    }

    /// <summary>
    /// Must follow the same line as the cuts in Note and Phone, or the slash no longer sits in the
    /// middle of its gap.
    /// </summary>
    private static SKPath Slash2() => Kit.Outline(Line(30, 28, 86, 84), 6);

    private static void Phone(SKCanvas c, SKColor col, bool on)
    {
        var ph = Gfx.RoundRect(new SKRect(42, 26, 70, 84), 7).Op(Gfx.RoundRect(new SKRect(46, 33, 66, 72), 2), SKPathOp.Difference)!;
        ph = ph.Op(Gfx.Ellipse(56, 78, 2.5f, 2.5f), SKPathOp.Difference)!;
        if (on)
        {
            // The side factor mirrors one zigzag: its inner points lie at x 34 or 78 and its outer
            // points 5 pixels further from the phone.
            foreach (int side in new[] { -1, 1 })
            {
                var z = new SKPath();
                float x = 56 + side * 22;
                z.MoveTo(x, 38);
                z.LineTo(x + side * 5, 46);
                z.LineTo(x, 54);
                z.LineTo(x + side * 5, 62);
                z.LineTo(x, 70);
                ph = ph.Op(Kit.Outline(z, 4.5f), SKPathOp.Union)!;
            }
        }
        else
        {
            ph = ph.Op(Kit.Outline(Line(30, 28, 86, 84), 13), SKPathOp.Difference)!.Op(Slash2(), SKPathOp.Union)!;
        }

        Kit.Symbol(c, ph, col);
    }

    private static void NoInternet(SKCanvas c)
    {
        var ink = Gfx.Hex("#8a6a5a");
        var sym = Gfx.Ellipse(80, 116, 10, 10);
        // The arcs sweep 90 degrees centred on straight up. Radii step by 24 and the width is 13,
        // so 11 pixels stay free between them.
        foreach (float r in new[] { 28f, 52f, 76f })
        {
            using var arc = new SKPath();
            arc.AddArc(new SKRect(80 - r, 124 - r, 80 + r, 124 + r), -135, 90);
            sym = sym.Op(Kit.Outline(arc, 13), SKPathOp.Union)!;
        }

        var slash = Line(26, 30, 134, 138);
        // The cut is 24 wide and the red bar 15, which leaves 4.5 pixels a side, partly taken by
        // the bar's dark rim. The shadow is made from the cut shape, so the gap stays visible in
        // it.
        sym = sym.Op(Kit.Outline(slash, 24), SKPathOp.Difference)!;
        using (var sh = new SKPath(sym))
        {
            sh.Offset(0, 4);
            Gfx.Soft(c, sh, new SKColor(80, 40, 20, 80), 3);
        }

        Gfx.FillShader(c, sym, Gfx.VGrad(30, 130, Gfx.Tint(ink, 0.2f), ink));
        var red = Gfx.Hex("#ee4f4f");
        using var slashOut = Kit.Outline(slash, 15);
        Gfx.StrokePath(c, slashOut, Gfx.Shade(red, 0.5f), 3);
        Gfx.FillShader(c, slashOut, Gfx.VGrad(30, 138, Gfx.Tint(red, 0.25f), red));
    }
}
