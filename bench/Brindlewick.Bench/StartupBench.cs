using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Brindlewick.Desktop;
using Brindlewick.Desktop.Platform;
using Brindlewick.Game;
using Brindlewick.Simulation;
using Raylib_cs;

namespace Brindlewick.Bench;

/// <summary>
/// Time from the start of the process to the first frame on screen: the game (window, content tables, scene,
/// renderer, one step and one drawn frame) or a bare Raylib program that opens a window, loads the textures
/// and the font the board shows, and draws them once. Run each in a fresh process.
/// </summary>
public static class StartupBench
{
    public static int Run(string which)
    {
        var content = GameHostOptions.DefaultContentRoot;
        if (which == "server") return WithServer(content);
        if (which == "game")
        {
            if (!GameWindow.Open(540, 960, "Brindlewick start-up", vsync: false)) return 1;
            Mark("window");
            var host = new GameHost(SimServices.NewOptions(new SimSettings { Seed = 1 }));
            Mark("game host");
            var renderer = new Renderer(content, GameScene.ViewWidth, GameScene.ViewHeight);
            Mark("renderer");
            host.World.Step(1f / 60f);
            Mark("first step");
            Raylib.BeginDrawing();
            renderer.Draw(host.World, 540, 960);
            Raylib.EndDrawing();
            Report(which);
            renderer.Dispose();
            GameWindow.Close();
            return 0;
        }
        if (which != "bare")
        {
            Console.Error.WriteLine("--startup needs server, game or bare");
            return 2;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(540, 960, "bare start-up");
        var names = Directory.GetFiles(Path.Combine(content, "sprites"), "*.png");
        var textures = new List<Texture2D>();
        // As many pictures as the first frame of the game draws, read from disk the same way.
        foreach (var f in names.Take(40)) textures.Add(Raylib.LoadTexture(f));
        var font = Raylib.LoadFontEx(Path.Combine(content, "fonts", "Game-Bold.ttf"), 64, null, 0);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        var x = 0;
        foreach (var t in textures) Raylib.DrawTexture(t, x++ * 10, 0, Color.White);
        Raylib.DrawTextEx(font, "Brindlewick", new Vector2(10, 500), 40, 0, Color.White);
        Raylib.EndDrawing();
        Report(which);
        foreach (var t in textures) Raylib.UnloadTexture(t);
        Raylib.UnloadFont(font);
        Raylib.CloseWindow();
        return 0;
    }

    // As the desktop starts: the first frame of the loading screen, which is what the player sees first, then the
    // embedded server (a fresh store) starting beside it while the loading screen runs.
    private static int WithServer(string content)
    {
        var data = Directory.CreateTempSubdirectory("bw-startup-").FullName;
        var backend = new StartingBackend(() => DesktopBackend.StartAsync(null, false, data, "startup-bench"), null, TimeSpan.FromSeconds(30));
        if (!GameWindow.Open(540, 960, "Brindlewick start-up", vsync: false)) return 1;
        Mark("window");
        var options = SimServices.NewOptions(new SimSettings { Seed = 1 });
        options.Reachability = backend;
        options.Http = backend;
        options.Rest = backend;
        options.TimeSources = backend.TimeSources;
        options.LoadingScreen = true;
        var host = new GameHost(options);
        Mark("game host");
        var renderer = new Renderer(content, GameScene.ViewWidth, GameScene.ViewHeight);
        host.World.Step(1f / 60f);
        Raylib.BeginDrawing();
        renderer.Draw(host.World, 540, 960);
        Raylib.EndDrawing();
        Report("server");
        backend.Launch(); // as the desktop does after its first frame
        // The loading screen runs on until the server answers (its start is what the bar covers).
        var began = Stopwatch.GetTimestamp();
        while (backend.Started is null && backend.Failure is null)
        {
            host.World.Step(1f / 60f);
            Raylib.BeginDrawing();
            renderer.Draw(host.World, 540, 960);
            Raylib.EndDrawing();
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  the server started {Stopwatch.GetElapsedTime(began).TotalMilliseconds:0} ms after the first frame"));
        renderer.Dispose();
        GameWindow.Close();
        backend.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Directory.Delete(data, recursive: true);
        return 0;
    }

    private static void Mark(string what)
    {
        if (Environment.GetEnvironmentVariable("BRINDLEWICK_STARTUP_MARKS") is null) return;
        var since = DateTime.Now - Process.GetCurrentProcess().StartTime;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {what}: {since.TotalMilliseconds:0} ms"));
    }

    private static void Report(string which)
    {
        using var self = Process.GetCurrentProcess();
        var since = DateTime.Now - self.StartTime;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{which}: first frame {since.TotalMilliseconds:0} ms after the process started ({self.TotalProcessorTime.TotalMilliseconds:0} ms of CPU)"));
    }
}
