namespace Brindlewick.Game;

/// <summary>The tags the board's hit-tests tell apart.</summary>
public static class HitTags
{
    /// <summary>A board slot's collider.</summary>
    public const string Slot = "slot";

    /// <summary>The remove area shown while a pet is dragged.</summary>
    public const string RemoveArea = "removecat";
}
