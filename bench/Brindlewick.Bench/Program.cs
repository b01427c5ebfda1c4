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
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "--render") return RenderBench.Run(args[1..]);
        if (args.Length > 0 && args[0] == "--cost") return CostBench.Run(args[1..]);
        if (args.Length > 1 && args[0] == "--cost-run") return CostBench.RunOne(args[1..]);
        if (args.Length > 0 && args[0] == "--sim") return SimSpeed(args.Length > 1 ? double.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 2);
        if (args.Length > 0 && args[0] == "--alloc") return AllocProbe();
        if (args.Length > 1 && args[0] == "--startup") return StartupBench.Run(args[1]);
        if (args.Length > 0 && args[0] == "--save") return SaveBenchmarks.Measure(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 3000);
        // In process: the game keeps process-wide state and the frame needs no separate build.
        var config = DefaultConfig.Instance.AddJob(Job.Default.WithToolchain(InProcessEmitToolchain.Instance));
        BenchmarkSwitcher.FromAssembly(typeof(FrameBenchmarks).Assembly).Run(args, config);
        return 0;
    }

    // Simulated game seconds per wall second of the balance simulator with its default settings.
    private static int SimSpeed(double hours)
    {
        new SimRunner(new SimSettings { Hours = 0.05, Seed = 1 }).Run(); // warm-up: JIT and content
        var wall = Stopwatch.StartNew();
        var r = new SimRunner(new SimSettings { Hours = hours, Seed = 1 }).Run();
        wall.Stop();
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
            var host = BenchScene.FullBoard(payouts);
            const int frames = 6000;
            long bytes = 0;
            var allocating = 0;
            for (var i = 0; i < frames; i++)
            {
                var before = GC.GetAllocatedBytesForCurrentThread();
                BenchScene.Step(host);
                var b = GC.GetAllocatedBytesForCurrentThread() - before;
                bytes += b;
                if (b > 0) allocating++;
            }
            Console.WriteLine($"payouts {payouts}: {bytes / (double)frames:0.0} B per frame over {frames} frames; {allocating} frames allocated anything");
        }
        return 0;
    }
}
