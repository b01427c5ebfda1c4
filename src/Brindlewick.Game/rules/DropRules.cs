namespace Brindlewick.Game;

/// <summary>The outcome of a drag, from what lies under the pointer at the release.</summary>
public static class DropRules
{
    /// <summary>True when a pet of <paramref name="dragged"/> level merges onto one of <paramref name="target"/> level.</summary>
    public static bool CanMerge(int dragged, int target, int lastLevel) => dragged == target && dragged < lastLevel;

    /// <summary>
    /// The outcome of a release over a hit tagged <paramref name="tag"/>: a slot (holding a pet of
    /// <paramref name="targetLevel"/>, or none when null), the remove area, or anything else.
    /// </summary>
    public static DropOutcome Outcome(string tag, int dragged, int? targetLevel, int lastLevel)
    {
        if (tag == HitTags.Slot)
        {
            if (targetLevel is not { } t) return DropOutcome.Move;
            return CanMerge(dragged, t, lastLevel) ? DropOutcome.Merge : DropOutcome.Swap;
        }
        return tag == HitTags.RemoveArea ? DropOutcome.Sell : DropOutcome.Return;
    }
}
