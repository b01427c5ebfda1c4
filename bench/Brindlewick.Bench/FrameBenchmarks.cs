using BenchmarkDotNet.Attributes;
using Brindlewick.Game;

namespace Brindlewick.Bench;

/// <summary>One headless frame of a full board: pets, both gift boxes wandering, the boost counting down, icons flying.</summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private GameHost _host = null!;

    /// <summary>Whether the pets pay out (a payout formats a gold text, so those frames allocate).</summary>
    [Params(true, false)]
    public bool Payouts { get; set; }

    [GlobalSetup]
    public void Setup() => _host = BenchScene.FullBoard(Payouts);

    [Benchmark]
    public void FullBoardFrame() => BenchScene.Step(_host);
}
