using Brindlewick.Server.Hosting;
using Brindlewick.Server.Tests.Support;

namespace Brindlewick.Server.Tests;

/// <summary>How the executable takes its options; the operator token never comes from the command line.</summary>
public sealed class CommandLineTests
{
    private static readonly Func<string, string?> NoEnvironment = _ => null;

    [Fact]
    public void OptionsAreReadInBothForms()
    {
        var settings = ServerCommandLine.Parse(
            ["--urls", "http://127.0.0.1:8787;http://127.0.0.1:8788", "--data-dir=/srv/bw", "--rate-limit", "0"], NoEnvironment)!;

        Assert.Equal(["http://127.0.0.1:8787", "http://127.0.0.1:8788"], settings.Urls);
        Assert.Equal("/srv/bw", settings.DataDirectory);
        Assert.Null(settings.RateLimit);
        Assert.Null(settings.PostgresConnection);
        Assert.Null(settings.OperatorToken);
    }

    [Fact]
    public void TheOperatorTokenComesFromTheEnvironmentOrAFile()
    {
        using var directory = new TempDirectory();
        var file = Path.Combine(directory.Path, "token");
        File.WriteAllText(file, "from-the-file\n");
        Func<string, string?> environment = name => name == "BRINDLEWICK_OPERATOR_TOKEN" ? "from-the-environment" : null;

        Assert.Equal("from-the-environment", ServerCommandLine.Parse([], environment)!.OperatorToken);
        Assert.Equal("from-the-file", ServerCommandLine.Parse(["--operator-token-file", file], NoEnvironment)!.OperatorToken);
        Assert.Throws<CommandLineException>(() => ServerCommandLine.Parse(["--operator-token-file", file], environment));
    }

    [Theory]
    [InlineData("--operator-token", "secret")]
    [InlineData("--operator-token=secret")]
    [InlineData("--operator-token-file", "/nonexistent/token")]
    [InlineData("--rate-limit", "fast")]
    [InlineData("--data-dir")]
    [InlineData("--what")]
    public void UnusableArgumentsStopTheServerFromStarting(params string[] args)
    {
        var error = Assert.Throws<CommandLineException>(() => ServerCommandLine.Parse(args, NoEnvironment));

        Assert.DoesNotContain("secret", error.Message);
    }

    [Fact]
    public void SettingsNeverPrintTheOperatorToken()
    {
        var settings = new ServerSettings { OperatorToken = "very-secret-token", PostgresConnection = "Password=hunter2" };

        Assert.DoesNotContain("very-secret-token", settings.ToString());
        Assert.DoesNotContain("hunter2", settings.ToString());
    }
}
