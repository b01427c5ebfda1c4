using Brindlewick.Sim;

namespace Brindlewick.Game.Tests.Sim;

/// <summary>The simulator refuses an output it could not write before it runs, not after.</summary>
public sealed class SimOutputTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("bw-sim-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData("--csv", "missing/run.csv", "does not exist")]
    [InlineData("--plot", "missing/deeper/run.png", "does not exist")]
    [InlineData("--plot", ".", "is a folder")]
    [InlineData("--csv", "", "needs a file name")]
    [InlineData("--csv", "run.csv", null)]
    public void AnOutputIntoAMissingFolderIsRefusedBeforeTheRun(string option, string path, string? says)
    {
        var problem = SimArgs.Parse([option, path]).CheckOutputs(_dir);
        if (says is null) Assert.Null(problem);
        else Assert.Contains(says, problem, StringComparison.Ordinal);
    }
}
