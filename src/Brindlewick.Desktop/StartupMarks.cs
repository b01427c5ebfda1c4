using System.Diagnostics;
using System.Globalization;

namespace Brindlewick.Desktop;

/// <summary>
/// With <c>BRINDLEWICK_STARTUP_MARKS</c> set, prints when the first frame reached the screen, in wall and CPU
/// milliseconds since the process started: the start-up benchmark of the published game reads it.
/// </summary>
public static class StartupMarks
{
    private static readonly bool Enabled = Environment.GetEnvironmentVariable("BRINDLEWICK_STARTUP_MARKS") is { Length: > 0 };

    /// <summary>Called after the first frame is drawn.</summary>
    public static void FirstFrame()
    {
        if (!Enabled) return;
        using var self = Process.GetCurrentProcess();
        var wall = DateTime.Now - self.StartTime;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"first frame {wall.TotalMilliseconds:0} ms after the process started ({self.TotalProcessorTime.TotalMilliseconds:0} ms of CPU)"));
    }
}
