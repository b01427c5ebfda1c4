/*
 * Paints the cash-out pictures and saves them as PNG files through Write, which passes a canvas
 * size and a drawing step to Png.Save for each one. The typeface supplies the signs on the two
 * round buttons and goes on to the banknotes behind the wallet. AmountCard and SelectFrame are
 * drawn separately, but their sizes depend on each other, since the frame has to fit round the
 * card.
 */
using SkiaSharp;

namespace Brindlewick.ArtGen.Ui;

/// <summary>Writes the cash-out screen's pictures: the wallet hero, the info and warning buttons and the amount card.</summary>
internal static class CashOutSprites
{
    /// <summary>Writes every picture of this group into <paramref name="dir"/>.</summary>
    public static void Write(string dir, SKTypeface font)
    {
        Png.Save(Path.Combine(dir, "icon_info.png"), 112, 112, c =>
        {
            // One colour goes to both the base and the symbol, so a recolour is made in a single
            // place.
            var col = new SKColor(64, 164, 240);
            Kit.RoundBase(c, 56, 53, 50, col);
            Kit.Symbol(c, Kit.TextPath(font, "i", 70, 56, 78), col);
        });
        Png.Save(Path.Combine(dir, "icon_warning.png"), 160, 160, c =>
        {
            var col = new SKColor(236, 84, 72);
            Kit.RoundBase(c, 80, 76, 72, col);
            Kit.Symbol(c, Kit.TextPath(font, "!", 104, 80, 114), col, 4f);
        });
        Png.Save(Path.Combine(dir, "cashout_wallet.png"), 320, 260, c => Wallet(c, font));
        Png.Save(Path.Combine(dir, "amount_card.png"), 160, 200, AmountCard);
        // The canvas is 16 larger than the card's in both directions. Centred over it, the card's
        // left edge falls at 8 + 8 = 16 and the frame's line at 10, so the frame runs 6 pixels
        // outside.
        Png.Save(Path.Combine(dir, "amount_select.png"), 176, 216, SelectFrame);
    }

    // A plump leather wallet with banknotes fanning out of it and two coins in front.
    private static void Wallet(SKCanvas c, SKTypeface font)
    {
        using (var sh = Gfx.Ellipse(160, 236, 120, 16))
        {
            Gfx.Soft(c, sh, new SKColor(70, 36, 24, 90), 6);
        }

        // Side notes go down first and the middle one last, so it lies in front. The wallet then
        // covers their lower parts, which makes them seem tucked inside.
        IconSprites.Banknote(c, 118, 92, 2.1f, font);
        c.Save();
        // Tilts this note 18 degrees clockwise about (200, 90), close to its own position. The
        // Restore ends the turn before the next note is drawn.
        c.RotateDegrees(18, 200, 90);
        IconSprites.Banknote(c, 200, 86, 2.1f, font);
        c.Restore();
        IconSprites.Banknote(c, 160, 76, 2.2f, font);

        var leather = new SKColor(176, 98, 52);
        var body = new SKRect(48, 110, 272, 232);
        // The dark back starts at y = 110 and the front at 122, so a 12-pixel strip stays visible
        // as the wallet's inside.
        using (var back = Gfx.RoundRect(body, 26))
        {
            Gfx.FillColor(c, back, Gfx.Shade(leather, 0.45f));
        }

        var face = new SKRect(48, 122, 272, 230);
        using (var front = Gfx.RoundRect(face, 24))
        {
            Gfx.FillShader(c, front, Gfx.Volume(face, leather));
            Gfx.StrokePath(c, front, Gfx.Shade(leather, 0.55f), 4);
        }

        // The stitching runs 12 pixels inside the front on all four sides, so it has to be moved
        // along with that rectangle.
        using (var stitch = Gfx.RoundRect(new SKRect(60, 134, 260, 218), 16))
        using (var dash = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 3, Color = Gfx.Tint(leather, 0.45f), PathEffect = SKPathEffect.CreateDash([10, 8], 0) })
        {
            c.DrawPath(stitch, dash);
        }

        // The tab ends at x = 288, 16 past the wallet's right edge at 272, as a strap folded over
        // it would.
        var flap = new SKRect(176, 150, 288, 202);
        using (var tab = Gfx.RoundRect(flap, 18))
        {
            Gfx.FillShader(c, tab, Gfx.Volume(flap, Gfx.Shade(leather, 0.2f)));
            Gfx.StrokePath(c, tab, Gfx.Shade(leather, 0.6f), 4);
        }

        Kit.Coin(c, 246, 176, 15, paw: false);
        Kit.Coin(c, 96, 214, 22);
        Kit.Coin(c, 132, 222, 18);
    }

    // A cream card with a soft green band at the top, where the dollar amount sits.
    private static void AmountCard(SKCanvas c)
    {
        var r = new SKRect(8, 8, 152, 190);
        using (var sh = Gfx.RoundRect(new SKRect(8, 14, 152, 196), 22))
        {
            Gfx.Soft(c, sh, new SKColor(90, 50, 30, 90), 4);
        }

        using var card = Gfx.RoundRect(r, 22);
        Gfx.FillShader(c, card, Gfx.VGrad(r.Top, r.Bottom, new SKColor(255, 251, 240), new SKColor(246, 232, 206)));
        c.Save();
        // The band is a plain rectangle wider than the card, and the clip gives it the card's
        // rounded top corners.
        c.ClipPath(card, antialias: true);
        using (var band = Gfx.RoundRect(new SKRect(0, 0, 160, 96), 0))
        {
            Gfx.FillShader(c, band, Gfx.VGrad(0, 96, new SKColor(120, 212, 120), new SKColor(70, 172, 86)));
        }

        using (var shine = Gfx.Ellipse(60, 26, 60, 14))
        {
            Gfx.FillColor(c, shine, Gfx.A(SKColors.White, 60));
        }

        c.Restore();
        // Stroked after the Restore, so the line keeps its full width and covers the band's
        // clipped edge.
        Gfx.StrokePath(c, card, new SKColor(168, 118, 74), 4);
    }

    // A glowing golden frame that sits around the chosen card.
    private static void SelectFrame(SKCanvas c)
    {
        var r = new SKRect(10, 10, 166, 206);
        using var frame = Gfx.RoundRect(r, 26);
        // Three strokes follow the same path, from wide to narrow: a blurred 12, then 7, then 2.5.
        // They must stay in this order, or the wider ones would hide the bright core. The inside
        // is left transparent for the card.
        using (var glow = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 12, Color = new SKColor(255, 214, 80, 150), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 4) })
        {
            c.DrawPath(frame, glow);
        }

        Gfx.StrokePath(c, frame, new SKColor(255, 196, 40), 7);
        Gfx.StrokePath(c, frame, new SKColor(255, 240, 170), 2.5f);
    }
}
