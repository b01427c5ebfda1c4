namespace Brindlewick.Engine.Services;

/// <summary>
/// Delivers "entry altered" reports. Reports found while loading, before anyone listens, are
/// kept and handed to the first handler the moment it subscribes, so the game's cheat check
/// (registered a frame after the store loads) still hears about them.
/// </summary>
internal sealed class AlteredReports
{
    private readonly List<string> _pending = [];
    private Action<string>? _handlers;

    public void Add(Action<string>? handler)
    {
        if (handler is null)
        {
            return;
        }

        _handlers += handler;
        if (_pending.Count == 0)
        {
            return;
        }

        var pending = _pending.ToArray();
        _pending.Clear();
        foreach (var key in pending)
        {
            handler(key);
        }
    }

    public void Remove(Action<string>? handler) => _handlers -= handler;

    public void Report(string key)
    {
        if (_handlers is { } handlers)
        {
            handlers(key);
        }
        else
        {
            _pending.Add(key);
        }
    }
}
