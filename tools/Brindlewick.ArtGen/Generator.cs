/*
 * Dispatches one mode name to the painters and audio writers, or all of the asset steps in turn
 * for "all". The blocks in Run are independent checks rather than a chain, since "ui" also covers
 * the daily, album and cash-out sprites. The font check comes first and ends the run with exit
 * code 1 before anything is drawn. The mockup, sprite card, font sample and preview are left out
 * of "all"; they write only to the sheet path, and the first two read sprites that an earlier run
 * must have put on disk.
 */
using Brindlewick.ArtGen.Pets;

namespace Brindlewick.ArtGen;

/// <summary>Runs the sprite and sound painters and writes their files under the content folder.</summary>
internal static class Generator
{
    private static void Mockup(string sprites, string path)
    {
        SkiaSharp.SKBitmap Load(string n) => SkiaSharp.SKBitmap.Decode(Path.Combine(sprites, n + ".png"));
        // Drawing order is stacking order: background, then slots with their pets row by row, then
        // the top panel with its pills and icons.
        Png.Save(path, 540, 960, c =>
        {
            using var paint = new SkiaSharp.SKPaint { IsAntialias = true };
            c.DrawBitmap(Load("board_bg"), 0, 0);
            for (int i = 0; i < 12; i++)
            {
                // Column and row come from the index: i = 4 is column 1, row 1, so its centre is
                // (270, 422), the middle column, and it gets the highlighted slot.
                float cx = 100 + (i % 3) * 170, cy = 300 + (i / 3) * 122;
                c.DrawBitmap(Load(i == 4 ? "slot_highlight" : "slot"), cx - 80, cy - 50);
                // Shows the odd pets 01 to 23. The 128-pixel square reaches 100 above the centre
                // and 28 below, so the pet stands on its slot, and it overlaps the square of the
                // next row by 6 pixels.
                c.DrawBitmap(Load($"pet_{i * 2 + 1:00}"), new SkiaSharp.SKRect(cx - 64, cy - 100, cx + 64, cy + 28), paint);
            }

            c.DrawBitmap(Load("panel_dark"), new SkiaSharp.SKRect(0, 0, 540, 110), paint);
            c.DrawBitmap(Load("pill"), 20, 30);
            c.DrawBitmap(Load("icon_gold"), 14, 26);
            c.DrawBitmap(Load("pill"), 300, 30);
            c.DrawBitmap(Load("icon_cash"), 294, 26);
            c.DrawBitmap(Load("btn_buy"), 140, 800);
            c.DrawBitmap(Load("icon_shop"), 20, 800);
            c.DrawBitmap(Load("icon_wheel"), 408, 800);
            c.DrawBitmap(Load("icon_daily"), 20, 140);
            c.DrawBitmap(Load("icon_boost"), 408, 140);
        });
    }

    private static void UiSheet(string sprites, string path)
    {
        // Ordinal sorting keeps the layout the same on every machine, as the order of GetFiles is
        // not guaranteed.
        var files = Directory.GetFiles(sprites, "*.png").Where(f => !Path.GetFileName(f).StartsWith("pet_", StringComparison.Ordinal) && !f.EndsWith("board_bg.png", StringComparison.Ordinal)).Order(StringComparer.Ordinal).ToList();
        const int w = 1400;
        // The height is fixed, not worked out from the files; rows below 1300 pixels fall outside
        // the card.
        Png.Save(path, w, 1300, c =>
        {
            c.Clear(new SkiaSharp.SKColor(200, 170, 140));
            float x = 10, y = 10, rowH = 0;
            foreach (var f in files)
            {
                using var bmp = SkiaSharp.SKBitmap.Decode(f);
                // Starts a new row when the sprite would cross the right margin: at x = 1300 a
                // sprite 128 wide would end at 1428, past 1390, so it moves to x = 10.
                if (x + bmp.Width > w - 10)
                {
                    x = 10;
                    y += rowH + 10;
                    rowH = 0;
                }

                c.DrawBitmap(bmp, x, y);
                x += bmp.Width + 10;
                // The tallest sprite of the row decides how far down the next row starts.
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
        if (all || only == "fonts")
        {
            foreach (var name in new[] { "Game-Bold.ttf", "Game-Regular.ttf" })
            {
                string missing = FontCheck.Missing(Path.Combine(fonts, name));
                // Stops at the first font with gaps, so the second is not checked then.
                if (missing.Length > 0)
                {
                    Console.Error.WriteLine($"{name} lacks glyphs: {missing}");
                    return 1;
                }

                Console.WriteLine($"{name}: Vietnamese covered");
            }
        }

        if (all || only == "pets")
        {
            // Takes the sheet path as well, so "all" and "pets" pass on the same path that the
            // development aids write to.
            PetSprites.Write(sprites, sheetPath, Path.Combine(fonts, "Game-Bold.ttf"));
        }

        if (all || only == "ui")
        {
            // Each block opens the font for itself and disposes it at its end, so every mode can
            // run alone.
            using var font = Ui.Kit.Font(Path.Combine(fonts, "Game-Bold.ttf"));
            Ui.BoardSprites.Write(sprites);
            Ui.IconSprites.Write(sprites, font);
            Ui.PropSprites.Write(sprites, font);
        }

        if (all || only == "ui" || only == "daily")
        {
            using var font = Ui.Kit.Font(Path.Combine(fonts, "Game-Bold.ttf"));
            Ui.DailySprites.Write(sprites, font);
        }

        if (all || only == "ui" || only == "album")
        {
            Ui.AlbumSprites.Write(sprites);
        }

        if (all || only == "ui" || only == "cashout")
        {
            using var font = Ui.Kit.Font(Path.Combine(fonts, "Game-Bold.ttf"));
            Ui.CashOutSprites.Write(sprites, font);
        }

        if (all || only == "icon")
        {
            Ui.AppIcon.Write(Path.Combine(outDir, "icons"));
        }

        if (all || only == "sounds")
        {
            // Effects and music share the sounds folder; their file names differ, so either can be
            // written again without touching the other.
            Audio.Effects.Write(sounds);
        }

        if (all || only == "music")
        {
            Audio.Music.Write(sounds);
        }

        if (only == "fontsample")
        {
            // Development aid: Vietnamese sample lines in both weights.
            Png.Save(sheetPath, 720, 200, c =>
            {
                c.Clear(SkiaSharp.SKColors.White);
                using var ink = Gfx.Fill(new SkiaSharp.SKColor(60, 30, 20));
                float y = 50;
                foreach (var name in new[] { "Game-Bold.ttf", "Game-Regular.ttf" })
                {
                    using var tf = Ui.Kit.Font(Path.Combine(fonts, name));
                    using var f = new SkiaSharp.SKFont(tf, 34);
                    c.DrawText("Phần thưởng hằng ngày · Đổi tiền", 16, y, f, ink);
                    c.DrawText("ăâđêôơư ẮẰẲẴẶ ỒỔỖỘ ỨỪỬỮỰ 1.234$", 16, y + 44, f, ink);
                    y += 96;
                }
            });
        }

        if (only == "mockup")
        {
            // Development aid: the board with a 3x4 grid of cushions and pets, to judge scale and contrast.
            Mockup(sprites, sheetPath);
        }

        if (only == "uisheet")
        {
            // Development aid: every non-pet sprite on one card, to eyeball the set.
            UiSheet(sprites, sheetPath);
        }

        // int.Parse throws on a list such as "3,x"; ArtArgs.Check refuses such lists and numbers
        // outside 0 to 31.
        if (only.StartsWith("preview:", StringComparison.Ordinal))
        {
            // Development aid: the listed pets side by side at double size on a cream card.
            var ids = only["preview:".Length..].Split(',').Select(int.Parse).ToArray();
            PetSprites.Preview(ids, sheetPath);
        }

        // A mode that matches no block also arrives here and returns 0; the list of valid names is
        // kept in ArtArgs.Modes, so a new mode needs an entry there and a block here.
        Console.WriteLine($"done: {only}");
        return 0;
    }
}
