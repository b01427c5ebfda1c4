using System.Collections;
using Brindlewick.Engine.Graphics;
using Brindlewick.Engine.Scene;
using Brindlewick.Engine.Services;
using Brindlewick.Engine.Time;

namespace Brindlewick.Engine.Ads;

/// <summary>
/// A local ad network standing in for the outside mediation service. Its ads are the game's own scene objects,
/// drawn above everything under the root "HouseAds" of the world: a rewarded video with a countdown, an
/// interstitial card and a banner strip. Loads take a random moment of real time and fill at
/// <see cref="HouseAdSettings.FillRate"/>; every event is posted to the world's main-thread queue.
/// </summary>
public sealed class HouseAdNetwork : AdNetworkBase
{
    /// <summary>Name of the root object that holds every house ad.</summary>
    public const string LayerName = "HouseAds";

    private readonly World _world;
    private readonly IRandomSource _random;
    private readonly HouseAdKit _kit;
    private SceneObject? _layer;
    private HouseRewardedView? _rewarded;
    private HouseInterstitialView? _interstitial;
    private readonly Dictionary<string, HouseBannerView> _banners = new();
    private bool _closeRequested;

    /// <summary>
    /// Creates the network in <paramref name="world"/>. <paramref name="random"/> decides load times and fills;
    /// <paramref name="spriteExists"/> tells which pictures the content has (null: assume all).
    /// </summary>
    public HouseAdNetwork(World world, HouseAdSettings? settings = null, IRandomSource? random = null,
        Func<string, bool>? spriteExists = null)
        : base(world)
    {
        _world = world;
        Settings = settings ?? new HouseAdSettings();
        _random = random ?? new SeededRandom(1);
        _kit = new HouseAdKit(spriteExists);
    }

    public HouseAdSettings Settings { get; }

    /// <summary>Presses the close button of the full-screen ad on screen, as the player would.</summary>
    public void CloseShowing() => _closeRequested = true;

    protected override void BeginInitialize() => Start(Initializing());

    protected override void BeginLoad(AdFormat format, string adUnitId) => Start(Loading(format, adUnitId));

    protected override void BeginShow(AdFormat format, string adUnitId)
    {
        _closeRequested = false;
        Start(format == AdFormat.Rewarded ? ShowingVideo(adUnitId) : ShowingInterstitial(adUnitId));
    }

    protected override void OnBannerChanged(string adUnitId, bool visible, BannerPosition position, Rgba background)
    {
        if (!_banners.TryGetValue(adUnitId, out var view))
        {
            if (!visible) return;
            _banners[adUnitId] = view = new HouseBannerView(Layer, _kit, Settings, () => ReportClicked(AdFormat.Banner, adUnitId));
        }
        view.Apply(visible, position, background);
    }

    private SceneObject Layer
    {
        get
        {
            if (_layer is { IsDestroyed: false }) return _layer;
            _layer = _world.CreateObject(LayerName);
            _layer.SortingOffset = Settings.SortingOffset;
            return _layer;
        }
    }

    private void Start(IEnumerator routine) => _world.Routines.Start(routine, this);

    private IEnumerator Initializing()
    {
        yield return new WaitForSecondsRealtime(Settings.InitializeSeconds);
        CompleteInitialize();
    }

    // The delay is drawn before the fill so one seed always gives the same timeline.
    private IEnumerator Loading(AdFormat format, string adUnitId)
    {
        var lo = Math.Max(0, Settings.MinLoadSeconds);
        var hi = Math.Max(lo, Settings.MaxLoadSeconds);
        yield return new WaitForSecondsRealtime(_random.Range(lo, hi));
        var filled = _random.NextDouble() < Settings.FillRate;
        CompleteLoad(format, adUnitId, filled ? null : AdErrorCode.NoFill);
    }

    private bool StillShowing(AdFormat format, string adUnitId) =>
        ShowingFormat == format && ShowingAdUnitId == adUnitId && !_closeRequested;

    private IEnumerator ShowingVideo(string adUnitId)
    {
        var view = _rewarded ??= new HouseRewardedView(Layer, _kit, Settings, CloseShowing,
            () => ReportClicked(AdFormat.Rewarded, adUnitId));
        var length = Math.Max(0, Settings.VideoSeconds);
        view.Open(length);
        ReportDisplayed(AdFormat.Rewarded, adUnitId);
        var start = _world.Clock.RealTime;
        double? paidAt = null;
        while (true)
        {
            yield return null;
            if (!StillShowing(AdFormat.Rewarded, adUnitId)) break;
            var t = _world.Clock.RealTime - start;
            if (paidAt is null && t >= length - 1e-6)
            {
                paidAt = t;
                ReportReward(adUnitId, Settings.Reward);
            }
            if (paidAt is { } p && t - p >= Settings.EndCardSeconds) break;
            view.Animate(t, length);
        }
        view.Close();
        ReportHidden(AdFormat.Rewarded, adUnitId);
    }

    private IEnumerator ShowingInterstitial(string adUnitId)
    {
        var view = _interstitial ??= new HouseInterstitialView(Layer, _kit, Settings, CloseShowing);
        view.Open();
        ReportDisplayed(AdFormat.Interstitial, adUnitId);
        var start = _world.Clock.RealTime;
        while (true)
        {
            yield return null;
            if (!StillShowing(AdFormat.Interstitial, adUnitId)) break;
            view.Animate(_world.Clock.RealTime - start);
        }
        view.Close();
        ReportHidden(AdFormat.Interstitial, adUnitId);
    }
}
