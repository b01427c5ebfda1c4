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
public class WaitForTask(Task task)
{
    public Task Task { get; } = task;
}

/// <summary>
/// The one way a routine takes a background result onto the main thread: yield it, then read <see cref="Value"/>.
/// A task that failed or was cancelled gives <c>fallback</c>, its fault observed and logged, so no routine reads a
/// task's result directly and no fault goes unobserved.
/// </summary>
public sealed class WaitForResult<T>(Task<T> task, T fallback) : WaitForTask(task)
{
    /// <summary>The task's result, or the fallback when it did not succeed; only once the routine resumed.</summary>
    public T Value
    {
        get
        {
            var t = (Task<T>)Task;
            if (!t.IsCompleted) throw new InvalidOperationException("The result is read before its task finished.");
            if (t.IsCompletedSuccessfully) return t.Result;
            if (t.Exception is { } e) Services.Log.Warn("A background request failed: " + e.GetBaseException().Message);
            return fallback;
        }
    }
}

/// <summary>
/// <see cref="WaitForResult{T}"/> for a task without a result: yield it, then read <see cref="Succeeded"/>; a fault
/// is observed and logged.
/// </summary>
public sealed class WaitForCompletion(Task task) : WaitForTask(task)
{
    /// <summary>True when the task ran to completion; only once the routine resumed.</summary>
    public bool Succeeded
    {
        get
        {
            if (!Task.IsCompleted) throw new InvalidOperationException("The outcome is read before its task finished.");
            if (Task.Exception is { } e) Services.Log.Warn("A background request failed: " + e.GetBaseException().Message);
            return Task.IsCompletedSuccessfully;
        }
    }
}
