using Brindlewick.Engine.Graphics;
using Brindlewick.Engine.Scene;

namespace Brindlewick.Game;

/// <summary>
/// The no-connection panel's sentence: the internet when the connection is what failed, the game's server when
/// the network is up (or the server runs on this machine) and only the server does not answer.
/// </summary>
public sealed class NoConnectionText : Behaviour
{
    /// <summary>Localization key of the sentence about the connection.</summary>
    public const string InternetKey = "nointernetdesc";

    /// <summary>Localization key of the sentence about the game's server.</summary>
    public const string ServerKey = "noserverdesc";

    public LocalizedLabel desc = null!;

    protected override void Update(float dt)
    {
        var key = Services.Reachability.ServerUnreachable ? ServerKey : InternetKey;
        if (desc.Key != key) desc.Key = key;
    }
}
