namespace Brindlewick.Engine.Net;

/// <summary>
/// The outcome of one HTTP request: either no response at all (a network failure, a refused connection or the
/// timeout) or a status with its headers and body.
/// </summary>
public sealed class HttpAnswer
{
    private static readonly IReadOnlyDictionary<string, string> NoHeaders = new Dictionary<string, string>();

    private readonly IReadOnlyDictionary<string, string> _headers;

    private HttpAnswer(bool networkFailure, int status, IReadOnlyDictionary<string, string> headers, byte[] body)
    {
        NetworkFailure = networkFailure;
        Status = status;
        _headers = headers;
        Body = body;
    }

    /// <summary>An answer for a request that got no response.</summary>
    public static HttpAnswer Failed { get; } = new(true, 0, NoHeaders, []);

    /// <summary>True when no response arrived.</summary>
    public bool NetworkFailure { get; }

    /// <summary>The HTTP status, 0 when <see cref="NetworkFailure"/>.</summary>
    public int Status { get; }

    /// <summary>True for a response with a status of 400 or above.</summary>
    public bool IsErrorStatus => !NetworkFailure && Status >= 400;

    /// <summary>True for a response with a 2xx status.</summary>
    public bool IsSuccess => !NetworkFailure && Status is >= 200 and < 300;

    /// <summary>The response body, empty when there was none.</summary>
    public byte[] Body { get; }

    /// <summary>A response; header names are matched without regard to case.</summary>
    public static HttpAnswer Response(int status, IEnumerable<KeyValuePair<string, string>>? headers = null, byte[]? body = null)
    {
        var map = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        if (headers is not null)
            foreach (var (k, v) in headers) map[k] = v;
        return new HttpAnswer(false, status, map, body ?? []);
    }

    /// <summary>The value of a response header, or null when it is absent.</summary>
    public string? Header(string name) => _headers.TryGetValue(name, out var v) ? v : null;
}
