namespace Brindlewick.Simulation;

/// <summary>The outcome of a simulated session: its samples, what the bot did, and when each level was first reached.</summary>
public sealed record SimResult(
    SimSettings Settings,
    IReadOnlyList<SimSample> Samples,
    SimCounters Counters,
    IReadOnlyList<double> LevelReachedSeconds,
    double FirstMergeSeconds,
    long Frames)
{
    /// <summary>The last sample: the state at the end of play.</summary>
    public SimSample Final => Samples[^1];
}
