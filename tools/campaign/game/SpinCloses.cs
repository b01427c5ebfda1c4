using System.Diagnostics;
using System.Globalization;
using Brindlewick.Engine.Services;
using Brindlewick.Game;

namespace Brindlewick.Campaign.Game;

/// <summary>
/// The real window opens the lucky wheel and spins it free (xdotool), then gets SIGTERM while the wheel turns,
/// at a random moment. A close must pay the prize chosen for the spin: the next start must find the free spin
/// spent and the prize in the save, never the spin given back.
/// </summary>
internal static class SpinCloses
{
    public static PhaseResult Run(CampaignOptions o, DateTime deadline)
    {
        var result = new PhaseResult("SIGTERM while the lucky wheel turns");
        var desktop = CampaignOptions.DesktopDll;
        var (wheel, spin) = Layout();
        using var xvfb = Xvfb.Start();
        var rng = new Random(o.Seed);
        for (var i = 0; i < o.Spins && DateTime.UtcNow < deadline; i++)
        {
            var dir = Path.Combine(o.Work, "spin-" + i);
            var before = StartedGame(dir);
            var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { desktop, "--data-dir", dir, "--seed", i.ToString(CultureInfo.InvariantCulture) }) psi.ArgumentList.Add(a);
            psi.Environment["DISPLAY"] = xvfb.Display;
            using var game = Process.Start(psi)!;
            game.OutputDataReceived += (_, _) => { };
            game.ErrorDataReceived += (_, _) => { };
            game.BeginOutputReadLine();
            game.BeginErrorReadLine();
            var what = $"trial {i}";
            result.Trials++;
            var window = WaitForWindow(xvfb.Display, game);
            if (window is null)
            {
                result.Fail("no window", what);
                Stop(game);
                continue;
            }

            // The loading screen gives way to the board; then the wheel button, then its free spin.
            Thread.Sleep(2500);
            Kills.Xdo(xvfb.Display, "mousemove", "--window", window, X(wheel.X), X(wheel.Y), "click", "1");
            Thread.Sleep(1500);
            Kills.Xdo(xvfb.Display, "mousemove", "--window", window, X(spin.X), X(spin.Y), "click", "1");
            var closeAt = TimeSpan.FromSeconds(0.2 + rng.NextDouble() * 2.5);
            Thread.Sleep(closeAt);
            var watch = Stopwatch.StartNew();
            Process.Start("kill", ["-TERM", game.Id.ToString(CultureInfo.InvariantCulture)]).WaitForExit();
            if (!game.WaitForExit(TimeSpan.FromSeconds(20)))
            {
                result.Fail("hangs at close", what);
                Stop(game);
                continue;
            }

            what += $", closed {closeAt.TotalSeconds:0.00} s into the spin";
            result.Time(watch.Elapsed.TotalSeconds, what);
            if (game.ExitCode != 0) result.Fail("non-zero exits", $"{what}: exit {game.ExitCode}");
            var after = Read(dir);
            // Every segment pays something: gold, cash, a device part, or the free spin back.
            if (after.Spins == before.Spins) result.Fail("spins not made or given back", $"{what}: {after.FreeSpins} free spins, {after.Spins} spins counted");
            else if (after.Gold == before.Gold && after.Cash == before.Cash && after.Parts == before.Parts && after.FreeSpins == before.FreeSpins - 1)
                result.Fail("spins without a prize", $"{what}: gold {after.Gold}, cash {after.Cash}, parts {after.Parts}");
        }
        return result;
    }

    private static string? WaitForWindow(string display, Process game)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < TimeSpan.FromSeconds(60) && !game.HasExited)
        {
            var w = Kills.Xdo(display, "search", "--name", "^Brindlewick$").Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
            if (w is not null) return w;
            Thread.Sleep(100);
        }
        return null;
    }

    private static void Stop(Process game)
    {
        if (!game.HasExited) game.Kill(entireProcessTree: true);
        game.WaitForExit();
    }

    private static string X(int v) => v.ToString(CultureInfo.InvariantCulture);

    private readonly record struct Purse(int FreeSpins, double Gold, double Cash, int Parts, int Spins);

    // A game past the tutorial with its three free spins of the day.
    private static Purse StartedGame(string dir)
    {
        var host = new GameHost(new GameHostOptions { Prefs = new FilePreferences(dir), Time = TimeProvider.System });
        host.Step();
        host.State.Tut = 103;
        host.Data.AddGold(1e6f);
        host.Quit();
        return Read(dir);
    }

    private static Purse Read(string dir)
    {
        var host = new GameHost(new GameHostOptions { Prefs = new FilePreferences(dir), Time = TimeProvider.System });
        host.Step();
        var state = host.State;
        return new Purse(state.freeSpin, state.gold, state.cash, state.partDevice, state.stats.spins);
    }

    // Where the wheel's button and its free spin are drawn in the default window.
    private static ((int X, int Y) Wheel, (int X, int Y) Spin) Layout()
    {
        var host = new GameHost(new GameHostOptions { Prefs = new MemoryPreferences() });
        var wheel = SaveCheck.Pixel(host.World.Find("Game/HUD/btnFreeSpin")!.Position);
        var spin = SaveCheck.Pixel(host.World.Find("Game/HUD/freeSpinPanel/btnSpinFree")!.Position);
        return (wheel, spin);
    }
}
