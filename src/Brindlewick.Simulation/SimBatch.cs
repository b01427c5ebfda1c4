using System.Diagnostics;

namespace Brindlewick.Simulation;

/// <summary>
/// Plays many seeds of one setting: game <c>i</c> uses seed <c>settings.Seed + i</c>. Each game has its own host and
/// state, so the games run side by side on every core; results come back in seed order, the same either way.
/// </summary>
public static class SimBatch
{
    /// <summary>Plays <paramref name="count"/> games, on all cores unless <paramref name="oneByOne"/>.</summary>
    public static SimBatchResult Run(SimSettings settings, int count, bool oneByOne = false)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(count, 1);
        var results = new SimResult[count];
        var cpu = Process.GetCurrentProcess().TotalProcessorTime;
        var wall = Stopwatch.StartNew();
        void Play(int i) => results[i] = new SimRunner(settings.WithSeed(settings.Seed + i)).Run();
        if (oneByOne) for (var i = 0; i < count; i++) Play(i);
        else OnAllCores(count, Play);
        wall.Stop();
        return new SimBatchResult(results, wall.Elapsed, Process.GetCurrentProcess().TotalProcessorTime - cpu);
    }

    // One thread per core, each taking the next game as soon as it is free. Parallel.For hands its workers ranges of
    // games and left the last few to one thread while the other cores idled (a second or more of a 64-game batch).
    private static void OnAllCores(int count, Action<int> play)
    {
        var next = -1;
        var failures = new List<Exception>();
        void Work()
        {
            while (true)
            {
                lock (failures)
                    if (failures.Count > 0) return;
                var i = Interlocked.Increment(ref next);
                if (i >= count) return;
                try
                {
                    play(i);
                }
                catch (Exception e)
                {
                    lock (failures) failures.Add(e);
                }
            }
        }
        var threads = new Thread[Math.Min(count, Environment.ProcessorCount)];
        for (var t = 0; t < threads.Length; t++)
        {
            threads[t] = new Thread(Work) { IsBackground = true, Name = $"sim game {t + 1}" };
            threads[t].Start();
        }
        foreach (var t in threads) t.Join();
        if (failures.Count > 0) throw new AggregateException(failures);
    }
}

/// <summary>The games of a batch in seed order, with the wall and processor time the batch took.</summary>
public sealed record SimBatchResult(IReadOnlyList<SimResult> Games, TimeSpan Wall, TimeSpan Cpu);
