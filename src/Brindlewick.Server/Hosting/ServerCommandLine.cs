using System.Globalization;

namespace Brindlewick.Server.Hosting;

/// <summary>Reads the server's options from the command line and the environment.</summary>
internal static class ServerCommandLine
{
    /// <summary>The environment variable that may hold the operator token.</summary>
    public const string OperatorTokenVariable = "BRINDLEWICK_OPERATOR_TOKEN";

    /// <summary>The environment variable that may hold the PostgreSQL connection string.</summary>
    public const string PostgresVariable = "BRINDLEWICK_POSTGRES";

    /// <summary>The help text.</summary>
    public const string Usage = """
        Usage: Brindlewick.Server [options]
          --urls URL[;URL]            where to listen (default http://127.0.0.1:8787)
          --data-dir DIR              directory of the SQLite database (default ./data)
          --postgres CONNECTION       use PostgreSQL instead of SQLite (or set BRINDLEWICK_POSTGRES;
                                      a password may come from PGPASSWORD or a .pgpass file)
          --operator-token-file FILE  file holding the operator's bearer token
                                      (or set BRINDLEWICK_OPERATOR_TOKEN)
          --rate-limit N              requests per second per client address, bursts of 2N (default 50; 0: off)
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
                    settings = settings with
                    {
                        Urls = Value().Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries),
                    };
                    break;
                case "--data-dir":
                    settings = settings with { DataDirectory = Value() };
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
        return settings with { OperatorToken = token };
    }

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
