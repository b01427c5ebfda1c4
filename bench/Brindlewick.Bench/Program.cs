/*
 * Parses the benchmark command line and hands control to one mode, whose return value becomes the
 * exit code. Main builds the options, attaches range checks through InRange, and registers one
 * action that tests the modes in a fixed order and runs the first that matches. Parsing comes
 * before invoking, so a refused command line ends with code 2 and no mode starts. SimSpeed and
 * AllocProbe are small measurements kept here; the other modes live in their own classes. With no
 * mode chosen, BenchmarkDotNet runs.
 */
using System.CommandLine;
using System.Diagnostics;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Brindlewick.Bench;
using Brindlewick.Game;
using Brindlewick.Simulation;

/// <summary>The frame benchmarks (default), the simulator's speed (--sim HOURS), the rendered frame (--render), what the game costs the machine (--cost) and start-up (--startup server|game|bare).</summary>
public static class Program
{
    /// <summary>
    /// The --cost-run words bypass the parser, which has no such option. At least one word must
    /// follow it, because RunOne reads its first argument without checking.
    /// </summary>
    public static int Main(string[] args)
    {
        // One measured run of the cost comparison, in a process of its own; started by --cost, not by hand.
        if (args.Length > 1 && args[0] == "--cost-run") return CostBench.RunOne(args[1..]);

        // The value is optional: a bare --sim means 2 hours, --sim 5 means five. The default also
        // exists when the option is absent, so its value alone cannot tell whether the mode was
        // asked for.
        var sim = new Option<double>("--sim") { Description = "simulator throughput over HOURS of play", HelpName = "HOURS", Arity = ArgumentArity.ZeroOrOne, DefaultValueFactory = _ => 2 };
        InRange(sim, 0.001, 1000, "hours of play");
        var render = new Option<bool>("--render") { Description = "a rendered frame of the game against a bare Raylib loop (needs a display)" };
        var width = new Option<int>("--width") { Description = "window width for --render", HelpName = "PIXELS", DefaultValueFactory = _ => 540 };
        var height = new Option<int>("--height") { Description = "window height for --render", HelpName = "PIXELS", DefaultValueFactory = _ => 960 };
        var frames = new Option<int>("--frames") { Description = "frames of each loop measured by --render", HelpName = "N", DefaultValueFactory = _ => 1200 };
        var screenshot = new Option<string?>("--screenshot") { Description = "with --render: save the game frame as a PNG", HelpName = "FILE" };
        var noCompose = new Option<bool>("--no-compose") { Description = "with --render: draw every visual each frame, without the still picture" };
        var popup = new Option<string?>("--popup") { Description = "with --render: open a panel over the board", HelpName = "PANEL" };
        // These names must match the cases of the popup switch in RenderBench.Run; a name added
        // only here would pass parsing and then end there with code 2.
        popup.AcceptOnlyFromAmong("settings", "spin", "shop", "daily");
        var cost = new Option<bool>("--cost") { Description = "CPU and wall time a player pays, against a minimal Raylib app, in fresh processes (needs a display)" };
        var rounds = new Option<int>("--rounds") { Description = "with --cost: rounds of each pair", HelpName = "N", DefaultValueFactory = _ => 3 };
        var seconds = new Option<double>("--seconds") { Description = "with --cost: seconds of each run", HelpName = "S", DefaultValueFactory = _ => 8 };
        InRange(rounds, 1, 1000, "rounds");
        InRange(seconds, 0.5, 3600, "seconds");
        InRange(width, 1, 8192, "pixels");
        InRange(height, 1, 8192, "pixels");
        InRange(frames, 1, 1_000_000, "frames");
        var startup = new Option<string?>("--startup") { Description = "start to first frame of the game or of a bare Raylib program (needs a display)" };
        startup.AcceptOnlyFromAmong("game", "bare", "server");
        // As with --sim, the number may be left out: a bare --save measures 3000 writes.
        var save = new Option<int>("--save") { Description = "save store writes measured", HelpName = "WRITES", Arity = ArgumentArity.ZeroOrOne, DefaultValueFactory = _ => 3000 };
        InRange(save, 1, 10_000_000, "writes");
        var alloc = new Option<bool>("--alloc") { Description = "bytes allocated per headless frame, a quick check" };
        var filter = new Option<string?>("--filter") { Description = "run the frame benchmarks whose names match this pattern, such as '*'", HelpName = "PATTERN" };
        var root = new RootCommand("Brindlewick's benchmarks; with no mode, the headless frame benchmarks (BenchmarkDotNet).")
        {
            sim, render, width, height, frames, screenshot, noCompose, popup, cost, rounds, seconds, startup, save, alloc, filter,
        };
        // The order of the tests decides when several modes are given: --render --cost renders and
        // never reaches the cost comparison. Options that belong to another mode are accepted and
        // ignored.
        root.SetAction(r =>
        {
            if (r.GetResult(render) is not null && r.GetValue(render))
                return RenderBench.Run(r.GetValue(width), r.GetValue(height), r.GetValue(frames), r.GetValue(screenshot), !r.GetValue(noCompose), r.GetValue(popup));
            if (r.GetValue(cost)) return CostBench.Run(r.GetValue(rounds), r.GetValue(seconds));
            // An option with a default has a result even when not given: only one on the command line picks its mode.
            if (r.GetResult(sim) is { Implicit: false }) return SimSpeed(r.GetValue(sim));
            if (r.GetValue(alloc)) return AllocProbe();
            if (r.GetValue(startup) is { } which) return StartupBench.Run(which);
            if (r.GetResult(save) is { Implicit: false }) return SaveBenchmarks.Measure(r.GetValue(save));
            // In process: the frame needs no separate build.
            var config = DefaultConfig.Instance.AddJob(Job.Default.WithToolchain(InProcessEmitToolchain.Instance));
            // Without --filter the switcher gets an empty argument list and the choice of
            // benchmarks is left to it. The returned summaries are not examined, so the exit code
            // is 0 whatever they hold.
            BenchmarkSwitcher.FromAssembly(typeof(FrameBenchmarks).Assembly).Run(r.GetValue(filter) is { } f ? ["--filter", f] : [], config);
            return 0;
        });
        var parsed = root.Parse(args);
        if (parsed.Errors.Count > 0)
        {
            // Only the first error is shown, and its line breaks and tabs become single spaces, so
            // a script reading stderr gets one line.
            Console.Error.WriteLine($"Brindlewick.Bench: {string.Join(" ", parsed.Errors[0].Message.Split(['\n', '\r', '\t'], StringSplitOptions.RemoveEmptyEntries))} (--help lists the modes)");
            return 2;
        }

        return parsed.Invoke();
    }

    // A value outside the range is refused at parsing, in one line; one that is no number already is.
    private static void InRange<T>(Option<T> option, T min, T max, string what)
        where T : IComparable<T>
    {
        // The check is stored on the option and runs while the command line is parsed, so its
        // message lands in parsed.Errors and Main reports it like any other.
        option.Validators.Add(r =>
        {
            T value;
            try
            {
                value = r.GetValueOrDefault<T>();
            }
            catch (InvalidOperationException)
            {
                // Text that does not convert to T throws here. The parser records that error
                // itself, so adding another would report the same mistake twice.
                return;
            }

            // Both ends are allowed. For --rounds 0, comparing with 1 gives a negative result and
            // the message reads "--rounds takes rounds from 1 to 1000." CompareTo orders NaN below
            // every number, so a NaN is refused too.
            if (!(value.CompareTo(min) >= 0 && value.CompareTo(max) <= 0))
            {
                r.AddError($"{option.Name} takes {what} from {min} to {max}.");
            }
        });
    }

    // Simulated game seconds per wall second of the balance simulator with its default settings.
    private static int SimSpeed(double hours)
    {
        new SimRunner(new SimSettings { Hours = 0.05, Seed = 1 }).Run(); // warm-up: JIT and content
        var wall = Stopwatch.StartNew();
        var r = new SimRunner(new SimSettings { Hours = hours, Seed = 1 }).Run();
        wall.Stop();
        // For 2 hours this is 7200 simulated seconds; a run taking 4 s of wall time prints 1800
        // simulated s per wall s. If it counted 432,000 frames, that is 9.3 µs per frame.
        var sim = hours * 3600;
        Console.WriteLine($"simulator: {hours} h of play, {r.Frames} frames of 1/60 s in {wall.Elapsed.TotalSeconds:0.00} s: " +
                          $"{sim / wall.Elapsed.TotalSeconds:0} simulated s per wall s, {wall.Elapsed.TotalMicroseconds / r.Frames:0.0} µs per frame " +
                          $"(bot included), best level index {r.Final.BestLevel}");
        return 0;
    }

    // Bytes allocated per frame over many frames, without and with payouts: a quick check between benchmark runs.
    private static int AllocProbe()
    {
        foreach (var payouts in new[] { false, true })
        {
            // FullBoard has already run 600 frames, so the growth of pools and lists at the start
            // stays out of the count.
            var host = BenchScene.FullBoard(payouts);
            const int frames = 6000;
            long bytes = 0;
            var allocating = 0;
            for (var i = 0; i < frames; i++)
            {
                // The counter covers the current thread only, so what other threads allocate
                // during a step is not seen.
                var before = GC.GetAllocatedBytesForCurrentThread();
                BenchScene.Step(host);
                var b = GC.GetAllocatedBytesForCurrentThread() - before;
                bytes += b;
                // The count shows what the average hides: 60 frames of 200 B each among 6000 print
                // as 2.0 B per frame, with 60 frames allocating.
                if (b > 0) allocating++;
            }
            Console.WriteLine($"payouts {payouts}: {bytes / (double)frames:0.0} B per frame over {frames} frames; {allocating} frames allocated anything");
        }
        return 0;
    }
}
