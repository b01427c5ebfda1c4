/*
 * Drives iterator-based routines against a frame clock. Start runs a body at once to its first
 * unfinished wait, and each Tick resumes those whose wait Ready finds over. Advance does the
 * stepping for both and records on the routine the one wait that Ready later tests. Stopping only
 * clears a flag, so entries stay listed until the sweep ending Tick.
 */
using System.Collections;

namespace Brindlewick.Engine.Time;

/// <summary>Runs routines and delayed calls once per frame against the frame clock.</summary>
public sealed class RoutineRunner(FrameClock clock)
{
    private readonly List<Routine> _routines = new();

    /// <summary>Starts <paramref name="body"/>; it runs up to its first yield at once.</summary>
    public Routine Start(IEnumerator body, object? owner = null)
    {
        var r = new Routine { Owner = owner };
        r.Stack.Push(body);
        _routines.Add(r);
        Advance(r);
        return r;
    }

    /// <summary>Calls <paramref name="action"/> once after <paramref name="seconds"/> of scaled time.</summary>
    public Routine Invoke(Action action, float seconds, object? owner = null) => Start(Delayed(action, seconds), owner);

    private static IEnumerator Delayed(Action action, float seconds)
    {
        yield return new WaitForSeconds(seconds);
        action();
    }

    /// <summary>Stops every routine started with this owner.</summary>
    public void StopAll(object owner)
    {
        foreach (var r in _routines)
            if (ReferenceEquals(r.Owner, owner)) r.IsRunning = false;
    }

    /// <summary>Number of routines still running.</summary>
    public int Count => _routines.Count;

    /// <summary>Resumes every routine whose wait is over; called once per frame.</summary>
    public void Tick()
    {
        // Routines started during this pass are appended beyond n; Start has already advanced
        // them, so they wait for the next Tick.
        var n = _routines.Count;
        for (var i = 0; i < n; i++)
        {
            var r = _routines[i];
            if (!r.IsRunning || !Ready(r)) continue;
            Advance(r);
        }
        _routines.RemoveAll(static r => !r.IsRunning);
    }

    private bool Ready(Routine r)
    {
        if (r.Until is not null) return r.Until();
        if (r.Task is not null) return r.Task.IsCompleted;
        if (r.ResumeFrame > 0) return clock.FrameCount >= r.ResumeFrame;
        var now = r.WaitReal ? clock.RealTime : clock.Time;
        // The small tolerance keeps rounding in the summed frame times from delaying a due routine
        // by a frame.
        return now >= r.WaitUntilTime - 1e-9;
    }

    private void Advance(Routine r)
    {
        // Clears the finished wait first: Ready tests Until, then Task, then ResumeFrame, so a
        // leftover would mask a later timed wait.
        r.Until = null;
        r.Task = null;
        r.WaitUntilTime = double.NegativeInfinity;
        r.ResumeFrame = 0;
        while (r.IsRunning)
        {
            if (r.Stack.Count == 0) { r.IsRunning = false; return; }
            var top = r.Stack.Peek();
            // A finished nested iterator is popped and its parent continues in the same frame.
            if (!top.MoveNext()) { r.Stack.Pop(); continue; }
            switch (top.Current)
            {
                case null:
                    // Yielding null in frame 10 sets 11; the result is at least 1, leaving 0 to
                    // mean no frame wait.
                    r.ResumeFrame = clock.FrameCount + 1;
                    return;
                case WaitForSeconds w:
                    r.WaitReal = false;
                    r.WaitUntilTime = clock.Time + w.Seconds;
                    return;
                case WaitForSecondsRealtime w:
                    r.WaitReal = true;
                    r.WaitUntilTime = clock.RealTime + w.Seconds;
                    return;
                case WaitUntil w:
                    // A condition that already holds costs no frame.
                    if (w.Predicate()) continue;
                    r.Until = w.Predicate;
                    return;
                case WaitForTask w:
                    if (w.Task.IsCompleted) continue;
                    r.Task = w.Task;
                    return;
                case IEnumerator nested:
                    r.Stack.Push(nested);
                    continue;
                default:
                    r.ResumeFrame = clock.FrameCount + 1;
                    return;
            }
        }
    }
}
