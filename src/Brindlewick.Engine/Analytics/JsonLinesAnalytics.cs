using System.Buffers;
using System.Globalization;
using System.Text.Json;
using System.Threading.Channels;
using Brindlewick.Engine.Services;

namespace Brindlewick.Engine.Analytics;

/// <summary>
/// Appends every event as one JSON line to <see cref="FileName"/> in a folder, from a background writer.
/// The caller never waits: events go into a bounded queue and are dropped when it is full. A disk that
/// fails is reported once in the log; events are dropped while it keeps failing and written again once
/// it recovers. A line reads
/// <c>{"name":"coin_flow","time":"2026-06-01T09:00:00.000Z","params":[{"name":"sub_shop","type":"double","value":1500}]}</c>
/// with "type" one of "string", "long", "double"; a double that is not finite is written as the text "NaN",
/// "Infinity" or "-Infinity".
/// </summary>
public sealed class JsonLinesAnalytics : IAnalytics, IDisposable
{
    /// <summary>The file the events are appended to, inside the given folder.</summary>
    public const string FileName = "analytics.jsonl";

    /// <summary>Events the queue holds before new ones are dropped.</summary>
    public const int DefaultCapacity = 4096;

    /// <summary>How long <see cref="Flush"/> and <see cref="Dispose"/> wait for the writer at most.</summary>
    public static readonly TimeSpan DefaultDrainTimeout = TimeSpan.FromSeconds(3);

    private readonly Channel<Entry> _queue;
    private readonly TimeProvider _time;
    private readonly Task _writer;
    private readonly string _directory;
    private FileStream? _file;
    private int _unflushed;
    private long _written;
    private long _dropped;
    private int _disposed;
    private int _overflowReported;
    private bool _failureReported;

    /// <summary>Starts the background writer for <paramref name="directory"/>; the folder is created when the first event is written.</summary>
    public JsonLinesAnalytics(string directory, TimeProvider time, int capacity = DefaultCapacity)
    {
        ArgumentException.ThrowIfNullOrEmpty(directory);
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        _directory = directory;
        _time = time;
        FilePath = Path.Combine(directory, FileName);
        _queue = Channel.CreateBounded<Entry>(new BoundedChannelOptions(capacity)
        {
            // Wait only applies to Flush's marker; events use TryWrite and are dropped instead.
            FullMode = BoundedChannelFullMode.Wait,
            SingleReader = true,
            SingleWriter = false,
        });
        _writer = Task.Run(WriteLoopAsync);
    }

    /// <summary>Full path of the events file.</summary>
    public string FilePath { get; }

    /// <summary>Events that reached the file so far.</summary>
    public long Written => Interlocked.Read(ref _written);

    /// <summary>Events dropped so far: queue full, disk failing, or logged after <see cref="Dispose"/>.</summary>
    public long Dropped => Interlocked.Read(ref _dropped);

    /// <inheritdoc />
    public void LogEvent(string name, params AnalyticsParameter[] parameters)
    {
        var e = new AnalyticsEvent(name, parameters.ToArray(), _time.GetUtcNow());
        if (_queue.Writer.TryWrite(new Entry(e, null))) return;
        Interlocked.Increment(ref _dropped);
        if (Volatile.Read(ref _disposed) == 0 && Interlocked.Exchange(ref _overflowReported, 1) == 0)
            Log.Warn("Analytics: the write queue is full; events are dropped until it drains.");
    }

    /// <summary>
    /// Waits until every event logged before the call has been written and handed to the disk, or until
    /// <paramref name="timeout"/> (default <see cref="DefaultDrainTimeout"/>) runs out. True when it got there in time.
    /// </summary>
    public bool Flush(TimeSpan? timeout = null)
    {
        if (Volatile.Read(ref _disposed) != 0) return _writer.IsCompleted;
        var limit = timeout ?? DefaultDrainTimeout;
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        using var cancel = new CancellationTokenSource(limit);
        try
        {
            var queued = _queue.Writer.WriteAsync(new Entry(null, done), cancel.Token).AsTask();
            return Task.WhenAll(queued, done.Task).Wait(limit);
        }
        catch (AggregateException)
        {
            // Cancelled while waiting for room, or the queue was closed by Dispose meanwhile.
            return false;
        }
        catch (ChannelClosedException)
        {
            return false;
        }
    }

    /// <summary>Writes what is still queued (waiting at most <see cref="DefaultDrainTimeout"/>) and closes the file.</summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        _queue.Writer.TryComplete();
        if (!_writer.Wait(DefaultDrainTimeout))
            Log.Warn("Analytics: the writer did not finish in time; the last events may be lost.");
    }

    private async Task WriteLoopAsync()
    {
        var buffer = new ArrayBufferWriter<byte>(512);
        using var json = new Utf8JsonWriter(buffer);
        var reader = _queue.Reader;
        while (await reader.WaitToReadAsync().ConfigureAwait(false))
        {
            while (reader.TryRead(out var entry))
            {
                if (entry.Event is { } e)
                {
                    buffer.ResetWrittenCount();
                    json.Reset(buffer);
                    try
                    {
                        WriteLine(json, e);
                        json.Flush();
                    }
                    catch (ArgumentException ex)
                    {
                        // An event the writer refuses (a name past its size limit) is dropped alone.
                        Interlocked.Increment(ref _dropped);
                        Log.Warn($"Analytics: event '{e.Name}' dropped: {ex.Message}");
                        continue;
                    }

                    Append(buffer.WrittenSpan);
                }
                else
                {
                    FlushFile();
                    entry.Flushed!.TrySetResult();
                }
            }

            FlushFile();
        }

        FlushFile();
        _file?.Dispose();
        _file = null;
    }

    private void Append(ReadOnlySpan<byte> line)
    {
        try
        {
            var file = _file ??= Open();
            file.Write(line);
            file.WriteByte((byte)'\n');
            _unflushed++;
        }
        catch (Exception ex)
        {
            // Whatever the disk does, the game must not notice: this thread is the only one that sees it.
            Interlocked.Increment(ref _dropped);
            Fail(ex);
        }
    }

    private void FlushFile()
    {
        if (_file is null || _unflushed == 0) return;
        try
        {
            _file.Flush();
            Interlocked.Add(ref _written, _unflushed);
            _unflushed = 0;
        }
        catch (Exception ex)
        {
            Fail(ex);
        }
    }

    private void Fail(Exception ex)
    {
        Interlocked.Add(ref _dropped, _unflushed);
        _unflushed = 0;
        try
        {
            _file?.Dispose();
        }
        catch (Exception)
        {
            // The handle is gone either way; the next event opens a fresh one.
        }

        _file = null;
        if (_failureReported) return;
        _failureReported = true;
        Log.Warn($"Analytics: cannot write {FilePath} ({ex.GetType().Name}: {ex.Message}); events are dropped while it fails.");
    }

    private FileStream Open()
    {
        Directory.CreateDirectory(_directory);
        var file = new FileStream(FilePath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read, 4096);
        try
        {
            // A run that died mid-line must not glue its fragment onto our first event.
            if (file.Length > 0)
            {
                file.Seek(-1, SeekOrigin.End);
                var last = file.ReadByte();
                file.Seek(0, SeekOrigin.End);
                if (last != '\n') file.WriteByte((byte)'\n');
            }
        }
        catch
        {
            file.Dispose();
            throw;
        }

        return file;
    }

    private static void WriteLine(Utf8JsonWriter json, AnalyticsEvent e)
    {
        json.WriteStartObject();
        json.WriteString("name", e.Name);
        json.WriteString("time", e.TimeUtc.UtcDateTime.ToString("yyyy'-'MM'-'dd'T'HH':'mm':'ss'.'fff'Z'", CultureInfo.InvariantCulture));
        json.WriteStartArray("params");
        foreach (var p in e.Parameters)
        {
            json.WriteStartObject();
            json.WriteString("name", p.Name);
            switch (p.Kind)
            {
                case AnalyticsValueKind.String:
                    json.WriteString("type", "string");
                    json.WriteString("value", p.StringValue);
                    break;
                case AnalyticsValueKind.Long:
                    json.WriteString("type", "long");
                    json.WriteNumber("value", p.LongValue);
                    break;
                default:
                    json.WriteString("type", "double");
                    if (double.IsFinite(p.DoubleValue)) json.WriteNumber("value", p.DoubleValue);
                    else json.WriteString("value", p.DoubleValue.ToString(CultureInfo.InvariantCulture));
                    break;
            }

            json.WriteEndObject();
        }

        json.WriteEndArray();
        json.WriteEndObject();
    }

    private sealed record Entry(AnalyticsEvent? Event, TaskCompletionSource? Flushed);
}
