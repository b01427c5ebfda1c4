namespace Brindlewick.Simulation;

/// <summary>The state of a simulated game at one moment of play.</summary>
public sealed record SimSample(
    double PlaySeconds,
    double ClockSeconds,
    double Gold,
    double Cash,
    int BestLevel,
    int Pets,
    int Slots,
    double GoldPerSecond,
    int Purchases,
    int Merges);
