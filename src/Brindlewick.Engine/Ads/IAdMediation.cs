using Brindlewick.Engine.Graphics;

namespace Brindlewick.Engine.Ads;

/// <summary>
/// An ad mediation service: start-up, one interstitial, one rewarded video and one banner per ad unit id.
/// Every event carries the ad unit id and is raised on the main thread.
/// </summary>
public interface IAdMediation
{
    /// <summary>True once <see cref="Initialized"/> has been raised.</summary>
    bool IsInitialized { get; }

    /// <summary>Sets the account's SDK key; must come before <see cref="Initialize"/>.</summary>
    void SetSdkKey(string sdkKey);

    /// <summary>Starts the service; <see cref="Initialized"/> follows.</summary>
    void Initialize();

    /// <summary>The service is ready to load ads.</summary>
    event Action? Initialized;

    /// <summary>Loads one interstitial for the unit; ignored while one is loading or ready.</summary>
    void LoadInterstitial(string adUnitId);

    /// <summary>True when a loaded interstitial waits to be shown.</summary>
    bool IsInterstitialReady(string adUnitId);

    /// <summary>Shows the loaded interstitial; a show that cannot happen raises the display-failed event.</summary>
    void ShowInterstitial(string adUnitId);

    event Action<string>? InterstitialLoaded;
    event Action<string, AdErrorCode>? InterstitialLoadFailed;
    event Action<string, AdErrorCode>? InterstitialDisplayFailed;

    /// <summary>The player closed the interstitial.</summary>
    event Action<string>? InterstitialHidden;

    /// <summary>An impression was paid for, in US dollars.</summary>
    event Action<string, double>? InterstitialRevenuePaid;

    /// <summary>Loads one rewarded video for the unit; ignored while one is loading or ready.</summary>
    void LoadRewardedAd(string adUnitId);

    /// <summary>True when a loaded rewarded video waits to be shown.</summary>
    bool IsRewardedAdReady(string adUnitId);

    /// <summary>Shows the loaded rewarded video; a show that cannot happen raises the display-failed event.</summary>
    void ShowRewardedAd(string adUnitId);

    event Action<string>? RewardedAdLoaded;
    event Action<string, AdErrorCode>? RewardedAdLoadFailed;
    event Action<string, AdErrorCode>? RewardedAdDisplayFailed;
    event Action<string>? RewardedAdDisplayed;
    event Action<string>? RewardedAdClicked;

    /// <summary>The video was closed, watched to the end or not; after a full watch it follows the reward.</summary>
    event Action<string>? RewardedAdHidden;

    /// <summary>The video was watched to the end.</summary>
    event Action<string, AdReward>? RewardedAdReceivedReward;

    /// <summary>An impression was paid for, in US dollars.</summary>
    event Action<string, double>? RewardedAdRevenuePaid;

    /// <summary>Creates the banner for the unit at an anchor and starts loading it; it stays hidden until shown.</summary>
    void CreateBanner(string adUnitId, BannerPosition position);

    /// <summary>Colour behind the banner's content.</summary>
    void SetBannerBackgroundColor(string adUnitId, Rgba color);

    /// <summary>Shows the banner (once it is created and loaded).</summary>
    void ShowBanner(string adUnitId);

    /// <summary>Hides the banner.</summary>
    void HideBanner(string adUnitId);

    event Action<string>? BannerLoaded;
    event Action<string, AdErrorCode>? BannerLoadFailed;
    event Action<string>? BannerClicked;

    /// <summary>An impression was paid for, in US dollars.</summary>
    event Action<string, double>? BannerRevenuePaid;
}
