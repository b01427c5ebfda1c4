using Brindlewick.Engine.Ads;

namespace Brindlewick.Game;

public static partial class GameServices
{
    /// <summary>The ad mediation service; the host puts one bound to its world here before the scene is built.</summary>
    public static IAdMediation Ads { get; set; } = new InstantAdNetwork();

    /// <summary>The mediation account: SDK key and the three ad unit ids.</summary>
    public static AdAccount AdAccount { get; set; } = new();
}
