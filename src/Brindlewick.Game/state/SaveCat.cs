namespace Brindlewick.Game;

/// <summary>One pet on the board as saved.</summary>
public sealed class SaveCat
{
    /// <summary>Position of the pet's slot in the board's slot list.</summary>
    public int indexSlot;
    /// <summary>Level index of the pet (0-based).</summary>
    public int levelCat;
    /// <summary>Seconds left of the pet's current gold cycle.</summary>
    public double timeUpGold;
}
