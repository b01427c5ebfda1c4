/*
 * Times the game's frame against a replay of the same picture through plain Raylib calls, then
 * counts the game frame's allocations. Run opens the window, warms the game up, copies the visuals
 * of that moment into flat lists, and lets GameFrame and BareFrame take turns in blocks. GameFrame
 * reads the captured host and dataDir at each call, so assigning them switches it to another
 * board, and it adds its step time to the shared stepTicks. Figures are printed only after the
 * window has closed.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using Brindlewick.Desktop.Platform;
using Brindlewick.Engine.Graphics;
using Brindlewick.Game;
using Raylib_cs;
using EImage = Brindlewick.Engine.Graphics.Image;

namespace Brindlewick.Bench;

/// <summary>
/// The rendered frame of a full board in the desktop's window (the game's frame plus the desktop renderer)
/// against a plain Raylib loop that draws as many pictures and labels at the same places: no multisampling,
/// bilinear textures, one font atlas, one draw per label. The two run in alternating blocks in the same window,
/// so a change in the machine's load falls on both.
/// </summary>
public static unsafe class RenderBench
{
    private const int Warmup = 120;
    /// <summary>
    /// Frames one loop draws before the other takes over: 1200 frames make 24 blocks of each.
    /// </summary>
    private const int Block = 50;

    /// <summary>
    /// Returns 0 when done, 1 without a window and 2 for an unknown panel. The frame count must be
    /// at least 1, since the averages divide by it. A scene other than "open" gives the busiest
    /// board.
    /// </summary>
    public static int Run(int width, int height, int frames, string? screenshot, bool compose, string? popup, string scene = "busiest")
    {
        // The desktop's own window without its vsync, so both loops run as fast as they can.
        if (!GameWindow.Open(width, height, "Brindlewick bench", vsync: false))
        {
            Console.Error.WriteLine("no window (run under xvfb-run)");
            return 1;
        }
        Raylib.SetTargetFPS(0);
        var content = GameHostOptions.DefaultContentRoot;
        // Null stands for the busiest board from here on: it selects both how the host is built
        // and how GameFrame steps it.
        var dataDir = scene == "open" ? Directory.CreateTempSubdirectory("bw-render-").FullName : null;
        var host = dataDir is null ? BenchScene.FullBoard() : BenchScene.OpenBoard(dataDir);
        // The panel opens before the warm-up, so it is part of the timed game frames and of the
        // visuals copied for the bare loop.
        switch (popup)
        {
            case null: break;
            case "settings": host.Menu.BtnSetting(); break;
            case "spin": host.Menu.BtnFreeSpin(); break;
            case "shop": host.Menu.BtnShop(); break;
            case "daily": host.Menu.BtnDailyPanel(); break;
            default: Console.Error.WriteLine("--popup needs settings, spin, shop or daily"); return 2;
        }
        var renderer = new Renderer(content, GameScene.ViewWidth, GameScene.ViewHeight) { Compose = compose };
        var stepTicks = 0L;
        void GameFrame()
        {
            var t0 = Stopwatch.GetTimestamp();
            if (dataDir is null) BenchScene.Step(host);
            else host.World.Step(BenchScene.Frame);
            // Only the world step is counted here; drawing and the buffer swap fall into the
            // block's total alone.
            stepTicks += Stopwatch.GetTimestamp() - t0;
            Raylib.BeginDrawing();
            renderer.Draw(host.World, width, height);
            Raylib.EndDrawing();
        }
        for (var f = 0; f < Warmup; f++) GameFrame();

        // What the renderer drew in the last frame, as plain draw calls.
        var visuals = new List<Visual>();
        // The list is a snapshot: the game's board goes on moving while the bare loop repeats this
        // one moment.
        host.World.CollectVisuals(visuals);
        // The smaller ratio fits the whole view into the window. A view of 10 by 20 units in
        // 540x960 would give min(54, 48) = 48 pixels per unit.
        var scale = MathF.Min(width / GameScene.ViewWidth, height / GameScene.ViewHeight);
        var center = new Vector2(width / 2f, height / 2f);
        // World y grows upwards and screen y downwards, with the world's origin at the window's
        // centre. At 48 pixels per unit in 540x960, (1, 2) lands on (318, 384).
        Vector2 Screen(Vector2 w) => new(center.X + w.X * scale, center.Y - w.Y * scale);
        var textures = new Dictionary<string, Texture2D>();
        var pictures = new List<(Texture2D Tex, Rectangle Dst, Color Tint)>();
        var rects = new List<(Rectangle Dst, Color Tint)>();
        var labels = new List<(byte[] Text, Vector2 Pos, float Size, Color Color)>();
        foreach (var v in visuals)
        {
            var size = v.WorldSize * scale;
            var c = Screen(v.Center);
            // Raylib wants the top left corner, so half the size comes off the centre: 100x40
            // around (270, 480) starts at (220, 460).
            var dst = new Rectangle(c.X - size.X / 2, c.Y - size.Y / 2, size.X, size.Y);
            var tint = new Color(v.Tint.R, v.Tint.G, v.Tint.B, v.Tint.A);
            string? sprite = v switch { SpriteRenderer s => s.sprite, EImage i => i.sprite, _ => null };
            switch (v)
            {
                case Label l when l.text.Length > 0:
                    // Raylib reads a C string, hence the closing zero byte. Encoding once here
                    // keeps that work and its garbage out of the timed loop.
                    labels.Add((Encoding.UTF8.GetBytes(l.text + "\0"), c, l.FontSize * scale, new Color(l.color.R, l.color.G, l.color.B, l.color.A)));
                    break;
                case SpriteRenderer or EImage when sprite is null:
                    rects.Add((dst, tint));
                    break;
                case SpriteRenderer or EImage:
                    // Each sprite is loaded once. A missing file is remembered as a texture with
                    // id 0, so it is neither looked up again nor drawn.
                    if (!textures.TryGetValue(sprite!, out var tex))
                    {
                        var path = Path.Combine(content, "sprites", sprite + ".png");
                        tex = File.Exists(path) ? Raylib.LoadTexture(path) : default;
                        if (tex.Id != 0) Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
                        textures[sprite!] = tex;
                    }
                    if (tex.Id != 0) pictures.Add((tex, dst, tint));
                    break;
            }
        }
        var font = Raylib.LoadFontEx(Path.Combine(content, "fonts", "Game-Bold.ttf"), 72, null, 0);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        void BareFrame()
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(46, 30, 22, 255));
            // Drawing goes by kind, pictures, then rectangles, then labels, and not by the depth
            // order of the game.
            foreach (var (tex, dst, tint) in pictures)
                Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), dst, Vector2.Zero, 0, tint);
            foreach (var (dst, tint) in rects) Raylib.DrawRectangleRec(dst, tint);
            // The array is pinned for the call, since the garbage collector may otherwise move it
            // while Raylib holds the pointer.
            foreach (var (text, pos, size, color) in labels)
                fixed (byte* p = text) Raylib.DrawTextEx(font, (sbyte*)p, pos, size, 0, color);
            Raylib.EndDrawing();
        }
        for (var f = 0; f < Warmup; f++) BareFrame();

        // GameFrame also added its warm-up steps, which must go before the measured blocks begin.
        stepTicks = 0;
        long gameTicks = 0, bareTicks = 0;
        // With 120 frames the blocks are 50, 50 and 20.
        for (var done = 0; done < frames; done += Block)
        {
            // The last block may be short, so exactly the frames asked for are measured.
            var n = Math.Min(Block, frames - done);
            var t0 = Stopwatch.GetTimestamp();
            for (var f = 0; f < n; f++) GameFrame();
            var t1 = Stopwatch.GetTimestamp();
            for (var f = 0; f < n; f++) BareFrame();
            var t2 = Stopwatch.GetTimestamp();
            gameTicks += t1 - t0;
            bareTicks += t2 - t1;
        }
        var measured = frames;
        var game = Stopwatch.GetElapsedTime(0, gameTicks).TotalMilliseconds / measured;
        var bare = Stopwatch.GetElapsedTime(0, bareTicks).TotalMilliseconds / measured;
        // This has to be read before any further GameFrame call, as each one adds to stepTicks.
        var step = Stopwatch.GetElapsedTime(0, stepTicks).TotalMilliseconds / measured;

        // The last block ended on bare frames, so the game is drawn again before the screenshot is
        // taken.
        for (var f = 0; f < 2; f++) GameFrame();
        if (screenshot is not null) GameWindow.SaveScreenshot(Path.GetFullPath(screenshot));
        var (bytes, allocating) = Allocations(GameFrame);
        // The same board without payouts: no text changes, so a steady frame.
        host = BenchScene.FullBoard(payouts: false);
        if (dataDir is not null)
        {
            try
            {
                Directory.Delete(dataDir, recursive: true);
            }
            catch (IOException)
            {
                // A save still being written; the temporary folder is left behind.
            }
            // From here GameFrame steps the new host through BenchScene.Step, which also
            // relaunches the icons.
            dataDir = null;
        }
        for (var f = 0; f < Warmup; f++) GameFrame();
        var (steadyBytes, steadyAllocating) = Allocations(GameFrame);

        // Textures go before the window does: the GL context dies with it.
        renderer.Dispose();
        Raylib.UnloadFont(font);
        foreach (var t in textures.Values)
            if (t.Id != 0) Raylib.UnloadTexture(t);
        GameWindow.Close();

        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(inv, $"window {width}x{height}, {measured} frames of each loop in blocks of {Block}, after {Warmup} warm-up frames each"));
        Console.WriteLine(string.Create(inv, $"scene: {pictures.Count} pictures, {rects.Count} plain rectangles, {labels.Count} labels"));
        Console.WriteLine(string.Create(inv, $"game frame (world step + renderer): {game:0.000} ms, of which the world step {step:0.000} ms"));
        Console.WriteLine(string.Create(inv, $"bare Raylib loop, same draws:      {bare:0.000} ms"));
        Console.WriteLine(string.Create(inv, $"ratio game / bare: {game / bare:0.00}"));
        Console.WriteLine(string.Create(inv, $"allocated by the game frame: {bytes:0.0} B per frame on average over 600 frames; {allocating} frames allocated anything"));
        Console.WriteLine(string.Create(inv, $"allocated without payouts (no text changes): {steadyBytes:0.0} B per frame; {steadyAllocating} of 600 frames allocated anything"));
        // These figures describe the renderer's last frame, which showed the board without payouts
        // and not the timed one. A live area of 259,200 pixels in a 540x960 window prints as 0.50
        // screens.
        var split = renderer.LastSplit;
        Console.WriteLine(string.Create(inv, $"still picture drawn {renderer.Compositions} times; in the last frame {split.Still} visuals still, {split.Live} live covering {split.LiveArea / (width * height):0.00} screens"));
        return 0;
    }

    private static (double Bytes, int Allocating) Allocations(Action frame)
    {
        // The printed lines in Run spell out 600 as text, so a change here must be made there too.
        const int n = 600;
        long total = 0;
        var allocating = 0;
        for (var f = 0; f < n; f++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            frame();
            var b = GC.GetAllocatedBytesForCurrentThread() - before;
            total += b;
            if (b > 0) allocating++;
        }
        return (total / (double)n, allocating);
    }
}
