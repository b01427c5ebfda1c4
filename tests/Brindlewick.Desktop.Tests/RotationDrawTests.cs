/*
 * Draws a wide bar as the child of an object turned by 90 degrees and reads pixels back to see
 * that the bar stands upright. The turn is set on the parent alone, so the test passes only if the
 * renderer carries a parent's rotation into its child's picture. As the window must be a real one,
 * the test method passes the work to WindowCheck, which runs the Check method.
 */
using System.Numerics;
using Brindlewick.Desktop.Platform;
using Brindlewick.Engine.Graphics;
using Brindlewick.Engine.Scene;
using Brindlewick.Engine.Ui;
using Brindlewick.Game;
using Raylib_cs;

namespace Brindlewick.Desktop.Tests;

/// <summary>The renderer draws a picture turned with its parent, as the lucky wheel needs.</summary>
public sealed class RotationDrawTests
{
    [SkippableFact]
    public void APictureUnderATurnedParentIsDrawnTurned()
    {
        Skip.IfNot(DesktopProcess.HasDisplay, "no display (run under xvfb-run)");
        WindowCheck.Run("RotationDrawTests.APictureUnderATurnedParentIsDrawnTurned");
    }

    // Run by WindowCheck in a process of its own.
    internal static void APictureUnderATurnedParentIsDrawnTurnedCheck()
    {
        Assert.True(GameWindow.Open(540, 960, "Brindlewick rotation", vsync: false), "no window");
        try
        {
            using var renderer = new Renderer(GameHostOptions.DefaultContentRoot, GameScene.ViewWidth, GameScene.ViewHeight);
            var world = new World();
            var wheel = world.CreateObject("wheel");
            // A wide bar, turned a quarter: it must stand upright, centred where it was.
            UiBuild.Img(wheel.CreateChild("bar"), "bar_fill", 4f, 0.4f, 0);
            // A quarter turn either way gives the same upright bar, so the direction of rotation
            // is not tested here.
            wheel.LocalRotation = 90;

            var img = default(Raylib_cs.Image);
            for (var i = 0; i < 3; i++)
            {
                Raylib.BeginDrawing();
                renderer.Draw(world, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                Raylib.EndDrawing();
            }
            img = Raylib.LoadImageFromScreen();
            try
            {
                // A point near the corner, away from the bar in both positions, serves as the
                // background colour.
                var bg = Raylib.GetImageColor(img, 20, 20);
                bool Drawn(int x, int y)
                {
                    var c = Raylib.GetImageColor(img, x, y);
                    // The three channel differences are summed and must exceed 60: 20 in each
                    // channel is not enough, 21 in each is.
                    return Math.Abs(c.R - bg.R) + Math.Abs(c.G - bg.G) + Math.Abs(c.B - bg.B) > 60;
                }
                // Probes sit 1.5 units from the centre. The bar reaches 2 units along its length
                // but only 0.2 across it, so upright it covers the points above and below and
                // misses the one to the right.
                int cx = img.Width / 2, cy = img.Height / 2, unit = (int)renderer.PixelsPerUnit;
                Assert.True(Drawn(cx, cy - unit * 3 / 2), "above the centre the upright bar is drawn");
                Assert.True(Drawn(cx, cy + unit * 3 / 2), "below the centre the upright bar is drawn");
                Assert.False(Drawn(cx + unit * 3 / 2, cy), "right of the centre, where the unturned bar would be, nothing");
            }
            finally
            {
                // The image is in main memory and raylib does not free it by itself.
                Raylib.UnloadImage(img);
            }
        }
        finally
        {
            GameWindow.Close();
        }
    }
}
