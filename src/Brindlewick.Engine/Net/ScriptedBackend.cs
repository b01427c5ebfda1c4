using System.Collections.Concurrent;
using System.Text;

namespace Brindlewick.Engine.Net;

/// <summary>
/// A stand-in for <see cref="BackendClient"/>: every request is answered by a handler the test gives, and kept in
/// <see cref="Requests"/>. The default handler answers nothing (a network failure).
/// </summary>
public sealed class ScriptedBackend : IHttp, IRestClient
{
    /// <summary>Answers a request (method, path or absolute address, body or null).</summary>
    public Func<ScriptedRequest, Task<HttpAnswer>> Handler { get; set; } = _ => Task.FromResult(HttpAnswer.Failed);

    /// <summary>Every request in the order sent.</summary>
    public ConcurrentQueue<ScriptedRequest> Requests { get; } = new();

    /// <summary>A 200 answer with a JSON body.</summary>
    public static HttpAnswer Json(string json, int status = 200) => HttpAnswer.Response(status, null, Encoding.UTF8.GetBytes(json));

    /// <inheritdoc />
    public Task<HttpAnswer> GetAsync(Uri address) => Send(new ScriptedRequest("GET", address.AbsoluteUri, null));

    /// <inheritdoc />
    public Task<HttpAnswer> GetJsonAsync(string path) => Send(new ScriptedRequest("GET", path, null));

    /// <inheritdoc />
    public Task<HttpAnswer> PutJsonAsync(string path, byte[] body) => Send(new ScriptedRequest("PUT", path, body));

    /// <inheritdoc />
    public Task<HttpAnswer> PostJsonAsync(string path, byte[] body) => Send(new ScriptedRequest("POST", path, body));

    private Task<HttpAnswer> Send(ScriptedRequest r)
    {
        Requests.Enqueue(r);
        return Handler(r);
    }
}
