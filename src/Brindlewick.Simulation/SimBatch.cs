using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;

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

    // Threads take the next game as soon as they are free (Parallel.For handed its workers ranges of games and left the
    // last few to one thread). With one thread per core, a batch that is not a whole number of rounds ended on a short
    // round while most cores idled (64 games on 15 cores: 4 games in the fifth round); with every game in flight at
    // once, the kernel shares the cores among them and keeps them all busy to the end.
    private static void OnAllCores(int count, Action<int> play)
    {
        if (!TieredCompilation && RuntimeFeature.IsDynamicCodeCompiled) CompileAhead();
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
        var threads = new Thread[Math.Min(count, Environment.ProcessorCount * GamesInFlightPerCore)];
        for (var t = 0; t < threads.Length; t++)
        {
            threads[t] = new Thread(Work) { IsBackground = true, Name = $"sim game {t + 1}" };
            threads[t].Start();
        }
        foreach (var t in threads) t.Join();
        if (failures.Count > 0) throw new AggregateException(failures);
    }

    // Enough to keep the cores busy to the end of a batch of a few rounds; a batch of thousands of games still runs on
    // a bounded number of threads.
    private const int GamesInFlightPerCore = 8;

    // Whether methods start as quick code and are recompiled when hot (on unless the program turns it off).
    private static bool TieredCompilation =>
        !string.Equals(AppContext.GetData("System.Runtime.TieredCompilation")?.ToString(), "false", StringComparison.OrdinalIgnoreCase);

    // Without tiered compilation each method is compiled once, fully, by the first thread to call it, and the others
    // wait for it: games that start together queued behind one compile after another for most of their first second.
    // Compiled here on every core at once, the game's code is ready before the first frame. A build compiled ahead of
    // time (native) has nothing to compile.
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "A method trimmed away needs no compiling.")]
    [UnconditionalSuppressMessage("Trimming", "IL2065", Justification = "A method trimmed away needs no compiling.")]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "A method trimmed away needs no compiling.")]
    private static void CompileAhead()
    {
        var methods = new List<RuntimeMethodHandle>();
        const BindingFlags All = BindingFlags.DeclaredOnly | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static;
        Assembly[] assemblies = [typeof(Brindlewick.Engine.Scene.World).Assembly, typeof(Brindlewick.Game.GameHost).Assembly, typeof(SimBatch).Assembly];
        foreach (var assembly in assemblies)
            foreach (var type in assembly.GetTypes())
            {
                if (type.ContainsGenericParameters) continue;
                foreach (var m in type.GetMethods(All).Cast<MethodBase>().Concat(type.GetConstructors(All)))
                    if (!m.IsAbstract && !m.ContainsGenericParameters && m.GetMethodBody() is not null) methods.Add(m.MethodHandle);
            }
        Parallel.ForEach(methods, new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount }, static h =>
        {
            try
            {
                RuntimeHelpers.PrepareMethod(h);
            }
            catch (Exception)
            {
                // Whatever cannot be compiled ahead is compiled when first called, as without this step.
            }
        });
    }
}

/// <summary>The games of a batch in seed order, with the wall and processor time the batch took.</summary>
public sealed record SimBatchResult(IReadOnlyList<SimResult> Games, TimeSpan Wall, TimeSpan Cpu);
