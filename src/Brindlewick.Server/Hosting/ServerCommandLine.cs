/*
 * Resolves what the executable should do and with which settings, and holds the table of options
 * that drives it. Parse first collects raw texts from the command line, the settings file and the
 * environment, each with a source name for error messages. It then walks Options in order, picks
 * one text per option and lets that option's Apply return a changed copy of the settings. The
 * small readers at the end turn text into values and throw CommandLineException when they cannot.
 * Usage is built from the same table, so parsing and help stay in step.
 */
using System.Globalization;
using System.Reflection;
using System.Text;
using Npgsql;

namespace Brindlewick.Server.Hosting;

/// <summary>
/// Reads the server's settings from <c>appsettings.json</c>, the environment and the command line, in that order,
/// each later source winning over the earlier ones.
/// </summary>
internal static class ServerCommandLine
{
    /// <summary>The environment variable that may hold the operator token.</summary>
    public const string OperatorTokenVariable = "BRINDLEWICK_OPERATOR_TOKEN";

    /// <summary>The environment variable that may hold the PostgreSQL connection string.</summary>
    public const string PostgresVariable = "BRINDLEWICK_POSTGRES";

    /// <summary>The configuration section that holds the server's settings, in the file and the environment.</summary>
    public const string Section = "Brindlewick";

    /// <summary>The settings file read from beside the executable unless <c>--settings</c> names another.</summary>
    public const string SettingsFileName = "appsettings.json";

    /// <summary>The shortest operator token accepted, in characters.</summary>
    public const int MinOperatorTokenLength = 32;

    private const string EnvironmentPrefix = Section + "__";

    /// <summary>The longest drain delay: with the requests in flight it must fit the 10 s a stop may take.</summary>
    public const int MaxDrainSeconds = 5;

    /// <summary>Every setting, in the order of the help text. A new setting is one more entry here.</summary>
    public static IReadOnlyList<ServerOption> Options { get; } =
    [
        new("Urls", "--urls URL[;URL]", "where to listen (default http://127.0.0.1:8787)",
            (s, value, source) => s with { Urls = ReadUrls(value, source) }),
        new("DataDir", "--data-dir DIR", "directory of the SQLite database (default ./data, relative paths\nfrom the directory the command was started in)",
            (s, value, source) => s with
            {
                DataDirectory = string.IsNullOrWhiteSpace(value) ? throw new CommandLineException($"{source} needs a directory.") : value,
            }),
        new("Postgres", "--postgres CONNECTION", $"use PostgreSQL instead of SQLite (or set {PostgresVariable};\na password may come from PGPASSWORD or a .pgpass file)",
            (s, value, source) => s with { PostgresConnection = CheckPostgres(NonEmpty(value), source) })
        {
            // Read when neither the command line nor Brindlewick__Postgres gives a value. A blank
            // legacy variable counts as unset, whereas a blank Brindlewick__Postgres is taken as
            // given and selects SQLite.
            LegacyVariable = PostgresVariable,
        },
        new("PostgresPool", "--postgres-pool N", "most PostgreSQL connections of this instance (default 20);\nfurther requests wait for a free one",
            (s, value, source) => s with { PostgresPoolSize = WholeNumber(source, value, 1, 1000) }),
        new("OperatorToken", null, "",
            (s, value, _) => s with { OperatorToken = NonEmpty(value) })
        {
            // With a null Switch this entry is left out of the help and cannot be matched on the
            // command line, while Secret makes Parse refuse it from the settings file. It has to
            // stay ahead of OperatorTokenFile, because the check for two tokens relies on that
            // order.
            LegacyVariable = OperatorTokenVariable,
            Secret = true,
        },
        new("OperatorTokenFile", "--operator-token-file FILE", $"file holding the operator's bearer token\n(or set {OperatorTokenVariable})",
            (s, value, source) => s with { OperatorToken = ReadTokenFile(value, source) }),
        new("RateLimit", "--rate-limit N", "requests per second per client address, bursts of 2N (default 50; 0: off)",
            (s, value, source) =>
            {
                // Zero is accepted as the way to turn the limit off and becomes null. Otherwise 50
                // gives a burst of 100 refilled by 50 a second; the upper bound keeps the doubling
                // well inside an int.
                var perSecond = WholeNumber(source, value, 0, 1_000_000);
                return s with { RateLimit = perSecond == 0 ? null : RateLimit.PerSecond(perSecond) };
            }),
        new("ClaimLimit", "--claim-limit N", "new device ids per hour per client address (default 20; 0: off)",
            (s, value, source) =>
            {
                // Zero turns the limit off, as above. A value of 20 allows 20 claims at once and
                // then returns one every 3 minutes.
                var claims = WholeNumber(source, value, 0, 1_000_000);
                return s with { ClaimLimit = claims == 0 ? null : RateLimit.PerHour(claims) };
            }),
        new("TrustedProxy", "--trusted-proxy ADDR[,ADDR]", "load balancers (addresses or networks such as 10.0.0.0/24) whose\nX-Forwarded-For names the client; ignored from anyone else",
            (s, value, source) => s with { TrustedProxies = ReadNetworks(value, source) }),
        new("AnalyticsDays", "--analytics-days N", "days of analytics events kept (default 90); the daily summaries stay",
            (s, value, source) => s with { AnalyticsKeepDays = WholeNumber(source, value, 1, 36_500) }),
        new("CpuScheduling", "--cpu-scheduling POLICY", "batch (the default on Linux): a waking thread does not preempt the\nrunning one, so a busy CPU serves more requests; normal: the kernel's default",
            (s, value, source) => s with
            {
                CpuScheduling = value.Trim().ToLowerInvariant() switch
                {
                    "batch" => CpuScheduling.Batch,
                    "normal" => CpuScheduling.Normal,
                    _ => throw new CommandLineException($"{source} is batch or normal, not \"{value}\"."),
                },
            }),
        new("DrainSeconds", "--drain-seconds N", "on SIGTERM, answer /ready 503 this long before closing (default 3)",
            (s, value, source) => s with { DrainDelay = TimeSpan.FromSeconds(WholeNumber(source, value, 0, MaxDrainSeconds)) }),
    ];

    /// <summary>The version of the server, from the one version number of the build.</summary>
    public static string Version =>
        typeof(ServerCommandLine).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0]
        ?? "0.0.0";

    /// <summary>The help text.</summary>
    public static string Usage
    {
        get
        {
            var text = new StringBuilder("""
                Usage: Brindlewick.Server [options]                serve
                       Brindlewick.Server backup FILE [options]    copy the SQLite store to FILE while it serves
                       Brindlewick.Server restore FILE [options]   replace the SQLite store by FILE (server stopped)
                """).Append('\n');
            // Entries without a switch are skipped, so a setting that cannot be typed on the
            // command line is not advertised there.
            foreach (var option in Options.Where(o => o.Switch is not null))
            {
                var lines = option.Help.Split('\n');
                // The switch is padded to 28 characters to align the descriptions. The longest at
                // present, --trusted-proxy ADDR[,ADDR], takes 27, so a longer one would run into
                // its text.
                text.Append(CultureInfo.InvariantCulture, $"  {option.Switch,-28}{lines[0]}\n");
                foreach (var more in lines.Skip(1))
                {
                    // Further lines of a help text get an empty switch column, which keeps them
                    // under the first line's description.
                    text.Append(CultureInfo.InvariantCulture, $"  {"",-28}{more}\n");
                }
            }

            text.Append(CultureInfo.InvariantCulture, $"  {"--settings FILE",-28}the settings file (default {SettingsFileName} beside the executable)\n");
            text.Append(CultureInfo.InvariantCulture, $"  {"--version",-28}print the version\n");
            // The doubled braces come out as single ones in the printed JSON example.
            text.Append('\n').Append(CultureInfo.InvariantCulture,
                $"Every option may also be set in the settings file (\"{Section}\": {{ \"DataDir\": \"...\" }}) or\n" +
                $"the environment ({EnvironmentPrefix}DataDir); the command line wins over both.");
            return text.ToString();
        }
    }

    /// <summary>Reads what to do and with which settings.</summary>
    /// <param name="args">The command line.</param>
    /// <param name="environment">The process's environment variables.</param>
    /// <param name="defaultSettingsFile">The settings file read when <c>--settings</c> is not given; it may be missing.</param>
    /// <exception cref="CommandLineException">The arguments, the settings file or the environment are not usable.</exception>
    public static ServerCommand Parse(
        IReadOnlyList<string> args, IReadOnlyDictionary<string, string> environment, string? defaultSettingsFile = null)
    {
        var kind = ServerCommandKind.Serve;
        string? file = null;
        var start = 0;
        // The verb counts only as the first argument. Anywhere later, backup or restore is treated
        // as an option name and refused as unknown.
        if (args.Count > 0 && args[0] is "backup" or "restore")
        {
            kind = args[0] == "backup" ? ServerCommandKind.Backup : ServerCommandKind.Restore;
            // The file must follow the verb directly: "backup --data-dir x" is refused here
            // instead of writing a backup to a file called --data-dir.
            if (args.Count < 2 || args[1].StartsWith("--", StringComparison.Ordinal) || string.IsNullOrWhiteSpace(args[1]))
            {
                throw new CommandLineException($"{args[0]} needs the backup file, such as: {args[0]} /var/backups/brindlewick.db");
            }

            file = Path.GetFullPath(args[1]);
            // Skips the verb and its file; the remaining arguments are ordinary options, as they
            // are for serving.
            start = 2;
        }

        // Keyed by option, so a repeated switch overwrites its earlier value: "--data-dir a
        // --data-dir b" uses b.
        var commandLine = new Dictionary<string, (string Value, string Source)>(StringComparer.OrdinalIgnoreCase);
        string? settingsFile = null;
        for (var i = start; i < args.Count; i++)
        {
            var name = args[i];
            string? inline = null;
            // Splitting at the first equals sign keeps later ones in the value:
            // --postgres=Host=db;Database=x gives the name --postgres and the value
            // Host=db;Database=x.
            var equals = name.IndexOf('=', StringComparison.Ordinal);
            if (name.StartsWith("--", StringComparison.Ordinal) && equals > 0)
            {
                inline = name[(equals + 1)..];
                name = name[..equals];
            }

            // Returns the value of the current switch, inline or from the next argument. In the
            // second case it advances the loop's own i so that the value is not read as an option;
            // it must therefore be called just once per switch.
            string Value()
            {
                if (inline is not null)
                {
                    return inline;
                }

                if (i + 1 >= args.Count)
                {
                    throw new CommandLineException($"{name} needs a value.");
                }

                return args[++i];
            }

            switch (name)
            {
                case "--help" or "-h":
                    // Returns at once with default settings, before the settings file or the
                    // environment is read, so help still prints when either of them is broken.
                    return new ServerCommand(ServerCommandKind.Help, new ServerSettings());
                case "--version":
                    return new ServerCommand(ServerCommandKind.Version, new ServerSettings());
                case "--settings":
                    // Only remembered here and read after the loop, so its position among the
                    // arguments does not matter.
                    settingsFile = Path.GetFullPath(Value());
                    // Goes on to the next argument; falling through to the lookup below would
                    // report --settings as unknown, since it is not an entry of Options.
                    continue;
                case "--operator-token":
                    // Arguments are visible to every user of the machine, so a secret never travels this way.
                    throw new CommandLineException(
                        $"The operator token is read from {OperatorTokenVariable} or --operator-token-file, never from the command line.");
            }

            // The name is the part of Switch before the first space, so "--urls URL[;URL]" matches
            // --urls. The comparison is exact, including case, unlike that of keys in the file and
            // the environment.
            var option = Options.FirstOrDefault(o => o.Switch is { } s && s.Split(' ')[0] == name)
                ?? throw new CommandLineException($"Unknown option {name}.");
            // Stored but not applied yet, because precedence between the sources is settled per
            // option further down.
            commandLine[option.Key] = (Value(), name);
        }

        // A file named with --settings must exist, while the default one may be missing.
        var fromFile = ReadSettingsFile(settingsFile ?? defaultSettingsFile, required: settingsFile is not null);
        var conventional = new Dictionary<string, (string Value, string Source)>(StringComparer.OrdinalIgnoreCase);
        foreach (var (name, value) in environment)
        {
            if (!name.StartsWith(EnvironmentPrefix, StringComparison.OrdinalIgnoreCase))
            {
                continue;
            }

            var key = name[EnvironmentPrefix.Length..];
            // Any variable with the prefix must name a known setting, so a misspelling such as
            // Brindlewick__DataDri stops the start instead of leaving the default silently in
            // force.
            if (!Options.Any(o => o.Key.Equals(key, StringComparison.OrdinalIgnoreCase)))
            {
                throw new CommandLineException($"Unknown setting {name} in the environment.");
            }

            conventional[key] = (value, name);
        }

        // The executable is a service of its own, so its threads may yield to one another in batch.
        var settings = new ServerSettings { CpuScheduling = CpuScheduling.Batch };
        // Going through the table rather than the arguments applies each option at most once and
        // in a fixed order, whatever order the user typed.
        foreach (var option in Options)
        {
            // The command line wins, then the conventional variable, then the older one, then the file.
            (string Value, string Source)? chosen = null;
            if (commandLine.TryGetValue(option.Key, out var c))
            {
                chosen = c;
            }
            else if (conventional.TryGetValue(option.Key, out var e))
            {
                // An empty value still counts as chosen here, so Brindlewick__OperatorToken set to
                // nothing overrides the older variable and leaves no token.
                chosen = e;
            }
            else if (option.LegacyVariable is { } legacy && environment.TryGetValue(legacy, out var l) && NonEmpty(l) is not null)
            {
                chosen = (l, legacy);
            }
            else if (fromFile.TryGetValue(option.Key, out var f))
            {
                chosen = option.Secret
                    ? throw new CommandLineException(
                        $"{f.Source}: keep the operator token out of the settings file; give OperatorTokenFile or {OperatorTokenVariable}.")
                    : f;
            }

            if (chosen is { } picked)
            {
                // Works because OperatorToken is applied earlier in the table: a token already
                // present at this point came from the environment.
                if (option.Key == "OperatorTokenFile" && settings.OperatorToken is not null)
                {
                    throw new CommandLineException(
                        $"Give the operator token one way: {OperatorTokenVariable} or --operator-token-file, not both.");
                }

                // Apply returns a new settings record and throws CommandLineException for a bad
                // value; the source is passed so that the message names the switch, variable or
                // file entry at fault.
                settings = option.Apply(settings, picked.Value, picked.Source);
            }
        }

        // Checked after the loop so that one test covers a token from a variable and one from a
        // file. No token at all is allowed.
        if (settings.OperatorToken is { } token && token.Length < MinOperatorTokenLength)
        {
            throw new CommandLineException(WeakTokenMessage);
        }

        // Relative to where the command was started, not to wherever the process happens to run from.
        settings = settings with { DataDirectory = Path.GetFullPath(settings.DataDirectory) };
        // Backup and restore go through the same resolution, since the settings say which store is
        // meant. For serving, file is null.
        return new ServerCommand(kind, settings, file);
    }

    // Refused here, in one line, rather than by the store's first use; the text may hold a password, so only
    // what is wrong with it is said.
    private static string? CheckPostgres(string? connection, string source)
    {
        // A blank setting arrives here as null and means SQLite, so there is nothing to check.
        if (connection is null)
        {
            return null;
        }

        try
        {
            // The builder only tests the text; the values read from it are discarded, and the
            // caller's own string is returned rather than a rewritten one.
            var builder = new NpgsqlConnectionStringBuilder(connection);
            _ = builder.Host;
            _ = builder.Port;
            return connection;
        }
        catch (Exception e) when (e is ArgumentException or FormatException or InvalidCastException or OverflowException)
        {
            // The caught exception is neither quoted nor attached as a cause, because its message
            // could repeat part of the connection string.
            throw new CommandLineException($"{source} is not a PostgreSQL connection string such as Host=…;Database=…;Username=… ({Reason(e)}).");
        }
    }

    /// <summary>
    /// Uses the exception's parameter name when it has one, giving for example: bad value or name
    /// "Port". Any other failure gets the general remark about the form.
    /// </summary>
    private static string Reason(Exception e) =>
        e is ArgumentException { ParamName: { Length: > 0 } key } ? $"bad value or name \"{key}\"" : "its form is not key=value;…";

    /// <summary>The refusal of a token that is too short to resist guessing.</summary>
    public static string WeakTokenMessage =>
        $"The operator token must be at least {MinOperatorTokenLength} characters; make one with: openssl rand -base64 32";

    // The settings of the file's Brindlewick section, each with where it came from.
    private static Dictionary<string, (string Value, string Source)> ReadSettingsFile(string? path, bool required)
    {
        var found = new Dictionary<string, (string Value, string Source)>(StringComparer.OrdinalIgnoreCase);
        // No path, or a missing default file, yields an empty result. A missing file that was
        // asked for continues to the load below and fails there with a message.
        if (path is null || (!required && !File.Exists(path)))
        {
            return found;
        }

        IConfiguration configuration;
        try
        {
            // Read once; later edits to the file take effect at the next start.
            configuration = new ConfigurationBuilder().AddJsonFile(path, optional: false, reloadOnChange: false).Build();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or InvalidDataException)
        {
            // A JSON mistake arrives wrapped in an InvalidDataException whose inner message says
            // what is wrong. Keeping the first line of it holds the report to one line.
            var cause = e.InnerException is { } inner && e is InvalidDataException ? inner.Message : e.Message;
            throw new CommandLineException($"The settings file {path} cannot be read: {cause.Split('\n')[0]}");
        }

        // A file without the section has no children here and so contributes nothing; other
        // sections are ignored.
        foreach (var entry in configuration.GetSection(Section).GetChildren())
        {
            var option = Options.FirstOrDefault(o => o.Key.Equals(entry.Key, StringComparison.OrdinalIgnoreCase))
                ?? throw new CommandLineException($"Unknown setting {Section}:{entry.Key} in {path}.");
            // An entry that is an object or a list has children instead of a value of its own, and
            // no option reads such a shape.
            if (entry.Value is null)
            {
                throw new CommandLineException($"{Section}:{entry.Key} in {path} needs a text or a number, not an object or a list.");
            }

            // Filed under the option's own spelling of the key, which also makes the source in
            // error messages uniform.
            found[option.Key] = (entry.Value, $"{Section}:{option.Key} in {path}");
        }

        return found;
    }

    /// <summary>Reads <c>--urls</c>: one or more absolute http or https addresses with a port of 1 to 65535.</summary>
    private static string[] ReadUrls(string text, string source)
    {
        // Empty pieces are dropped, so a trailing semicolon is harmless, while a text of nothing
        // but separators fails the next check.
        var urls = text.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (urls.Length == 0)
        {
            throw new CommandLineException($"{source} needs at least one address, such as http://127.0.0.1:8787.");
        }

        foreach (var url in urls)
        {
            // Kestrel takes "*" and "+" for any address; Uri does not, so they are checked as a host name.
            var probe = url.Replace("://*", "://any-address", StringComparison.Ordinal)
                .Replace("://+", "://any-address", StringComparison.Ordinal);
            // Checked before the general test so that a bad port gets a message of its own. Text
            // without a scheme skips this and is refused below.
            if (probe.Contains("://", StringComparison.Ordinal) && !HasValidPort(probe))
            {
                throw new CommandLineException($"{source}: the port of \"{url}\" must be a number from 0 to 65535.");
            }

            if (!Uri.TryCreate(probe, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https") ||
                uri.Host.Length == 0 || uri.PathAndQuery != "/" || uri.UserInfo.Length > 0)
            {
                throw new CommandLineException($"{source}: \"{url}\" is not an address such as http://127.0.0.1:8787.");
            }
        }

        // The texts are returned as typed, not as probed, so "*" and "+" reach Kestrel.
        return urls;
    }

    private static System.Net.IPNetwork[] ReadNetworks(string text, string source)
    {
        var parts = text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (parts.Length == 0)
        {
            throw new CommandLineException($"{source} needs at least one address, such as 127.0.0.1.");
        }

        // A single address becomes a network of just itself, its prefix being the address length
        // in bits: 4 bytes give /32 for IPv4, 16 give /128 for IPv6. Text with a slash is left to
        // the network parser.
        return
        [
            .. parts.Select(part =>
                System.Net.IPAddress.TryParse(part, out var address) && !part.Contains('/', StringComparison.Ordinal)
                    ? new System.Net.IPNetwork(address, address.GetAddressBytes().Length * 8)
                    : System.Net.IPNetwork.TryParse(part, out var network)
                        ? network
                        : throw new CommandLineException($"{source}: \"{part}\" is not an address or a network such as 10.0.0.0/24.")),
        ];
    }

    // Uri accepts no port above 65535 but reads a missing port as the scheme's default, so the text is checked too.
    private static bool HasValidPort(string url)
    {
        var authority = url[(url.IndexOf("://", StringComparison.Ordinal) + 3)..].TrimEnd('/');
        var colon = authority.LastIndexOf(':');
        if (colon < 0 || authority.EndsWith(']'))
        {
            // No port was written, which is allowed; the closing bracket shows that the last colon
            // belongs to an IPv6 address.
            return true;
        }

        // Digits alone are accepted, so an empty port, a sign or a trailing path fails. Zero
        // passes and asks the system for a free port.
        return int.TryParse(authority[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out var port) &&
               port <= 65535;
    }

    /// <summary>
    /// NumberStyles.None refuses signs, spaces and separators, so "-1" and "1,000" fail. A number
    /// too large for an int fails the parse and gets the same range message.
    /// </summary>
    private static int WholeNumber(string name, string text, int min, int max) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n >= min && n <= max
            ? n
            : throw new CommandLineException($"{name} takes a whole number from {min} to {max}.");

    private static string ReadTokenFile(string path, string source)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            throw new CommandLineException($"The operator token file {path} ({source}) cannot be read: {e.Message}");
        }

        // Trimming removes the line break that usually ends such a file, which would otherwise
        // become part of the token. The length is checked later, in Parse.
        return NonEmpty(text.Trim()) ?? throw new CommandLineException($"The operator token file {path} is empty.");
    }

    /// <summary>
    /// Treats blank text as absent; other text is returned untouched, surrounding spaces included.
    /// </summary>
    private static string? NonEmpty(string? text) => string.IsNullOrWhiteSpace(text) ? null : text;
}
