namespace Brindlewick.Engine.Time;

/// <summary>Yield inside a routine to wait this many seconds of scaled game time.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Yield inside a routine to wait this many seconds of unscaled real time.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Yield inside a routine to wait until the predicate holds (checked once per frame).</summary>
public sealed class WaitUntil(Func<bool> predicate)
{
    public Func<bool> Predicate { get; } = predicate;
}

/// <summary>Yield inside a routine to wait for a task to finish (checked once per frame, resumed on the main thread).</summary>
public sealed class WaitForTask(Task task)
{
    public Task Task { get; } = task;
}
