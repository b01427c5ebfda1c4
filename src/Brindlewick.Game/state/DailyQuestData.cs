namespace Brindlewick.Game;

/// <summary>The daily quest table; only the first entry of <see cref="info"/> is read.</summary>
public sealed class DailyQuestData
{
    public List<DataDailyQuest> info = new();

    /// <summary>Columns indexed by quest index.</summary>
    public sealed class DataDailyQuest
    {
        public string[] Name_task = [];
        public int[] Amount_task = [];
        public int[] Class_reward = [];
        public int[] Amount_reward = [];
    }
}
