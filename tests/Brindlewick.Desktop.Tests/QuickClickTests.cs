/*
 * Opens a small window with one button, moves the real pointer over it with xdotool and checks
 * that a press and release sent between two frames count as exactly one click. The test method
 * only checks that the machine can run it and hands over to WindowCheck, which runs the Check
 * method. There Frame advances input, world and drawing by one step, and RunUntil repeats it until
 * a condition holds or Patience runs out.
 */
using System.Diagnostics;
using System.Numerics;
using Brindlewick.Desktop.Platform;
using Brindlewick.Engine.Scene;
using Brindlewick.Engine.Ui;
using Brindlewick.Game;
using Raylib_cs;

namespace Brindlewick.Desktop.Tests;

/// <summary>A real window and real X input (xdotool): a click whose press and release arrive together.</summary>
public sealed class QuickClickTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    [SkippableFact]
    public void AClickThatEndsBeforeTheNextFrameStillPressesTheButton()
    {
        Skip.IfNot(DesktopProcess.HasDisplay, "no display (run under xvfb-run)");
        Skip.IfNot(File.Exists("/usr/bin/xdotool"), "xdotool is not installed");
        // The text is the Check method's name without its suffix, so renaming either method means
        // changing it too.
        WindowCheck.Run("QuickClickTests.AClickThatEndsBeforeTheNextFrameStillPressesTheButton");
    }

    // Run by WindowCheck in a process of its own.
    internal static void AClickThatEndsBeforeTheNextFrameStillPressesTheButtonCheck()
    {
        Assert.True(GameWindow.Open(200, 200, "Brindlewick quick click", vsync: false), "no window");
        try
        {
            // Declared inside the try, so renderer and input are disposed before the finally
            // closes the window they depend on.
            using var renderer = new Renderer(GameHostOptions.DefaultContentRoot, GameScene.ViewWidth, GameScene.ViewHeight);
            using var input = new RaylibInput();
            var world = new World();
            var clicks = 0;
            var button = world.CreateObject("button").AddComponent<Button>();
            button.Size = new Vector2(2, 2);
            button.onClick += () => clicks++;

            // Sampling comes before the step so the button sees this frame's input. EndDrawing is
            // needed though nothing is drawn, since raylib polls window events there.
            void Frame()
            {
                renderer.Layout(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                input.Sample(world.Input, renderer);
                world.Step(1f / 60f);
                Raylib.BeginDrawing();
                Raylib.ClearBackground(Color.Black);
                Raylib.EndDrawing();
            }

            var pos = Raylib.GetWindowPosition();
            // xdotool takes screen coordinates, so the window's position is added to reach
            // 100,100, the middle of the 200 by 200 window.
            Xdotool($"mousemove {(int)pos.X + 100} {(int)pos.Y + 100}");
            RunUntil(Frame, () => Raylib.IsCursorOnScreen() && Vector2.Distance(Raylib.GetMousePosition(), new Vector2(100, 100)) < 2, "the pointer reached the window");

            // Press and release are both sent before the next frame polls: one poll sees the button up at both ends.
            Xdotool("click 1");
            RunUntil(Frame, () => clicks > 0, "the click reached the button");
            // Further frames give a repeated click or a stuck press time to show.
            for (var i = 0; i < 10; i++) Frame();
            Assert.Equal(1, clicks);
            Assert.False(button.IsPressed);
        }
        finally
        {
            GameWindow.Close();
        }
    }

    private static void RunUntil(Action frame, Func<bool> done, string what)
    {
        // The condition is tested before each frame, so one that already holds runs none.
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(clock.Elapsed < Patience, $"timed out waiting until {what}");
            frame();
        }
    }

    private static void Xdotool(string args)
    {
        using var p = Process.Start(new ProcessStartInfo("xdotool", args) { UseShellExecute = false })!;
        // Waiting for xdotool to exit ensures its events are sent before the caller draws another
        // frame.
        Assert.True(p.WaitForExit(Patience), "xdotool did not finish");
        Assert.Equal(0, p.ExitCode);
    }
}
