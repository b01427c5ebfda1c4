namespace Brindlewick.Engine.Services;

/// <summary>
/// Test fake that hands out queued values in order. Each draw must find a value of its own kind
/// at the front of the queue, inside the requested range, so a test that scripted the wrong draw
/// fails loudly instead of passing by accident.
/// </summary>
public sealed class SequenceRandom : IRandomSource
{
    private readonly Queue<object> _values = new();

    /// <summary>Creates an empty fake; queue values with the Enqueue methods.</summary>
    public SequenceRandom()
    {
    }

    /// <summary>Creates a fake that will answer the given integer draws in order.</summary>
    public SequenceRandom(params int[] ints)
    {
        foreach (var i in ints)
        {
            Enqueue(i);
        }
    }

    /// <summary>Values still queued.</summary>
    public int Remaining => _values.Count;

    /// <summary>Queues the answer of a later integer Range call.</summary>
    public SequenceRandom Enqueue(int value)
    {
        _values.Enqueue(value);
        return this;
    }

    /// <summary>Queues the answer of a later float Range call.</summary>
    public SequenceRandom Enqueue(float value)
    {
        _values.Enqueue(value);
        return this;
    }

    /// <summary>Queues the answer of a later NextDouble call.</summary>
    public SequenceRandom Enqueue(double value)
    {
        _values.Enqueue(value);
        return this;
    }

    /// <summary>The next queued int; it must lie in [minInclusive, maxExclusive) unless that range is empty.</summary>
    public int Range(int minInclusive, int maxExclusive)
    {
        var value = Next<int>($"Range({minInclusive}, {maxExclusive})");
        if (maxExclusive > minInclusive && (value < minInclusive || value >= maxExclusive))
        {
            throw new InvalidOperationException(
                $"SequenceRandom: queued int {value} is outside Range({minInclusive}, {maxExclusive}) (max exclusive).");
        }

        return value;
    }

    /// <summary>The next queued float; it must lie between the bounds, both inclusive.</summary>
    public float Range(float minInclusive, float maxInclusive)
    {
        var value = Next<float>($"Range({minInclusive}f, {maxInclusive}f)");
        var lo = MathF.Min(minInclusive, maxInclusive);
        var hi = MathF.Max(minInclusive, maxInclusive);
        if (value < lo || value > hi)
        {
            throw new InvalidOperationException(
                $"SequenceRandom: queued float {value} is outside Range({minInclusive}f, {maxInclusive}f).");
        }

        return value;
    }

    /// <summary>The next queued double; it must lie in [0, 1).</summary>
    public double NextDouble()
    {
        var value = Next<double>("NextDouble()");
        if (value is < 0.0 or >= 1.0)
        {
            throw new InvalidOperationException($"SequenceRandom: queued double {value} is outside [0, 1).");
        }

        return value;
    }

    private T Next<T>(string call)
    {
        if (!_values.TryDequeue(out var next))
        {
            throw new InvalidOperationException($"SequenceRandom: no queued value left for {call}.");
        }

        if (next is not T typed)
        {
            throw new InvalidOperationException(
                $"SequenceRandom: {call} wants a {typeof(T).Name} but the next queued value is the {next.GetType().Name} {next}.");
        }

        return typed;
    }
}
