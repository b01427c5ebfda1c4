using System.Collections;
using Brindlewick.Engine.Graphics;
using Brindlewick.Engine.Scene;
using Brindlewick.Engine.Time;

namespace Brindlewick.Engine.Ads;

/// <summary>
/// A deterministic network for tests and the simulator: it starts at once, every load fills at once unless a
/// failure was scripted, and a rewarded video pays at once or after <see cref="RewardDelaySeconds"/>.
/// With a world its events arrive through the world's main-thread queue at the next frame; without one they
/// are raised inside the call.
/// </summary>
public sealed class InstantAdNetwork : AdNetworkBase
{
    private readonly Dictionary<AdFormat, (int Count, AdErrorCode Code)> _loadFailures = new();
    private readonly Dictionary<AdFormat, AdErrorCode> _showFailures = new();
    private readonly Dictionary<AdFormat, int> _loads = new();
    private readonly Dictionary<AdFormat, int> _shows = new();
    private int _showSerial;

    /// <summary>Creates the network; events go through <paramref name="world"/>'s main-thread queue when one is given.</summary>
    public InstantAdNetwork(World? world = null) : base(world) => _world = world;

    private readonly World? _world;
    private HouseBannerView? _banner;

    /// <summary>
    /// When set (and with a world), a shown banner is drawn as the house network draws it, so pictures of the game
    /// show the strip the window shows; off by default, so tests and the simulator draw no ads.
    /// </summary>
    public bool DrawBanners { get; init; }

    protected override void OnBannerChanged(string adUnitId, bool visible, BannerPosition position, Rgba background)
    {
        if (!DrawBanners || _world is null) return;
        if (_banner is null)
        {
            if (!visible) return;
            var settings = new HouseAdSettings();
            var layer = _world.CreateObject(HouseAdNetwork.LayerName);
            layer.SortingOffset = settings.SortingOffset;
            _banner = new HouseBannerView(layer, new HouseAdKit(null), settings, () => ReportClicked(AdFormat.Banner, adUnitId));
        }
        _banner.Apply(visible, position, background);
    }

    /// <summary>
    /// Seconds of real time a rewarded video plays before it pays and closes; 0 pays at once. Infinity, or any
    /// delay without a world, leaves it on screen until <see cref="FinishShowing"/> or <see cref="CloseShowing"/>.
    /// </summary>
    public float RewardDelaySeconds { get; set; }

    /// <summary>When set, an interstitial stays on screen until closed; otherwise it closes at once.</summary>
    public bool HoldInterstitials { get; set; }

    /// <summary>What the rewarded video reports as paid.</summary>
    public AdReward Reward { get; set; } = new("reward", 1);

    /// <summary>Raised when a load of the format begins, inside the call (an instrument for tests, not an ad event).</summary>
    public event Action<AdFormat, string>? LoadRequested;

    /// <summary>Makes the next <paramref name="count"/> loads of the format fail with <paramref name="code"/>; 0 stops failing.</summary>
    public void FailNextLoads(AdFormat format, int count, AdErrorCode code = AdErrorCode.NoFill) =>
        _loadFailures[format] = (Math.Max(0, count), code);

    /// <summary>Makes the next show of the format fail to display with <paramref name="code"/>.</summary>
    public void FailNextShow(AdFormat format, AdErrorCode code = AdErrorCode.Unspecified) => _showFailures[format] = code;

    /// <summary>Loads of the format begun so far.</summary>
    public int LoadCount(AdFormat format) => _loads.GetValueOrDefault(format);

    /// <summary>Shows of the format that reached the screen or failed to display after being accepted.</summary>
    public int ShowCount(AdFormat format) => _shows.GetValueOrDefault(format);

    /// <summary>Ends the full-screen ad on screen as fully watched: a video pays, then closes.</summary>
    public void FinishShowing()
    {
        if (ShowingFormat is not { } format || ShowingAdUnitId is not { } unit) return;
        if (format == AdFormat.Rewarded) ReportReward(unit, Reward);
        ReportHidden(format, unit);
    }

    /// <summary>Closes the full-screen ad on screen early: no reward.</summary>
    public void CloseShowing()
    {
        if (ShowingFormat is { } format && ShowingAdUnitId is { } unit) ReportHidden(format, unit);
    }

    protected override void BeginInitialize() => CompleteInitialize();

    protected override void BeginLoad(AdFormat format, string adUnitId)
    {
        _loads[format] = LoadCount(format) + 1;
        LoadRequested?.Invoke(format, adUnitId);
        if (_loadFailures.TryGetValue(format, out var f) && f.Count > 0)
        {
            _loadFailures[format] = (f.Count - 1, f.Code);
            CompleteLoad(format, adUnitId, f.Code);
        }
        else CompleteLoad(format, adUnitId, null);
    }

    protected override void BeginShow(AdFormat format, string adUnitId)
    {
        _shows[format] = ShowCount(format) + 1;
        if (_showFailures.Remove(format, out var code))
        {
            ReportDisplayFailed(format, adUnitId, code);
            return;
        }
        ReportDisplayed(format, adUnitId);
        var serial = ++_showSerial;
        if (format == AdFormat.Interstitial)
        {
            if (!HoldInterstitials) ReportHidden(format, adUnitId);
        }
        else if (RewardDelaySeconds <= 0) FinishShowing();
        else if (World is not null && float.IsFinite(RewardDelaySeconds))
            World.Routines.Start(PayLater(adUnitId, serial), this);
    }

    private IEnumerator PayLater(string adUnitId, int serial)
    {
        yield return new WaitForSecondsRealtime(RewardDelaySeconds);
        if (serial == _showSerial && ShowingFormat == AdFormat.Rewarded && ShowingAdUnitId == adUnitId) FinishShowing();
    }
}
