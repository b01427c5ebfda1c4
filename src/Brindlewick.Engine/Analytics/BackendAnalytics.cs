using System.Globalization;
using System.Text;
using System.Text.Json;
using Brindlewick.Engine.Net;
using Brindlewick.Engine.Services;

namespace Brindlewick.Engine.Analytics;

/// <summary>
/// Sends events to the backend's analytics ingest in batches, from a bounded queue kept on disk
/// (<see cref="FileName"/>), so a session offline loses nothing. Each event carries an id of its own; an event is
/// removed from the queue only once the backend has taken it, so a crash between the two resends it and the
/// backend, which stores each id once per device, counts it once. Events the ingest would refuse are not queued.
/// </summary>
public sealed class BackendAnalytics : IAnalytics, IDisposable
{
    /// <summary>The queue file in the data directory: one event per line, in the ingest's form.</summary>
    public const string FileName = "analytics-outbox.jsonl";

    /// <summary>The ingest's path.</summary>
    public const string IngestPath = "analytics/events";

    /// <summary>Events in one request at most (the ingest's limit).</summary>
    public const int BatchSize = 100;

    /// <summary>Events the queue holds before new ones are dropped.</summary>
    public const int DefaultCapacity = 5000;

    /// <summary>The longest parameter name the ingest takes, in characters.</summary>
    public const int MaxParameterNameLength = 64;

    private static readonly TimeSpan MaxBackoff = TimeSpan.FromSeconds(60);

    private readonly IRestClient _rest;
    private readonly string _deviceId;
    private readonly TimeProvider _time;
    private readonly int _capacity;
    private readonly string _path;
    private readonly Lock _lock = new();
    private readonly List<string> _queue = [];
    private readonly SemaphoreSlim _wake = new(0);
    private readonly CancellationTokenSource _stop = new();
    private readonly HashSet<string> _refusedNames = new(StringComparer.Ordinal);
    private readonly Task _loop;
    private int _persisted;
    private long _sent;
    private long _dropped;
    private bool _overflowReported;
    private bool _diskReported;

    /// <summary>Loads the queue left in <paramref name="directory"/> and starts sending.</summary>
    public BackendAnalytics(string directory, IRestClient rest, string deviceId, TimeProvider time, int capacity = DefaultCapacity)
    {
        _rest = rest;
        _deviceId = deviceId;
        _time = time;
        _capacity = capacity;
        _path = Path.Combine(directory, FileName);
        Load();
        _loop = Task.Run(LoopAsync);
    }

    /// <summary>Time between sends while the queue holds events.</summary>
    public TimeSpan Interval { get; init; } = TimeSpan.FromSeconds(2);

    /// <summary>Events waiting to be taken by the backend.</summary>
    public int Pending { get { lock (_lock) return _queue.Count; } }

    /// <summary>Events the backend has taken in this run.</summary>
    public long Sent => Interlocked.Read(ref _sent);

    /// <summary>Events not queued: queue full, or refused by the ingest's rules.</summary>
    public long Dropped => Interlocked.Read(ref _dropped);

    /// <summary>Raised on a worker thread after each batch the backend took.</summary>
    public event Action? BatchSent;

    /// <inheritdoc />
    public void LogEvent(string name, params AnalyticsParameter[] parameters)
    {
        var line = Line(name, parameters);
        lock (_lock)
        {
            if (line is null)
            {
                Interlocked.Increment(ref _dropped);
                if (_refusedNames.Add(name)) Log.Warn($"Analytics: event '{name}' does not fit the backend's rules and is kept only in the local log.");
                return;
            }
            if (_queue.Count >= _capacity)
            {
                Interlocked.Increment(ref _dropped);
                if (!_overflowReported) Log.Warn("Analytics: the upload queue is full; new events are not sent.");
                _overflowReported = true;
                return;
            }
            _queue.Add(line);
        }
        _wake.Release();
    }

    /// <summary>Gives the sender up to <paramref name="limit"/> to empty the queue; true when it did.</summary>
    public bool Drain(TimeSpan limit)
    {
        _wake.Release();
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (Pending > 0 && watch.Elapsed < limit) Thread.Sleep(10);
        return Pending == 0;
    }

    /// <summary>Stops sending and writes the queue to disk for the next run.</summary>
    public void Dispose()
    {
        _stop.Cancel();
        try
        {
            _loop.Wait(TimeSpan.FromSeconds(3));
        }
        catch (AggregateException)
        {
            // Cancelled while waiting; the queue is written below either way.
        }
        lock (_lock) Persist();
        _stop.Dispose();
    }

    private async Task LoopAsync()
    {
        var backoff = Interval;
        while (!_stop.IsCancellationRequested)
        {
            string[] batch;
            lock (_lock)
            {
                Persist();
                batch = _queue.Take(BatchSize).ToArray();
            }
            var wait = Interval;
            if (batch.Length > 0)
            {
                var body = Encoding.UTF8.GetBytes("[" + string.Join(",", batch) + "]");
                var answer = await _rest.PostJsonAsync(IngestPath, body).ConfigureAwait(false);
                if (answer.IsSuccess || answer.Status is 400 or 413)
                {
                    // A refused batch would block the queue for ever; its events stay in the local log.
                    if (!answer.IsSuccess) Log.Warn($"Analytics: the backend refused a batch of {batch.Length} events ({answer.Status}); it is dropped.");
                    else Interlocked.Add(ref _sent, batch.Length);
                    lock (_lock) Remove(batch.Length);
                    backoff = Interval;
                    if (answer.IsSuccess) BatchSent?.Invoke();
                    if (Pending > 0) continue;
                }
                else
                {
                    wait = backoff;
                    backoff = TimeSpan.FromTicks(Math.Min(MaxBackoff.Ticks, backoff.Ticks * 2));
                }
            }
            try
            {
                if (batch.Length == 0) await _wake.WaitAsync(_stop.Token).ConfigureAwait(false);
                else await Task.Delay(wait, _stop.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }

    private string? Line(string name, AnalyticsParameter[] parameters)
    {
        if (name.Length is 0 or > 64 || name.Any(char.IsControl) || parameters.Length > 25) return null;
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("id", Guid.NewGuid().ToString("N"));
            json.WriteString("name", name);
            json.WriteStartObject("params");
            foreach (var p in parameters)
            {
                if (p.Name.Length is 0 or > MaxParameterNameLength || !p.Name.All(c => char.IsAsciiLetterOrDigit(c) || c == '_')) return null;
                switch (p.Kind)
                {
                    case AnalyticsValueKind.String:
                        if (p.StringValue!.Length > 100) return null;
                        json.WriteString(p.Name, p.StringValue);
                        break;
                    case AnalyticsValueKind.Long:
                        json.WriteNumber(p.Name, p.LongValue);
                        break;
                    default:
                        if (!double.IsFinite(p.DoubleValue)) return null;
                        json.WriteNumber(p.Name, p.DoubleValue);
                        break;
                }
            }
            json.WriteEndObject();
            json.WriteString("deviceId", _deviceId);
            json.WriteString("time", _time.GetUtcNow().UtcDateTime.ToString("yyyy'-'MM'-'dd'T'HH':'mm':'ss'.'fff'Z'", CultureInfo.InvariantCulture));
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    private void Load()
    {
        try
        {
            if (!File.Exists(_path)) return;
            foreach (var line in File.ReadLines(_path))
            {
                if (_queue.Count >= _capacity) break;
                if (IsEvent(line)) _queue.Add(line);
            }
            _persisted = _queue.Count;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"Analytics: cannot read {_path} ({e.GetType().Name}); its events are not sent.");
        }
    }

    // A line cut short by a crash is skipped, not sent.
    private static bool IsEvent(string line)
    {
        try
        {
            using var doc = JsonDocument.Parse(line);
            return doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("id", out _);
        }
        catch (JsonException)
        {
            return false;
        }
    }

    // Called under the lock: appends the events not yet on disk.
    private void Persist()
    {
        if (_persisted >= _queue.Count) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
            using var file = new FileStream(_path, FileMode.Append, FileAccess.Write, FileShare.Read);
            var text = new StringBuilder();
            for (var i = _persisted; i < _queue.Count; i++) text.Append(_queue[i]).Append('\n');
            file.Write(Encoding.UTF8.GetBytes(text.ToString()));
            file.Flush(flushToDisk: true);
            _persisted = _queue.Count;
            _diskReported = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!_diskReported) Log.Warn($"Analytics: cannot write {_path} ({e.GetType().Name}); the queue lives in memory meanwhile.");
            _diskReported = true;
        }
    }

    // Called under the lock: drops the first n events and rewrites the file without them.
    private void Remove(int n)
    {
        _queue.RemoveRange(0, n);
        _persisted = 0;
        try
        {
            var text = new StringBuilder();
            foreach (var l in _queue) text.Append(l).Append('\n');
            AtomicFile.WriteAllBytes(_path, Encoding.UTF8.GetBytes(text.ToString()));
            _persisted = _queue.Count;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!_diskReported) Log.Warn($"Analytics: cannot write {_path} ({e.GetType().Name}); the queue lives in memory meanwhile.");
            _diskReported = true;
        }
    }
}
