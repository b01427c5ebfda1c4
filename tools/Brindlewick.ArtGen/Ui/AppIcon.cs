using SkiaSharp;

namespace Brindlewick.ArtGen.Ui;

/// <summary>
/// The game's icon for the window, the desktop entry and the software centre: a warm rounded tile with a gold
/// paw coin, drawn on a 512-unit canvas and scaled, so every size comes from the same shapes.
/// </summary>
internal static class AppIcon
{
    /// <summary>The sizes desktops look for in the hicolor theme, in pixels.</summary>
    public static readonly int[] Sizes = [16, 24, 32, 48, 64, 128, 256, 512];

    /// <summary>Writes <c>brindlewick_N.png</c> for every size into <paramref name="dir"/>.</summary>
    public static void Write(string dir)
    {
        foreach (var size in Sizes)
        {
            Png.Save(Path.Combine(dir, $"brindlewick_{size}.png"), size, size, c =>
            {
                c.Scale(size / 512f);
                Draw(c, size);
            });
        }
    }

    private static void Draw(SKCanvas c, int size)
    {
        // Small sizes drop the soft shadow and the fine lines, which would only blur at a few pixels.
        var small = size <= 32;
        var tile = new SKRect(24, 24, 488, 488);
        if (!small)
        {
            using var shadow = Gfx.RoundRect(new SKRect(tile.Left, tile.Top + 10, tile.Right, tile.Bottom + 8), 112);
            Gfx.Soft(c, shadow, new SKColor(70, 36, 24, 120), 10);
        }

        using (var rim = Gfx.RoundRect(tile, 112))
        {
            Gfx.FillColor(c, rim, Kit.Rim);
        }

        var inner = new SKRect(tile.Left + 18, tile.Top + 18, tile.Right - 18, tile.Bottom - 18);
        using (var face = Gfx.RoundRect(inner, 96))
        {
            Gfx.FillShader(c, face, Gfx.VGrad(inner.Top, inner.Bottom, new SKColor(255, 196, 120), new SKColor(246, 128, 70), new SKColor(214, 84, 60)));
            Gfx.Gloss(c, face, inner, alpha: small ? 0.3f : 0.45f, portion: 0.45f);
        }

        if (!small)
        {
            // A ring of small paw prints round the coin, as on the rug of the board.
            for (var i = 0; i < 8; i++)
            {
                var a = i * MathF.Tau / 8 + MathF.PI / 8;
                using var paw = Kit.Paw(256 + MathF.Cos(a) * 172, 266 + MathF.Sin(a) * 172, 20);
                Gfx.FillColor(c, paw, Gfx.A(new SKColor(255, 236, 200), 90));
            }
        }

        Kit.Coin(c, 256, 262, small ? 150 : 132);
    }
}
