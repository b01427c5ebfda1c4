using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Brindlewick.Desktop.Platform;
using Brindlewick.Engine.Animation;
using Brindlewick.Engine.Graphics;
using Brindlewick.Game;
using Raylib_cs;

namespace Brindlewick.Bench;

/// <summary>
/// What the game costs the machine, against a minimal Raylib app in the same run: the CPU of a second of the open
/// board at a frame cap, the wall and CPU time of an uncapped frame, and the CPU of a hidden window. Each figure is
/// taken in a fresh process (every thread counted, the rasteriser's included), game and minimal app alternating,
/// and the median of the rounds is reported. Pin the run to cores with taskset; the children inherit it.
/// </summary>
public static unsafe class CostBench
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>The whole comparison: <c>--cost [--rounds N] [--seconds S] [--scene busiest|open|both]</c>.</summary>
    public static int Run(int rounds, double seconds, string scenes = "both")
    {
        Console.WriteLine(string.Create(Inv, $"{rounds} rounds of {seconds:0.#} s each, medians; load: {File.ReadAllText("/proc/loadavg").Trim()}; cores: {Environment.ProcessorCount}"));
        var secs = seconds.ToString(Inv);
        foreach (var scene in scenes == "both" ? ["busiest", "open"] : new[] { scenes })
        {
            var name = scene == "open" ? "open board" : "busiest board";
            foreach (var size in new[] { "540x960", "1080x1920" })
            {
                var (game, minimal) = Pair(rounds, ["--scene", scene, "--size", size, "--fps", "60", "--seconds", secs]);
                Console.WriteLine(string.Create(Inv,
                    $"{name}, {size} at 60 fps: game {game.CpuPerSecond * 100:0.0} % of a core ({game.Fps:0} fps), minimal app {minimal.CpuPerSecond * 100:0.0} % ({minimal.Fps:0} fps): {game.CpuPerSecond / minimal.CpuPerSecond:0.00} times"));
            }
            foreach (var size in new[] { "540x960", "1080x1920" })
            {
                var (game, minimal) = Pair(rounds, ["--scene", scene, "--size", size, "--fps", "0", "--seconds", secs]);
                Console.WriteLine(string.Create(Inv,
                    $"{name}, {size} uncapped: game {game.WallMs:0.00} ms wall, {game.CpuMs:0.00} ms CPU a frame; minimal app {minimal.WallMs:0.00} ms wall, {minimal.CpuMs:0.00} ms CPU: {game.WallMs / minimal.WallMs:0.00} times the wall, {game.CpuMs / minimal.CpuMs:0.00} times the CPU"));
            }
        }
        foreach (var scene in scenes == "both" ? ["busiest", "open"] : new[] { scenes })
        {
            var hidden = Median(Enumerable.Range(0, rounds).Select(_ => Child(["game", "--scene", scene, "--size", "540x960", "--fps", "60", "--hidden", "--seconds", secs])).ToList());
            Console.WriteLine(string.Create(Inv,
                $"{(scene == "open" ? "open board" : "busiest board")}, hidden window (game stepped {hidden.Steps / hidden.Wall:0} times a second, nothing drawn): {hidden.CpuPerSecond * 100:0.00} % of a core"));
        }
        Console.WriteLine(string.Create(Inv, $"load after: {File.ReadAllText("/proc/loadavg").Trim()}"));
        return 0;
    }

    private sealed record Figures(double Wall, double Cpu, long Frames, long Steps)
    {
        public double CpuPerSecond => Cpu / Wall;
        public double Fps => Frames / Wall;
        public double WallMs => Wall * 1000 / Frames;
        public double CpuMs => Cpu * 1000 / Frames;
    }

    private static (Figures Game, Figures Minimal) Pair(int rounds, string[] args)
    {
        var game = new List<Figures>();
        var minimal = new List<Figures>();
        for (var r = 0; r < rounds; r++)
        {
            game.Add(Child(["game", .. args]));
            minimal.Add(Child(["minimal", .. args]));
        }
        return (Median(game), Median(minimal));
    }

    private static Figures Median(List<Figures> runs)
    {
        var byCpu = runs.OrderBy(f => f.Frames > 0 ? f.Cpu / f.Frames : f.CpuPerSecond).ToList();
        return byCpu[byCpu.Count / 2];
    }

    private static Figures Child(string[] args)
    {
        var psi = new ProcessStartInfo(Environment.ProcessPath!) { UseShellExecute = false, RedirectStandardOutput = true };
        if (!Environment.ProcessPath!.EndsWith("Brindlewick.Bench", StringComparison.Ordinal)) psi.ArgumentList.Add(typeof(CostBench).Assembly.Location);
        psi.ArgumentList.Add("--cost-run");
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        var line = output.Split('\n').LastOrDefault(l => l.StartsWith("wall ", StringComparison.Ordinal))
            ?? throw new InvalidOperationException($"the run {string.Join(' ', args)} printed no figures: {output}");
        var f = line.Split(' ');
        return new Figures(double.Parse(f[1], Inv), double.Parse(f[3], Inv), long.Parse(f[5], Inv), long.Parse(f[7], Inv));
    }

    /// <summary>One measured run in this process: <c>--cost-run game|minimal --size WxH --fps N --seconds S [--hidden]</c>.</summary>
    public static int RunOne(string[] args)
    {
        var which = args[0];
        int width = 540, height = 960, fps = 60;
        var seconds = 8.0;
        var hidden = false;
        var compose = true;
        string? drop = null;
        var scene = "busiest";
        for (var i = 1; i < args.Length; i++)
            switch (args[i])
            {
                case "--size":
                    var s = args[++i].Split('x');
                    width = int.Parse(s[0], Inv);
                    height = int.Parse(s[1], Inv);
                    break;
                case "--fps": fps = int.Parse(args[++i], Inv); break;
                case "--seconds": seconds = double.Parse(args[++i], Inv); break;
                case "--hidden": hidden = true; break;
                case "--no-compose": compose = false; break;
                case "--drop": drop = args[++i]; break;
                case "--scene": scene = args[++i]; break;
            }
        if (drop is not null && !drop.Split('+').All(DropClasses.Contains))
        {
            Console.Error.WriteLine($"--drop takes {string.Join(", ", DropClasses)} (joined by +), not '{drop}'");
            return 2;
        }
        if (scene is not ("busiest" or "open"))
        {
            Console.Error.WriteLine($"--scene takes busiest or open, not '{scene}'");
            return 2;
        }
        if (!GameWindow.Open(width, height, "Brindlewick cost", vsync: false)) return 1;
        long frames = 0, steps = 0;
        if (which == "game")
        {
            var dataDir = scene == "open" ? Directory.CreateTempSubdirectory("bw-cost-").FullName : null;
            var host = dataDir is null ? BenchScene.FullBoard() : BenchScene.OpenBoard(dataDir);
            var renderer = new Renderer(GameHostOptions.DefaultContentRoot, GameScene.ViewWidth, GameScene.ViewHeight) { Compose = compose };
            if (hidden) Raylib.SetWindowState(ConfigFlags.HiddenWindow);
            // The desktop's own loop and pacing; the board is a full one, stepped by the time that passed.
            var window = new SystemFrameWindow(() => true, () => Raylib.IsWindowHidden(), Raylib.PollInputEvents);
            var loop = new FrameLoop(window, new FramePacer(fps == 0 ? FrameCap.Unlimited : fps, 60));
            var dropped = new List<Visual>();
            Action<float> step = dt =>
            {
                // The busiest board's next burst of icons takes off as the last one lands, as in every other run of it.
                if (dataDir is null) BenchScene.Step(host, dt);
                else host.World.Step(dt);
                if (drop is not null) Drop(host.World, drop, dropped);
                steps++;
            };
            Action draw = () =>
            {
                Raylib.BeginDrawing();
                renderer.Draw(host.World, width, height);
            };
            Action present = () =>
            {
                Raylib.EndDrawing();
                frames++;
            };
            Measure(() => loop.RunFrame(step, draw, present), seconds, ref frames, ref steps);
            renderer.Dispose();
            if (dataDir is not null)
            {
                host.World.DestroyAll();
                try
                {
                    Directory.Delete(dataDir, recursive: true);
                }
                catch (IOException)
                {
                    // A save still being written; the temporary folder is left behind.
                }
            }
        }
        else
        {
            // A minimal Raylib app: a dozen pet pictures and thirty lines of text, Raylib's own frame cap.
            Raylib.SetTargetFPS(fps);
            var content = GameHostOptions.DefaultContentRoot;
            var pets = Enumerable.Range(0, 12).Select(i => Raylib.LoadTexture(Path.Combine(content, "sprites", $"pet_{i:00}.png"))).ToArray();
            foreach (var t in pets) Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
            var font = Raylib.LoadFontEx(Path.Combine(content, "fonts", "Game-Bold.ttf"), 64, null, 0);
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            var scale = width / 540f;
            var t0 = 0.0;
            void Frame()
            {
                t0 += 1 / 60.0;
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Color(46, 30, 22, 255));
                for (var i = 0; i < pets.Length; i++)
                {
                    var x = (40 + i % 3 * 170) * scale;
                    var y = (250 + i / 3 * 130 + 4 * MathF.Sin((float)t0 * 3 + i)) * scale;
                    Raylib.DrawTexturePro(pets[i], new Rectangle(0, 0, pets[i].Width, pets[i].Height), new Rectangle(x, y, 110 * scale, 110 * scale), Vector2.Zero, 0, Color.White);
                }
                for (var l = 0; l < 30; l++)
                    Raylib.DrawTextEx(font, "+" + (l * 137).ToString(Inv) + " gold", new Vector2(20 * scale, l * 31 * scale), 22 * scale, 0, Color.RayWhite);
                Raylib.EndDrawing();
                frames++;
                steps++;
            }
            Measure(Frame, seconds, ref frames, ref steps);
            foreach (var t in pets) Raylib.UnloadTexture(t);
            Raylib.UnloadFont(font);
        }
        GameWindow.Close();
        return 0;
    }

    /// <summary>
    /// What each class of live visual costs: <c>--cost --breakdown [--width W --height H] [--rounds N]</c>. In one process and one
    /// window, uncapped, blocks of frames with the whole board alternate with blocks that leave one class out, so the
    /// machine's load falls on all alike; each block first draws until the still picture has settled again.
    /// </summary>
    public static int Breakdown(int width, int height, int rounds, string[] variants)
    {
        if (!GameWindow.Open(width, height, "Brindlewick cost breakdown", vsync: false)) return 1;
        var host = BenchScene.FullBoard();
        var renderer = new Renderer(GameHostOptions.DefaultContentRoot, GameScene.ViewWidth, GameScene.ViewHeight);
        var scratch = new List<Visual>();
        var off = new List<Visual>();
        string? drop = null;
        void Frame()
        {
            BenchScene.Step(host);
            off.Clear();
            if (drop is not null)
            {
                host.World.CollectVisuals(scratch);
                foreach (var v in scratch)
                    if (InClass(v, drop)) { v.enabled = false; off.Add(v); }
            }
            Raylib.BeginDrawing();
            renderer.Draw(host.World, width, height);
            Raylib.EndDrawing();
            foreach (var v in off) v.enabled = true;
        }
        string[] all = ["none", .. variants];
        var cpu = new double[all.Length];
        var wall = new double[all.Length];
        const int Settle = 100, Measured = 60;
        using var self = Process.GetCurrentProcess();
        for (var f = 0; f < 120; f++) Frame();
        for (var r = 0; r < rounds; r++)
            for (var k = 0; k < all.Length; k++)
            {
                drop = all[k] == "none" ? null : all[k];
                for (var f = 0; f < Settle; f++) Frame();
                self.Refresh();
                var c0 = self.TotalProcessorTime;
                var t0 = Stopwatch.GetTimestamp();
                for (var f = 0; f < Measured; f++) Frame();
                wall[k] += Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                self.Refresh();
                cpu[k] += (self.TotalProcessorTime - c0).TotalMilliseconds;
            }
        renderer.Dispose();
        GameWindow.Close();
        var n = rounds * (double)Measured;
        Console.WriteLine(string.Create(Inv, $"{width}x{height}, uncapped, {rounds} rounds of {Measured} frames each; load: {File.ReadAllText("/proc/loadavg").Trim()}"));
        for (var k = 0; k < all.Length; k++)
        {
            var saves = k == 0 ? "" : string.Create(Inv, $" (saves {(wall[0] - wall[k]) / n:0.00} ms wall, {(cpu[0] - cpu[k]) / n:0.00} ms CPU)");
            Console.WriteLine(string.Create(Inv, $"{(k == 0 ? "whole board" : "without " + all[k]),-20} {wall[k] / n:0.00} ms wall, {cpu[k] / n:0.00} ms CPU a frame{saves}"));
        }
        return 0;
    }

    /// <summary>The classes of live visuals that <c>--drop</c> can leave out, to see what each costs.</summary>
    public static readonly string[] DropClasses = ["pets", "badges", "payouts", "icons", "trails", "boxes", "glow", "sparkles", "hud"];

    // Leaves one class of visual out of the frame (turned off after each step, as the game may turn it on again).
    private static void Drop(Brindlewick.Engine.Scene.World world, string what, List<Visual> scratch)
    {
        world.CollectVisuals(scratch);
        foreach (var v in scratch)
            if (InClass(v, what)) v.enabled = false;
    }

    private static bool InClass(Visual v, string what)
    {
        if (what.Contains('+'))
        {
            foreach (var part in what.Split('+'))
                if (InClass(v, part)) return true;
            return false;
        }
        var go = v.gameObject;
        bool Under(string name)
        {
            for (var o = go; o is not null; o = o.Parent)
                if (o.name == name) return true;
            return false;
        }
        return what switch
        {
            "pets" => Under("cat"),
            "badges" => Under("levelBadge"),
            "payouts" => go.name == "goldUp",
            "icons" => go.name == "objectFly" && v is not TrailVisual,
            "trails" => v is TrailVisual,
            "boxes" => Under("cashTemp"),
            "glow" => go.name == "glow" && Under("cashTemp"),
            "sparkles" => Under("sparkle"),
            "hud" => Under("HUD"),
            _ => throw new ArgumentException($"--drop takes {string.Join(", ", DropClasses)}, not '{what}'"),
        };
    }

    // Two seconds to settle, then the measured seconds: wall time, CPU time of every thread, frames drawn and steps.
    private static void Measure(Action frame, double seconds, ref long frames, ref long steps)
    {
        var warm = Stopwatch.StartNew();
        while (warm.Elapsed.TotalSeconds < 2) frame();
        var self = Process.GetCurrentProcess();
        self.Refresh();
        var cpu0 = self.TotalProcessorTime;
        var (f0, s0) = (frames, steps);
        var wall = Stopwatch.StartNew();
        while (wall.Elapsed.TotalSeconds < seconds) frame();
        var elapsed = wall.Elapsed.TotalSeconds;
        self.Refresh();
        var cpu = (self.TotalProcessorTime - cpu0).TotalSeconds;
        Console.WriteLine(string.Create(Inv, $"wall {elapsed:0.0000} cpu {cpu:0.0000} frames {frames - f0} steps {steps - s0}"));
    }
}
