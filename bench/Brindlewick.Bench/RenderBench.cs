using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Brindlewick.Desktop.Platform;
using Brindlewick.Engine.Graphics;
using Brindlewick.Game;
using Raylib_cs;
using EImage = Brindlewick.Engine.Graphics.Image;

namespace Brindlewick.Bench;

/// <summary>
/// The rendered frame of a full board in a real window (the game's frame plus the desktop renderer) against a
/// bare Raylib loop that draws as many pictures and labels at the same places in the same window.
/// </summary>
public static class RenderBench
{
    private const int Warmup = 120;

    public static int Run(string[] args)
    {
        var width = 540;
        var height = 960;
        var frames = 1200;
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            var v = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            switch (args[i])
            {
                case "--width": width = v; break;
                case "--height": height = v; break;
                case "--frames": frames = v; break;
                default: Console.Error.WriteLine($"unknown option {args[i]}"); return 2;
            }
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // The desktop's flags without its vsync, so both loops run as fast as they can.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(width, height, "Brindlewick bench");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("no window (run under xvfb-run)");
            return 1;
        }
        Raylib.SetTargetFPS(0);
        var content = GameHostOptions.DefaultContentRoot;
        var host = BenchScene.FullBoard();
        var renderer = new Renderer(content, GameScene.ViewWidth, GameScene.ViewHeight);

        // The game: one frame of the world and its drawing, as the desktop loop does.
        var stepTicks = 0L;
        var total = Stopwatch.StartNew();
        for (var f = -Warmup; f < frames; f++)
        {
            if (f == 0) { total.Restart(); stepTicks = 0; }
            var t0 = Stopwatch.GetTimestamp();
            BenchScene.Step(host);
            stepTicks += Stopwatch.GetTimestamp() - t0;
            Raylib.BeginDrawing();
            renderer.Draw(host.World, width, height);
            Raylib.EndDrawing();
        }
        var game = total.Elapsed.TotalMilliseconds / frames;
        var step = Stopwatch.GetElapsedTime(0, stepTicks).TotalMilliseconds / frames;

        // What the renderer drew in the last frame, as plain draw calls.
        var visuals = new List<Visual>();
        host.World.CollectVisuals(visuals);
        var scale = MathF.Min(width / GameScene.ViewWidth, height / GameScene.ViewHeight);
        var center = new Vector2(width / 2f, height / 2f);
        Vector2 Screen(Vector2 w) => new(center.X + w.X * scale, center.Y - w.Y * scale);
        var textures = new Dictionary<string, Texture2D>();
        var pictures = new List<(Texture2D Tex, Rectangle Dst, Color Tint)>();
        var rects = new List<(Rectangle Dst, Color Tint)>();
        var labels = new List<(string Text, Vector2 Pos, float Size, Color Color)>();
        foreach (var v in visuals)
        {
            var size = v.WorldSize * scale;
            var c = Screen(v.Center);
            var dst = new Rectangle(c.X - size.X / 2, c.Y - size.Y / 2, size.X, size.Y);
            var tint = new Color(v.Tint.R, v.Tint.G, v.Tint.B, v.Tint.A);
            string? sprite = v switch { SpriteRenderer s => s.sprite, EImage i => i.sprite, _ => null };
            switch (v)
            {
                case Label l when l.text.Length > 0:
                    labels.Add((l.text, c, l.FontSize * scale, new Color(l.color.R, l.color.G, l.color.B, l.color.A)));
                    break;
                case SpriteRenderer or EImage when sprite is null:
                    rects.Add((dst, tint));
                    break;
                case SpriteRenderer or EImage:
                    if (!textures.TryGetValue(sprite!, out var tex))
                    {
                        var path = Path.Combine(content, "sprites", sprite + ".png");
                        tex = File.Exists(path) ? Raylib.LoadTexture(path) : default;
                        textures[sprite!] = tex;
                    }
                    if (tex.Id != 0) pictures.Add((tex, dst, tint));
                    break;
            }
        }
        var font = Raylib.LoadFontEx(Path.Combine(content, "fonts", "Game-Bold.ttf"), 72, null, 0);

        // The bare loop: the same pictures, plain rectangles and labels, nothing else.
        total.Restart();
        for (var f = -Warmup; f < frames; f++)
        {
            if (f == 0) total.Restart();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(46, 30, 22, 255));
            foreach (var (tex, dst, tint) in pictures)
                Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), dst, Vector2.Zero, 0, tint);
            foreach (var (dst, tint) in rects) Raylib.DrawRectangleRec(dst, tint);
            foreach (var (text, pos, size, color) in labels) Raylib.DrawTextEx(font, text, pos, size, 0, color);
            Raylib.EndDrawing();
        }
        var bare = total.Elapsed.TotalMilliseconds / frames;
        // Textures go before the window does: the GL context dies with it.
        renderer.Dispose();
        Raylib.UnloadFont(font);
        foreach (var t in textures.Values)
            if (t.Id != 0) Raylib.UnloadTexture(t);
        Raylib.CloseWindow();

        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(inv, $"window {width}x{height}, {frames} frames after {Warmup} warm-up frames"));
        Console.WriteLine(string.Create(inv, $"scene: {pictures.Count} pictures, {rects.Count} plain rectangles, {labels.Count} labels"));
        Console.WriteLine(string.Create(inv, $"game frame (world step + renderer): {game:0.000} ms, of which the world step {step:0.000} ms"));
        Console.WriteLine(string.Create(inv, $"bare Raylib loop, same draws:      {bare:0.000} ms"));
        Console.WriteLine(string.Create(inv, $"ratio game / bare: {game / bare:0.00}"));
        return 0;
    }
}
