namespace Brindlewick.Game;

public sealed partial class MenuController
{
    /// <summary>The offline and idle reward popup.</summary>
    public OfflineRewardPanel offlineRewardPanel = null!;

    // Re-opens the offline form with whatever amount was computed last.
    partial void DevOpenOfflineReward() => offlineRewardPanel.OpenMe(true);
}
