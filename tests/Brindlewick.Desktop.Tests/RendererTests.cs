using System.Numerics;
using Brindlewick.Desktop.Platform;
using Brindlewick.Engine.Animation;
using Brindlewick.Engine.Graphics;
using Brindlewick.Engine.Scene;
using Brindlewick.Game;
using Raylib_cs;

namespace Brindlewick.Desktop.Tests;

/// <summary>The renderer in a real window: what its cheap ways of drawing still put on screen.</summary>
public sealed unsafe class RendererTests
{
    [SkippableFact]
    public void TheStillPictureLeavesTheScreenAsItWasDrawnInFull()
    {
        Skip.IfNot(DesktopProcess.HasDisplay, "no display (run under xvfb-run)");
        WindowCheck.Run("RendererTests.TheStillPictureLeavesTheScreenAsItWasDrawnInFull");
    }

    [SkippableFact]
    public void TheStillPictureLeavesTheScreenAsItWasDrawnInFullInAWindowOfTheViewsShape()
    {
        Skip.IfNot(DesktopProcess.HasDisplay, "no display (run under xvfb-run)");
        WindowCheck.Run("RendererTests.TheStillPictureLeavesTheScreenAsItWasDrawnInFullInAWindowOfTheViewsShape");
    }

    // Run by WindowCheck in a process of its own. A window wider than the view, so the dimmed room shows beside it.
    internal static void TheStillPictureLeavesTheScreenAsItWasDrawnInFullCheck() => CompareStillWithFull(620);

    // The view covers the whole window: no room beside it, and the still picture is kept in the window's pixel layout.
    internal static void TheStillPictureLeavesTheScreenAsItWasDrawnInFullInAWindowOfTheViewsShapeCheck() => CompareStillWithFull(540);

    private static void CompareStillWithFull(int W)
    {
        const int H = 960;
        Assert.True(GameWindow.Open(W, H, "Brindlewick renderer test", vsync: false), "no window");
        try
        {
            using var composed = new Renderer(GameHostOptions.DefaultContentRoot, GameScene.ViewWidth, GameScene.ViewHeight) { StillFrames = 5 };
            using var full = new Renderer(GameHostOptions.DefaultContentRoot, GameScene.ViewWidth, GameScene.ViewHeight) { Compose = false };
            var host = new GameHost();
            host.Step();
            var slots = host.Board.slots;
            // Pets that pay out (labels rise and fade over still slots), and later a popup over everything.
            for (var i = 0; i < 3; i++) host.Board.SpawnCat(i + 2, DataParam.Stage.IDLE, slots[i], slots[i].StandPoint, 0.3f + i * 0.5f);
            var compared = 0;
            for (var frame = 1; frame <= 360; frame++)
            {
                if (frame == 200) host.Menu.BtnSetting();
                host.World.Step(1f / 60f);
                // Both draw every frame, so each has made the same smaller copies and baked the same outlines.
                var mine = Shot(composed, host.World, W, H, frame % 15 == 0);
                var theirs = Shot(full, host.World, W, H, frame % 15 == 0);
                if (frame % 15 != 0) continue;
                try
                {
                    var a = (byte*)mine.Data;
                    var b = (byte*)theirs.Data;
                    int differing = 0, first = -1;
                    for (var k = 0; k < W * H * 4; k += 4)
                        if (a[k] != b[k] || a[k + 1] != b[k + 1] || a[k + 2] != b[k + 2])
                        {
                            differing++;
                            if (first < 0) first = k / 4;
                        }
                    Assert.True(differing == 0, $"frame {frame}: {differing} pixels differ, the first at {first % W},{first / W}");
                    compared++;
                }
                finally
                {
                    Raylib.UnloadImage(mine);
                    Raylib.UnloadImage(theirs);
                }
            }
            Assert.Equal(24, compared);
            // Drawn again only as things settle or change, not each frame.
            Assert.InRange(composed.Compositions, 2, 120);
        }
        finally
        {
            GameWindow.Close();
        }
    }

    [SkippableFact]
    public void APreloadedRendererDrawsTheLoadingScreenAsOneThatLoadsEverythingItself()
    {
        Skip.IfNot(DesktopProcess.HasDisplay, "no display (run under xvfb-run)");
        WindowCheck.Run("RendererTests.APreloadedRendererDrawsTheLoadingScreenAsOneThatLoadsEverythingItself");
    }

    // Run by WindowCheck in a process of its own. One preload guessed the window's size, the other a smaller window,
    // so some of its atlases are the wrong ones and the renderer makes the right ones itself.
    internal static void APreloadedRendererDrawsTheLoadingScreenAsOneThatLoadsEverythingItselfCheck()
    {
        const int W = 540, H = 960;
        Assert.True(GameWindow.Open(W, H, "Brindlewick renderer test", vsync: false), "no window");
        try
        {
            var content = GameHostOptions.DefaultContentRoot;
            var host = new GameHost(new GameHostOptions { LoadingScreen = true });
            Renderer.Preloaded Preload(int w, int h) => Task.Run(() =>
            {
                var p = Renderer.BeginPreload(content);
                Renderer.Preload(p, host.World, GameScene.ViewWidth, GameScene.ViewHeight, w, h);
                return p;
            }).GetAwaiter().GetResult();
            using var plain = new Renderer(content, GameScene.ViewWidth, GameScene.ViewHeight);
            using var guessed = new Renderer(content, GameScene.ViewWidth, GameScene.ViewHeight, Preload(W, H));
            using var smaller = new Renderer(content, GameScene.ViewWidth, GameScene.ViewHeight, Preload(W / 3, H / 3));
            // Every frame is drawn by all three, so each makes its smaller copies and outlines alike; compared are the
            // first frame and one after those are made.
            for (var frame = 1; frame <= 40; frame++)
            {
                host.World.Step(1f / 60f);
                var keep = frame is 1 or 40;
                var want = Shot(plain, host.World, W, H, keep);
                foreach (var (name, renderer) in new[] { ("guessed", guessed), ("smaller", smaller) })
                {
                    var got = Shot(renderer, host.World, W, H, keep);
                    if (!keep) continue;
                    try
                    {
                        var a = (byte*)want.Data;
                        var b = (byte*)got.Data;
                        var differing = 0;
                        for (var k = 0; k < W * H * 4; k++)
                            if (a[k] != b[k]) differing++;
                        Assert.True(differing == 0, $"frame {frame}, preload for the {name} window: {differing} bytes differ");
                    }
                    finally
                    {
                        Raylib.UnloadImage(got);
                    }
                }
                if (keep) Raylib.UnloadImage(want);
            }
        }
        finally
        {
            GameWindow.Close();
        }
    }

    private static Raylib_cs.Image Shot(Renderer renderer, World world, int w, int h, bool keep = true)
    {
        Raylib.BeginDrawing();
        renderer.Draw(world, w, h);
        Raylib.EndDrawing();
        if (!keep) return default;
        var img = Raylib.LoadImageFromScreen();
        Raylib.ImageFormat(&img, PixelFormat.UncompressedR8G8B8A8);
        return img;
    }

    [SkippableFact]
    public void AnOutlinedLabelKeepsItsOutlineOnceTheOutlineIsBaked()
    {
        Skip.IfNot(DesktopProcess.HasDisplay, "no display (run under xvfb-run)");
        WindowCheck.Run("RendererTests.AnOutlinedLabelKeepsItsOutlineOnceTheOutlineIsBaked");
    }

    // Run by WindowCheck in a process of its own.
    internal static void AnOutlinedLabelKeepsItsOutlineOnceTheOutlineIsBakedCheck()
    {
        Assert.True(GameWindow.Open(540, 960, "Brindlewick renderer test", vsync: false), "no window");
        try
        {
            using var renderer = new Renderer(GameHostOptions.DefaultContentRoot, GameScene.ViewWidth, GameScene.ViewHeight);
            var world = new World();
            var label = world.CreateObject("label").AddComponent<Label>();
            label.Size = new Vector2(5, 2);
            label.FontSize = 0.6f;
            label.text = "HOME";
            label.color = Rgba.White;
            label.Outline = true;
            label.OutlineColor = new Rgba(255, 0, 0);

            // The first frame draws the outline as copies; later frames from the baked atlas.
            var first = Frame(renderer, world);
            Frame(renderer, world);
            var baked = Frame(renderer, world);

            Assert.True(first.Red > 200, $"first frame: {first.Red} outline pixels");
            Assert.True(baked.Red > first.Red / 2 && baked.Red < first.Red * 2,
                $"baked outline {baked.Red} pixels against {first.Red} drawn as copies");
            Assert.True(baked.White > first.White / 2 && baked.White < first.White * 2, $"text {baked.White} against {first.White}");
        }
        finally
        {
            GameWindow.Close();
        }
    }

    [SkippableFact]
    public void ATrailIsDrawnWhicheverWayItHeads()
    {
        Skip.IfNot(DesktopProcess.HasDisplay, "no display (run under xvfb-run)");
        WindowCheck.Run("RendererTests.ATrailIsDrawnWhicheverWayItHeads");
    }

    // Run by WindowCheck in a process of its own.
    internal static void ATrailIsDrawnWhicheverWayItHeadsCheck()
    {
        Assert.True(GameWindow.Open(540, 960, "Brindlewick renderer test", vsync: false), "no window");
        try
        {
            using var renderer = new Renderer(GameHostOptions.DefaultContentRoot, GameScene.ViewWidth, GameScene.ViewHeight);
            var world = new World();
            var flyer = world.CreateObject("flyer");
            var trail = flyer.AddComponent<TrailRenderer>();
            trail.Time = 10;
            trail.StartWidth = trail.EndWidth = 0.2f;
            trail.StartColor = trail.EndColor = new Rgba(255, 0, 0);
            flyer.AddComponent<TrailVisual>().Trail = trail;

            // Right, then down, then back left: the strip's triangles are wound both ways on the way.
            Vector2[] path = [new(-2, 2), new(2, 2), new(2, -2), new(-2, -2)];
            for (var leg = 0; leg + 1 < path.Length; leg++)
                for (var k = 0; k <= 20; k++)
                {
                    flyer.LocalPosition = Vector2.Lerp(path[leg], path[leg + 1], k / 20f);
                    Frame(renderer, world);
                }
            var (red, _) = Frame(renderer, world, 0, 960);
            // Three legs of 4 units at 96 pixels a unit and 0.2 units wide, sampled every other pixel both ways.
            const int Expected = 3 * 4 * 96 * 19 / 4;
            Assert.True(red > Expected * 0.7 && red < Expected * 1.3, $"{red} trail pixels sampled, about {Expected} expected");
        }
        finally
        {
            GameWindow.Close();
        }
    }

    private static (int Red, int White) Frame(Renderer renderer, World world, int top = 300, int bottom = 660)
    {
        world.Step(1f / 60f);
        Raylib.BeginDrawing();
        renderer.Draw(world, 540, 960);
        Raylib.EndDrawing();
        var img = Raylib.LoadImageFromScreen();
        try
        {
            int outline = 0, text = 0;
            for (var y = top; y < bottom; y += 2)
                for (var x = 0; x < 540; x += 2)
                {
                    var c = Raylib.GetImageColor(img, x, y);
                    if (c.R > 200 && c.G < 80 && c.B < 80) outline++;
                    else if (c.R > 220 && c.G > 220 && c.B > 220) text++;
                }
            return (outline, text);
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }
}
