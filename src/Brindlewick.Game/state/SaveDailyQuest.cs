namespace Brindlewick.Game;

/// <summary>Progress of one daily quest.</summary>
public sealed class SaveDailyQuest
{
    public int current;
    public bool claim;
    public bool done;
}
