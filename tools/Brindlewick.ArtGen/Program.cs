using SkiaSharp;
using var bmp = new SKBitmap(64, 64);
using var c = new SKCanvas(bmp);
c.Clear(SKColors.Red);
Console.WriteLine(SKTypeface.FromFile("content/fonts/Game-Bold.ttf").FamilyName);
