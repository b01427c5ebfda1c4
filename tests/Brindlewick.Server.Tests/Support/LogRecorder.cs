/*
 * Collects log output in memory as a logging provider. Its loggers all write to one concurrent
 * queue, so lines from different categories and threads end up in one sequence, without the
 * category name.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Brindlewick.Server.Tests.Support;

/// <summary>Keeps every log line of a server, with its exception, for the tests to read.</summary>
internal sealed class LogRecorder : ILoggerProvider
{
    private readonly ConcurrentQueue<string> _lines = new();

    /// <summary>
    /// The live queue and not a copy, so it grows while the server logs.
    /// </summary>
    public IReadOnlyCollection<string> Lines => _lines;

    public ILogger CreateLogger(string categoryName) => new Logger(this);

    public void Dispose()
    {
    }

    private sealed class Logger(LogRecorder recorder) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            recorder._lines.Enqueue($"{logLevel}: {formatter(state, exception)} {exception}");
    }
}
