namespace Brindlewick.Game;

/// <summary>Where a new pet or gift box goes on the board.</summary>
public static class SlotRules
{
    /// <summary>The first free unlocked slot in board order, or null.</summary>
    public static SlotController? FirstFree(IReadOnlyList<SlotController> slots, int unlocked)
    {
        for (var i = 0; i < unlocked && i < slots.Count; i++)
            if (!slots[i].notEmpty) return slots[i];
        return null;
    }
}
