using System.Net.Http.Headers;
using Brindlewick.Engine.Services;

namespace Brindlewick.Engine.Net;

/// <summary>
/// The real HTTP and REST client: one <see cref="HttpClient"/> with a 10 s timeout, which counts as no response.
/// The device secret goes in the query of document requests and is never written to the log.
/// </summary>
public sealed class BackendClient : IHttp, IRestClient, IDisposable
{
    /// <summary>How long a request may take before it counts as a network failure.</summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(10);

    private readonly HttpClient _client;
    private readonly string _secret;
    private int _failureReported;

    /// <summary>A client of the backend at <paramref name="baseAddress"/> (ending in '/') proving itself with <paramref name="secret"/>.</summary>
    public BackendClient(Uri baseAddress, string secret, TimeSpan? timeout = null, HttpMessageHandler? handler = null)
    {
        ArgumentNullException.ThrowIfNull(baseAddress);
        ArgumentException.ThrowIfNullOrEmpty(secret);
        BaseAddress = baseAddress;
        _secret = secret;
        _client = handler is null ? new HttpClient() : new HttpClient(handler);
        _client.Timeout = timeout ?? DefaultTimeout;
    }

    /// <summary>The backend's address, ending in '/'.</summary>
    public Uri BaseAddress { get; }

    /// <inheritdoc />
    public Task<HttpAnswer> GetAsync(Uri address) => SendAsync(new HttpRequestMessage(HttpMethod.Get, address), address.AbsolutePath);

    /// <inheritdoc />
    public Task<HttpAnswer> GetJsonAsync(string path) =>
        SendAsync(new HttpRequestMessage(HttpMethod.Get, WithSecret(path)), path);

    /// <inheritdoc />
    public Task<HttpAnswer> PutJsonAsync(string path, byte[] body) =>
        SendAsync(new HttpRequestMessage(HttpMethod.Put, WithSecret(path)) { Content = Json(body) }, path);

    /// <inheritdoc />
    public Task<HttpAnswer> PostJsonAsync(string path, byte[] body) =>
        SendAsync(new HttpRequestMessage(HttpMethod.Post, WithSecret(path)) { Content = Json(body) }, path);

    /// <summary>Closes the connections.</summary>
    public void Dispose() => _client.Dispose();

    private Uri WithSecret(string path) => new(BaseAddress, path + "?auth=" + Uri.EscapeDataString(_secret));

    private static ByteArrayContent Json(byte[] body)
    {
        var c = new ByteArrayContent(body);
        c.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        return c;
    }

    // Runs off the caller's thread; every failure becomes an answer. Logs name the path only, never the query.
    private async Task<HttpAnswer> SendAsync(HttpRequestMessage request, string pathForLog)
    {
        using (request)
        {
            try
            {
                using var response = await _client.SendAsync(request).ConfigureAwait(false);
                var body = await response.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
                var headers = new List<KeyValuePair<string, string>>();
                foreach (var h in response.Headers) headers.Add(new(h.Key, string.Join(", ", h.Value)));
                foreach (var h in response.Content.Headers) headers.Add(new(h.Key, string.Join(", ", h.Value)));
                Interlocked.Exchange(ref _failureReported, 0);
                return HttpAnswer.Response((int)response.StatusCode, headers, body);
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or OperationCanceledException or IOException)
            {
                if (Interlocked.Exchange(ref _failureReported, 1) == 0)
                    Log.Warn($"Backend not reachable ({request.Method} {pathForLog}): {(e is TaskCanceledException ? "timed out" : e.GetType().Name)}");
                return HttpAnswer.Failed;
            }
        }
    }
}
