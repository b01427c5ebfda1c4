namespace Brindlewick.Game;

/// <summary>The unit pools of <see cref="ObjectPoolManagerHaveScript"/>, in the order the scene builds them.</summary>
public static class PoolIndex
{
    /// <summary>Pets on the board.</summary>
    public const int Pets = 0;

    /// <summary>The gold texts that rise over a paying pet.</summary>
    public const int PayoutTexts = 1;

    /// <summary>Gift boxes on the field.</summary>
    public const int GiftBoxes = 2;

    /// <summary>Reward icons that fly to their label.</summary>
    public const int FlyingIcons = 3;

    /// <summary>The sparks of merge bursts.</summary>
    public const int Sparkles = 4;
}
