/*
 * Paints the larger interface pictures, such as gift boxes, light rays, a pointing hand and the
 * title logo, and saves them as PNG files in the folder given to Write. Each picture is layered
 * from back to front, so the order of the drawing calls decides what covers what. Gift draws the
 * shut and open boxes alike; given a font, an open one calls CashSpill, which fans out notes from
 * IconSprites.Banknote and ends with DrapedNote. Logo shapes its text through Bend before painting
 * it. Canvas rotations, moves and clips are wrapped in Save and Restore so that they don't leak
 * into later layers.
 */
using SkiaSharp;

namespace Brindlewick.ArtGen.Ui;

/// <summary>Writes gift boxes, effects, the tutorial hand, the remove zone, badges and the logo.</summary>
internal static class PropSprites
{
    /// <summary>Writes every sprite of this group into <paramref name="dir"/>.</summary>
    public static void Write(string dir, SKTypeface font)
    {
        Png.Save(Path.Combine(dir, "remove_area.png"), 200, 110, RemoveArea);
        Png.Save(Path.Combine(dir, "hand.png"), 128, 128, Hand);
        Png.Save(Path.Combine(dir, "giftbox_gold.png"), 128, 128, c => Gift(c, Gfx.Hex("#ffc53d"), Gfx.Hex("#e8455a"), open: false));
        Png.Save(Path.Combine(dir, "giftbox_cash.png"), 128, 128, c => Gift(c, Gfx.Hex("#5cc866"), Gfx.Hex("#ffd24a"), open: false));
        Png.Save(Path.Combine(dir, "giftbox_open.png"), 128, 128, c => Gift(c, Gfx.Hex("#ffc53d"), Gfx.Hex("#e8455a"), open: true));
        // Passing the font is what switches the contents from coins to banknotes; the box and
        // ribbon colours match the shut cash box.
        Png.Save(Path.Combine(dir, "giftbox_open_cash.png"), 128, 128, c => Gift(c, Gfx.Hex("#5cc866"), Gfx.Hex("#ffd24a"), open: true, notes: font));
        Png.Save(Path.Combine(dir, "rays.png"), 512, 512, Rays);
        Png.Save(Path.Combine(dir, "sparkle.png"), 32, 32, c =>
        {
            using var glow = Gfx.Ellipse(16, 16, 9, 9);
            Gfx.Soft(c, glow, Gfx.A(Gfx.Hex("#ffe27a"), 200), 4);
            using var s = Gfx.Sparkle(16, 16, 14, 0.2f);
            Gfx.FillColor(c, s, Gfx.Hex("#fffbe8"));
            using var core = Gfx.Ellipse(16, 16, 3, 3);
            Gfx.FillColor(c, core, SKColors.White);
        });
        Png.Save(Path.Combine(dir, "star_on.png"), 96, 96, c => RateStar(c, lit: true));
        Png.Save(Path.Combine(dir, "star_off.png"), 96, 96, c => RateStar(c, lit: false));
        // At this radius the paw would be drawn with a size of about 4 pixels, so it is left off.
        Png.Save(Path.Combine(dir, "coin_small.png"), 24, 24, c => Kit.Coin(c, 12, 11.5f, 10.5f, paw: false));
        Png.Save(Path.Combine(dir, "dot_red.png"), 24, 24, c =>
        {
            // White radius 11 under red radius 8.5 leaves a 2.5-pixel white ring.
            using var rim = Gfx.Ellipse(12, 12, 11, 11);
            Gfx.FillColor(c, rim, SKColors.White);
            using var d = Gfx.Ellipse(12, 12, 8.5f, 8.5f);
            Gfx.FillShader(c, d, Gfx.VGrad(3.5f, 20.5f, Gfx.Hex("#ff7a7a"), Gfx.Hex("#e02a3a")));
            using var hi = Gfx.Ellipse(9.5f, 8.5f, 3, 2);
            Gfx.FillColor(c, hi, Gfx.A(SKColors.White, 190));
        });
        Png.Save(Path.Combine(dir, "level_badge.png"), 72, 72, Badge);
        Png.Save(Path.Combine(dir, "logo.png"), 480, 160, c => Logo(c, font));
    }

    /// <summary>
    /// The result is an open path with no area, usable for stroking or, through Kit.Outline, as a
    /// shape to cut with.
    /// </summary>
    private static SKPath Line(float x0, float y0, float x1, float y1)
    {
        var p = new SKPath();
        p.MoveTo(x0, y0);
        p.LineTo(x1, y1);
        return p;
    }

    private static void RemoveArea(SKCanvas c)
    {
        var red = Gfx.Hex("#f06a5e");
        var r = new SKRect(4, 4, 196, 106);
        using (var sh = Gfx.RoundRect(new SKRect(6, 9, 194, 108), 30))
        {
            Gfx.Soft(c, sh, new SKColor(90, 30, 20, 90), 3);
        }

        using var p = Gfx.RoundRect(r, 30);
        Gfx.FillShader(c, p, Gfx.VGrad(r.Top, r.Bottom, new SKColor(255, 138, 120, 235), new SKColor(220, 70, 64, 235)));
        // The dash pattern needs its own paint for the path effect. The dashed frame is inset 8
        // pixels from the panel and its corner radius is 30 - 8 = 22, so both outlines run
        // parallel around the corners.
        using var dash = Gfx.Stroke(Gfx.A(SKColors.White, 220), 4);
        dash.PathEffect = SKPathEffect.CreateDash([12, 9], 0);
        using var inner = Gfx.RoundRect(new SKRect(12, 12, 188, 98), 22);
        c.DrawPath(inner, dash);
        Gfx.StrokePath(c, p, Gfx.Shade(red, 0.5f), 3);

        // Trash can.
        var can = Gfx.RoundedPolygon(4, new SKPoint(82, 40), new SKPoint(118, 40), new SKPoint(114, 86), new SKPoint(86, 86));
        var lid = Gfx.RoundRect(new SKRect(74, 30, 126, 38), 4).Op(Gfx.RoundRect(new SKRect(92, 22, 108, 32), 4), SKPathOp.Union)!;
        var sym = can.Op(lid, SKPathOp.Union)!;
        // The three grooves are cut out of the can rather than painted, so the red panel shows
        // through them, as it does through the handle opening cut afterwards.
        foreach (float x in new[] { 93f, 100f, 107f })
        {
            sym = sym.Op(Kit.Outline(Line(x, 48, x, 78), 3.5f), SKPathOp.Difference)!;
        }

        sym = sym.Op(Gfx.RoundRect(new SKRect(96, 25, 104, 29), 2), SKPathOp.Difference)!;
        Kit.Symbol(c, sym, red, 3);
    }

    private static void Hand(SKCanvas c)
    {
        // A white cartoon glove pointing up-left; the finger tip sits near (31, 15) so callers can aim it.
        c.Save();
        // Turns what follows about the canvas centre. The fingertip, drawn at (54, 6), lands near
        // (31, 15); changing this angle or the finger rectangle moves the point that callers aim
        // with.
        c.RotateDegrees(-24, 64, 64);
        var ink = Gfx.Hex("#6e4a3a");
        var finger = Gfx.RoundRect(new SKRect(44, 6, 64, 70), 10);
        var fist = Gfx.RoundRect(new SKRect(42, 50, 98, 106), 22);
        var curls = new SKPath();
        foreach (var (x, y) in new[] { (74f, 56f), (88f, 62f) })
        {
            using var k = Gfx.RoundRect(new SKRect(x - 11, y - 8, x + 11, y + 26), 11);
            curls = curls.Op(k, SKPathOp.Union)!;
        }

        var hand = finger.Op(fist, SKPathOp.Union)!.Op(curls, SKPathOp.Union)!;
        // The thumb turns about its own centre (44, 76). It stays a separate path so that its ink
        // rim can be drawn across the palm; joined to the hand, that edge would vanish.
        var thumb = Gfx.RoundRect(new SKRect(26, 66, 62, 86), 10);
        thumb.Transform(SKMatrix.CreateRotationDegrees(-35, 44, 76));
        var cuff = Gfx.RoundRect(new SKRect(50, 100, 94, 120), 7);

        using (var sh = new SKPath(hand.Op(thumb, SKPathOp.Union)!))
        {
            // The offset is applied in the rotated canvas, so on the finished picture the shadow
            // falls about 4.8 right and 3.3 down.
            sh.Offset(3, 5);
            Gfx.Soft(c, sh, new SKColor(60, 30, 20, 90), 3);
        }

        // The cuff is painted before the hand, whose lower edge at y 106 overlaps the cuff's top
        // at y 100 and hides the join. Here and below, the ink stroke comes first and the fill
        // covers its inner half, leaving about 3 pixels.
        Gfx.StrokePath(c, cuff, ink, 6);
        Gfx.FillShader(c, cuff, Gfx.VGrad(100, 120, Gfx.Hex("#8fd0ff"), Gfx.Hex("#4a9ae8")));
        using (var band = Line(56, 106, 88, 106))
        {
            Gfx.StrokePath(c, band, Gfx.A(SKColors.White, 150), 2.5f);
        }

        var glove = Gfx.Radial(54, 30, 96, [SKColors.White, Gfx.Hex("#fffaf4"), Gfx.Hex("#f0ddd0")], [0f, 0.6f, 1f]);
        Gfx.StrokePath(c, hand, ink, 6);
        Gfx.FillShader(c, hand, glove);
        // Seams between the curled fingers and along the back of the glove.
        foreach (var (x0, y0, x1, y1) in new[] { (64f, 60f, 64f, 74f), (78f, 66f, 78f, 80f) })
        {
            using var crease = Line(x0, y0, x1, y1);
            Gfx.StrokePath(c, crease, Gfx.A(ink, 150), 3);
        }

        Gfx.StrokePath(c, thumb, ink, 6);
        Gfx.FillShader(c, thumb, Gfx.Radial(40, 70, 40, [SKColors.White, Gfx.Hex("#f6e6da")]));
        using (var shine = Line(50, 16, 50, 44))
        {
            Gfx.StrokePath(c, shine, Gfx.A(SKColors.White, 230), 4);
        }

        c.Restore();
    }

    /// <summary>A gift box; an open one spills coins, or banknotes when <paramref name="notes"/> gives the font for their dollar sign.</summary>
    internal static void Gift(SKCanvas c, SKColor box, SKColor ribbon, bool open, SKTypeface? notes = null)
    {
        // Both rim colours are derived from the arguments, so a new box needs just two colours.
        var rimBox = Gfx.Shade(box, 0.55f);
        var rimRib = Gfx.Shade(ribbon, 0.5f);
        using (var sh = Gfx.Ellipse(64, 118, 48, 8))
        {
            Gfx.Soft(c, sh, new SKColor(80, 40, 20, 90), 4);
        }

        if (open)
        {
            using var glow = Gfx.Ellipse(64, 56, 46, 40);
            Gfx.Soft(c, glow, Gfx.A(Gfx.Hex("#fff3a0"), 230), 14);
            // Five beams at -150, -120, -90, -60 and -30 degrees fan out upward. Each is 0.2
            // radians wide, and its gradient fades to nothing at radius 62, the length of the
            // beam, so no hard end shows.
            for (int i = 0; i < 5; i++)
            {
                float a = (-150 + i * 30) * MathF.PI / 180;
                using var ray = new SKPath();
                ray.MoveTo(64, 62);
                ray.LineTo(64 + MathF.Cos(a - 0.1f) * 62, 62 + MathF.Sin(a - 0.1f) * 62);
                ray.LineTo(64 + MathF.Cos(a + 0.1f) * 62, 62 + MathF.Sin(a + 0.1f) * 62);
                ray.Close();
                using var rp = new SKPaint
                {
                    IsAntialias = true,
                    Shader = Gfx.Radial(64, 62, 62, [Gfx.A(Gfx.Hex("#fff7c0"), 220), Gfx.A(Gfx.Hex("#fff7c0"), 0)]),
                };
                c.DrawPath(ray, rp);
            }
        }

        // Box body.
        var body = Gfx.RoundRect(new SKRect(22, 58, 106, 114), 8);
        Gfx.StrokePath(c, body, rimBox, 6);
        Gfx.FillShader(c, body, Gfx.VGrad(58, 114, Gfx.Tint(box, 0.15f), Gfx.Shade(box, 0.1f)));
        if (open)
        {
            // A dark strip over the top 12 pixels of the body stands for the inside. The contents
            // go on top of it, and the ribbon painted later covers whatever hangs into its column.
            using var inside = Gfx.RoundRect(new SKRect(26, 58, 102, 70), 4);
            Gfx.FillColor(c, inside, Gfx.Shade(box, 0.45f));
            if (notes is not null)
            {
                CashSpill(c, notes);
            }
            else
            {
                foreach (var (x, y, r) in new[] { (48f, 54f, 9f), (76f, 50f, 10f), (62f, 40f, 8f) })
                {
                    Kit.Coin(c, x, y, r, paw: false);
                }
            }
        }

        using (var vr = new SKPath())
        {
            vr.AddRect(new SKRect(56, 58, 72, 114));
            Gfx.FillShader(c, vr, Gfx.VGrad(58, 114, Gfx.Tint(ribbon, 0.2f), ribbon));
            // The edge lines stop 2 pixels short of the body at the top and bottom.
            Gfx.StrokePath(c, Line(56, 60, 56, 112), Gfx.A(rimRib, 150), 2);
            Gfx.StrokePath(c, Line(72, 60, 72, 112), Gfx.A(rimRib, 150), 2);
        }

        // Lid, shut or tipped off to the side.
        c.Save();
        if (open)
        {
            // The lid floats just above the box, tipped a little, with coins popping out under it.
            c.Translate(0, -30);
            // The pivot (64, 51) is the middle of the lid, so tilting and shrinking leave it in
            // place and the lift of 30 puts it at (64, 21). The raised corner then ends just
            // inside the top of the canvas, so there is little room to lift it further.
            c.RotateDegrees(-10, 64, 51);
            c.Scale(0.92f, 0.92f, 64, 51);
        }

        var lid = Gfx.RoundRect(new SKRect(16, 40, 112, 62), 8);
        Gfx.StrokePath(c, lid, rimBox, 6);
        Gfx.FillShader(c, lid, Gfx.VGrad(40, 62, Gfx.Tint(box, 0.35f), box));
        using (var lr = new SKPath())
        {
            // One pixel wider on both sides than the ribbon on the body, so that the lid seems to
            // stand out in front.
            lr.AddRect(new SKRect(55, 40, 73, 62));
            Gfx.FillShader(c, lr, Gfx.VGrad(40, 62, Gfx.Tint(ribbon, 0.3f), ribbon));
        }

        using (var gloss = Gfx.RoundRect(new SKRect(22, 43, 52, 48), 2.5f))
        {
            Gfx.FillColor(c, gloss, Gfx.A(SKColors.White, 140));
        }

        // A shut box gets a bow. On the raised lid the loops, which climb to about y 22 before the
        // lift, would run off the canvas.
        if (!open)
        {
            // Bow on the lid.
            foreach (int side in new[] { -1, 1 })
            {
                using var loop = new SKPath();
                loop.MoveTo(64, 40);
                loop.CubicTo(64 + side * 14, 14, 64 + side * 40, 20, 64 + side * 30, 38);
                loop.QuadTo(64 + side * 20, 44, 64, 40);
                loop.Close();
                Gfx.StrokePath(c, loop, rimRib, 5);
                Gfx.FillShader(c, loop, Gfx.VGrad(16, 44, Gfx.Tint(ribbon, 0.3f), ribbon));
                using var hole = new SKPath();
                hole.MoveTo(64 + side * 8, 36);
                hole.QuadTo(64 + side * 20, 24, 64 + side * 24, 34);
                Gfx.StrokePath(c, hole, Gfx.A(rimRib, 160), 2.5f);
            }

            // Drawn after both loops to cover the point where they meet.
            using var knot = Gfx.Ellipse(64, 40, 8, 7);
            Gfx.StrokePath(c, knot, rimRib, 4);
            Gfx.FillColor(c, knot, Gfx.Tint(ribbon, 0.2f));
        }

        // Ends the lid's transform, so the highlight on the body and the sparkle keep their places
        // whether the box is open or shut.
        c.Restore();
        using var hl = Gfx.RoundRect(new SKRect(28, 66, 36, 104), 4);
        Gfx.FillColor(c, hl, Gfx.A(SKColors.White, 70));
        using var spark = Gfx.Sparkle(100, 28, open ? 10 : 7);
        Gfx.FillColor(c, spark, SKColors.White);
    }

    /// <summary>Banknotes fanning up out of an open box, one slipping over its front edge.</summary>
    private static void CashSpill(SKCanvas c, SKTypeface font)
    {
        // The lower ends vanish into the dark inside, so the notes seem to stand in the box.
        c.Save();
        // The clip is set before any rotation, so the cut stays level. It lies 6 pixels below the
        // box's top edge at y 58, within the dark strip.
        c.ClipRect(new SKRect(0, 0, 128, 64));
        // Banknote adds its own -12 degrees, so the notes end up at -38, 34 and 0 degrees. The
        // upright middle one is last and lies in front.
        foreach (var (x, y, s, deg) in new[] { (44f, 48f, 0.46f, -26f), (84f, 48f, 0.46f, 46f), (64f, 40f, 0.5f, 12f) })
        {
            c.Save();
            c.RotateDegrees(deg, x, y);
            IconSprites.Banknote(c, x, y, s, font);
            c.Restore();
        }

        c.Restore();
        // Called after Restore because this note hangs below y 64, where the clip would cut it
        // off.
        DrapedNote(c, font);
    }

    /// <summary>A banknote hanging over the front rim of an open box; drawn after the body so it lies on top.</summary>
    private static void DrapedNote(SKCanvas c, SKTypeface font)
    {
        c.Save();
        // The pivot equals the note's centre, so it turns on the spot; with the tilt inside
        // Banknote it hangs at -70 degrees.
        c.RotateDegrees(-58, 24, 70);
        IconSprites.Banknote(c, 24, 70, 0.4f, font);
        c.Restore();
    }

    private static void Rays(SKCanvas c)
    {
        const float cx = 256, cy = 256, r = 256;
        // One paint serves all the beams, since the gradient is centred on the picture and not on
        // a single wedge.
        using var beam = new SKPaint
        {
            IsAntialias = true,
            Shader = Gfx.Radial(cx, cy, r, [Gfx.A(Gfx.Hex("#fffbe0"), 230), Gfx.A(Gfx.Hex("#fff0a0"), 120), Gfx.A(Gfx.Hex("#fff0a0"), 0)], [0f, 0.5f, 1f]),
        };
        for (int i = 0; i < 16; i++)
        {
            // Sixteen wedges 22.5 degrees apart fill the circle, each 11 degrees wide with 11.5
            // free between them. Wedge 0 runs from -5.5 to 5.5 degrees. They extend to 1.1 r so
            // that their straight outer ends lie beyond radius 256, where the gradient has already
            // faded out.
            float a0 = (i * 22.5f - 5.5f) * MathF.PI / 180f, a1 = (i * 22.5f + 5.5f) * MathF.PI / 180f;
            using var w = new SKPath();
            w.MoveTo(cx, cy);
            w.LineTo(cx + r * 1.1f * MathF.Cos(a0), cy + r * 1.1f * MathF.Sin(a0));
            w.LineTo(cx + r * 1.1f * MathF.Cos(a1), cy + r * 1.1f * MathF.Sin(a1));
            w.Close();
            c.DrawPath(w, beam);
        }

        using var core = new SKPaint
        {
            IsAntialias = true,
            Shader = Gfx.Radial(cx, cy, 150, [Gfx.A(SKColors.White, 200), Gfx.A(Gfx.Hex("#fff3b0"), 90), Gfx.A(Gfx.Hex("#fff3b0"), 0)], [0f, 0.4f, 1f]),
        };
        c.DrawCircle(cx, cy, 150, core);
    }

    private static void Badge(SKCanvas c)
    {
        var gold = Gfx.Hex("#ffb22e");
        var rosette = new SKPath();
        const int bumps = 12;
        // Bumps of radius 9 sit 30 degrees apart on a circle of radius 26. Neighbouring centres
        // are about 13.5 apart, less than the diameter of 18, so they overlap into a scalloped
        // edge reaching radius 35.
        for (int i = 0; i < bumps; i++)
        {
            float a = i * MathF.PI * 2 / bumps;
            using var b = Gfx.Ellipse(36 + MathF.Cos(a) * 26, 35 + MathF.Sin(a) * 26, 9, 9);
            rosette = rosette.Op(b, SKPathOp.Union)!;
        }

        // The bumps alone leave a hole in the middle; this disc closes it.
        rosette = rosette.Op(Gfx.Ellipse(36, 35, 28, 28), SKPathOp.Union)!;
        using (var sh = new SKPath(rosette))
        {
            sh.Offset(0, 2.5f);
            Gfx.Soft(c, sh, new SKColor(90, 40, 20, 110), 2);
        }

        Gfx.StrokePath(c, rosette, Gfx.Hex("#b5601a"), 4);
        Gfx.FillShader(c, rosette, Gfx.VGrad(0, 70, Gfx.Hex("#ffe070"), gold, Gfx.Hex("#f08a1e")));
        using var disc = Gfx.Ellipse(36, 35, 22, 22);
        Gfx.FillShader(c, disc, Gfx.VGrad(13, 57, Gfx.Hex("#ff9a3c"), Gfx.Hex("#e85a2a")));
        Gfx.StrokePath(c, disc, Gfx.A(Gfx.Hex("#fff2c0"), 230), 3);
        using var gloss = Gfx.Ellipse(36, 24, 15, 8);
        Gfx.FillColor(c, gloss, Gfx.A(SKColors.White, 70));
    }

    private static void Logo(SKCanvas c, SKTypeface tf)
    {
        const string title = "Brindlewick";
        using var font = new SKFont(tf, 100) { Edging = SKFontEdging.Antialias, Subpixel = true };
        float width = font.MeasureText(title);
        // Shrinks the title to 350 pixels but never enlarges it: a width of 500 at size 100 gives
        // size 70, while 300 keeps size 100.
        float size = 100 * Math.Min(1f, 350f / width);
        using var fit = new SKFont(tf, size) { Edging = SKFontEdging.Antialias, Subpixel = true };
        float tw = fit.MeasureText(title);
        // Centres the text in the 352 pixels starting at x 118, to the right of the badge. The
        // middle is 118 + 176 = 294, the same value that Bend gets, so the two must change
        // together.
        float x0 = 118 + (352 - tw) / 2, baseline = 112;
        using var text = fit.GetTextPath(title, new SKPoint(x0, baseline));
        // Letters rise gently along an arc for a playful title.
        var bent = Bend(text, 294, 900);

        using (var sh = new SKPath(bent))
        {
            sh.Offset(0, 8);
            Gfx.Soft(c, sh, new SKColor(80, 36, 18, 120), 4);
        }

        // Three layers from wide to narrow: the dark stroke reaches 8 pixels out, the cream one
        // 3.5, and the fill covers the inner parts of both.
        Gfx.StrokePath(c, bent, Gfx.Hex("#7a3e22"), 16);
        Gfx.StrokePath(c, bent, Gfx.Hex("#fff4e2"), 7);
        var b = bent.Bounds;
        Gfx.FillShader(c, bent, Gfx.VGrad(b.Top, b.Bottom, [Gfx.Hex("#fff3a0"), Gfx.Hex("#ffc23a"), Gfx.Hex("#ff8a2a")], [0f, 0.5f, 1f]));
        c.Save();
        // Clipping to the letters lets a plain rectangle act as gloss on their upper 38 percent.
        c.ClipPath(bent, SKClipOperation.Intersect, true);
        using (var gloss = new SKPaint { Color = Gfx.A(SKColors.White, 80) })
        {
            c.DrawRect(0, 0, 480, b.Top + b.Height * 0.38f, gloss);
        }

        c.Restore();

        // The paw badge on the left.
        using (var disc = Gfx.Ellipse(58, 80, 50, 50))
        {
            Gfx.Soft(c, Gfx.Ellipse(58, 86, 50, 50), new SKColor(80, 36, 18, 110), 4);
            Gfx.FillColor(c, disc, Gfx.Hex("#7a3e22"));
        }

        using (var disc = Gfx.Ellipse(58, 80, 43, 43))
        {
            Gfx.FillShader(c, disc, Gfx.VGrad(37, 123, Gfx.Hex("#ffb3c6"), Gfx.Hex("#ff7a9a")));
        }

        // The paw reaches about 0.99 of its size above its anchor but roughly 0.72 below, so the
        // anchor sits 6 pixels under the badge centre to look balanced.
        using var paw = Kit.Paw(58, 86, 26);
        using (var ps = new SKPath(paw))
        {
            ps.Offset(0, 3);
            Gfx.FillColor(c, ps, Gfx.A(Gfx.Hex("#c84a6a"), 160));
        }

        Gfx.FillColor(c, paw, SKColors.White);
        using var shine = Gfx.Ellipse(44, 54, 14, 7);
        Gfx.FillColor(c, shine, Gfx.A(SKColors.White, 110));
        foreach (var (x, y, r) in new[] { (452f, 30f, 11f), (120f, 26f, 8f), (468f, 120f, 7f) })
        {
            using var s = Gfx.Sparkle(x, y, r);
            Gfx.Soft(c, s, Gfx.A(Gfx.Hex("#ffd24a"), 220), 3);
            Gfx.FillColor(c, s, SKColors.White);
        }
    }

    /// <summary>Bends a path upward along a circle of radius r centred below (cx, ...): middle letters rise.</summary>
    private static SKPath Bend(SKPath path, float cx, float r)
    {
        var outPath = new SKPath();
        using var iter = path.CreateRawIterator();
        // Four points are enough for the largest verb, a cubic with its start point.
        var pts = new SKPoint[4];
        SKPathVerb verb;
        SKPoint Warp(SKPoint p)
        {
            float dx = p.X - cx;
            // The result is added to Y, so points move down the further they are from cx, while
            // the middle stays put. At dx 175 and r 900 the drop is about 17 pixels. The Max keeps
            // the root real when a point is further away than r.
            float lift = r - MathF.Sqrt(Math.Max(0, r * r - dx * dx));
            return new SKPoint(p.X, p.Y + lift);
        }

        while ((verb = iter.Next(pts)) != SKPathVerb.Done)
        {
            // For lines and curves pts[0] repeats the current point, so the new points start at
            // index 1. Just end and control points are warped; a straight edge stays straight
            // between its moved ends.
            switch (verb)
            {
                case SKPathVerb.Move:
                    outPath.MoveTo(Warp(pts[0]));
                    break;
                case SKPathVerb.Line:
                    outPath.LineTo(Warp(pts[1]));
                    break;
                case SKPathVerb.Quad:
                    outPath.QuadTo(Warp(pts[1]), Warp(pts[2]));
                    break;
                case SKPathVerb.Conic:
                    outPath.ConicTo(Warp(pts[1]), Warp(pts[2]), iter.ConicWeight());
                    break;
                case SKPathVerb.Cubic:
                    outPath.CubicTo(Warp(pts[1]), Warp(pts[2]), Warp(pts[3]));
                    break;
                case SKPathVerb.Close:
                    outPath.Close();
                    break;
            }
        }

        return outPath;
    }

    // A rating star: a plump gold star with a darker rim and a gloss when lit; a pale, dented outline when not.
    private static void RateStar(SKCanvas c, bool lit)
    {
        using var shadow = Gfx.SoftStar(48, 53, 42, 19, 5, 5);
        Gfx.Soft(c, shadow, Gfx.A(Gfx.Hex("#5a3a21"), lit ? 90 : 50), 3);
        // Lit and unlit stars use the same centre and radii, so one image can replace the other
        // without a jump.
        using var rim = Gfx.SoftStar(48, 49, 43, 20, 5, 5);
        Gfx.FillColor(c, rim, lit ? Gfx.Hex("#d9822b") : Gfx.Hex("#c9b8a6"));
        using var body = Gfx.SoftStar(48, 49, 36, 17, 5, 4);
        if (lit) Gfx.FillShader(c, body, Gfx.VGrad(12, 84, Gfx.Hex("#fff1a0"), Gfx.Hex("#ffc93d"), Gfx.Hex("#f5a524")));
        else Gfx.FillColor(c, body, Gfx.Hex("#efe4d6"));
        if (!lit) return;
        using var shine = Gfx.Ellipse(38, 34, 9, 5);
        Gfx.FillColor(c, shine, Gfx.A(SKColors.White, 150));
    }
}
