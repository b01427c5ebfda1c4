/*
 * Paints the art of the daily features and saves it as PNG files, with Write as the entry point.
 * Larger pictures, such as the check-in cells and the wheel parts, have their own canvas sizes,
 * while the small icons go through Round, which lays a coloured disc and then calls the method for
 * its symbol. Those symbol methods merge and cut simple shapes with path operations until one path
 * is left, and hand that to Kit.Symbol. Because each operation works on the result of the one
 * before, the order of unions and cuts decides what stays visible.
 */
using SkiaSharp;

namespace Brindlewick.ArtGen.Ui;

/// <summary>Writes the daily features' art: check-in cells, the lucky wheel, the device part and the quest icons.</summary>
internal static class DailySprites
{
    /// <summary>
    /// Top colour of an unclaimed cell's face; Cell switches to a duller tone once the day is
    /// claimed.
    /// </summary>
    private static readonly SKColor Cream = Gfx.Hex("#fff6e2");

    public static void Write(string dir, SKTypeface font)
    {
        // The second argument has to equal the canvas width, because Cell derives its right edge
        // and its centre line from it. Sharing the method keeps the open and claimed pictures
        // aligned.
        Png.Save(Path.Combine(dir, "checkin_open.png"), 204, 240, c => Cell(c, 204, Gfx.Hex("#ff9f43"), claimed: false, font));
        Png.Save(Path.Combine(dir, "checkin_claimed.png"), 204, 240, c => Cell(c, 204, Gfx.Hex("#b9a48c"), claimed: true, font));
        Png.Save(Path.Combine(dir, "checkin_day7.png"), 440, 240, c => Seventh(c));
        Png.Save(Path.Combine(dir, "wheel_disc.png"), 512, 512, Disc);
        Png.Save(Path.Combine(dir, "wheel_hub.png"), 128, 128, Hub);
        Png.Save(Path.Combine(dir, "wheel_pointer.png"), 112, 144, Pointer);
        Round(dir, "icon_device", Gfx.Hex("#4aa3df"), Chip);
        // The lambda adds the typeface, since Round accepts symbol methods that take just a canvas
        // and a colour.
        Round(dir, "icon_freespin", Gfx.Hex("#aa64e6"), (c, col) => FreeSpin(c, col, font));
        Round(dir, "quest_gift", Gfx.Hex("#ff7060"), GiftSymbol);
        Round(dir, "quest_merge", Gfx.Hex("#ff9f43"), Merge);
        Round(dir, "quest_newpet", Gfx.Hex("#f6b93b"), NewPet);
        Round(dir, "quest_sell", Gfx.Hex("#e55050"), Tag);
        Round(dir, "quest_video", Gfx.Hex("#ff6078"), Play);
        Round(dir, "quest_offline", Gfx.Hex("#5b6ee1"), Moon);
        Round(dir, "quest_upgrade", Gfx.Hex("#52b96a"), Up);
        Round(dir, "quest_cash", Gfx.Hex("#3fa45a"), (c, col) => Note(c, col, font));
    }

    /// <summary>
    /// Draws the disc at (56, 53) with radius 50 on a 112-pixel canvas and then calls the symbol on
    /// the same canvas. Symbols therefore use that canvas's coordinates and should stay centred
    /// near x = 56. They run second, as the disc would cover them otherwise.
    /// </summary>
    private static void Round(string dir, string name, SKColor color, Action<SKCanvas, SKColor> symbol) =>
        Png.Save(Path.Combine(dir, name + ".png"), 112, 112, c =>
        {
            Kit.RoundBase(c, 56, 53, 50, color);
            symbol(c, color);
        });

    // A cream card with a coloured header band where the day is written, and a banknote in the middle.
    private static void Cell(SKCanvas c, float w, SKColor band, bool claimed, SKTypeface font)
    {
        // The card keeps 6 pixels free at the sides and 8 at the bottom, where the shadow drops
        // lower than the card.
        var r = new SKRect(6, 6, w - 6, 232);
        using (var sh = Gfx.RoundRect(new SKRect(r.Left, r.Top + 6, r.Right, r.Bottom + 4), 22))
        {
            Gfx.Soft(c, sh, new SKColor(90, 50, 30, 90), 4);
        }

        using var card = Gfx.RoundRect(r, 22);
        Gfx.FillColor(c, card, Gfx.Shade(band, 0.55f));
        // The face is inset by 5 but by 7 at the bottom, so the dark card behind it shows a
        // thicker lower edge.
        using var face = Gfx.RoundRect(new SKRect(r.Left + 5, r.Top + 5, r.Right - 5, r.Bottom - 7), 18);
        Gfx.FillShader(c, face, Gfx.VGrad(r.Top, r.Bottom, claimed ? Gfx.Hex("#efe4d4") : Cream, claimed ? Gfx.Hex("#ddd0bd") : Gfx.Hex("#ffe9c4")));
        c.Save();
        // The header is a plain rectangle from y = 0 to 62, and the clip rounds its top corners to
        // match the face. As the face starts at 11, 51 pixels of the header are visible.
        c.ClipPath(face, SKClipOperation.Intersect, true);
        using var head = new SKPath();
        head.AddRect(new SKRect(0, 0, w, 62));
        Gfx.FillShader(c, head, Gfx.VGrad(0, 62, Gfx.Tint(band, 0.25f), band));
        c.Restore();
        if (!claimed)
        {
            using var glow = Gfx.Ellipse(w / 2, 124, 58, 44);
            Gfx.Soft(c, glow, Gfx.A(Gfx.Hex("#fff1a8"), 220), 12);
        }

        IconSprites.Banknote(c, w / 2, 122, 1.45f, font);
        if (claimed)
        {
            // The veil goes over the banknote but starts at y = 68, below the header, so the day's
            // band keeps its full colour. At alpha 120 the note fades yet can still be seen.
            using var veil = Gfx.RoundRect(new SKRect(r.Left + 5, r.Top + 62, r.Right - 5, r.Bottom - 7), 18);
            Gfx.FillColor(c, veil, Gfx.A(Gfx.Hex("#efe4d4"), 120));
            using var tick = new SKPath();
            tick.MoveTo(w / 2 - 34, 124);
            tick.LineTo(w / 2 - 8, 150);
            tick.LineTo(w / 2 + 38, 96);
            // Turns the open tick line into a filled shape 22 wide, so that it can be copied,
            // shifted by 4 and filled as a shadow. For w = 204 the tick runs from (68, 124)
            // through (94, 150) to (140, 96).
            using var thick = Kit.Outline(tick, 22);
            using var shadow = new SKPath(thick);
            shadow.Offset(0, 4);
            Gfx.FillColor(c, shadow, Gfx.A(Gfx.Hex("#2e6b2e"), 150));
            Gfx.FillColor(c, Kit.Outline(tick, 22), Gfx.Hex("#4cc45a"));
        }
    }

    // The seventh day: a wide festive card with a big gift on the left half.
    private static void Seventh(SKCanvas c)
    {
        var band = Gfx.Hex("#c25ed6");
        var r = new SKRect(6, 6, 434, 232);
        using (var sh = Gfx.RoundRect(new SKRect(r.Left, r.Top + 6, r.Right, r.Bottom + 4), 24))
        {
            Gfx.Soft(c, sh, new SKColor(90, 50, 30, 90), 4);
        }

        using var card = Gfx.RoundRect(r, 24);
        Gfx.FillColor(c, card, Gfx.Shade(band, 0.55f));
        using var face = Gfx.RoundRect(new SKRect(r.Left + 5, r.Top + 5, r.Right - 5, r.Bottom - 7), 20);
        Gfx.FillShader(c, face, Gfx.VGrad(r.Top, r.Bottom, Gfx.Hex("#fff3fb"), Gfx.Hex("#ffd9f0")));
        c.Save();
        // This clip covers the header and also the glow, whose blur would otherwise spread over
        // the card's border. The sparkles come after the Restore, so their positions alone keep
        // them on the face.
        c.ClipPath(face, SKClipOperation.Intersect, true);
        using var head = new SKPath();
        head.AddRect(new SKRect(0, 0, 440, 62));
        Gfx.FillShader(c, head, Gfx.VGrad(0, 62, Gfx.Tint(band, 0.25f), band));
        using var glow = Gfx.Ellipse(150, 140, 110, 70);
        Gfx.Soft(c, glow, Gfx.A(Gfx.Hex("#fff1a8"), 230), 16);
        c.Restore();
        foreach (var (x, y, s) in new[] { (60f, 90f, 9f), (250f, 100f, 7f), (300f, 200f, 6f), (40f, 200f, 6f) })
        {
            using var sp = Gfx.Sparkle(x, y, s);
            Gfx.FillColor(c, sp, Gfx.Hex("#ffd84a"));
        }

        c.Save();
        // Places the gift so that its own point (64, 64) lands on (150, 146): 64 * 1.15 = 73.6, so
        // the shift is 76.4 across and 72.4 down. The translation comes before the scale to be
        // counted in card pixels; swapped, it would be enlarged by 1.15 too.
        c.Translate(150 - 64 * 1.15f, 146 - 64 * 1.15f);
        c.Scale(1.15f);
        PropSprites.Gift(c, Gfx.Hex("#ff6fa8"), Gfx.Hex("#ffd24a"), open: false);
        c.Restore();
    }

    /// <summary>
    /// Colours by segment index, clockwise from the top. Disc reads the first eight entries, so the
    /// array may not get shorter, and reordering it changes which segment has which colour.
    /// </summary>
    private static readonly SKColor[] Wedges =
    [
        Gfx.Hex("#ffcf4a"), Gfx.Hex("#ff7a6b"), Gfx.Hex("#7cd37a"), Gfx.Hex("#5fb8f2"),
        Gfx.Hex("#ffb04a"), Gfx.Hex("#b58ef0"), Gfx.Hex("#ff8fc2"), Gfx.Hex("#58d2c2"),
    ];

    // Segment 0 is centred on the top; the others follow clockwise, as the game lays out the prizes.
    private static void Disc(SKCanvas c)
    {
        // Builds the wheel from a shadow, a gold ring, eight wedges of radius 250 - 26 = 224 and a
        // row of bulbs on the rim.
        const float cx = 256, cy = 256, outer = 250, rim = 26;
        using (var sh = Gfx.Ellipse(cx, cy + 4, outer, outer))
        {
            Gfx.Soft(c, sh, new SKColor(80, 40, 20, 110), 4);
        }

        using var ring = Gfx.Ellipse(cx, cy, outer - 2, outer - 2);
        Gfx.FillShader(c, ring, Gfx.Radial(cx - 60, cy - 80, 330, [Gfx.Hex("#ffe08a"), Gfx.Hex("#e0902a"), Gfx.Hex("#a5561c")], [0f, 0.6f, 1f]));
        var inner = outer - rim;
        for (int i = 0; i < 8; i++)
        {
            // Angles start at the right and grow clockwise, so -90 is the top. Taking off half a
            // segment centres it there: segment 0 runs from -112.5 to -67.5, and segment 2 from
            // -22.5 to 22.5, centred on the right.
            float start = -90 - 22.5f + i * 45;
            using var wedge = new SKPath();
            wedge.MoveTo(cx, cy);
            // With the last argument false the arc continues the path, so a straight edge joins
            // the centre to the arc's start, and Close adds the other edge.
            wedge.ArcTo(new SKRect(cx - inner, cy - inner, cx + inner, cy + inner), start, 45, false);
            wedge.Close();
            var col = Wedges[i];
            // The gradient is centred on the wheel, not on the wedge, so the wedges fade alike
            // from light in the middle to dark at the rim.
            Gfx.FillShader(c, wedge, Gfx.Radial(cx, cy, inner, [Gfx.Tint(col, 0.45f), col, Gfx.Shade(col, 0.12f)], [0f, 0.7f, 1f]));
            Gfx.StrokePath(c, wedge, Gfx.A(SKColors.White, 200), 4);
        }

        using var edge = Gfx.Ellipse(cx, cy, inner, inner);
        // Drawn after the wedges to cover the outer ends of their white outlines.
        Gfx.StrokePath(c, edge, Gfx.Hex("#8a4a1c"), 4);
        for (int i = 0; i < 16; i++)
        {
            float a = (i * 22.5f - 90) * MathF.PI / 180;
            // The radius is 250 - 13 - 1 = 236, midway between the wedges' edge at 224 and the
            // ring's edge at 248. Sixteen bulbs for eight segments put the even ones at segment
            // centres and the odd ones on the boundaries.
            float bx = cx + MathF.Cos(a) * (outer - rim / 2 - 1), by = cy + MathF.Sin(a) * (outer - rim / 2 - 1);
            using var bulb = Gfx.Ellipse(bx, by, 7, 7);
            Gfx.Soft(c, bulb, Gfx.A(Gfx.Hex("#fff6c0"), 220), 3);
            Gfx.FillColor(c, bulb, i % 2 == 0 ? Gfx.Hex("#fffbe6") : Gfx.Hex("#ffe27a"));
        }
    }

    private static void Hub(SKCanvas c)
    {
        using (var sh = Gfx.Ellipse(64, 68, 54, 54))
        {
            Gfx.Soft(c, sh, new SKColor(80, 40, 20, 120), 4);
        }

        using var disc = Gfx.Ellipse(64, 64, 54, 54);
        // The light spot at (48, 44) lies up and left of the hub's centre, the same side as on the
        // ring in Disc.
        Gfx.FillShader(c, disc, Gfx.Radial(48, 44, 80, [Gfx.Hex("#fff2b0"), Gfx.Hex("#f4b63a"), Gfx.Hex("#b86a1c")], [0f, 0.55f, 1f]));
        Gfx.StrokePath(c, disc, Gfx.Hex("#8a4a1c"), 4);
        using var star = Gfx.SoftStar(64, 66, 30, 14, 5, 3);
        Gfx.FillColor(c, star, Gfx.Hex("#fffbe8"));
        Gfx.StrokePath(c, star, Gfx.Hex("#c77a20"), 3);
    }

    // A red drop pointing down at the segment under it.
    private static void Pointer(SKCanvas c)
    {
        // The outline starts at the tip, (56, 138), and is mirrored about x = 56: 8 pairs with
        // 104, 20 with 92 and 30 with 82. A change on one side needs its partner changed too, or
        // the tip will look crooked.
        using var drop = new SKPath();
        drop.MoveTo(56, 138);
        drop.CubicTo(20, 90, 8, 70, 8, 50);
        drop.CubicTo(8, 22, 30, 4, 56, 4);
        drop.CubicTo(82, 4, 104, 22, 104, 50);
        drop.CubicTo(104, 70, 92, 90, 56, 138);
        drop.Close();
        // The shadow is a copy, because Offset moves the path it is called on and the drop itself
        // must stay in place.
        using (var sh = new SKPath(drop))
        {
            sh.Offset(0, 4);
            Gfx.Soft(c, sh, new SKColor(80, 30, 20, 130), 4);
        }

        Gfx.FillShader(c, drop, Gfx.VGrad(4, 138, Gfx.Hex("#ff8a7a"), Gfx.Hex("#e23c3c"), Gfx.Hex("#a51f2a")));
        Gfx.StrokePath(c, drop, Gfx.Hex("#7a1520"), 4);
        using var dot = Gfx.Ellipse(56, 48, 18, 18);
        Gfx.FillColor(c, dot, Gfx.Hex("#fff2e0"));
        using var shine = Gfx.Ellipse(38, 30, 9, 6);
        Gfx.FillColor(c, shine, Gfx.A(SKColors.White, 170));
    }

    private static void Chip(SKCanvas c, SKColor col)
    {
        var body = Gfx.RoundRect(new SKRect(36, 34, 76, 74), 7);
        // Cuts a window into the body first and then adds the smaller core inside it. The other
        // way round, the cut would remove the core.
        var sym = body.Op(Gfx.RoundRect(new SKRect(45, 43, 67, 65), 4), SKPathOp.Difference)!;
        sym = sym.Op(Gfx.RoundRect(new SKRect(50, 48, 62, 60), 2), SKPathOp.Union)!;
        for (int i = 0; i < 3; i++)
        {
            // The pins sit at 44, 56 and 68 along each side. Each one reaches 2 pixels into the
            // body, the top ones from 24 to 36 with the body starting at 34, so the union joins
            // them without a gap.
            float o = 44 + i * 12;
            foreach (var r in new[] { new SKRect(o - 2.5f, 24, o + 2.5f, 36), new SKRect(o - 2.5f, 72, o + 2.5f, 84), new SKRect(26, o - 2.5f, 38, o + 2.5f), new SKRect(74, o - 2.5f, 86, o + 2.5f) })
            {
                sym = sym.Op(Gfx.RoundRect(r, 2.5f), SKPathOp.Union)!;
            }
        }

        Kit.Symbol(c, sym, col);
    }

    private static void FreeSpin(SKCanvas c, SKColor col, SKTypeface font)
    {
        using var arc = new SKPath();
        // The arc starts at -60 degrees and sweeps 280, so it ends at 220 and leaves a gap of 80
        // degrees across the top.
        arc.AddArc(new SKRect(30, 28, 82, 80), -60, 280);
        var sym = Kit.Outline(arc, 8);
        // This angle is the arc's end, -60 + 280, and has to change with it. On the radius of 26
        // round (56, 54) it gives about (36.1, 37.3), where the arrowhead is attached.
        float a = 220 * MathF.PI / 180;
        float ex = 56 + MathF.Cos(a) * 26, ey = 54 + MathF.Sin(a) * 26;
        sym = sym.Op(Gfx.RoundedPolygon(2, new SKPoint(ex - 11, ey + 2), new SKPoint(ex + 9, ey - 4), new SKPoint(ex + 2, ey + 14)), SKPathOp.Union)!;
        sym = sym.Op(Kit.TextPath(font, "+1", 26, 57, 63), SKPathOp.Union)!;
        Kit.Symbol(c, sym, col);
    }

    private static void GiftSymbol(SKCanvas c, SKColor col)
    {
        // The box starts at y = 50 and the lid ends at 52, so they overlap and merge; the lid
        // sticks out by 4 on each side.
        var box = Gfx.RoundRect(new SKRect(32, 50, 80, 82), 5);
        var lid = Gfx.RoundRect(new SKRect(28, 40, 84, 52), 4);
        var sym = box.Op(lid, SKPathOp.Union)!;
        sym = sym.Op(new SKPath { FillType = SKPathFillType.Winding }, SKPathOp.Union)!;
        using var cut = new SKPath();
        // A 6-pixel slot centred on x = 56 splits box and lid, and the disc's colour showing
        // through it forms the ribbon.
        cut.AddRect(new SKRect(53, 40, 59, 82));
        sym = sym.Op(cut, SKPathOp.Difference)!;
        // The two loops of the bow meet at x = 56 and end at y = 40, right on the lid's top edge.
        sym = sym.Op(Gfx.Ellipse(47, 34, 9, 6), SKPathOp.Union)!.Op(Gfx.Ellipse(65, 34, 9, 6), SKPathOp.Union)!;
        Kit.Symbol(c, sym, col);
    }

    private static void Merge(SKCanvas c, SKColor col)
    {
        // The paws stand 18 to either side of the centre at 56, with the plus above and between
        // them.
        var sym = Kit.Paw(38, 60, 12).Op(Kit.Paw(74, 60, 12), SKPathOp.Union)!;
        using var plus = new SKPath();
        // The second MoveTo starts a separate stroke, so one path holds both bars of the plus and
        // Outline thickens them together.
        plus.MoveTo(56, 26);
        plus.LineTo(56, 44);
        plus.MoveTo(47, 35);
        plus.LineTo(65, 35);
        sym = sym.Op(Kit.Outline(plus, 7), SKPathOp.Union)!;
        using var arrow = new SKPath();
        arrow.MoveTo(44, 84);
        arrow.LineTo(68, 84);
        sym = sym.Op(Kit.Outline(arrow, 6), SKPathOp.Union)!;
        Kit.Symbol(c, sym, col);
    }

    private static void NewPet(SKCanvas c, SKColor col)
    {
        // The paw is cut out of the star rather than drawn on it, so it appears in the colour of
        // the disc behind.
        var sym = Gfx.SoftStar(56, 58, 30, 15, 5, 3).Op(Kit.Paw(56, 60, 10), SKPathOp.Difference)!;
        Kit.Symbol(c, sym, col);
    }

    private static void Tag(SKCanvas c, SKColor col)
    {
        var tag = Gfx.RoundedPolygon(4, new SKPoint(30, 52), new SKPoint(52, 30), new SKPoint(82, 30), new SKPoint(82, 60), new SKPoint(60, 82));
        // The hole near the top right corner is what makes the five-sided shape read as a price
        // tag.
        var sym = tag.Op(Gfx.Ellipse(70, 42, 6, 6), SKPathOp.Difference)!;
        Kit.Symbol(c, sym, col);
    }

    private static void Play(SKCanvas c, SKColor col)
    {
        var screen = Gfx.RoundRect(new SKRect(26, 32, 86, 78), 9);
        // The triangle is a hole, placed from y = 42 to 68 so that it is centred on 55 like the
        // screen around it.
        var sym = screen.Op(Gfx.RoundedPolygon(3, new SKPoint(48, 42), new SKPoint(68, 55), new SKPoint(48, 68)), SKPathOp.Difference)!;
        Kit.Symbol(c, sym, col);
    }

    private static void Moon(SKCanvas c, SKColor col)
    {
        // The smaller circle bites from the upper right. Its centre is about 17 away and its
        // radius is 22, so it breaks through the larger circle's edge and leaves a crescent that
        // is thickest at the lower left.
        var sym = Gfx.Ellipse(54, 56, 26, 26).Op(Gfx.Ellipse(68, 46, 22, 22), SKPathOp.Difference)!;
        // Added after the cut, because the biting circle reaches down to y = 68, near the
        // sparkle's centre at 72, and could take part of it away.
        sym = sym.Op(Gfx.Sparkle(74, 72, 8), SKPathOp.Union)!;
        Kit.Symbol(c, sym, col);
    }

    private static void Up(SKCanvas c, SKColor col)
    {
        var sym = Gfx.RoundedPolygon(3, new SKPoint(56, 24), new SKPoint(82, 54), new SKPoint(30, 54));
        // The shaft starts at y = 50, 4 above the arrowhead's base, so the union leaves no seam.
        sym = sym.Op(Gfx.RoundRect(new SKRect(46, 50, 66, 84), 4), SKPathOp.Union)!;
        Kit.Symbol(c, sym, col);
    }

    // A banknote with a dollar sign, drawn inside the circle as the other quest symbols are.
    private static void Note(SKCanvas c, SKColor col, SKTypeface font)
    {
        var note = Gfx.RoundRect(new SKRect(24, 36, 88, 74), 7);
        // Removing the inner rectangle leaves a frame 6 pixels thick. The sign and the dots are
        // added afterwards, as this cut would erase them.
        note = note.Op(Gfx.RoundRect(new SKRect(30, 42, 82, 68), 4), SKPathOp.Difference)!;
        note = note.Op(Kit.TextPath(font, "$", 30, 56, 66), SKPathOp.Union)!;
        // The dots lie 20 to either side of the centre at 56, inside the opening that runs from 30
        // to 82.
        foreach (var x in new[] { 36f, 76f })
        {
            using var dot = Gfx.Ellipse(x, 55, 3.2f, 3.2f);
            note = note.Op(dot, SKPathOp.Union)!;
        }

        Kit.Symbol(c, note, col);
    }
}
