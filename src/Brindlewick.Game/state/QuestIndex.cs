namespace Brindlewick.Game;

/// <summary>The daily quests by their row in the quest table, as <see cref="DataController.DoDailyQuest"/> takes them.</summary>
public static class QuestIndex
{
    public const int OpenTheGame = 0;
    public const int ClaimDailyGift = 1;
    public const int MergePets = 2;
    public const int CollectGoldRewards = 3;
    public const int SpinTheWheel = 4;
    public const int ClaimCashRewards = 5;
    public const int UnlockNewPet = 6;
    public const int UseSpeedBoost = 7;
    public const int BuyInShop = 8;
    public const int SellPets = 9;
    public const int WatchVideos = 10;
    public const int DoubleOfflineReward = 11;
    public const int UpgradeForFree = 12;
    public const int WatchBonusVideo = 13;
    public const int WatchAnotherBonusVideo = 14;
}
