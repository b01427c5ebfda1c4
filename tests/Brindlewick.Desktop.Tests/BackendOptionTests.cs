/*
 * Passes command lines and environment values straight to DesktopOptions.Parse, leaving the
 * process's real environment alone, and checks which address wins or which source the refusal
 * names.
 */
namespace Brindlewick.Desktop.Tests;

/// <summary>Where the game finds its server: the option, the environment, or its own.</summary>
public sealed class BackendOptionTests
{
    /// <summary>
    /// Parse itself closes a path with a slash, since Uri would leave /api as it stands; a null
    /// expectation means that no backend was chosen.
    /// </summary>
    [Theory]
    [InlineData(new string[0], null, null)]
    [InlineData(new[] { "--backend", "http://127.0.0.1:8787" }, null, "http://127.0.0.1:8787/")]
    [InlineData(new string[0], "https://game.example.org/api", "https://game.example.org/api/")]
    [InlineData(new[] { "--backend", "http://localhost:1" }, "https://game.example.org", "http://localhost:1/")]
    public void TheOptionWinsOverTheEnvironment(string[] args, string? env, string? expected) =>
        Assert.Equal(expected, DesktopOptions.Parse(args, env).Backend?.AbsoluteUri);

    [Theory]
    [InlineData(new[] { "--backend", "http://game.example.org" }, null, "--backend")]
    [InlineData(new[] { "--backend" }, null, "--backend needs a value")]
    [InlineData(new string[0], "http://game.example.org:8787", "BRINDLEWICK_BACKEND")]
    [InlineData(new string[0], "not a url", "BRINDLEWICK_BACKEND")]
    public void AnUnsafeOrBrokenAddressIsRefusedWithItsSource(string[] args, string? env, string source)
    {
        var e = Assert.Throws<ArgumentException>(() => DesktopOptions.Parse(args, env));
        // The same plain http host is refused under either source, so the message must name the
        // one that supplied it.
        Assert.Contains(source, e.Message);
    }
}
