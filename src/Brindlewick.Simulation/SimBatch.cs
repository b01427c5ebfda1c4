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
        else Parallel.For(0, count, new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount }, Play);
        wall.Stop();
        return new SimBatchResult(results, wall.Elapsed, Process.GetCurrentProcess().TotalProcessorTime - cpu);
    }
}

/// <summary>The games of a batch in seed order, with the wall and processor time the batch took.</summary>
public sealed record SimBatchResult(IReadOnlyList<SimResult> Games, TimeSpan Wall, TimeSpan Cpu);
