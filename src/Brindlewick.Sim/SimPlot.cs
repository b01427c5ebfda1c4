using Brindlewick.Game;

namespace Brindlewick.Sim;

/// <summary>Draws the run as a PNG.</summary>
public static class SimPlot
{
    public static void Write(SimResult r, string path) => throw new NotSupportedException("plot comes next");
}
