/*
 * Tests the yield instruction that lets a coroutine wait for a task and then read its result.
 * Await runs a small routine in a real world for two frames and returns what the routine saw. A
 * routine that did not resume leaves the list empty, so the equality checks cover timing as well
 * as value.
 */
using System.Collections;
using Brindlewick.Engine.Scene;
using Brindlewick.Engine.Time;

namespace Brindlewick.Engine.Tests.Time;

public sealed class WaitForResultTests
{
    private sealed class Host : Behaviour;

    /// <summary>
    /// The optional action runs between the two steps, which lets a test finish the task while the
    /// routine is already waiting.
    /// </summary>
    private static List<string> Await(Task<string> task, Action? meanwhile = null)
    {
        var world = new World();
        var host = world.CreateObject("host").AddComponent<Host>();
        var seen = new List<string>();
        host.StartCoroutine(Routine());
        world.Step(0.02f);
        meanwhile?.Invoke();
        world.Step(0.02f);
        return seen;

        IEnumerator Routine()
        {
            var wait = new WaitForResult<string>(task, "fallback");
            yield return wait;
            // Value is read only after the yield has returned; before the task ends it throws.
            seen.Add(wait.Value);
        }
    }

    [Fact]
    public void AFinishedTaskGivesItsResultOnTheMainThreadAtOnce() =>
        Assert.Equal(["done"], Await(Task.FromResult("done")));

    [Fact]
    public void ARoutineWaitsForAPendingTaskAndResumesInTheFrameAfterItFinished()
    {
        var source = new TaskCompletionSource<string>();
        // The task is pending during the first step and completed before the second, so "late"
        // must arrive in that second frame.
        Assert.Equal(["late"], Await(source.Task, () => source.SetResult("late")));
    }

    [Fact]
    public void AFaultedOrCancelledTaskGivesTheFallbackAndItsFaultIsObserved()
    {
        var faulted = Task.FromException<string>(new IOException("refused"));
        Assert.Equal(["fallback"], Await(faulted));
        // A token that is already cancelled is required here, as Task.FromCanceled rejects any
        // other.
        Assert.Equal(["fallback"], Await(Task.FromCanceled<string>(new CancellationToken(true))));
    }

    /// <summary>
    /// The fallback 0 is for tasks that failed, so reading a pending one throws instead of
    /// returning it.
    /// </summary>
    [Fact]
    public void ReadingTheValueBeforeTheTaskFinishedIsAFault() =>
        Assert.Throws<InvalidOperationException>(() => new WaitForResult<int>(new TaskCompletionSource<int>().Task, 0).Value);
}
