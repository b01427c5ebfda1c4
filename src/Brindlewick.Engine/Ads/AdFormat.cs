namespace Brindlewick.Engine.Ads;

/// <summary>The three kinds of ad a mediation service serves.</summary>
public enum AdFormat
{
    Interstitial,
    Rewarded,
    Banner,
}
