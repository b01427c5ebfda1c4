using SkiaSharp;

namespace Brindlewick.ArtGen;

/// <summary>Small drawing helpers shared by every sprite painter.</summary>
internal static class Gfx
{
    /// <summary>Parses "#rrggbb" or "#aarrggbb".</summary>
    public static SKColor Hex(string hex) => SKColor.Parse(hex);

    /// <summary>Mixes two colours; t = 0 gives a, t = 1 gives b.</summary>
    public static SKColor Mix(SKColor a, SKColor b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new SKColor(
            (byte)MathF.Round(a.Red + (b.Red - a.Red) * t),
            (byte)MathF.Round(a.Green + (b.Green - a.Green) * t),
            (byte)MathF.Round(a.Blue + (b.Blue - a.Blue) * t),
            (byte)MathF.Round(a.Alpha + (b.Alpha - a.Alpha) * t));
    }

    /// <summary>Moves a colour toward white by t (0..1).</summary>
    public static SKColor Tint(SKColor c, float t) => Mix(c, new SKColor(255, 255, 255, c.Alpha), t);

    /// <summary>Moves a colour toward a warm dark brown by t (0..1), so shading never turns grey.</summary>
    public static SKColor Shade(SKColor c, float t) => Mix(c, new SKColor(58, 30, 28, c.Alpha), t);

    /// <summary>Returns the colour with a new alpha (0..255).</summary>
    public static SKColor A(SKColor c, int alpha) => c.WithAlpha((byte)Math.Clamp(alpha, 0, 255));

    /// <summary>A new anti-aliased fill paint.</summary>
    public static SKPaint Fill(SKColor c) => new() { IsAntialias = true, Style = SKPaintStyle.Fill, Color = c };

    /// <summary>A new anti-aliased stroke paint with round joins and caps; width in pixels.</summary>
    public static SKPaint Stroke(SKColor c, float width) => new()
    {
        IsAntialias = true,
        Style = SKPaintStyle.Stroke,
        Color = c,
        StrokeWidth = width,
        StrokeCap = SKStrokeCap.Round,
        StrokeJoin = SKStrokeJoin.Round,
    };

    /// <summary>Vertical linear gradient between two y positions.</summary>
    public static SKShader VGrad(float y0, float y1, params SKColor[] colors) =>
        SKShader.CreateLinearGradient(new SKPoint(0, y0), new SKPoint(0, y1), colors, null, SKShaderTileMode.Clamp);

    /// <summary>Vertical linear gradient with explicit stops (0..1).</summary>
    public static SKShader VGrad(float y0, float y1, SKColor[] colors, float[] stops) =>
        SKShader.CreateLinearGradient(new SKPoint(0, y0), new SKPoint(0, y1), colors, stops, SKShaderTileMode.Clamp);

    /// <summary>Radial gradient around a centre with a radius in pixels.</summary>
    public static SKShader Radial(float cx, float cy, float r, SKColor[] colors, float[]? stops = null) =>
        SKShader.CreateRadialGradient(new SKPoint(cx, cy), Math.Max(r, 0.5f), colors, stops, SKShaderTileMode.Clamp);

    /// <summary>The soft "lit from the top left" fill used on rounded shapes.</summary>
    public static SKShader Volume(SKRect b, SKColor c, float light = 0.28f, float dark = 0.14f) =>
        Radial(b.Left + b.Width * 0.38f, b.Top + b.Height * 0.3f, Math.Max(b.Width, b.Height) * 0.85f,
            [Tint(c, light), c, Shade(c, dark)], [0f, 0.5f, 1f]);

    /// <summary>Ellipse path by centre and radii.</summary>
    public static SKPath Ellipse(float cx, float cy, float rx, float ry)
    {
        var p = new SKPath();
        p.AddOval(new SKRect(cx - rx, cy - ry, cx + rx, cy + ry));
        return p;
    }

    /// <summary>Rounded rectangle path.</summary>
    public static SKPath RoundRect(SKRect r, float radius)
    {
        var p = new SKPath();
        p.AddRoundRect(r, radius, radius);
        return p;
    }

    /// <summary>Path through the points with every corner rounded by up to radius pixels.</summary>
    public static SKPath RoundedPolygon(float radius, params SKPoint[] pts)
    {
        var p = new SKPath();
        int n = pts.Length;
        for (int i = 0; i < n; i++)
        {
            SKPoint prev = pts[(i + n - 1) % n], cur = pts[i], next = pts[(i + 1) % n];
            SKPoint a = Toward(cur, prev, radius), b = Toward(cur, next, radius);
            if (i == 0)
            {
                p.MoveTo(a);
            }
            else
            {
                p.LineTo(a);
            }

            p.QuadTo(cur, b);
        }

        p.Close();
        return p;
    }

    private static SKPoint Toward(SKPoint from, SKPoint to, float dist)
    {
        float dx = to.X - from.X, dy = to.Y - from.Y;
        float len = MathF.Sqrt(dx * dx + dy * dy);
        float d = Math.Min(dist, len * 0.45f);
        return new SKPoint(from.X + dx / len * d, from.Y + dy / len * d);
    }

    /// <summary>Five-pointed (or n-pointed) star path.</summary>
    public static SKPath Star(float cx, float cy, float outer, float inner, int points = 5, float rotDeg = -90f)
    {
        var p = new SKPath();
        for (int i = 0; i < points * 2; i++)
        {
            float r = i % 2 == 0 ? outer : inner;
            float a = (rotDeg + i * 180f / points) * MathF.PI / 180f;
            var pt = new SKPoint(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
            if (i == 0)
            {
                p.MoveTo(pt);
            }
            else
            {
                p.LineTo(pt);
            }
        }

        p.Close();
        return p;
    }

    /// <summary>Star with rounded tips, softer than <see cref="Star"/>.</summary>
    public static SKPath SoftStar(float cx, float cy, float outer, float inner, int points = 5, float round = 4f)
    {
        var pts = new SKPoint[points * 2];
        for (int i = 0; i < points * 2; i++)
        {
            float r = i % 2 == 0 ? outer : inner;
            float a = (-90f + i * 180f / points) * MathF.PI / 180f;
            pts[i] = new SKPoint(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
        }

        return RoundedPolygon(round, pts);
    }

    /// <summary>Four-pointed sparkle (concave diamond) path.</summary>
    public static SKPath Sparkle(float cx, float cy, float r, float waist = 0.22f)
    {
        var p = new SKPath();
        float w = r * waist;
        p.MoveTo(cx, cy - r);
        p.QuadTo(cx + w, cy - w, cx + r, cy);
        p.QuadTo(cx + w, cy + w, cx, cy + r);
        p.QuadTo(cx - w, cy + w, cx - r, cy);
        p.QuadTo(cx - w, cy - w, cx, cy - r);
        p.Close();
        return p;
    }

    /// <summary>Heart path centred on (cx, cy) with total width 2r.</summary>
    public static SKPath Heart(float cx, float cy, float r)
    {
        var p = new SKPath();
        p.MoveTo(cx, cy + r * 0.9f);
        p.CubicTo(cx - r * 1.3f, cy + r * 0.1f, cx - r * 0.9f, cy - r * 1.0f, cx, cy - r * 0.35f);
        p.CubicTo(cx + r * 0.9f, cy - r * 1.0f, cx + r * 1.3f, cy + r * 0.1f, cx, cy + r * 0.9f);
        p.Close();
        return p;
    }

    /// <summary>Draws a path blurred as a soft shadow or glow; sigma in pixels.</summary>
    public static void Soft(SKCanvas c, SKPath path, SKColor color, float sigma)
    {
        using var paint = Fill(color);
        paint.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, sigma);
        c.DrawPath(path, paint);
    }

    /// <summary>Fills a path with a shader.</summary>
    public static void FillShader(SKCanvas c, SKPath path, SKShader shader)
    {
        using var paint = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Fill, Shader = shader };
        c.DrawPath(path, paint);
    }

    /// <summary>Fills a path with a flat colour.</summary>
    public static void FillColor(SKCanvas c, SKPath path, SKColor color)
    {
        using var paint = Fill(color);
        c.DrawPath(path, paint);
    }

    /// <summary>Strokes a path; width in pixels.</summary>
    public static void StrokePath(SKCanvas c, SKPath path, SKColor color, float width)
    {
        using var paint = Stroke(color, width);
        c.DrawPath(path, paint);
    }

    /// <summary>The glossy top highlight used on buttons and bubbles: a pale band over the upper part of a shape.</summary>
    public static void Gloss(SKCanvas c, SKPath shape, SKRect bounds, float alpha = 0.45f, float portion = 0.5f)
    {
        c.Save();
        c.ClipPath(shape, SKClipOperation.Intersect, true);
        using var p = new SKPaint
        {
            IsAntialias = true,
            Shader = VGrad(bounds.Top, bounds.Top + bounds.Height * portion,
                A(SKColors.White, (int)(255 * alpha)), A(SKColors.White, 0)),
        };
        c.DrawRect(bounds, p);
        c.Restore();
    }
}
