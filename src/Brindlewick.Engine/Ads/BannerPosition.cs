namespace Brindlewick.Engine.Ads;

/// <summary>Where a banner is anchored on the screen.</summary>
public enum BannerPosition
{
    BottomCenter,
    TopCenter,
}
