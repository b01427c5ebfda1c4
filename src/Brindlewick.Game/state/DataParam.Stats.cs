namespace Brindlewick.Game;

public static partial class DataParam
{
    public const string STATS = "stats";

    /// <summary>Lifetime statistics, shown on the settings' statistics page.</summary>
    public static GameStats stats = new();
}
