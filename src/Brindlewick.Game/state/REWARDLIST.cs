namespace Brindlewick.Game;

/// <summary>Today's reward amount of one quest or check-in day.</summary>
public sealed class REWARDLIST
{
    public int reward;
}
