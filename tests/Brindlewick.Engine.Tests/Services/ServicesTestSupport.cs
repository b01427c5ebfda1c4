using Brindlewick.Engine.Services;

namespace Brindlewick.Engine.Tests.Services;

/// <summary>Tests that capture the process-wide log run alone, so no other test's lines leak in.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class LogCaptureCollection
{
    public const string Name = "Services log capture";
}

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

/// <summary>A fresh empty folder under the temp directory, deleted afterwards.</summary>
public sealed class TempDirectory : IDisposable
{
    public TempDirectory()
    {
        Path = Directory.CreateTempSubdirectory("brindlewick-services-").FullName;
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
