using Brindlewick.Engine.Graphics;
using Brindlewick.Engine.Scene;
using Brindlewick.Engine.Services;

namespace Brindlewick.Engine.Ads;

/// <summary>
/// The bookkeeping every network shares: which units are loading, ready or on screen, the banners, and
/// event delivery. With a world, events are posted to its main-thread queue and reach handlers at the start
/// of the next frame, so no handler ever runs inside the call that caused it; without one they are raised at once.
/// </summary>
public abstract class AdNetworkBase : IAdMediation
{
    private enum UnitState { Empty, Loading, Ready }

    private sealed class Banner
    {
        public bool Created;
        public bool Wanted;
        public bool Visible;
        public BannerPosition Position;
        public Rgba Background = Rgba.Black;
    }

    private readonly Dictionary<(AdFormat, string), UnitState> _units = new();
    private readonly Dictionary<string, Banner> _banners = new();
    private bool _initializing;

    /// <summary>Creates a network that delivers its events through <paramref name="world"/>, or at once when null.</summary>
    protected AdNetworkBase(World? world)
    {
        World = world;
    }

    /// <summary>The world whose main-thread queue carries the events, or null for immediate events.</summary>
    protected World? World { get; }

    /// <summary>The key given to <see cref="SetSdkKey"/>; empty until then.</summary>
    protected string SdkKey { get; private set; } = "";

    public bool IsInitialized { get; private set; }

    /// <summary>The format of the full-screen ad on screen, or null.</summary>
    public AdFormat? ShowingFormat { get; private set; }

    /// <summary>The unit of the full-screen ad on screen, or null.</summary>
    public string? ShowingAdUnitId { get; private set; }

    public event Action? Initialized;
    public event Action<string>? InterstitialLoaded;
    public event Action<string, AdErrorCode>? InterstitialLoadFailed;
    public event Action<string, AdErrorCode>? InterstitialDisplayFailed;
    public event Action<string>? InterstitialHidden;
    public event Action<string, double>? InterstitialRevenuePaid;
    public event Action<string>? RewardedAdLoaded;
    public event Action<string, AdErrorCode>? RewardedAdLoadFailed;
    public event Action<string, AdErrorCode>? RewardedAdDisplayFailed;
    public event Action<string>? RewardedAdDisplayed;
    public event Action<string>? RewardedAdClicked;
    public event Action<string>? RewardedAdHidden;
    public event Action<string, AdReward>? RewardedAdReceivedReward;
    public event Action<string, double>? RewardedAdRevenuePaid;
    public event Action<string>? BannerLoaded;
    public event Action<string, AdErrorCode>? BannerLoadFailed;
    public event Action<string>? BannerClicked;
    public event Action<string, double>? BannerRevenuePaid;

    public void SetSdkKey(string sdkKey) => SdkKey = sdkKey ?? "";

    public void Initialize()
    {
        if (IsInitialized || _initializing) return;
        _initializing = true;
        if (SdkKey.Length == 0) Log.Warn("Ads: initialising without an SDK key.");
        BeginInitialize();
    }

    public void LoadInterstitial(string adUnitId) => Load(AdFormat.Interstitial, adUnitId);

    public bool IsInterstitialReady(string adUnitId) => IsReady(AdFormat.Interstitial, adUnitId);

    public void ShowInterstitial(string adUnitId) => Show(AdFormat.Interstitial, adUnitId);

    public void LoadRewardedAd(string adUnitId) => Load(AdFormat.Rewarded, adUnitId);

    public bool IsRewardedAdReady(string adUnitId) => IsReady(AdFormat.Rewarded, adUnitId);

    public void ShowRewardedAd(string adUnitId) => Show(AdFormat.Rewarded, adUnitId);

    public void CreateBanner(string adUnitId, BannerPosition position)
    {
        var b = BannerOf(adUnitId);
        b.Created = true;
        b.Position = position;
        Load(AdFormat.Banner, adUnitId);
        ApplyBanner(adUnitId, b, force: true);
    }

    public void SetBannerBackgroundColor(string adUnitId, Rgba color)
    {
        var b = BannerOf(adUnitId);
        b.Background = color;
        ApplyBanner(adUnitId, b, force: true);
    }

    // A show before the banner exists is remembered, so the banner appears once it has been created and loaded.
    public void ShowBanner(string adUnitId)
    {
        var b = BannerOf(adUnitId);
        b.Wanted = true;
        ApplyBanner(adUnitId, b, force: false);
    }

    public void HideBanner(string adUnitId)
    {
        var b = BannerOf(adUnitId);
        b.Wanted = false;
        ApplyBanner(adUnitId, b, force: false);
    }

    /// <summary>True while the banner of the unit is on screen.</summary>
    public bool IsBannerVisible(string adUnitId) => _banners.TryGetValue(adUnitId, out var b) && b.Visible;

    /// <summary>True while an ad of the format is being fetched for the unit.</summary>
    public bool IsLoading(AdFormat format, string adUnitId) => StateOf(format, adUnitId) == UnitState.Loading;

    /// <summary>Starts the service; call <see cref="CompleteInitialize"/> when it is up.</summary>
    protected abstract void BeginInitialize();

    /// <summary>Starts fetching an ad; call <see cref="CompleteLoad"/> with the outcome.</summary>
    protected abstract void BeginLoad(AdFormat format, string adUnitId);

    /// <summary>Puts a loaded full-screen ad on screen; report what happens with the Report methods.</summary>
    protected abstract void BeginShow(AdFormat format, string adUnitId);

    /// <summary>The banner's look or visibility changed; draw or hide it.</summary>
    protected virtual void OnBannerChanged(string adUnitId, bool visible, BannerPosition position, Rgba background) { }

    /// <summary>What one impression pays, in US dollars.</summary>
    protected virtual double ImpressionRevenue(AdFormat format) => 0;

    protected void CompleteInitialize()
    {
        if (IsInitialized) return;
        IsInitialized = true;
        _initializing = false;
        Post(() => Initialized?.Invoke());
    }

    /// <summary>Ends a load: null <paramref name="error"/> means filled.</summary>
    protected void CompleteLoad(AdFormat format, string adUnitId, AdErrorCode? error)
    {
        if (StateOf(format, adUnitId) != UnitState.Loading) return;
        _units[(format, adUnitId)] = error is null ? UnitState.Ready : UnitState.Empty;
        if (error is { } code) PostLoadFailed(format, adUnitId, code);
        else
        {
            switch (format)
            {
                case AdFormat.Interstitial: Post(() => InterstitialLoaded?.Invoke(adUnitId)); break;
                case AdFormat.Rewarded: Post(() => RewardedAdLoaded?.Invoke(adUnitId)); break;
                case AdFormat.Banner:
                    Post(() => BannerLoaded?.Invoke(adUnitId));
                    ApplyBanner(adUnitId, BannerOf(adUnitId), force: false);
                    break;
            }
        }
    }

    /// <summary>The full-screen ad is on screen: the rewarded video's displayed event and the impression's revenue.</summary>
    protected void ReportDisplayed(AdFormat format, string adUnitId)
    {
        var revenue = ImpressionRevenue(format);
        if (format == AdFormat.Rewarded)
        {
            Post(() => RewardedAdDisplayed?.Invoke(adUnitId));
            Post(() => RewardedAdRevenuePaid?.Invoke(adUnitId, revenue));
        }
        else if (format == AdFormat.Interstitial) Post(() => InterstitialRevenuePaid?.Invoke(adUnitId, revenue));
    }

    /// <summary>The player tapped the ad's content.</summary>
    protected void ReportClicked(AdFormat format, string adUnitId)
    {
        if (format == AdFormat.Rewarded) Post(() => RewardedAdClicked?.Invoke(adUnitId));
        else if (format == AdFormat.Banner) Post(() => BannerClicked?.Invoke(adUnitId));
    }

    /// <summary>The rewarded video on screen was watched to the end.</summary>
    protected void ReportReward(string adUnitId, AdReward reward)
    {
        if (ShowingFormat != AdFormat.Rewarded || ShowingAdUnitId != adUnitId) return;
        Post(() => RewardedAdReceivedReward?.Invoke(adUnitId, reward));
    }

    /// <summary>The full-screen ad on screen was closed.</summary>
    protected void ReportHidden(AdFormat format, string adUnitId)
    {
        if (ShowingFormat != format || ShowingAdUnitId != adUnitId) return;
        ShowingFormat = null;
        ShowingAdUnitId = null;
        if (format == AdFormat.Rewarded) Post(() => RewardedAdHidden?.Invoke(adUnitId));
        else Post(() => InterstitialHidden?.Invoke(adUnitId));
    }

    /// <summary>The full-screen ad could not be put on screen after all.</summary>
    protected void ReportDisplayFailed(AdFormat format, string adUnitId, AdErrorCode code)
    {
        if (ShowingFormat == format && ShowingAdUnitId == adUnitId)
        {
            ShowingFormat = null;
            ShowingAdUnitId = null;
        }
        PostDisplayFailed(format, adUnitId, code);
    }

    /// <summary>Hands an event to the game on the main thread.</summary>
    protected void Post(Action raise)
    {
        if (World is null) raise();
        else World.MainThread.Post(raise);
    }

    private void Load(AdFormat format, string adUnitId)
    {
        if (string.IsNullOrEmpty(adUnitId))
        {
            PostLoadFailed(format, adUnitId ?? "", AdErrorCode.InvalidAdUnitId);
            return;
        }
        if (!IsInitialized)
        {
            PostLoadFailed(format, adUnitId, AdErrorCode.NotInitialized);
            return;
        }
        if (StateOf(format, adUnitId) != UnitState.Empty) return;
        _units[(format, adUnitId)] = UnitState.Loading;
        BeginLoad(format, adUnitId);
    }

    private bool IsReady(AdFormat format, string adUnitId) => StateOf(format, adUnitId) == UnitState.Ready;

    private void Show(AdFormat format, string adUnitId)
    {
        if (ShowingFormat is not null)
        {
            PostDisplayFailed(format, adUnitId, AdErrorCode.AlreadyShowing);
            return;
        }
        if (!IsReady(format, adUnitId))
        {
            PostDisplayFailed(format, adUnitId, AdErrorCode.AdNotReady);
            return;
        }
        // A shown ad is used up: the next show needs a new load.
        _units[(format, adUnitId)] = UnitState.Empty;
        ShowingFormat = format;
        ShowingAdUnitId = adUnitId;
        BeginShow(format, adUnitId);
    }

    private UnitState StateOf(AdFormat format, string adUnitId) =>
        _units.TryGetValue((format, adUnitId), out var s) ? s : UnitState.Empty;

    private Banner BannerOf(string adUnitId)
    {
        if (!_banners.TryGetValue(adUnitId, out var b)) _banners[adUnitId] = b = new Banner();
        return b;
    }

    private void ApplyBanner(string adUnitId, Banner b, bool force)
    {
        var visible = b.Created && b.Wanted && IsReady(AdFormat.Banner, adUnitId);
        if (visible == b.Visible && !force) return;
        var appeared = visible && !b.Visible;
        b.Visible = visible;
        if (b.Created) OnBannerChanged(adUnitId, visible, b.Position, b.Background);
        if (appeared)
        {
            var revenue = ImpressionRevenue(AdFormat.Banner);
            Post(() => BannerRevenuePaid?.Invoke(adUnitId, revenue));
        }
    }

    private void PostLoadFailed(AdFormat format, string adUnitId, AdErrorCode code)
    {
        switch (format)
        {
            case AdFormat.Interstitial: Post(() => InterstitialLoadFailed?.Invoke(adUnitId, code)); break;
            case AdFormat.Rewarded: Post(() => RewardedAdLoadFailed?.Invoke(adUnitId, code)); break;
            case AdFormat.Banner: Post(() => BannerLoadFailed?.Invoke(adUnitId, code)); break;
        }
    }

    private void PostDisplayFailed(AdFormat format, string adUnitId, AdErrorCode code)
    {
        if (format == AdFormat.Rewarded) Post(() => RewardedAdDisplayFailed?.Invoke(adUnitId, code));
        else Post(() => InterstitialDisplayFailed?.Invoke(adUnitId, code));
    }
}
