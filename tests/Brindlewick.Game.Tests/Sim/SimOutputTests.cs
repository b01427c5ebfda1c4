/*
 * Checks that the simulator's command line and settings reject bad input before a game is played.
 * Parse throws for a bad option, CheckOutputs returns a problem text or null for the output paths,
 * and Validate throws for settings out of bounds.
 */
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
    [InlineData("--csv", "a-file/run.csv", "is a file, not a folder")]
    [InlineData("--plot", "a-file/deeper/run.png", "is a file, not a folder")]
    public void AnOutputIntoAMissingFolderIsRefusedBeforeTheRun(string option, string path, string? says)
    {
        // Puts a plain file where some rows expect a folder, one of them two levels up, so the
        // check has to look past the direct parent.
        File.WriteAllText(Path.Combine(_dir, "a-file"), "in the way");
        // Relative paths are resolved against the temporary folder; null means the output can be
        // written.
        var problem = SimArgs.Parse([option, path]).CheckOutputs(_dir);
        if (says is null) Assert.Null(problem);
        else Assert.Contains(says, problem, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("--hours", "1e9", "--hours")]
    [InlineData("--hours", "0", "--hours")]
    [InlineData("--hours", "abc", "--hours")]
    [InlineData("--away", "1e9", "--away")]
    [InlineData("--step", "-1", "--step")]
    [InlineData("--seed", "1.5", "--seed")]
    [InlineData("--bogus", "1", "--bogus")]
    [InlineData("--watch-ads", "maybe", "maybe")]
    public void ABadOptionIsRefusedInOneLineNamingIt(string option, string value, string names)
    {
        var error = Assert.Throws<ArgumentException>(() => SimArgs.Parse([option, value]));
        Assert.Contains(names, error.Message, StringComparison.Ordinal);
        // Keeps the refusal to one line, without a parameter name or stack text on a second one.
        Assert.DoesNotContain('\n', error.Message);
    }

    [Fact]
    public void TheLongestRunTheSettingsAcceptIsBounded()
    {
        Assert.Throws<ArgumentException>(() => new Brindlewick.Simulation.SimSettings { Hours = 1e9 }.Validate());
        Assert.Throws<ArgumentException>(() => new Brindlewick.Simulation.SimSettings { AwayHours = 1e9 }.Validate());
        // The limit itself is allowed: Validate must return without throwing at exactly MaxHours.
        new Brindlewick.Simulation.SimSettings { Hours = Brindlewick.Simulation.SimSettings.MaxHours }.Validate();
    }
}
