using Brindlewick.ArtGen.Pets;

namespace Brindlewick.ArtGen;

/// <summary>Runs the sprite and sound painters and writes their files under the content folder.</summary>
internal static class Generator
{
    private static void UiSheet(string sprites, string path)
    {
        var files = Directory.GetFiles(sprites, "*.png").Where(f => !Path.GetFileName(f).StartsWith("pet_", StringComparison.Ordinal) && !f.EndsWith("board_bg.png", StringComparison.Ordinal)).Order(StringComparer.Ordinal).ToList();
        const int w = 1400;
        Png.Save(path, w, 1300, c =>
        {
            c.Clear(new SkiaSharp.SKColor(200, 170, 140));
            float x = 10, y = 10, rowH = 0;
            foreach (var f in files)
            {
                using var bmp = SkiaSharp.SKBitmap.Decode(f);
                if (x + bmp.Width > w - 10)
                {
                    x = 10;
                    y += rowH + 10;
                    rowH = 0;
                }

                c.DrawBitmap(bmp, x, y);
                x += bmp.Width + 10;
                rowH = Math.Max(rowH, bmp.Height);
            }
        });
    }

    /// <summary>Writes the selected assets; returns the process exit code.</summary>
    public static int Run(string outDir, string sheetPath, string only)
    {
        string sprites = Path.Combine(outDir, "sprites");
        string sounds = Path.Combine(outDir, "sounds");
        string fonts = Path.Combine(outDir, "fonts");
        bool all = only == "all";
        if (all || only == "pets")
        {
            PetSprites.Write(sprites, sheetPath, Path.Combine(fonts, "Game-Bold.ttf"));
        }

        if (all || only == "ui")
        {
            using var font = Ui.Kit.Font(Path.Combine(fonts, "Game-Bold.ttf"));
            Ui.BoardSprites.Write(sprites);
            Ui.IconSprites.Write(sprites, font);
            Ui.PropSprites.Write(sprites, font);
        }

        if (all || only == "sounds")
        {
            Audio.Effects.Write(sounds);
        }

        if (all || only == "music")
        {
            Audio.Music.Write(sounds);
        }

        if (only == "uisheet")
        {
            // Development aid: every non-pet sprite on one card, to eyeball the set.
            UiSheet(sprites, sheetPath);
        }

        if (only.StartsWith("preview:", StringComparison.Ordinal))
        {
            // Development aid: the listed pets side by side at double size on a cream card.
            var ids = only["preview:".Length..].Split(',').Select(int.Parse).ToArray();
            PetSprites.Preview(ids, sheetPath);
        }

        Console.WriteLine($"done: {only}");
        return 0;
    }
}
