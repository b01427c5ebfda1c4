using System.Diagnostics;

namespace Brindlewick.LoadGen;

/// <summary>One client's latencies and errors; merged after the run so clients never contend.</summary>
internal sealed class Recorder
{
    private readonly List<long>[] _latencies = [[], [], [], []];
    private readonly int[] _errors = new int[4];

    /// <summary>Whether requests now count; off during warm-up.</summary>
    public bool Measuring { get; set; }

    /// <summary>When this client's first and last failed requests of the measured time ended (timestamps), or 0.</summary>
    public long FirstError { get; private set; }

    /// <inheritdoc cref="FirstError"/>
    public long LastError { get; private set; }

    /// <summary>Error descriptions of this client, at most a few.</summary>
    public List<string> Samples { get; } = [];

    public void Record(RequestKind kind, long startTimestamp, bool ok, string? error)
    {
        if (!Measuring)
        {
            return;
        }

        _latencies[(int)kind].Add(Stopwatch.GetTimestamp() - startTimestamp);
        if (!ok)
        {
            _errors[(int)kind]++;
            LastError = Stopwatch.GetTimestamp();
            FirstError = FirstError == 0 ? LastError : FirstError;
            if (Samples.Count < 3 && error is not null)
            {
                Samples.Add($"{kind}: {error}");
            }
        }
    }

    public IReadOnlyList<long> Latencies(RequestKind kind) => _latencies[(int)kind];

    public int Errors(RequestKind kind) => _errors[(int)kind];
}
