using Brindlewick.Engine.Services;

/// <summary>The seeded random source, except that integer draws queued in <see cref="Next"/> are answered first.</summary>
internal sealed class RiggedRandom(int seed) : IRandomSource
{
    private readonly SeededRandom _seeded = new(seed);

    /// <summary>Answers of the next integer draws, in order.</summary>
    public Queue<int> Next { get; } = new();

    public int Range(int minInclusive, int maxExclusive) =>
        Next.Count > 0 ? Math.Clamp(Next.Dequeue(), minInclusive, Math.Max(minInclusive, maxExclusive - 1)) : _seeded.Range(minInclusive, maxExclusive);

    public float Range(float minInclusive, float maxInclusive) => _seeded.Range(minInclusive, maxInclusive);

    public double NextDouble() => _seeded.NextDouble();
}
