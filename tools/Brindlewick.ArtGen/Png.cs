using SkiaSharp;

namespace Brindlewick.ArtGen;

/// <summary>Renders a picture into a transparent bitmap and writes it as PNG.</summary>
internal static class Png
{
    /// <summary>Renders <paramref name="draw"/> on a clear w x h canvas (pixels) and returns the bitmap.</summary>
    public static SKBitmap Render(int w, int h, Action<SKCanvas> draw)
    {
        var bmp = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bmp);
        canvas.Clear(SKColors.Transparent);
        draw(canvas);
        canvas.Flush();
        return bmp;
    }

    /// <summary>Writes a bitmap as PNG, creating the folder if needed.</summary>
    public static void Write(SKBitmap bmp, string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        using var data = bmp.Encode(SKEncodedImageFormat.Png, 100);
        using var fs = File.Create(path);
        data.SaveTo(fs);
    }

    /// <summary>Renders and writes in one step.</summary>
    public static void Save(string path, int w, int h, Action<SKCanvas> draw)
    {
        using var bmp = Render(w, h, draw);
        Write(bmp, path);
    }
}
