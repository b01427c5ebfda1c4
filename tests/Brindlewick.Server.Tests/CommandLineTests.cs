using System.Net;
using System.Net.Sockets;
using Brindlewick.Server.Hosting;
using Brindlewick.Server.Tests.Support;

namespace Brindlewick.Server.Tests;

/// <summary>How the executable takes its options; the operator token never comes from the command line.</summary>
public sealed class CommandLineTests
{
    private const string EnvironmentToken = "from-the-environment-0123456789abcdef";
    private const string FileToken = "from-the-file-0123456789abcdef-0123456789";

    private static readonly Func<string, string?> NoEnvironment = _ => null;

    [Fact]
    public void OptionsAreReadInBothForms()
    {
        var settings = ServerCommandLine.Parse(
            ["--urls", "http://127.0.0.1:8787;http://127.0.0.1:8788", "--data-dir=/srv/bw", "--rate-limit", "0"], NoEnvironment)!;

        Assert.Equal(["http://127.0.0.1:8787", "http://127.0.0.1:8788"], settings.Urls);
        Assert.Equal("/srv/bw", settings.DataDirectory);
        Assert.Equal(ServerSettings.DefaultPostgresPoolSize, settings.PostgresPoolSize);
        Assert.Null(settings.RateLimit);
        Assert.Null(settings.PostgresConnection);
        Assert.Null(settings.OperatorToken);
    }

    [Fact]
    public void BalancersDrainAndAnalyticsDaysAreRead()
    {
        var settings = ServerCommandLine.Parse(
            ["--trusted-proxy", "127.0.0.1, 10.1.0.0/16,::1", "--drain-seconds=0", "--analytics-days", "30"], NoEnvironment)!;
        var defaults = ServerCommandLine.Parse([], NoEnvironment)!;

        Assert.Equal(["127.0.0.1/32", "10.1.0.0/16", "::1/128"], settings.TrustedProxies.Select(n => n.ToString()));
        Assert.Equal(TimeSpan.Zero, settings.DrainDelay);
        Assert.Equal(30, settings.AnalyticsKeepDays);
        Assert.Empty(defaults.TrustedProxies);
        Assert.Equal((TimeSpan.FromSeconds(3), 90), (defaults.DrainDelay, defaults.AnalyticsKeepDays));
    }

    [Fact]
    public void TheOperatorTokenComesFromTheEnvironmentOrAFile()
    {
        using var directory = new TempDirectory();
        var file = Path.Combine(directory.Path, "token");
        File.WriteAllText(file, FileToken + "\n");
        Func<string, string?> environment = name => name == "BRINDLEWICK_OPERATOR_TOKEN" ? EnvironmentToken : null;

        Assert.Equal(EnvironmentToken, ServerCommandLine.Parse([], environment)!.OperatorToken);
        Assert.Equal(FileToken, ServerCommandLine.Parse(["--operator-token-file", file], NoEnvironment)!.OperatorToken);
        Assert.Throws<CommandLineException>(() => ServerCommandLine.Parse(["--operator-token-file", file], environment));
    }

    [Theory]
    [InlineData("x", false)]
    [InlineData("0123456789012345678901234567890", false)]
    [InlineData("01234567890123456789012345678901", true)]
    public void TheOperatorTokenMustBeAtLeast32CharactersAndTheRefusalSaysHowToMakeOne(string token, bool accepted)
    {
        Func<string, string?> environment = name => name == "BRINDLEWICK_OPERATOR_TOKEN" ? token : null;

        if (accepted)
        {
            Assert.Equal(token, ServerCommandLine.Parse([], environment)!.OperatorToken);
        }
        else
        {
            Assert.Contains("openssl rand -base64 32", Assert.Throws<CommandLineException>(() => ServerCommandLine.Parse([], environment)).Message);
        }
    }

    [Fact]
    public void ARelativeDataDirectoryIsTakenFromTheDirectoryTheCommandStartedIn()
    {
        Assert.Equal(Path.Combine(Environment.CurrentDirectory, "saves", "a"), ServerCommandLine.Parse(["--data-dir", "saves/a"], NoEnvironment)!.DataDirectory);
        Assert.Equal(Path.Combine(Environment.CurrentDirectory, "data"), ServerCommandLine.Parse([], NoEnvironment)!.DataDirectory);
    }

    public static TheoryData<string, string[]> BadCommandLines => new()
    {
        { "an address that is no URL", ["--urls", "foo"] },
        { "a port out of range", ["--urls", "http://127.0.0.1:70000"] },
        { "a port that is no number", ["--urls", "http://127.0.0.1:http"] },
        { "no address", ["--urls", ""] },
        { "a path in the address", ["--urls", "http://127.0.0.1:8787/api"] },
        { "a port in use", ["--urls", "http://127.0.0.1:{busy}"] },
        { "a data directory that is a file", ["--data-dir", "{file}"] },
        { "a data directory under a file", ["--data-dir", "{file}/under"] },
        { "an empty data directory", ["--data-dir", ""] },
        { "a pool of none", ["--postgres-pool", "0"] },
        { "a balancer that is no address", ["--trusted-proxy", "balancer.example"] },
        { "a balancer network with a bad prefix", ["--trusted-proxy", "10.0.0.0/40"] },
        { "a drain longer than a stop may take", ["--drain-seconds", "6"] },
        { "no analytics days", ["--analytics-days", "0"] },
        { "a short operator token", ["--operator-token-file", "{short-token}"] },
    };

    [Theory]
    [MemberData(nameof(BadCommandLines))]
    public async Task ABadCommandLineStopsTheServerWithOneClearLine(string name, string[] args)
    {
        using var directory = new TempDirectory();
        var file = Path.Combine(directory.Path, "a-file");
        File.WriteAllText(file, "not a directory");
        var shortToken = Path.Combine(directory.Path, "token");
        File.WriteAllText(shortToken, "too-short");
        using var busy = new TcpListener(IPAddress.Loopback, 0);
        busy.Start();
        var port = ((IPEndPoint)busy.LocalEndpoint).Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var filled = args.Select(a => a.Replace("{busy}", port).Replace("{file}", file).Replace("{short-token}", shortToken)).ToList();
        if (!filled.Contains("--data-dir"))
        {
            filled.AddRange(["--data-dir", Path.Combine(directory.Path, "data")]);
        }

        if (!filled.Contains("--urls"))
        {
            filled.AddRange(["--urls", "http://127.0.0.1:0"]);
        }

        var (exitCode, output, error) = await ServerProcess.RunToExitAsync(filled);

        Assert.True(exitCode != 0, $"{name}: exit code 0");
        var lines = error.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(lines.Length == 1, $"{name}: expected one line, got:\n{error}");
        Assert.DoesNotMatch(@"(?m)^\s+at \S+\(", output + error);
        Assert.DoesNotContain("Exception", lines[0]);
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
