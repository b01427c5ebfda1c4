namespace Brindlewick.Engine.Ads;

/// <summary>Why a load or a show failed; the game logs the name.</summary>
public enum AdErrorCode
{
    Unspecified,
    NoFill,
    NetworkError,
    NetworkTimeout,
    NotInitialized,
    AdNotReady,
    AlreadyShowing,
    InvalidAdUnitId,
}
