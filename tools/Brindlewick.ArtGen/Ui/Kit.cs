using SkiaSharp;

namespace Brindlewick.ArtGen.Ui;

/// <summary>Building blocks of the interface look: glossy 3D buttons, round icon bases and white symbols.</summary>
internal static class Kit
{
    /// <summary>Warm dark brown used for rims and text outlines.</summary>
    public static readonly SKColor Rim = new(110, 62, 44);

    /// <summary>Turns a stroked path into a filled outline path; width in pixels.</summary>
    public static SKPath Outline(SKPath path, float width, SKStrokeCap cap = SKStrokeCap.Round)
    {
        using var p = Gfx.Stroke(SKColors.White, width);
        p.StrokeCap = cap;
        return p.GetFillPath(path) ?? new SKPath();
    }

    /// <summary>A glossy rounded button with a darker lip under it; depth is the lip height in pixels; glint adds the small shine spot at the top left.</summary>
    public static void Button(SKCanvas c, SKRect r, float radius, SKColor color, float depth = 7f, float rim = 4f, bool glint = true)
    {
        var lip = new SKRect(r.Left, r.Top + depth, r.Right, r.Bottom);
        var face = new SKRect(r.Left, r.Top, r.Right, r.Bottom - depth);
        using var lipPath = Gfx.RoundRect(lip, radius);
        using var facePath = Gfx.RoundRect(face, radius);
        var outline = Gfx.Shade(color, 0.6f);
        using (var all = Gfx.RoundRect(r, radius))
        {
            Gfx.FillColor(c, all, outline);
        }

        var inset = rim * 0.5f;
        using var lipIn = Gfx.RoundRect(new SKRect(lip.Left + rim, lip.Top + inset, lip.Right - rim, lip.Bottom - rim), radius - rim);
        Gfx.FillColor(c, lipIn, Gfx.Shade(color, 0.3f));
        using var faceIn = Gfx.RoundRect(new SKRect(face.Left + rim, face.Top + rim, face.Right - rim, face.Bottom - inset), radius - rim);
        Gfx.FillShader(c, faceIn, Gfx.VGrad(face.Top, face.Bottom, Gfx.Tint(color, 0.28f), color, Gfx.Shade(color, 0.06f)));
        // Gloss: a pale band over the top half, inset from the edges.
        var g = new SKRect(face.Left + rim + radius * 0.35f, face.Top + rim + 3, face.Right - rim - radius * 0.35f, face.Top + face.Height * 0.48f);
        using var gloss = Gfx.RoundRect(g, Math.Min(radius, g.Height / 2));
        Gfx.FillShader(c, gloss, Gfx.VGrad(g.Top, g.Bottom, Gfx.A(SKColors.White, 150), Gfx.A(SKColors.White, 25)));
        if (!glint)
        {
            return;
        }

        using var spot = Gfx.Ellipse(face.Left + rim + radius * 0.55f, face.Top + rim + face.Height * 0.22f, 5, 4);
        Gfx.FillColor(c, spot, Gfx.A(SKColors.White, 200));
    }

    /// <summary>Round coloured base of a HUD icon button, centred at (cx, cy) with radius r pixels.</summary>
    public static void RoundBase(SKCanvas c, float cx, float cy, float r, SKColor color)
    {
        using (var sh = Gfx.Ellipse(cx, cy + r * 0.1f, r, r))
        {
            Gfx.Soft(c, sh, new SKColor(70, 36, 24, 110), r * 0.08f);
        }

        using (var lip = Gfx.Ellipse(cx, cy + r * 0.07f, r, r * 0.98f))
        {
            Gfx.FillColor(c, lip, Gfx.Shade(color, 0.62f));
        }

        using (var edge = Gfx.Ellipse(cx, cy, r, r * 0.96f))
        {
            Gfx.FillColor(c, edge, Gfx.Shade(color, 0.55f));
        }

        float ri = r * 0.9f;
        using (var under = Gfx.Ellipse(cx, cy + r * 0.04f, ri, ri * 0.96f))
        {
            Gfx.FillColor(c, under, Gfx.Shade(color, 0.25f));
        }

        using var face = Gfx.Ellipse(cx, cy - r * 0.02f, ri, ri * 0.93f);
        Gfx.FillShader(c, face, Gfx.Radial(cx - ri * 0.3f, cy - ri * 0.45f, ri * 1.6f,
            [Gfx.Tint(color, 0.35f), color, Gfx.Shade(color, 0.12f)], [0f, 0.5f, 1f]));
        using var gloss = Gfx.Ellipse(cx, cy - ri * 0.5f, ri * 0.62f, ri * 0.34f);
        Gfx.FillShader(c, gloss, Gfx.VGrad(cy - ri * 0.84f, cy - ri * 0.16f, Gfx.A(SKColors.White, 140), Gfx.A(SKColors.White, 10)));
    }

    /// <summary>Fills a symbol in white with a soft darker drop under it, as on the HUD buttons.</summary>
    public static void Symbol(SKCanvas c, SKPath path, SKColor baseColor, float drop = 3f, SKColor? fill = null)
    {
        using var shadow = new SKPath(path);
        shadow.Offset(0, drop);
        Gfx.FillColor(c, shadow, Gfx.A(Gfx.Shade(baseColor, 0.6f), 170));
        Gfx.FillColor(c, path, fill ?? SKColors.White);
    }

    /// <summary>Loads the shipped bold font.</summary>
    public static SKTypeface Font(string fontPath) =>
        SKTypeface.FromFile(fontPath) ?? throw new FileNotFoundException("game font missing", fontPath);

    /// <summary>Text as a path, centred on (cx, baselineY); size in pixels.</summary>
    public static SKPath TextPath(SKTypeface tf, string text, float size, float cx, float baselineY)
    {
        using var font = new SKFont(tf, size) { Subpixel = true, Edging = SKFontEdging.Antialias };
        float w = font.MeasureText(text);
        return font.GetTextPath(text, new SKPoint(cx - w / 2, baselineY));
    }

    /// <summary>A gold coin with a raised rim and an embossed paw; radius in pixels.</summary>
    public static void Coin(SKCanvas c, float cx, float cy, float r, bool paw = true)
    {
        var rim = new SKColor(196, 118, 24);
        using (var e = Gfx.Ellipse(cx, cy + r * 0.06f, r, r))
        {
            Gfx.FillColor(c, e, Gfx.Shade(rim, 0.25f));
        }

        using (var e = Gfx.Ellipse(cx, cy, r, r))
        {
            Gfx.FillShader(c, e, Gfx.VGrad(cy - r, cy + r, new SKColor(255, 226, 110), new SKColor(236, 150, 30)));
        }

        float ri = r * 0.76f;
        using (var e = Gfx.Ellipse(cx, cy, ri, ri))
        {
            Gfx.FillShader(c, e, Gfx.Radial(cx - ri * 0.3f, cy - ri * 0.4f, ri * 1.5f,
                [new SKColor(255, 246, 170), new SKColor(255, 204, 60), new SKColor(240, 160, 30)], [0f, 0.5f, 1f]));
            Gfx.StrokePath(c, e, Gfx.A(rim, 160), Math.Max(1.2f, r * 0.06f));
        }

        if (paw)
        {
            using var p = Paw(cx, cy + r * 0.05f, r * 0.42f);
            using var sh = new SKPath(p);
            sh.Offset(0, r * 0.05f);
            Gfx.FillColor(c, sh, Gfx.A(new SKColor(255, 250, 210), 200));
            Gfx.FillColor(c, p, new SKColor(214, 132, 26));
        }

        using var hi = Gfx.Ellipse(cx - r * 0.38f, cy - r * 0.45f, r * 0.2f, r * 0.12f);
        Gfx.FillColor(c, hi, Gfx.A(SKColors.White, 200));
    }

    /// <summary>A paw print path: a pad and four toes; s is about half the total size in pixels.</summary>
    public static SKPath Paw(float cx, float cy, float s)
    {
        var pad = new SKPath();
        pad.MoveTo(cx, cy - s * 0.05f);
        pad.CubicTo(cx + s * 0.55f, cy - s * 0.05f, cx + s * 0.75f, cy + s * 0.6f, cx + s * 0.4f, cy + s * 0.72f);
        pad.QuadTo(cx, cy + s * 0.58f, cx - s * 0.4f, cy + s * 0.72f);
        pad.CubicTo(cx - s * 0.75f, cy + s * 0.6f, cx - s * 0.55f, cy - s * 0.05f, cx, cy - s * 0.05f);
        pad.Close();
        foreach (var (dx, dy, rx, ry) in new[] { (-0.72f, -0.32f, 0.22f, 0.27f), (-0.27f, -0.7f, 0.23f, 0.29f), (0.27f, -0.7f, 0.23f, 0.29f), (0.72f, -0.32f, 0.22f, 0.27f) })
        {
            using var toe = Gfx.Ellipse(cx + dx * s, cy + dy * s, rx * s, ry * s);
            pad = pad.Op(toe, SKPathOp.Union) ?? pad;
        }

        return pad;
    }
}
