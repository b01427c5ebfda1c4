using Brindlewick.Engine.Graphics;

namespace Brindlewick.Engine.Ads;

/// <summary>How the local house network behaves: fill rate, load times and the length of its video.</summary>
public sealed record HouseAdSettings
{
    private readonly double _fillRate = 1;

    /// <summary>Share of loads that fill, 0..1 (out-of-range values are clamped, not-a-number counts as 0).</summary>
    public double FillRate
    {
        get => _fillRate;
        init => _fillRate = double.IsNaN(value) ? 0 : Math.Clamp(value, 0, 1);
    }

    /// <summary>Shortest load, in seconds of real time.</summary>
    public float MinLoadSeconds { get; init; } = 0.5f;

    /// <summary>Longest load, in seconds of real time.</summary>
    public float MaxLoadSeconds { get; init; } = 1.5f;

    /// <summary>Time from initialise to the initialised event, in seconds of real time.</summary>
    public float InitializeSeconds { get; init; } = 0.3f;

    /// <summary>Length of the rewarded video, in seconds of real time.</summary>
    public float VideoSeconds { get; init; } = 5f;

    /// <summary>How long the "reward earned" card stays before the video closes itself, in seconds of real time.</summary>
    public float EndCardSeconds { get; init; } = 2f;

    /// <summary>Draw order of the ads' layer; far above every game layer.</summary>
    public int SortingOffset { get; init; } = 30000;

    /// <summary>What the rewarded video reports as paid.</summary>
    public AdReward Reward { get; init; } = new("reward", 1);

    /// <summary>Banner width, in world units.</summary>
    public float BannerWidth { get; init; } = 5.2f;

    /// <summary>Banner height, in world units.</summary>
    public float BannerHeight { get; init; } = 0.5f;

    /// <summary>Distance of the banner's centre from the screen's centre line, in world units.</summary>
    public float BannerOffsetY { get; init; } = 4.75f;

    /// <summary>Colour of the full-screen ads' backdrop.</summary>
    public Rgba Backdrop { get; init; } = new(18, 12, 30, 235);
}
