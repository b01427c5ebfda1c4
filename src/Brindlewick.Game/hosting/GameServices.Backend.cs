using Brindlewick.Engine.Net;

namespace Brindlewick.Game;

public static partial class GameServices
{
    /// <summary>Plain HTTP, for the network clock's time sources.</summary>
    public static IHttp Http { get; set; } = new ScriptedBackend();

    /// <summary>The backend's documents, with the device secret.</summary>
    public static IRestClient Rest { get; set; } = new ScriptedBackend();

    /// <summary>The remote switches.</summary>
    public static IRemoteConfig RemoteConfig { get; set; } = new BackendRemoteConfig(new ScriptedBackend());

    /// <summary>The addresses whose "Date" header the network clock reads: the first, then the fallback.</summary>
    public static (Uri First, Uri Second) TimeSources { get; set; } =
        (new Uri("http://127.0.0.1:9/health"), new Uri("http://127.0.0.1:9/Config.json"));
}
