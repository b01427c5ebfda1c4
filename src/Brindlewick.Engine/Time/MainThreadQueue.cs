using System.Collections.Concurrent;

namespace Brindlewick.Engine.Time;

/// <summary>Work posted from other threads, run on the main thread at the start of the next frame.</summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _queue = new();

    /// <summary>Queues <paramref name="action"/>; safe from any thread.</summary>
    public void Post(Action action) => _queue.Enqueue(action);

    /// <summary>Number of actions waiting.</summary>
    public int Count => _queue.Count;

    /// <summary>Runs what was queued before the call; work queued meanwhile waits for the next drain.</summary>
    public void Drain()
    {
        var n = _queue.Count;
        while (n-- > 0 && _queue.TryDequeue(out var a)) a();
    }
}
