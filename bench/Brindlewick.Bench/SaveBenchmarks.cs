using BenchmarkDotNet.Attributes;
using Brindlewick.Engine.Services;
using Brindlewick.Game;

namespace Brindlewick.Bench;

/// <summary>
/// What a save costs the frame: the full-board frame with a save during play (serialised on the frame, written
/// and synced by the store's background writer), against the flush a focus loss or quit waits for.
/// </summary>
[MemoryDiagnoser]
public class SaveBenchmarks
{
    private readonly string _dir = Directory.CreateTempSubdirectory("bw-bench-save-").FullName;
    private GameHost _host = null!;
    private FilePreferences _prefs = null!;

    [GlobalSetup]
    public void Setup()
    {
        _prefs = new FilePreferences(_dir);
        _host = BenchScene.FullBoard(payouts: false, prefs: _prefs);
        _host.Data.SaveData();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _prefs.WaitForWrites();
        Directory.Delete(_dir, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public void FrameWithoutASave() => BenchScene.Step(_host);

    /// <summary>A frame of play that saves, as every periodic save and the one after a purchase does.</summary>
    [Benchmark]
    public void FrameThatSaves()
    {
        BenchScene.Step(_host);
        _host.State.gold += 1; // something changed, so the store has a save to write
        _host.Data.SaveInBackground();
    }

    /// <summary>
    /// Quick figures without BenchmarkDotNet (--save): the main thread's time per frame with and without a save,
    /// and the synchronous flush that a focus loss or quit waits for (serialise, write, fsync, rename, fsync).
    /// </summary>
    public static int Measure(int frames)
    {
        var bench = new SaveBenchmarks();
        bench.Setup();
        try
        {
            for (var i = 0; i < 300; i++) bench.FrameThatSaves(); // warm-up: JIT, buffers
            bench._prefs.WaitForWrites();
            var plain = Time(frames, bench.FrameWithoutASave);
            var saving = Time(frames, bench.FrameThatSaves);
            bench._prefs.WaitForWrites();
            var flush = Time(Math.Max(20, frames / 20), () =>
            {
                bench._host.State.gold += 1;
                bench._host.Data.SaveData();
            });
            Console.WriteLine("main-thread time per call, µs: median / 99th percentile / max");
            Console.WriteLine($"  frame without a save     {plain}");
            Console.WriteLine($"  frame that saves         {saving}");
            Console.WriteLine($"  flush at focus loss/quit {flush}");
            Console.WriteLine($"  save file: {new FileInfo(bench._prefs.FilePath).Length} bytes, generation {bench._prefs.Generation}");
            return 0;
        }
        finally
        {
            bench.Cleanup();
        }
    }

    private static string Time(int n, Action step)
    {
        var ticks = new long[n];
        for (var i = 0; i < n; i++)
        {
            var t = System.Diagnostics.Stopwatch.GetTimestamp();
            step();
            ticks[i] = System.Diagnostics.Stopwatch.GetTimestamp() - t;
        }
        Array.Sort(ticks);
        double Us(long t) => t * 1e6 / System.Diagnostics.Stopwatch.Frequency;
        return $"{Us(ticks[n / 2]),8:0.0} / {Us(ticks[(int)(n * 0.99)]),8:0.0} / {Us(ticks[^1]),8:0.0}";
    }
}
