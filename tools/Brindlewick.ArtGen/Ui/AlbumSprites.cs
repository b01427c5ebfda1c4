/*
 * Draws four sprites into the folder given to Write, each on its own canvas through a Png.Save
 * callback. Card serves both album cards, which differ in colours and in the flag that adds glow
 * and sparkles. Book cuts its details out of a single path, while Highlight builds one wedge and
 * paints it several times.
 */
using SkiaSharp;

namespace Brindlewick.ArtGen.Ui;

/// <summary>Writes the pet album's art (its HUD button and its cards) and the lucky wheel's prize glow.</summary>
internal static class AlbumSprites
{
    public static void Write(string dir)
    {
        Png.Save(Path.Combine(dir, "icon_album.png"), 112, 112, c =>
        {
            var col = Gfx.Hex("#e0609a");
            Kit.RoundBase(c, 56, 53, 50, col);
            Book(c, col);
        });
        Png.Save(Path.Combine(dir, "album_cell.png"), 160, 190, c => Card(c, Gfx.Hex("#fff6e2"), Gfx.Hex("#f3dcc0"), Gfx.Hex("#c79a6e"), false));
        Png.Save(Path.Combine(dir, "album_cell_best.png"), 160, 190, c => Card(c, Gfx.Hex("#fff4c2"), Gfx.Hex("#ffd766"), Gfx.Hex("#e08a1e"), true));
        Png.Save(Path.Combine(dir, "wheel_highlight.png"), 512, 512, Highlight);
    }

    // An open book seen from the front, a paw print on its right page.
    private static void Book(SKCanvas c, SKColor col)
    {
        using var left = new SKPath();
        left.MoveTo(56, 38);
        left.CubicTo(46, 31, 33, 30, 22, 34);
        left.LineTo(22, 78);
        left.CubicTo(33, 74, 46, 75, 56, 82);
        left.Close();
        using var right = new SKPath();
        right.MoveTo(56, 38);
        right.CubicTo(66, 31, 79, 30, 90, 34);
        right.LineTo(90, 78);
        right.CubicTo(79, 74, 66, 75, 56, 82);
        right.Close();
        // Both pages become one shape, from which spine, paw and text lines are then subtracted.
        // They end up as holes in the symbol, not as marks painted on it.
        using var pages = left.Op(right, SKPathOp.Union)!;
        // A bare line encloses no area and would subtract nothing, so it is given a width first.
        using var spine = Kit.Outline(Line(56, 40, 56, 80), 3.5f);
        using var book = pages.Op(spine, SKPathOp.Difference)!;
        using var paw = Kit.Paw(73, 56, 9.5f);
        using var lines = new SKPath();
        foreach (var y in new[] { 48f, 57f, 66f })
        {
            using var l = Kit.Outline(Line(30, y, 48, y + 1.5f), 3f);
            lines.AddPath(l);
        }

        using var cut = book.Op(paw, SKPathOp.Difference)!.Op(lines, SKPathOp.Difference)!;
        Kit.Symbol(c, cut, col);
    }

    private static SKPath Line(float x0, float y0, float x1, float y1)
    {
        var p = new SKPath();
        p.MoveTo(x0, y0);
        p.LineTo(x1, y1);
        return p;
    }

    // A soft card with a rim; the best level's card is golden, with a glow and sparkles.
    private static void Card(SKCanvas c, SKColor top, SKColor bottom, SKColor rim, bool best)
    {
        // Leaves 8 pixels at the sides and top and 12 at the bottom, where the shadow reaches 4
        // pixels below the card.
        var r = new SKRect(8, 8, 152, 178);
        using (var sh = Gfx.RoundRect(new SKRect(r.Left, r.Top + 5, r.Right, r.Bottom + 4), 20))
        {
            Gfx.Soft(c, sh, new SKColor(90, 50, 30, 80), 4);
        }

        if (best)
        {
            // Painted before the card and 2 pixels larger on each side, so only its soft border
            // stays visible.
            using var glow = Gfx.RoundRect(new SKRect(r.Left - 2, r.Top - 2, r.Right + 2, r.Bottom + 2), 22);
            Gfx.Soft(c, glow, Gfx.A(Gfx.Hex("#ffe27a"), 230), 6);
        }

        using var card = Gfx.RoundRect(r, 20);
        // The whole card is filled with the rim colour; the face on top is inset by 5 pixels, and
        // what remains uncovered is the rim.
        Gfx.FillColor(c, card, rim);
        using var face = Gfx.RoundRect(new SKRect(r.Left + 5, r.Top + 5, r.Right - 5, r.Bottom - 5), 16);
        Gfx.FillShader(c, face, Gfx.VGrad(r.Top, r.Bottom, top, bottom));
        using var floor = Gfx.Ellipse(80, 128, 48, 12);
        Gfx.FillColor(c, floor, Gfx.A(Gfx.Shade(bottom, 0.2f), 90));
        Gfx.Gloss(c, face, r, 0.35f, 0.35f);
        if (!best)
        {
            return;
        }

        // Position and size of each sparkle, drawn last so that they lie over the gloss.
        foreach (var (x, y, s) in new[] { (28f, 30f, 9f), (134f, 44f, 7f), (130f, 150f, 6f), (30f, 118f, 5f) })
        {
            using var sp = Gfx.Sparkle(x, y, s);
            Gfx.FillColor(c, sp, Gfx.Hex("#fff3b0"));
        }
    }

    // Lights the wheel segment at the top, in the geometry of the wheel disc (centre 256, inner radius 224, 45 degrees).
    private static void Highlight(SKCanvas c)
    {
        const float cx = 256, cy = 256, inner = 224;
        using var wedge = new SKPath();
        wedge.MoveTo(cx, cy);
        // Skia measures angles clockwise from the right, so -90 points up. Starting at -112.5 and
        // sweeping 45 ends at -67.5, which centres the wedge on the top. Passing false joins the
        // arc to the centre point with a straight edge.
        wedge.ArcTo(new SKRect(cx - inner, cy - inner, cx + inner, cy + inner), -90 - 22.5f, 45, false);
        wedge.Close();
        Gfx.Soft(c, wedge, Gfx.A(Gfx.Hex("#fff2a0"), 200), 14);
        Gfx.FillShader(c, wedge, Gfx.Radial(cx, cy, inner, [Gfx.A(SKColors.White, 30), Gfx.A(Gfx.Hex("#fff6c8"), 110), Gfx.A(SKColors.White, 170)], [0f, 0.6f, 1f]));
        // The pale stroke is 9 wide and the golden one over it 4, which leaves about 2.5 pixels of
        // pale border on either side.
        Gfx.StrokePath(c, wedge, Gfx.A(Gfx.Hex("#fff8d8"), 255), 9);
        Gfx.StrokePath(c, wedge, Gfx.A(Gfx.Hex("#ffc43a"), 255), 4);
    }
}
