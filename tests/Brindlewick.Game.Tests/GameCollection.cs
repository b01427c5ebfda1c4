namespace Brindlewick.Game.Tests;

/// <summary>The game keeps process-wide state, so every test that runs it is in this one sequential collection.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GameCollection
{
    public const string Name = "game";
}
