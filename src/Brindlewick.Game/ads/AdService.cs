using Brindlewick.Engine.Ads;
using Brindlewick.Engine.Graphics;
using Brindlewick.Engine.Scene;
using Brindlewick.Engine.Services;

namespace Brindlewick.Game;

/// <summary>
/// The game's one gateway to the ad mediation service: starts it, keeps one interstitial and one rewarded
/// video loaded, retries failed loads with a back-off on the frame clock, paces interstitials, hands a fully
/// watched video to the feature's callback, and shows or hides the banner.
/// </summary>
public sealed class AdService : GameBehaviour
{
    /// <summary>Interstitials wait this long after the board starts and after each interstitial shown, in minutes.</summary>
    public const double InterstitialPauseMinutes = 3.0;

    /// <summary>Longest back-off exponent: waits stop growing at 2^6 = 64 seconds.</summary>
    public const int MaxRetryExponent = 6;

    public string sdkKey = "";
    public string InterstitialAdUnitId = "";
    public string RewardedAdUnitId = "";
    public string BannerAdUnitId = "";
    public BannerPosition bannerPosition = BannerPosition.BottomCenter;

    /// <summary>Whether <see cref="LogMessage"/> writes to the debug log.</summary>
    public bool debugLogs = true;

    /// <summary>Consecutive failed interstitial loads.</summary>
    public int interstitialRetryAttempt;

    /// <summary>Consecutive failed rewarded loads.</summary>
    public int rewardedRetryAttempt;

    /// <summary>The reward action of the rewarded video now on screen, or null.</summary>
    public Action? rewardAdCallBack;

    private IAdMediation _ads = null!;

    // An interstitial asked to show that the network has neither shown nor refused yet.
    private bool _interstitialPending;

    /// <summary>Raised once for each interstitial that actually reached the screen (a refused show raises nothing).</summary>
    public event Action? InterstitialShown;

    /// <summary>Creates the service on <paramref name="host"/> with the world's ad service and account values.</summary>
    public static AdService? Create(SceneObject host) => Create(host, host.World.Services.Ads, host.World.Services.AdAccount);

    /// <summary>
    /// Creates the service on <paramref name="host"/> and makes it its game's <see cref="GameSession.AdService"/>. A
    /// second service is destroyed with its object at once, and the first one, its loaded ads and its stored callback
    /// stay untouched.
    /// </summary>
    public static AdService? Create(SceneObject host, IAdMediation ads, AdAccount account)
    {
        if (GameSession.Of(host.World).AdService is { } live && !live.gameObject.IsDestroyed)
        {
            host.Destroy();
            return null;
        }
        var service = host.AddComponent<AdService>();
        service._ads = ads;
        service.sdkKey = account.SdkKey;
        service.InterstitialAdUnitId = account.InterstitialAdUnitId;
        service.RewardedAdUnitId = account.RewardedAdUnitId;
        service.BannerAdUnitId = account.BannerAdUnitId;
        service.Game.AdService = service;
        return service;
    }

    protected override void Start()
    {
        // A service started earlier in this process does not report again; set up against it straight away.
        if (_ads.IsInitialized)
        {
            OnSdkInitialized();
            return;
        }
        _ads.Initialized += OnSdkInitialized;
        _ads.SetSdkKey(sdkKey);
        _ads.Initialize();
    }

    private void OnSdkInitialized()
    {
        // One start-up per service, even if the mediation service reports more than once.
        _ads.Initialized -= OnSdkInitialized;
        LogMessage("Ad SDK initialized");
        InitializeInterstitialAds();
        InitializeRewardedAds();
        InitializeBannerAds();
    }

    // The mediation service outlives this world on a relaunch: a destroyed service must hear none of its events.
    protected override void OnDestroy()
    {
        if (_ads is null) return;
        _ads.Initialized -= OnSdkInitialized;
        _ads.InterstitialLoaded -= OnInterstitialLoadedEvent;
        _ads.InterstitialLoadFailed -= OnInterstitialFailedEvent;
        _ads.InterstitialDisplayFailed -= InterstitialFailedToDisplayEvent;
        _ads.InterstitialHidden -= OnInterstitialDismissedEvent;
        _ads.InterstitialRevenuePaid -= OnInterstitialRevenuePaidEvent;
        _ads.RewardedAdLoaded -= OnRewardedAdLoadedEvent;
        _ads.RewardedAdLoadFailed -= OnRewardedAdFailedEvent;
        _ads.RewardedAdDisplayFailed -= OnRewardedAdFailedToDisplayEvent;
        _ads.RewardedAdDisplayed -= OnRewardedAdDisplayedEvent;
        _ads.RewardedAdClicked -= OnRewardedAdClickedEvent;
        _ads.RewardedAdHidden -= OnRewardedAdDismissedEvent;
        _ads.RewardedAdReceivedReward -= OnRewardedAdReceivedRewardEvent;
        _ads.RewardedAdRevenuePaid -= OnRewardedAdRevenuePaidEvent;
        _ads.BannerLoaded -= OnBannerAdLoadedEvent;
        _ads.BannerLoadFailed -= OnBannerAdFailedEvent;
        _ads.BannerClicked -= OnBannerAdClickedEvent;
        _ads.BannerRevenuePaid -= OnBannerAdRevenuePaidEvent;
    }

    /// <summary>
    /// True when interstitials may show: three minutes since the board started or the last interstitial, no video just
    /// watched, and nothing the game holds them back for.
    /// </summary>
    public bool CanShowInter() =>
        (Services.LocalNow - DataParam.oldAdInter).TotalMinutes >= InterstitialPauseMinutes && !DataParam.afterwatchVideo
        && InterstitialHeld?.Invoke() != true;

    /// <summary>A check the game installs: true while an interstitial must wait (a popup on screen, or just gone).</summary>
    public Func<bool>? InterstitialHeld;

    /// <summary>Shows an interstitial if pacing allows and one is loaded; otherwise does nothing.</summary>
    public void ShowInterstitial()
    {
        if (CanShowInter())
        {
            if (_ads.IsInterstitialReady(InterstitialAdUnitId))
            {
                _interstitialPending = true;
                _ads.ShowInterstitial(InterstitialAdUnitId);
            }
            else LogMessage("Interstitial Not Ready");
        }
        DataParam.afterwatchVideo = false;
    }

    /// <summary>Shows a rewarded video; <paramref name="callback"/> runs once, if and when the player earns the reward.</summary>
    /// <param name="callback">The grant, run only when the video pays.</param>
    /// <param name="placement">Names the flow in the "ads_click_done" event when the flow logs none itself.</param>
    public void ShowRewardedAd(Action? callback, string? placement = null)
    {
        if (!_ads.IsRewardedAdReady(RewardedAdUnitId))
        {
            LogMessage("Rewarded ad not ready");
            return;
        }
        if (callback is not null) rewardAdCallBack = callback;
        _placement = placement ?? Game.AnalyticsEvents?.LastAdsClick ?? "ads_video";
        // The popup that asked for the video closes right after it; no interstitial may follow a video.
        DataParam.afterwatchVideo = true;
        _ads.ShowRewardedAd(RewardedAdUnitId);
    }

    /// <summary>Shows the banner.</summary>
    public void ShowBanner() => _ads.ShowBanner(BannerAdUnitId);

    /// <summary>Hides the banner.</summary>
    public void HideBanner() => _ads.HideBanner(BannerAdUnitId);

    /// <summary>Writes <paramref name="message"/> to the debug log when <see cref="debugLogs"/> is set.</summary>
    public void LogMessage(string message)
    {
        if (debugLogs) Log.Debug(message);
    }

    /// <summary>Seconds to wait before retrying after <paramref name="attempt"/> failed loads in a row: 2, 4 … 64.</summary>
    public static float RetryDelay(int attempt) => MathF.Pow(2, Math.Clamp(attempt, 0, MaxRetryExponent));

    private void InitializeInterstitialAds()
    {
        _ads.InterstitialLoaded += OnInterstitialLoadedEvent;
        _ads.InterstitialLoadFailed += OnInterstitialFailedEvent;
        _ads.InterstitialDisplayFailed += InterstitialFailedToDisplayEvent;
        _ads.InterstitialHidden += OnInterstitialDismissedEvent;
        _ads.InterstitialRevenuePaid += OnInterstitialRevenuePaidEvent;
        LoadInterstitial();
    }

    private void InitializeRewardedAds()
    {
        _ads.RewardedAdLoaded += OnRewardedAdLoadedEvent;
        _ads.RewardedAdLoadFailed += OnRewardedAdFailedEvent;
        _ads.RewardedAdDisplayFailed += OnRewardedAdFailedToDisplayEvent;
        _ads.RewardedAdDisplayed += OnRewardedAdDisplayedEvent;
        _ads.RewardedAdClicked += OnRewardedAdClickedEvent;
        _ads.RewardedAdHidden += OnRewardedAdDismissedEvent;
        _ads.RewardedAdReceivedReward += OnRewardedAdReceivedRewardEvent;
        _ads.RewardedAdRevenuePaid += OnRewardedAdRevenuePaidEvent;
        LoadRewardedAd();
    }

    private void InitializeBannerAds()
    {
        _ads.BannerLoaded += OnBannerAdLoadedEvent;
        _ads.BannerLoadFailed += OnBannerAdFailedEvent;
        _ads.BannerClicked += OnBannerAdClickedEvent;
        _ads.BannerRevenuePaid += OnBannerAdRevenuePaidEvent;
        _ads.CreateBanner(BannerAdUnitId, bannerPosition);
        _ads.SetBannerBackgroundColor(BannerAdUnitId, Rgba.Black);
    }

    private void LoadInterstitial() => _ads.LoadInterstitial(InterstitialAdUnitId);

    private void LoadRewardedAd() => _ads.LoadRewardedAd(RewardedAdUnitId);

    private void OnInterstitialLoadedEvent(string adUnitId)
    {
        interstitialRetryAttempt = 0;
        LogMessage("Interstitial loaded");
    }

    private void OnInterstitialFailedEvent(string adUnitId, AdErrorCode errorCode)
    {
        interstitialRetryAttempt++;
        LogMessage("Interstitial failed to load with error code: " + errorCode);
        Invoke(LoadInterstitial, RetryDelay(interstitialRetryAttempt));
    }

    private void InterstitialFailedToDisplayEvent(string adUnitId, AdErrorCode errorCode)
    {
        _interstitialPending = false;
        LogMessage("Interstitial failed to display with error code: " + errorCode);
        LoadInterstitial();
    }

    private void OnInterstitialDismissedEvent(string adUnitId)
    {
        InterstitialOnScreen();
        LogMessage("Interstitial dismissed");
        LoadInterstitial();
    }

    private void OnInterstitialRevenuePaidEvent(string adUnitId, double revenue)
    {
        InterstitialOnScreen();
        LogMessage("Interstitial revenue paid");
    }

    // The impression (or, failing that, the close) proves the interstitial was seen: count it once and re-arm the pacing.
    private void InterstitialOnScreen()
    {
        if (!_interstitialPending) return;
        _interstitialPending = false;
        DataParam.oldAdInter = Services.LocalNow;
        InterstitialShown?.Invoke();
    }

    private void OnRewardedAdLoadedEvent(string adUnitId)
    {
        rewardedRetryAttempt = 0;
        LogMessage("Rewarded ad loaded");
    }

    private void OnRewardedAdFailedEvent(string adUnitId, AdErrorCode errorCode)
    {
        rewardedRetryAttempt++;
        LogMessage("Rewarded ad failed to load with error code: " + errorCode);
        Invoke(LoadRewardedAd, RetryDelay(rewardedRetryAttempt));
    }

    private void OnRewardedAdFailedToDisplayEvent(string adUnitId, AdErrorCode errorCode)
    {
        LogMessage("Rewarded ad failed to display with error code: " + errorCode);
        LoadRewardedAd();
    }

    private void OnRewardedAdDisplayedEvent(string adUnitId) => LogMessage("Rewarded ad displayed");

    private void OnRewardedAdClickedEvent(string adUnitId) => LogMessage("Rewarded ad clicked");

    private void OnRewardedAdDismissedEvent(string adUnitId)
    {
        LogMessage("Rewarded ad dismissed");
        LoadRewardedAd();
    }

    private void OnRewardedAdReceivedRewardEvent(string adUnitId, AdReward reward)
    {
        LogMessage("Rewarded ad received reward");
        // Cleared before it runs, so a grant that throws can never be paid a second time by a later video.
        var callback = rewardAdCallBack;
        rewardAdCallBack = null;
        DataParam.stats.videosWatched++;
        var ec = Game.AnalyticsEvents;
        var logged = ec?.AdsDoneLogged ?? 0;
        callback?.Invoke();
        // Every video that pays counts once on the console, whichever button asked for it.
        if (callback is not null && ec is not null && ec.AdsDoneLogged == logged) ec.ADS_CLICK_DONE_EVENT(_placement);
    }

    private string _placement = "ads_video";

    private void OnRewardedAdRevenuePaidEvent(string adUnitId, double revenue) => LogMessage("Rewarded ad revenue paid");

    private void OnBannerAdLoadedEvent(string adUnitId) => LogMessage("Banner ad loaded");

    private void OnBannerAdFailedEvent(string adUnitId, AdErrorCode errorCode) =>
        LogMessage("Banner ad failed to load with error code: " + errorCode);

    private void OnBannerAdClickedEvent(string adUnitId) => LogMessage("Banner ad clicked");

    private void OnBannerAdRevenuePaidEvent(string adUnitId, double revenue) => LogMessage("Banner ad revenue paid");
}
