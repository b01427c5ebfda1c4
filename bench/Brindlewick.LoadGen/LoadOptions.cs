using System.Globalization;

namespace Brindlewick.LoadGen;

/// <summary>The load generator's command line.</summary>
internal sealed record LoadOptions
{
    public const string Usage = """
        Usage: Brindlewick.LoadGen [--seconds 10] [--warmup 2] [--clients 64] [--store sqlite|postgres]
                                   [--postgres CONNECTION] [--data-dir DIR]
          Starts the server in this process on 127.0.0.1 and plays the game's traffic against it.
          PostgreSQL: --postgres, or BRINDLEWICK_POSTGRES / BRINDLEWICK_TEST_POSTGRES; the run uses a
          schema of its own and drops it afterwards. SQLite: a temporary directory unless --data-dir is given.
        """;

    /// <summary>Measured time, in seconds.</summary>
    public int Seconds { get; init; } = 10;

    /// <summary>Time before measuring starts, in seconds.</summary>
    public int Warmup { get; init; } = 2;

    /// <summary>How many devices play at once.</summary>
    public int Clients { get; init; } = 64;

    /// <summary>"sqlite" or "postgres".</summary>
    public string Store { get; init; } = "sqlite";

    /// <summary>The PostgreSQL connection string.</summary>
    public string? Postgres { get; init; }

    /// <summary>Where the SQLite file goes; null for a temporary directory.</summary>
    public string? DataDirectory { get; init; }

    public static LoadOptions? Parse(string[] args)
    {
        var options = new LoadOptions
        {
            Postgres = Environment.GetEnvironmentVariable("BRINDLEWICK_POSTGRES") is { Length: > 0 } fromServer
                ? fromServer
                : Environment.GetEnvironmentVariable("BRINDLEWICK_TEST_POSTGRES"),
        };
        for (var i = 0; i < args.Length; i++)
        {
            string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value.");
            int Number() => int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0
                ? n
                : throw new ArgumentException($"{args[i]} takes a positive whole number.");
            options = args[i] switch
            {
                "--seconds" => options with { Seconds = Number() },
                "--warmup" => options with { Warmup = Number() },
                "--clients" => options with { Clients = Number() },
                "--store" => options with { Store = Value() },
                "--postgres" => options with { Postgres = Value() },
                "--data-dir" => options with { DataDirectory = Value() },
                "--help" or "-h" => null!,
                var other => throw new ArgumentException($"Unknown option {other}."),
            };
            if (options is null)
            {
                return null;
            }
        }

        if (options.Store is not ("sqlite" or "postgres"))
        {
            throw new ArgumentException("--store is sqlite or postgres.");
        }

        if (options.Store == "postgres" && string.IsNullOrWhiteSpace(options.Postgres))
        {
            throw new ArgumentException("--store postgres needs --postgres CONNECTION (or BRINDLEWICK_TEST_POSTGRES).");
        }

        return options;
    }
}
