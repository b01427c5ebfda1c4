namespace Brindlewick.Game;

public sealed partial class DataParam
{
    public const string STATS = "stats";

    /// <summary>Lifetime statistics, shown on the settings' statistics page.</summary>
    public GameStats stats = new();
}
