namespace Brindlewick.Contracts;

/// <summary>The analytics event names and parameters the operator console counts, exactly as the game sends them.</summary>
public static class AnalyticsEvents
{
    /// <summary>A rewarded video paid out.</summary>
    public const string RewardedVideoDone = "ads_click_done";

    /// <summary>An interstitial was shown.</summary>
    public const string InterstitialShown = "inter_show";

    /// <summary>A new best pet level was reached. The trailing blank is part of the name the game has always sent.</summary>
    public const string UnlockPet = "unlock_pet ";

    /// <summary>The parameter of <see cref="UnlockPet"/>, holding <see cref="UnlockPetLevelPrefix"/> and the level.</summary>
    public const string UnlockPetParameter = "unlock_new_pet";

    /// <summary>What precedes the level (counted from 1) in <see cref="UnlockPetParameter"/>.</summary>
    public const string UnlockPetLevelPrefix = "unlock_pet_level_";
}
