/*
 * Renders each catalogue recipe through PetPainter into a numbered PNG, adds a separate shadow
 * sprite and lays the same bitmaps out on a labelled contact sheet. Write keeps the bitmaps in a
 * list because WriteSheet draws from them. Preview is independent of that and paints chosen
 * recipes straight into one image. In both, a recipe's position in PetCatalog.All() is its id, so
 * reordering the catalogue renumbers the sprites.
 */
using SkiaSharp;

namespace Brindlewick.ArtGen.Pets;

/// <summary>Writes pet_00..pet_31, pet_shadow and the contact sheet.</summary>
internal static class PetSprites
{
    /// <summary>Side of one pet sprite in pixels.</summary>
    public const int Size = 256;

    /// <summary>Writes every pet sprite into <paramref name="dir"/> and the labelled sheet to <paramref name="sheetPath"/>.</summary>
    public static void Write(string dir, string sheetPath, string fontPath)
    {
        var recipes = PetCatalog.All();
        var bitmaps = new List<SKBitmap>();
        for (int i = 0; i < recipes.Count; i++)
        {
            // Render runs the callback before it returns, so capturing i is fine. Png.Save would
            // not do here, as it disposes its bitmap and the sheet needs it later.
            var bmp = Png.Render(Size, Size, c => PetPainter.Paint(c, recipes[i]));
            Png.Write(bmp, Path.Combine(dir, $"pet_{i:00}.png"));
            bitmaps.Add(bmp);
        }

        Png.Save(Path.Combine(dir, "pet_shadow.png"), 128, 48, c =>
        {
            // Leaves 10 pixels free at the sides and 8 above and below for the soft edge.
            using var e = Gfx.Ellipse(64, 24, 54, 16);
            Gfx.Soft(c, e, new SKColor(80, 44, 28, 120), 5);
        });

        // Has to finish before the loop below disposes the bitmaps.
        WriteSheet(bitmaps, recipes, sheetPath, fontPath);
        foreach (var b in bitmaps)
        {
            b.Dispose();
        }
    }

    /// <summary>Writes the given levels side by side at double size (a development aid).</summary>
    public static void Preview(int[] ids, string path)
    {
        var recipes = PetCatalog.All();
        Png.Save(path, ids.Length * Size * 2, Size * 2, c =>
        {
            c.Clear(new SKColor(255, 240, 220));
            for (int i = 0; i < ids.Length; i++)
            {
                c.Save();
                // Translating before scaling keeps the offset in output pixels: the second pet
                // starts at 512. In the reverse order the offset would be doubled too.
                c.Translate(i * Size * 2, 0);
                c.Scale(2);
                PetPainter.Paint(c, recipes[ids[i]]);
                c.Restore();
            }
        });
    }

    private static void WriteSheet(List<SKBitmap> pets, IReadOnlyList<PetRecipe> recipes, string path, string fontPath)
    {
        const int cols = 8, cell = 180, label = 30;
        // Rounds up, so 32 pets need 4 rows and a 33rd would open a fifth.
        int rows = (pets.Count + cols - 1) / cols;
        using var typeface = SKTypeface.FromFile(fontPath) ?? SKTypeface.Default;
        using var font = new SKFont(typeface, 15);
        using var ink = Gfx.Fill(new SKColor(92, 52, 40));
        Png.Save(path, cols * cell, rows * (cell + label), c =>
        {
            c.Clear(new SKColor(255, 246, 232));
            for (int i = 0; i < pets.Count; i++)
            {
                // Fills row by row: index 10 lands in column 2 of row 1, at x 360 and y 210.
                float x = (i % cols) * cell, y = (i / cols) * (cell + label);
                using var tile = Gfx.RoundRect(new SKRect(x + 6, y + 6, x + cell - 6, y + cell + label - 6), 16);
                Gfx.FillColor(c, tile, i % 2 == 0 ? new SKColor(255, 233, 204) : new SKColor(250, 224, 196));
                // The target is 160 by 160, so the square sprite keeps its proportions and the
                // label fits below.
                c.DrawBitmap(pets[i], new SKRect(x + 10, y + 8, x + cell - 10, y + cell - 12), new SKPaint { IsAntialias = true });
                string text = $"{i:00}  {recipes[i].Name}";
                c.DrawText(text, x + cell / 2f, y + cell + 12, SKTextAlign.Center, font, ink);
            }
        });
    }
}
