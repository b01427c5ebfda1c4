/*
 * Checks how DataDirectory picks the data folder from an override, XDG_DATA_HOME, HOME and the
 * current folder, with a lookup function in place of the real environment, and that Resolve also
 * creates it.
 */
using Brindlewick.Engine.Services;

namespace Brindlewick.Engine.Tests.Services;

public sealed class DataDirectoryTests
{
    private const string Cwd = "/srv/game";

    /// <summary>
    /// A relative override is joined to the current folder, but a relative XDG_DATA_HOME is passed
    /// over. A blank override counts as unset. An override is used without an added folder name,
    /// while the other bases get one.
    /// </summary>
    [Theory]
    [InlineData("/tmp/over", "/xdg", "/home/ann", "/tmp/over")]
    [InlineData("relative/dir", "/xdg", "/home/ann", "/srv/game/relative/dir")]
    [InlineData(null, "/xdg", "/home/ann", "/xdg/Brindlewick")]
    [InlineData("  ", "/xdg", "/home/ann", "/xdg/Brindlewick")]
    [InlineData(null, "", "/home/ann", "/home/ann/.local/share/Brindlewick")]
    [InlineData(null, "not/absolute", "/home/ann", "/home/ann/.local/share/Brindlewick")]
    [InlineData(null, null, "/home/ann", "/home/ann/.local/share/Brindlewick")]
    [InlineData(null, null, null, "/srv/game/BrindlewickData")]
    [InlineData(null, null, "", "/srv/game/BrindlewickData")]
    public void ChoosesOverrideThenXdgThenHomeThenTheCurrentFolder(string? overridePath, string? xdg, string? home, string expected)
    {
        // The expected paths are in Unix form, so the rows do not apply on Windows.
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        var environment = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdg, ["HOME"] = home };

        var chosen = DataDirectory.Choose(overridePath, name => environment.GetValueOrDefault(name), Cwd);

        Assert.Equal(expected, chosen);
    }

    [Fact]
    public void ResolveCreatesTheFolder()
    {
        using var temp = new TempDirectory();
        // HOME is absent, so its lookup gives null.
        var environment = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = temp.File("data") };

        var path = DataDirectory.Resolve(null, name => environment.GetValueOrDefault(name), temp.Path);

        Assert.Equal(Path.Combine(temp.Path, "data", "Brindlewick"), path);
        Assert.True(Directory.Exists(path));
    }
}
