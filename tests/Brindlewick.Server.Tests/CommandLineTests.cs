/*
 * Checks how command line, environment and settings file combine into the server's settings, and
 * how bad input is refused. Nearly all tests call the parser in-process through one helper that
 * hands it an explicit environment, so a result depends on the test's own input. Files come from a
 * temporary directory made per test. A refusal surfaces as a CommandLineException whose message
 * must help without leaking a secret. One theory starts the real executable instead, to check its
 * exit code and what it prints.
 */
using System.Net;
using System.Net.Sockets;
using Brindlewick.Server.Hosting;
using Brindlewick.Server.Tests.Support;

namespace Brindlewick.Server.Tests;

/// <summary>How the executable takes its options; the operator token never comes from the command line.</summary>
public sealed class CommandLineTests
{
    /// <summary>
    /// Both tokens exceed the 32-character minimum, and they differ so that a test can tell which
    /// source won.
    /// </summary>
    private const string EnvironmentToken = "from-the-environment-0123456789abcdef";
    private const string FileToken = "from-the-file-0123456789abcdef-0123456789";

    /// <summary>
    /// Shared by the calls that give no environment, so it must stay empty.
    /// </summary>
    private static readonly Dictionary<string, string> NoEnvironment = [];

    private static Dictionary<string, string> Token(string token) => new() { ["BRINDLEWICK_OPERATOR_TOKEN"] = token };

    /// <summary>
    /// A missing environment becomes the empty one rather than null, which keeps variables set on
    /// the test machine out of the result.
    /// </summary>
    private static ServerSettings Parse(string[] args, Dictionary<string, string>? environment = null, string? settingsFile = null) =>
        ServerCommandLine.Parse(args, environment ?? NoEnvironment, settingsFile).Settings;

    [Fact]
    public void OptionsAreReadInBothForms()
    {
        // An option's value may follow as the next argument or after an equals sign. Semicolons
        // separate addresses, and a rate limit of 0 comes out as null, meaning no limit.
        var settings = Parse(["--urls", "http://127.0.0.1:8787;http://127.0.0.1:8788", "--data-dir=/srv/bw", "--rate-limit", "0"]);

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
        var settings = Parse(["--trusted-proxy", "127.0.0.1, 127.0.0.0/8,::1", "--drain-seconds=0", "--analytics-days", "30"]);
        var defaults = Parse([]);
        var fromEnvironment = Parse([], new() { ["Brindlewick__AnalyticsDays"] = "7" });

        Assert.Equal(["127.0.0.1/32", "127.0.0.0/8", "::1/128"], settings.TrustedProxies.Select(n => n.ToString()));
        // Zero is kept as a real delay of no time, unlike the rate limit, where 0 becomes null.
        Assert.Equal(TimeSpan.Zero, settings.DrainDelay);
        Assert.Equal(30, settings.AnalyticsKeepDays);
        Assert.Empty(defaults.TrustedProxies);
        Assert.Equal((TimeSpan.FromSeconds(3), 90), (defaults.DrainDelay, defaults.AnalyticsKeepDays));
        Assert.Equal(7, fromEnvironment.AnalyticsKeepDays);
    }

    [Fact]
    public void TheExecutableSchedulesInBatchUnlessToldOtherwise()
    {
        Assert.Equal(CpuScheduling.Batch, Parse([]).CpuScheduling);
        Assert.Equal(CpuScheduling.Normal, Parse(["--cpu-scheduling", "normal"]).CpuScheduling);
        // The value is matched without regard to case: "Normal" here and "normal" above give the
        // same policy.
        Assert.Equal(CpuScheduling.Normal, Parse([], new() { ["Brindlewick__CpuScheduling"] = "Normal" }).CpuScheduling);
        // Whoever builds settings without the command line, such as the game's embedded server, keeps the default.
        Assert.Equal(CpuScheduling.Normal, new ServerSettings().CpuScheduling);
    }

    [Fact]
    public void TheOperatorTokenComesFromTheEnvironmentOrAFile()
    {
        using var directory = new TempDirectory();
        var file = Path.Combine(directory.Path, "token");
        // The newline, which editors and shell commands usually leave at the end, must not become
        // part of the token.
        File.WriteAllText(file, FileToken + "\n");
        var environment = Token(EnvironmentToken);

        Assert.Equal(EnvironmentToken, Parse([], environment).OperatorToken);
        Assert.Equal(EnvironmentToken, Parse([], new() { ["Brindlewick__OperatorToken"] = EnvironmentToken }).OperatorToken);
        Assert.Equal(FileToken, Parse(["--operator-token-file", file]).OperatorToken);
        Assert.Equal(FileToken, Parse([], new() { ["Brindlewick__OperatorTokenFile"] = file }).OperatorToken);
        // A token from the environment together with a token file is refused. Neither source
        // outranks the other, unlike the rate limit, where the command line wins.
        Assert.Throws<CommandLineException>(() => Parse(["--operator-token-file", file], environment));
    }

    /// <summary>
    /// The two digit strings are 31 and 32 characters long, one on each side of the limit.
    /// </summary>
    [Theory]
    [InlineData("x", false)]
    [InlineData("0123456789012345678901234567890", false)]
    [InlineData("01234567890123456789012345678901", true)]
    public void TheOperatorTokenMustBeAtLeast32CharactersAndTheRefusalSaysHowToMakeOne(string token, bool accepted)
    {
        var environment = Token(token);

        if (accepted)
        {
            Assert.Equal(token, Parse([], environment).OperatorToken);
        }
        else
        {
            Assert.Contains("openssl rand -base64 32", Assert.Throws<CommandLineException>(() => Parse([], environment)).Message);
        }
    }

    [Fact]
    public void ARelativeDataDirectoryIsTakenFromTheDirectoryTheCommandStartedIn()
    {
        // The expected path is built from the current directory, not from where the executable
        // lies. Without the option the folder is "data" below it.
        Assert.Equal(Path.Combine(Environment.CurrentDirectory, "saves", "a"), Parse(["--data-dir", "saves/a"]).DataDirectory);
        Assert.Equal(Path.Combine(Environment.CurrentDirectory, "data"), Parse([]).DataDirectory);
    }

    /// <summary>
    /// Columns are file, environment, command line and result; null means the source says nothing.
    /// With 10, 20 and 30 the command line's 30 wins, without it the environment's 20, and with
    /// nothing set the default 50 applies.
    /// </summary>
    [Theory]
    [InlineData(null, null, null, 50)]
    [InlineData(10, null, null, 10)]
    [InlineData(10, 20, null, 20)]
    [InlineData(10, 20, 30, 30)]
    [InlineData(null, null, 30, 30)]
    [InlineData(10, null, 30, 30)]
    public void TheCommandLineWinsOverTheEnvironmentWhichWinsOverTheSettingsFile(int? inFile, int? inEnvironment, int? onCommandLine, int expected)
    {
        using var directory = new TempDirectory();
        var file = Path.Combine(directory.Path, "appsettings.json");
        // An absent value leaves the setting out of the file altogether, so the row tests a
        // missing key and not an empty one.
        File.WriteAllText(file, inFile is { } f ? $$"""{ "Brindlewick": { "RateLimit": {{f}} } }""" : "{}");
        var environment = inEnvironment is { } e ? new Dictionary<string, string> { ["Brindlewick__RateLimit"] = e.ToString(System.Globalization.CultureInfo.InvariantCulture) } : null;
        string[] args = onCommandLine is { } c ? ["--rate-limit", c.ToString(System.Globalization.CultureInfo.InvariantCulture)] : [];

        Assert.Equal(expected, Parse(args, environment, file).RateLimit!.TokensPerPeriod);
    }

    [Fact]
    public void EverySettingIsReadFromTheSettingsFileAndTheOlderVariablesStillWork()
    {
        using var directory = new TempDirectory();
        var token = Path.Combine(directory.Path, "token");
        File.WriteAllText(token, FileToken);
        var file = Path.Combine(directory.Path, "appsettings.json");
        // The token path goes through the JSON serializer, which adds the quotes and escapes
        // backslashes; a Windows path pasted in raw would break the file.
        File.WriteAllText(file, $$"""
            // Comments are allowed, as in any ASP.NET Core settings file.
            { "Brindlewick": { "Urls": "http://127.0.0.1:9000", "DataDir": "/srv/bw", "PostgresPool": 7,
              "OperatorTokenFile": {{System.Text.Json.JsonSerializer.Serialize(token)}}, "ClaimLimit": 0, "Postgres": "Host=db" } }
            """);

        var settings = Parse([], null, file);
        Assert.Equal(["http://127.0.0.1:9000"], settings.Urls);
        Assert.Equal("/srv/bw", settings.DataDirectory);
        Assert.Equal(7, settings.PostgresPoolSize);
        Assert.Equal(FileToken, settings.OperatorToken);
        // As with the rate limit, a claim limit of 0 switches it off and reads as null.
        Assert.Null(settings.ClaimLimit);
        Assert.Equal("Host=db", settings.PostgresConnection);

        // The older single-underscore variable still outranks the file's "Host=db", but loses to
        // the double-underscore name when both are set. That name is in capitals on the next line,
        // so case does not matter there either.
        Assert.Equal("Host=legacy", Parse([], new() { ["BRINDLEWICK_POSTGRES"] = "Host=legacy" }, file).PostgresConnection);
        Assert.Equal("Host=new", Parse([], new() { ["BRINDLEWICK_POSTGRES"] = "Host=legacy", ["BRINDLEWICK__POSTGRES"] = "Host=new" }).PostgresConnection);
        Assert.Equal("/from/env", Parse([], new() { ["Brindlewick__DataDir"] = "/from/env" }, file).DataDirectory);
    }

    /// <summary>
    /// Each row gives the file's JSON, an optional name=value variable and the text the refusal
    /// must contain. The operator token is refused in the file although it is long enough.
    /// </summary>
    [Theory]
    [InlineData("""{ "Brindlewick": { "RateLimit": "fast" } }""", null, "RateLimit in")]
    [InlineData("""{ "Brindlewick": { "RateLimt": 5 } }""", null, "Unknown setting Brindlewick:RateLimt")]
    [InlineData("""{ "Brindlewick": { "OperatorToken": "0123456789abcdef0123456789abcdef-secret" } }""", null, "out of the settings file")]
    [InlineData("""{ "Brindlewick": { "Urls": ["http://127.0.0.1:1"] } }""", null, "not an object or a list")]
    [InlineData("""{ "Brindlewick": """, null, "cannot be read")]
    [InlineData("{}", "Brindlewick__RateLimit=fast", "Brindlewick__RateLimit takes a whole number")]
    [InlineData("{}", "Brindlewick__Nonsense=1", "Unknown setting Brindlewick__Nonsense")]
    [InlineData("{}", "Brindlewick__Urls=foo", "Brindlewick__Urls:")]
    public void ABadSettingNamesWhereItCameFromAndNeverShowsASecret(string json, string? variable, string expected)
    {
        using var directory = new TempDirectory();
        var file = Path.Combine(directory.Path, "appsettings.json");
        File.WriteAllText(file, json);
        // The pattern matches only when the split gives exactly two pieces, so a null variable
        // leaves the environment unset.
        var environment = variable?.Split('=') is [var name, var value] ? new Dictionary<string, string> { [name] = value } : null;

        var message = Assert.Throws<CommandLineException>(() => Parse([], environment, file)).Message;

        Assert.Contains(expected, message);
        // The token in the third row ends in "secret", so a message that quoted the value would
        // fail here.
        Assert.DoesNotContain("secret", message);
    }

    [Fact]
    public void AMissingDefaultSettingsFileIsNoErrorButAMissingNamedOneIs()
    {
        using var directory = new TempDirectory();
        var missing = Path.Combine(directory.Path, "appsettings.json");

        // A missing file is tolerated when its path is passed as the default location, and the
        // built-in limit of 50 applies. The same path named with --settings is an error.
        Assert.Equal(50, Parse([], null, missing).RateLimit!.TokensPerPeriod);
        Assert.Contains("cannot be read", Assert.Throws<CommandLineException>(() => Parse(["--settings", missing])).Message);
    }

    /// <summary>
    /// The first string only labels a failure. Markers in braces stand for a port and paths that
    /// exist only while the test runs, and the test swaps them in. Some rows sit just past a limit,
    /// such as a drain of 6 seconds or a pool of 0.
    /// </summary>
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
        { "a balancer network with a bad prefix", ["--trusted-proxy", "127.0.0.0/40"] },
        { "a drain longer than a stop may take", ["--drain-seconds", "6"] },
        { "no analytics days", ["--analytics-days", "0"] },
        { "a scheduling policy that is neither", ["--cpu-scheduling", "fifo"] },
        { "a short operator token", ["--operator-token-file", "{short-token}"] },
        { "a malformed PostgreSQL connection", ["--postgres", "garbage=;;="] },
        { "a PostgreSQL connection that is one word", ["--postgres", "x"] },
        { "a PostgreSQL port that is no number", ["--postgres", "Host=127.0.0.1;Port=abc;Password=hunter2"] },
    };

    [Theory]
    [InlineData("x")]
    [InlineData("garbage=;;=")]
    [InlineData("Host=127.0.0.1;Password=hunter2;Port=none")]
    public void AMalformedPostgresConnectionFromTheEnvironmentIsRefusedWithoutItsSecret(string connection)
    {
        var environment = new Dictionary<string, string> { [ServerCommandLine.PostgresVariable] = connection };

        var error = Assert.Throws<CommandLineException>(() => Parse([], environment));

        // The message names the variable, so the operator knows where to look, while the password
        // in the third row must stay out of it.
        Assert.Contains(ServerCommandLine.PostgresVariable, error.Message);
        Assert.DoesNotContain("hunter2", error.Message);
    }

    [Theory]
    [MemberData(nameof(BadCommandLines))]
    public async Task ABadCommandLineStopsTheServerWithOneClearLine(string name, string[] args)
    {
        using var directory = new TempDirectory();
        var file = Path.Combine(directory.Path, "a-file");
        File.WriteAllText(file, "not a directory");
        var shortToken = Path.Combine(directory.Path, "token");
        File.WriteAllText(shortToken, "too-short");
        // Port 0 lets the system pick a free port. The listener stays open until the test ends, so
        // that port is really taken when the server tries to bind it.
        using var busy = new TcpListener(IPAddress.Loopback, 0);
        busy.Start();
        var port = ((IPEndPoint)busy.LocalEndpoint).Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var filled = args.Select(a => a.Replace("{busy}", port).Replace("{file}", file).Replace("{short-token}", shortToken)).ToList();
        // Rows that do not set these two options get a usable folder and a free port, so the only
        // thing wrong is what the row is about. The check looks for the option as its own
        // argument, so new rows should not use the equals form for them.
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
        // Empty entries are dropped, so the line break that ends the message does not count as a
        // second line.
        var lines = error.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(lines.Length == 1, $"{name}: expected one line, got:\n{error}");
        // Matches a stack trace line, such as "   at Name.Method(", in either stream.
        Assert.DoesNotMatch(@"(?m)^\s+at \S+\(", output + error);
        Assert.DoesNotContain("Exception", lines[0]);
    }

    /// <summary>
    /// Covers an option that does not exist for the token in both forms, an unreadable file, a
    /// value that is no number, a missing value and an unknown name. The parser alone must refuse
    /// them, before any server starts.
    /// </summary>
    [Theory]
    [InlineData("--operator-token", "secret")]
    [InlineData("--operator-token=secret")]
    [InlineData("--operator-token-file", "/nonexistent/token")]
    [InlineData("--rate-limit", "fast")]
    [InlineData("--data-dir")]
    [InlineData("--what")]
    public void UnusableArgumentsStopTheServerFromStarting(params string[] args)
    {
        var error = Assert.Throws<CommandLineException>(() => Parse(args));

        Assert.DoesNotContain("secret", error.Message);
    }

    [Fact]
    public void SettingsNeverPrintTheOperatorToken()
    {
        // Built directly and not through the parser, so the token may be shorter than 32
        // characters. Both secrets must stay out of the text form, which could end up in a log.
        var settings = new ServerSettings { OperatorToken = "very-secret-token", PostgresConnection = "Password=hunter2" };

        Assert.DoesNotContain("very-secret-token", settings.ToString());
        Assert.DoesNotContain("hunter2", settings.ToString());
    }
}
