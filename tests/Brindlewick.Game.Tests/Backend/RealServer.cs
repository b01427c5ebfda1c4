using System.Collections.Concurrent;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Brindlewick.Engine.Net;
using Brindlewick.Server.Hosting;

namespace Brindlewick.Game.Tests.Backend;

/// <summary>
/// The real backend started in this process on a free loopback port with a fresh store, the game's client of it
/// (every answer kept, to check the server accepted each write), and the operator's view of the store.
/// </summary>
internal sealed class RealServer : IAsyncDisposable
{
    public const string OperatorToken = "operator-token-for-the-tests-0123456789";

    private readonly string _dir;
    private readonly HttpClient _operator = new();

    private RealServer(string dir, EmbeddedServer server)
    {
        _dir = dir;
        Server = server;
        Client = new BackendClient(server.BaseAddress, Secret);
        Recorder = new Recording(Client);
        _operator.BaseAddress = server.BaseAddress;
        _operator.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", OperatorToken);
    }

    public const string Secret = "device-secret-of-the-tests-abcdefghijklmnop";

    public EmbeddedServer Server { get; }

    public BackendClient Client { get; }

    public Recording Recorder { get; }

    public static async Task<RealServer> StartAsync()
    {
        var dir = Directory.CreateTempSubdirectory("bw-game-server-").FullName;
        var server = await EmbeddedServer.StartAsync(new EmbeddedServerOptions { DataDirectory = dir, OperatorToken = OperatorToken });
        return new RealServer(dir, server);
    }

    /// <summary>Sets the game up to talk to this server.</summary>
    public void Use(GameHostOptions o)
    {
        o.Http = Recorder;
        o.Rest = Recorder;
        o.TimeSources = (new Uri(Server.BaseAddress, "health"), new Uri(Server.BaseAddress, "Config.json"));
    }

    /// <summary>The stored profile of <paramref name="id"/> as the operator reads it, or null.</summary>
    public async Task<JsonElement?> ProfileAsync(string id, string kind = "User")
    {
        var text = await _operator.GetStringAsync($"{kind}/{id}.json");
        var e = JsonDocument.Parse(text).RootElement.Clone();
        return e.ValueKind == JsonValueKind.Null ? null : e;
    }

    /// <summary>Writes a document as the device would (with its secret); returns the status.</summary>
    public async Task<int> PutAsDeviceAsync(string path, string json, string secret = Secret)
    {
        using var c = new HttpClient { BaseAddress = Server.BaseAddress };
        using var r = await c.PutAsync(path + "?auth=" + secret, new StringContent(json, Encoding.UTF8, "application/json"));
        return (int)r.StatusCode;
    }

    /// <summary>Writes the configuration as the operator.</summary>
    public async Task PutConfigAsync(string json)
    {
        using var r = await _operator.PutAsync("Config.json", new StringContent(json, Encoding.UTF8, "application/json"));
        r.EnsureSuccessStatusCode();
    }

    public static string Record(string id, bool cheater = false, string firstOpen = "", string history = "", float cash = 0) =>
        $$"""{"id":"{{id}}","email":"","timeLogin":"","timeLogout":"","cash":{{cash}},"gold":0,"level":0,"cheater":{{(cheater ? "true" : "false")}},"timefirstopen":"{{firstOpen}}","historyWithdraw":[{{history}}]}""";

    public async ValueTask DisposeAsync()
    {
        Client.Dispose();
        _operator.Dispose();
        await Server.DisposeAsync();
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
            // A temporary directory left behind harms nothing.
        }
    }

    /// <summary>Passes every request to the real client and keeps (method, target, status).</summary>
    internal sealed class Recording(BackendClient inner) : IHttp, IRestClient
    {
        public ConcurrentQueue<(string Method, string Target, int Status)> Seen { get; } = new();

        public IEnumerable<(string Method, string Target, int Status)> Writes => Seen.Where(s => s.Method == "PUT");

        public Task<HttpAnswer> GetAsync(Uri address) => Keep("GET", address.AbsolutePath, inner.GetAsync(address));

        public Task<HttpAnswer> GetJsonAsync(string path) => Keep("GET", path, inner.GetJsonAsync(path));

        public Task<HttpAnswer> PutJsonAsync(string path, byte[] body) => Keep("PUT", path, inner.PutJsonAsync(path, body));

        public Task<HttpAnswer> PostJsonAsync(string path, byte[] body) => Keep("POST", path, inner.PostJsonAsync(path, body));

        private async Task<HttpAnswer> Keep(string method, string target, Task<HttpAnswer> answer)
        {
            var a = await answer;
            Seen.Enqueue((method, target, a.Status));
            return a;
        }
    }
}
