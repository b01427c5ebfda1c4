namespace Brindlewick.Game.Tests;

/// <summary>
/// Tests that swap the engine's process-wide log sink run alone, so no other test's swap restores the sink under them.
/// Every other game test runs in parallel: each game's state belongs to its own host.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class LogSinkCollection
{
    public const string Name = "log sink";
}
