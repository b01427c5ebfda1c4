using System.Diagnostics;
using System.Globalization;

namespace Brindlewick.Desktop;

/// <summary>
/// With <c>BRINDLEWICK_STARTUP_MARKS</c> set, prints when the first frame reached the screen, in wall and CPU
/// milliseconds since the process started (the start-up benchmark of the published game reads that line), after the
/// steps of the start that led to it. A step's mark only takes the time, so marking does not slow the start.
/// </summary>
public static class StartupMarks
{
    private static readonly bool Enabled = Environment.GetEnvironmentVariable("BRINDLEWICK_STARTUP_MARKS") is { Length: > 0 };
    private static readonly List<(string Step, long At, int Thread)> Steps = new();

    /// <summary>Called when a step of the start has ended, on any thread.</summary>
    public static void Mark(string step)
    {
        if (!Enabled) return;
        var at = Stopwatch.GetTimestamp();
        lock (Steps) Steps.Add((step, at, Environment.CurrentManagedThreadId));
    }

    /// <summary>Called after the first frame is drawn: prints the steps and the first frame.</summary>
    public static void FirstFrame()
    {
        if (!Enabled) return;
        var now = Stopwatch.GetTimestamp();
        using var self = Process.GetCurrentProcess();
        var wall = (DateTime.Now - self.StartTime).TotalMilliseconds;
        lock (Steps)
        {
            foreach (var (step, at, thread) in Steps)
            {
                var since = wall - Stopwatch.GetElapsedTime(at, now).TotalMilliseconds;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {step}: {since:0} ms (thread {thread})"));
            }
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"first frame {wall:0} ms after the process started ({self.TotalProcessorTime.TotalMilliseconds:0} ms of CPU)"));
    }
}
