/*
 * Swaps the static log sink for one that collects lines, and puts the earlier sink and debug flag
 * back on disposal. Captures must be disposed in reverse order of creation, because each restores
 * what it found.
 */
using Brindlewick.Engine.Services;

namespace Brindlewick.Engine.Tests.Services;

/// <summary>Redirects the log into a list for the length of a test.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly Action<string> _previousSink;
    private readonly bool _previousDebug;

    public LogCapture()
    {
        _previousSink = Log.Sink;
        _previousDebug = Log.DebugEnabled;
        Log.Sink = line =>
        {
            // Log calls may come from several threads, and List does not support concurrent adds.
            lock (Lines)
            {
                Lines.Add(line);
            }
        };
    }

    public List<string> Lines { get; } = [];

    public IEnumerable<string> Warnings => Lines.Where(l => l.StartsWith("[WARN]", StringComparison.Ordinal));

    public IEnumerable<string> Errors => Lines.Where(l => l.StartsWith("[ERROR]", StringComparison.Ordinal));

    public void Dispose()
    {
        Log.Sink = _previousSink;
        Log.DebugEnabled = _previousDebug;
    }
}
