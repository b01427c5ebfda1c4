namespace Brindlewick.Engine.Ads;

/// <summary>
/// The mediation account values: SDK key and one ad unit id per format. Supplied by the build or the
/// host's settings; the defaults are local placeholders that only the house network accepts.
/// </summary>
public sealed record AdAccount
{
    /// <summary>The mediation service's SDK key; treated as a secret and never logged.</summary>
    public string SdkKey { get; init; } = "house-local-placeholder-sdk-key";

    /// <summary>Ad unit id of the interstitial (16 lower-case hex digits for the outside service).</summary>
    public string InterstitialAdUnitId { get; init; } = "00000000000000a1";

    /// <summary>Ad unit id of the rewarded video.</summary>
    public string RewardedAdUnitId { get; init; } = "00000000000000b2";

    /// <summary>Ad unit id of the banner.</summary>
    public string BannerAdUnitId { get; init; } = "00000000000000c3";

    /// <summary>Never prints the key, so a logged record leaks nothing.</summary>
    public override string ToString() =>
        $"AdAccount {{ SdkKey = ({SdkKey.Length} chars), Interstitial = {InterstitialAdUnitId}, Rewarded = {RewardedAdUnitId}, Banner = {BannerAdUnitId} }}";
}
