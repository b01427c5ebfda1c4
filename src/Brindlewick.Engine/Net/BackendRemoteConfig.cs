/*
 * Serves string settings from three layers: local defaults, values fetched from the backend, and
 * the active set that lookups try first. FetchAsync only stages a downloaded document, and
 * GetString keeps answering from the old set until ActivateAsync promotes the new one. One lock
 * guards the layers and the outcome of the last fetch; it is not held during the request or while
 * the document is parsed.
 */
using System.Globalization;
using System.Text.Json;

namespace Brindlewick.Engine.Net;

/// <summary>
/// Remote configuration read from the backend's <c>Config</c> document: its text members are the values.
/// A document that is not a JSON object is a failed fetch and changes nothing.
/// </summary>
public sealed class BackendRemoteConfig(IRestClient rest) : IRemoteConfig
{
    /// <summary>Where the configuration document lives.</summary>
    public const string DocumentPath = "Config.json";

    private readonly Lock _lock = new();
    private Dictionary<string, string> _defaults = new(StringComparer.Ordinal);
    /// <summary>
    /// Null when nothing waits for activation; a newer successful fetch replaces a set not yet
    /// activated.
    /// </summary>
    private Dictionary<string, string>? _fetched;
    private Dictionary<string, string> _active = new(StringComparer.Ordinal);
    private FetchStatus _status;
    private FetchFailure _failure;
    private DateTimeOffset? _throttledUntil;

    /// <inheritdoc />
    public FetchStatus LastStatus { get { lock (_lock) return _status; } }

    /// <inheritdoc />
    public FetchFailure LastFailure { get { lock (_lock) return _failure; } }

    /// <inheritdoc />
    public DateTimeOffset? ThrottledUntil { get { lock (_lock) return _throttledUntil; } }

    /// <inheritdoc />
    public Task SetDefaultsAsync(IReadOnlyDictionary<string, string> defaults)
    {
        // Copied so that later changes to the caller's dictionary do not reach lookups.
        var copy = new Dictionary<string, string>(defaults, StringComparer.Ordinal);
        lock (_lock) _defaults = copy;
        return Task.CompletedTask;
    }

    /// <inheritdoc />
    public async Task FetchAsync()
    {
        lock (_lock) _status = FetchStatus.Pending;
        var answer = await rest.GetJsonAsync(DocumentPath).ConfigureAwait(false);
        // Null covers both a failed answer and an unreadable body, so a successful answer holding
        // "[]" also ends as a failure.
        var values = answer.IsSuccess ? Read(answer.Body) : null;
        lock (_lock)
        {
            if (values is not null)
            {
                _fetched = values;
                _status = FetchStatus.Success;
                _failure = FetchFailure.None;
                return;
            }
            _status = FetchStatus.Failure;
            _failure = answer.Status == 429 ? FetchFailure.Throttled : FetchFailure.Error;
            _throttledUntil = _failure == FetchFailure.Throttled ? RetryAfter(answer) : null;
        }
    }

    /// <inheritdoc />
    public Task<bool> ActivateAsync()
    {
        lock (_lock)
        {
            if (_fetched is null) return Task.FromResult(false);
            // The whole set is swapped, not merged: a key missing from the new document falls back
            // to its default.
            _active = _fetched;
            _fetched = null;
            return Task.FromResult(true);
        }
    }

    /// <inheritdoc />
    public string GetString(string key)
    {
        // An active value wins even when it is empty; a key in neither set gives "".
        lock (_lock)
            return _active.TryGetValue(key, out var v) ? v : _defaults.TryGetValue(key, out var d) ? d : "";
    }

    private static Dictionary<string, string>? Read(byte[] body)
    {
        try
        {
            using var doc = JsonDocument.Parse(body);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return null;
            var values = new Dictionary<string, string>(StringComparer.Ordinal);
            // Booleans, nulls and nested objects are skipped: {"a":"x","b":[1,2],"c":true} yields
            // a = x and b = [1,2], and c keeps its default. A repeated name keeps its last stored
            // value.
            foreach (var m in doc.RootElement.EnumerateObject())
            {
                // A list or a number is kept as its JSON text, for the game to read as it needs.
                if (m.Value.ValueKind == JsonValueKind.String) values[m.Name] = m.Value.GetString()!;
                else if (m.Value.ValueKind is JsonValueKind.Array or JsonValueKind.Number) values[m.Name] = m.Value.GetRawText();
            }
            return values;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>
    /// Accepts plain digits only: "120" gives now plus 120 seconds, while a date or a signed number
    /// gives null.
    /// </summary>
    private static DateTimeOffset? RetryAfter(HttpAnswer answer) =>
        int.TryParse(answer.Header("Retry-After"), NumberStyles.None, CultureInfo.InvariantCulture, out var s)
            ? DateTimeOffset.UtcNow.AddSeconds(s)
            : null;
}
