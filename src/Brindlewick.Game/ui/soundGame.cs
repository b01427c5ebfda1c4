namespace Brindlewick.Game;

/// <summary>The game's sound effects; each value has a clip of the same name.</summary>
public enum soundGame
{
    /// <summary>A button press.</summary>
    soundbtnclick = 0,

    /// <summary>A daily quest reward is claimed.</summary>
    soundclaim_drop = 1,

    /// <summary>Two pets merge.</summary>
    soundcombine_dog = 2,

    /// <summary>A pet pays out its gold.</summary>
    soundgold_jump = 3,

    /// <summary>The speed boost is granted.</summary>
    soundspeed_buff = 4,

    /// <summary>A flying coin or cash icon is spawned.</summary>
    soundgoldfly = 5,
}
