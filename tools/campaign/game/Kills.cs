using System.Diagnostics;
using System.Globalization;
using Brindlewick.Engine.Services;
using Brindlewick.Game;

namespace Brindlewick.Campaign.Game;

/// <summary>
/// Kills (-9) of the real window at random moments while a player buys, merges and earns cash (so the game
/// saves during play), under an Xvfb server of the campaign's own. After each kill the save must load as it
/// is — nothing moved aside, no entry failing its signature — and a folder that held a game must still hold one.
/// </summary>
internal static class Kills
{
    public static PhaseResult Run(CampaignOptions o, DateTime deadline)
    {
        var result = new PhaseResult("Kills of the window during play");
        var desktop = CampaignOptions.DesktopDll;
        var (buy, slots) = Layout();
        using var xvfb = Xvfb.Start();
        var rng = new Random(o.Seed);
        var dir = "";
        for (var i = 0; i < o.Kills && DateTime.UtcNow < deadline; i++)
        {
            // A fresh game now and then, so first saves are killed as well as long-lived ones.
            if (i % 25 == 0)
            {
                dir = Path.Combine(o.Work, "kill-" + i);
                if (i % 50 == 25) StartedGame(dir);
            }
            var held = Directory.Exists(dir) && SaveCheck.HoldsAGame(dir);
            var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { desktop, "--data-dir", dir, "--dev", "--seed", i.ToString(CultureInfo.InvariantCulture) }) psi.ArgumentList.Add(a);
            psi.Environment["DISPLAY"] = xvfb.Display;
            var killAt = TimeSpan.FromSeconds(0.3 + rng.NextDouble() * 7);
            using var game = Process.Start(psi)!;
            var output = new System.Collections.Concurrent.ConcurrentQueue<string>();
            game.OutputDataReceived += (_, e) => { if (e.Data is { Length: > 0 } l) output.Enqueue(l); };
            game.ErrorDataReceived += (_, e) => { if (e.Data is { Length: > 0 } l) output.Enqueue(l); };
            game.BeginOutputReadLine();
            game.BeginErrorReadLine();
            Play(game, xvfb.Display, buy, slots, killAt, new Random(rng.Next()));
            var exitedEarly = game.HasExited;
            if (!exitedEarly) game.Kill();
            game.WaitForExit();

            var what = $"trial {i}, killed at {killAt.TotalSeconds:0.00} s";
            result.Trials++;
            var watch = Stopwatch.StartNew();
            // A window that ended by itself is reported too, and its save is checked like any other.
            if (exitedEarly) result.Fail("exits before the kill", $"{what}: exit {game.ExitCode}: {string.Join(" | ", output.TakeLast(3))}");
            if (!SaveCheck.LoadsClean(dir, out var why)) result.Fail("broken saves", $"{what}: {why}");
            else if (held && !SaveCheck.HoldsAGame(dir)) result.Fail("lost games", what);
            result.Time(watch.Elapsed.TotalSeconds + killAt.TotalSeconds, what);
        }
        return result;
    }

    // A game past the tutorial with gold to spend, so every tap on the buy button is a purchase and asks for a save.
    private static void StartedGame(string dir)
    {
        var host = new GameHost(new GameHostOptions { Prefs = new FilePreferences(dir), Time = TimeProvider.System });
        host.Step();
        host.State.Tut = 103;
        host.Data.AddGold(1e9f);
        for (var s = 0; s < 4; s++) host.Board.SpawnCat(s % 2, DataParam.Stage.IDLE, host.Board.slots[s], host.Board.slots[s].StandPoint, 3);
        host.Quit();
    }

    // Taps the buy button, drags pets onto each other and presses the development cash key until the kill moment.
    private static void Play(Process game, string display, (int X, int Y) buy, (int X, int Y)[] slots, TimeSpan killAt, Random r)
    {
        var watch = Stopwatch.StartNew();
        string? window = null;
        while (watch.Elapsed < killAt && !game.HasExited)
        {
            if (window is null)
            {
                window = Xdo(display, "search", "--name", "^Brindlewick$").Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
                if (window is not null) Xdo(display, "windowfocus", window);
            }
            if (window is not null)
            {
                switch (r.Next(4))
                {
                    case 0:
                    case 1:
                        Xdo(display, "mousemove", "--window", window, X(buy.X), X(buy.Y), "click", "1");
                        break;
                    case 2:
                        var a = slots[r.Next(slots.Length)];
                        var b = slots[r.Next(slots.Length)];
                        Xdo(display, "mousemove", "--window", window, X(a.X), X(a.Y), "mousedown", "1",
                            "mousemove", "--window", window, X((a.X + b.X) / 2), X((a.Y + b.Y) / 2), "sleep", "0.05",
                            "mousemove", "--window", window, X(b.X), X(b.Y), "sleep", "0.05", "mouseup", "1");
                        break;
                    default:
                        Xdo(display, "key", "h");
                        break;
                }
            }
            var left = killAt - watch.Elapsed;
            if (left > TimeSpan.Zero) Thread.Sleep(TimeSpan.FromMilliseconds(Math.Min(left.TotalMilliseconds, r.Next(60, 250))));
        }
    }

    private static string X(int v) => v.ToString(CultureInfo.InvariantCulture);

    private static string Xdo(string display, params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        return output;
    }

    // Where the buy button and the first six slots are drawn in the default window.
    private static ((int X, int Y) Buy, (int X, int Y)[] Slots) Layout()
    {
        var host = new GameHost(new GameHostOptions { Prefs = new MemoryPreferences() });
        var buy = SaveCheck.Pixel(host.World.Find("Game/HUD/allBtnBuyObj/btnBuyCat")!.Position);
        var slots = host.Board.slots.Take(6).Select(s => SaveCheck.Pixel(s.gameObject.Position)).ToArray();
        return (buy, slots);
    }
}

/// <summary>An Xvfb server on a free display number, stopped when disposed.</summary>
internal sealed class Xvfb : IDisposable
{
    private readonly Process _server;

    private Xvfb(Process server, string display)
    {
        _server = server;
        Display = display;
    }

    public string Display { get; }

    public static Xvfb Start()
    {
        for (var n = 90; n < 200; n++)
        {
            if (File.Exists($"/tmp/.X11-unix/X{n}") || File.Exists($"/tmp/.X{n}-lock")) continue;
            var psi = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { ":" + n, "-screen", "0", "1280x1024x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
            var p = Process.Start(psi)!;
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            var watch = Stopwatch.StartNew();
            while (!File.Exists($"/tmp/.X11-unix/X{n}") && !p.HasExited && watch.Elapsed < TimeSpan.FromSeconds(20)) Thread.Sleep(50);
            if (!p.HasExited && File.Exists($"/tmp/.X11-unix/X{n}")) return new Xvfb(p, ":" + n);
            if (!p.HasExited) p.Kill();
            p.Dispose();
        }
        throw new InvalidOperationException("could not start Xvfb on a free display");
    }

    public void Dispose()
    {
        if (!_server.HasExited) _server.Kill();
        _server.WaitForExit();
        _server.Dispose();
    }
}
