namespace Brindlewick.LoadGen;

/// <summary>What the clients send.</summary>
internal enum LoadMix
{
    /// <summary>The game's traffic: a read per launch, ten pushes, a withdrawal now and then.</summary>
    Game,

    /// <summary>Profile pushes only.</summary>
    Put,

    /// <summary>Profile reads only, of a profile each client wrote once before measuring.</summary>
    Get,

    /// <summary>Analytics batches of the game's events, 100 a batch, each with its own id.</summary>
    Events,
}
