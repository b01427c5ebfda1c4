namespace Brindlewick.Game;

/// <summary>What releasing a dragged pet does.</summary>
public enum DropOutcome
{
    /// <summary>Onto a pet of the same level below the last: the two become one of the next level.</summary>
    Merge,

    /// <summary>Onto another pet: the two change slots.</summary>
    Swap,

    /// <summary>Onto an empty slot: the pet moves there.</summary>
    Move,

    /// <summary>Onto the remove area: the pet is sold for gold.</summary>
    Sell,

    /// <summary>Anywhere else: the pet goes back to its slot.</summary>
    Return,
}
