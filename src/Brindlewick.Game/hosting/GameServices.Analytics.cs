using Brindlewick.Engine.Analytics;

namespace Brindlewick.Game;

public static partial class GameServices
{
    /// <summary>Where game events go; the desktop appends them to a file, tests and the simulator keep them in memory.</summary>
    public static IAnalytics Analytics { get; set; } = new RecordingAnalytics();
}
