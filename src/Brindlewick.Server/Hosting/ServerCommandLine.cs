using System.Globalization;

namespace Brindlewick.Server.Hosting;

/// <summary>Reads the server's options from the command line and the environment.</summary>
internal static class ServerCommandLine
{
    /// <summary>The environment variable that may hold the operator token.</summary>
    public const string OperatorTokenVariable = "BRINDLEWICK_OPERATOR_TOKEN";

    /// <summary>The environment variable that may hold the PostgreSQL connection string.</summary>
    public const string PostgresVariable = "BRINDLEWICK_POSTGRES";

    /// <summary>The shortest operator token accepted, in characters.</summary>
    public const int MinOperatorTokenLength = 32;

    /// <summary>The longest drain delay: with the requests in flight it must fit the 10 s a stop may take.</summary>
    public const int MaxDrainSeconds = 5;

    /// <summary>The help text.</summary>
    public const string Usage = """
        Usage: Brindlewick.Server [options]
          --urls URL[;URL]            where to listen (default http://127.0.0.1:8787)
          --data-dir DIR              directory of the SQLite database (default ./data, relative paths
                                      from the directory the command was started in)
          --postgres CONNECTION       use PostgreSQL instead of SQLite (or set BRINDLEWICK_POSTGRES;
                                      a password may come from PGPASSWORD or a .pgpass file)
          --postgres-pool N           most PostgreSQL connections of this instance (default 20);
                                      further requests wait for a free one
          --operator-token-file FILE  file holding the operator's bearer token
                                      (or set BRINDLEWICK_OPERATOR_TOKEN)
          --rate-limit N              requests per second per client address, bursts of 2N (default 50; 0: off)
          --claim-limit N             new device ids per hour per client address (default 20; 0: off)
          --trusted-proxy ADDR[,ADDR] load balancers (addresses or networks such as 10.0.0.0/24) whose
                                      X-Forwarded-For names the client; ignored from anyone else
          --analytics-days N          days of analytics events kept (default 90); the daily summaries stay
          --drain-seconds N           on SIGTERM, answer /ready 503 this long before closing (default 3)
        """;

    /// <summary>The settings for <paramref name="args"/>, or null when only help was asked for.</summary>
    /// <exception cref="CommandLineException">The arguments or the environment are not usable.</exception>
    public static ServerSettings? Parse(IReadOnlyList<string> args, Func<string, string?> environment)
    {
        var settings = new ServerSettings();
        string? tokenFile = null;
        string? postgres = null;
        for (var i = 0; i < args.Count; i++)
        {
            var name = args[i];
            string? inline = null;
            var equals = name.IndexOf('=', StringComparison.Ordinal);
            if (name.StartsWith("--", StringComparison.Ordinal) && equals > 0)
            {
                inline = name[(equals + 1)..];
                name = name[..equals];
            }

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
                    return null;
                case "--urls":
                    settings = settings with { Urls = ReadUrls(Value()) };
                    break;
                case "--data-dir":
                    var directory = Value();
                    if (string.IsNullOrWhiteSpace(directory))
                    {
                        throw new CommandLineException("--data-dir needs a directory.");
                    }

                    settings = settings with { DataDirectory = directory };
                    break;
                case "--postgres-pool":
                    settings = settings with { PostgresPoolSize = WholeNumber(name, Value(), 1, 1000) };
                    break;
                case "--claim-limit":
                    var claims = WholeNumber(name, Value(), 0, 1_000_000);
                    settings = settings with { ClaimLimit = claims == 0 ? null : RateLimit.PerHour(claims) };
                    break;
                case "--trusted-proxy":
                    settings = settings with { TrustedProxies = ReadNetworks(Value()) };
                    break;
                case "--analytics-days":
                    settings = settings with { AnalyticsKeepDays = WholeNumber(name, Value(), 1, 36_500) };
                    break;
                case "--drain-seconds":
                    settings = settings with { DrainDelay = TimeSpan.FromSeconds(WholeNumber(name, Value(), 0, MaxDrainSeconds)) };
                    break;
                case "--postgres":
                    postgres = Value();
                    break;
                case "--operator-token-file":
                    tokenFile = Value();
                    break;
                case "--rate-limit":
                    var text = Value();
                    if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var perSecond) ||
                        perSecond > 1_000_000)
                    {
                        throw new CommandLineException("--rate-limit takes a whole number of requests per second.");
                    }

                    settings = settings with { RateLimit = perSecond == 0 ? null : RateLimit.PerSecond(perSecond) };
                    break;
                case "--operator-token":
                    // Arguments are visible to every user of the machine, so a secret never travels this way.
                    throw new CommandLineException(
                        $"The operator token is read from {OperatorTokenVariable} or --operator-token-file, never from the command line.");
                default:
                    throw new CommandLineException($"Unknown option {name}.");
            }
        }

        postgres ??= NonEmpty(environment(PostgresVariable));
        if (postgres is not null)
        {
            settings = settings with { PostgresConnection = postgres };
        }

        var fromEnvironment = NonEmpty(environment(OperatorTokenVariable));
        if (tokenFile is not null && fromEnvironment is not null)
        {
            throw new CommandLineException(
                $"Give the operator token one way: {OperatorTokenVariable} or --operator-token-file, not both.");
        }

        var token = tokenFile is null ? fromEnvironment : ReadTokenFile(tokenFile);
        if (token is not null && token.Length < MinOperatorTokenLength)
        {
            throw new CommandLineException(WeakTokenMessage);
        }

        // Relative to where the command was started, not to wherever the process happens to run from.
        return settings with { OperatorToken = token, DataDirectory = Path.GetFullPath(settings.DataDirectory) };
    }

    /// <summary>The refusal of a token that is too short to resist guessing.</summary>
    public static string WeakTokenMessage =>
        $"The operator token must be at least {MinOperatorTokenLength} characters; make one with: openssl rand -base64 32";

    /// <summary>Reads <c>--urls</c>: one or more absolute http or https addresses with a port of 1 to 65535.</summary>
    private static string[] ReadUrls(string text)
    {
        var urls = text.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (urls.Length == 0)
        {
            throw new CommandLineException("--urls needs at least one address, such as http://127.0.0.1:8787.");
        }

        foreach (var url in urls)
        {
            // Kestrel takes "*" and "+" for any address; Uri does not, so they are checked as a host name.
            var probe = url.Replace("://*", "://any-address", StringComparison.Ordinal)
                .Replace("://+", "://any-address", StringComparison.Ordinal);
            if (probe.Contains("://", StringComparison.Ordinal) && !HasValidPort(probe))
            {
                throw new CommandLineException($"--urls: the port of \"{url}\" must be a number from 0 to 65535.");
            }

            if (!Uri.TryCreate(probe, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https") ||
                uri.Host.Length == 0 || uri.PathAndQuery != "/" || uri.UserInfo.Length > 0)
            {
                throw new CommandLineException($"--urls: \"{url}\" is not an address such as http://127.0.0.1:8787.");
            }
        }

        return urls;
    }

    private static System.Net.IPNetwork[] ReadNetworks(string text)
    {
        var parts = text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (parts.Length == 0)
        {
            throw new CommandLineException("--trusted-proxy needs at least one address, such as 127.0.0.1.");
        }

        return
        [
            .. parts.Select(part =>
                System.Net.IPAddress.TryParse(part, out var address) && !part.Contains('/', StringComparison.Ordinal)
                    ? new System.Net.IPNetwork(address, address.GetAddressBytes().Length * 8)
                    : System.Net.IPNetwork.TryParse(part, out var network)
                        ? network
                        : throw new CommandLineException($"--trusted-proxy: \"{part}\" is not an address or a network such as 10.0.0.0/24.")),
        ];
    }

    // Uri accepts no port above 65535 but reads a missing port as the scheme's default, so the text is checked too.
    private static bool HasValidPort(string url)
    {
        var authority = url[(url.IndexOf("://", StringComparison.Ordinal) + 3)..].TrimEnd('/');
        var colon = authority.LastIndexOf(':');
        if (colon < 0 || authority.EndsWith(']'))
        {
            return true;
        }

        return int.TryParse(authority[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out var port) &&
               port <= 65535;
    }

    private static int WholeNumber(string name, string text, int min, int max) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n >= min && n <= max
            ? n
            : throw new CommandLineException($"{name} takes a whole number from {min} to {max}.");

    private static string ReadTokenFile(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new CommandLineException($"The operator token file {path} cannot be read: {e.Message}");
        }

        return NonEmpty(text.Trim()) ?? throw new CommandLineException($"The operator token file {path} is empty.");
    }

    private static string? NonEmpty(string? text) => string.IsNullOrWhiteSpace(text) ? null : text;
}
