using System.Globalization;

namespace Brindlewick.LoadGen;

/// <summary>The load generator's command line.</summary>
internal sealed record LoadOptions
{
    public const string Usage = """
        Usage: Brindlewick.LoadGen [--seconds 10] [--warmup 2] [--clients 64[,256…]] [--mix game|put|get|put,get]
                                   [--preload N] [--store sqlite|postgres] [--postgres CONNECTION] [--pool 20]
                                   [--data-dir DIR] [--instances N] [--cpus LIST;LIST…] [--balancer-cpus LIST]
          Starts the server in a process of its own on 127.0.0.1, stores --preload profiles, then plays each mix
          at each client count against it and prints the rates with the server's CPU.
          PostgreSQL: --postgres, or BRINDLEWICK_POSTGRES / BRINDLEWICK_TEST_POSTGRES; the run uses a
          schema of its own and drops it afterwards. SQLite: a temporary directory unless --data-dir is given.
          --instances N starts N servers on the one PostgreSQL behind haproxy (deploy/haproxy.cfg) and drives the
          balancer; --cpus pins server i to the i-th CPU list (taskset), --balancer-cpus pins haproxy (and puts
          it in front of a single server too). --kill-after S kills the first server with SIGKILL S seconds into
          the first measured phase, then every acknowledged profile write is read back through the balancer.
          --batch-devices N spreads each analytics batch over N devices (default 1, the game's own batches; the
          ingest now takes one device's events per batch, so N above 1 is answered 400).
          --watch-cpus NAME=LIST;NAME=LIST prints after each phase how many cores of each named group of CPUs were
          busy (from /proc/stat), and the load generator's own CPU.
        """;

    /// <summary>Measured time per phase, in seconds.</summary>
    public int Seconds { get; init; } = 10;

    /// <summary>Time before each phase's measuring starts, in seconds.</summary>
    public int Warmup { get; init; } = 2;

    /// <summary>How many devices play at once, one phase per count.</summary>
    public IReadOnlyList<int> Clients { get; init; } = [64];

    /// <summary>The mixes to play, one phase each per client count.</summary>
    public IReadOnlyList<LoadMix> Mixes { get; init; } = [LoadMix.Game];

    /// <summary>How many profiles to store before measuring.</summary>
    public int Preload { get; init; }

    /// <summary>"sqlite" or "postgres".</summary>
    public string Store { get; init; } = "sqlite";

    /// <summary>The PostgreSQL connection string.</summary>
    public string? Postgres { get; init; }

    /// <summary>The server's PostgreSQL pool.</summary>
    public int Pool { get; init; } = 20;

    /// <summary>Where the SQLite file goes; null for a temporary directory.</summary>
    public string? DataDirectory { get; init; }

    /// <summary>How many servers run behind the balancer; one runs without it.</summary>
    public int Instances { get; init; } = 1;

    /// <summary>Per server, the CPUs it is pinned to (taskset's list form), or none.</summary>
    public IReadOnlyList<string> Cpus { get; init; } = [];

    /// <summary>The CPUs haproxy is pinned to, or null.</summary>
    public string? BalancerCpus { get; init; }

    /// <summary>How many devices the events of one batch come from.</summary>
    public int BatchDevices { get; init; } = 1;

    /// <summary>Seconds into each measured phase at which the first server is killed with SIGKILL, or null.</summary>
    public int? KillAfter { get; init; }

    /// <summary>Named groups of CPUs whose busy time each phase reports, or null.</summary>
    public CpuGroups? WatchCpus { get; init; }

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
            int Number(string text, int min) => int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n >= min
                ? n
                : throw new ArgumentException($"{args[i]} takes whole numbers of at least {min}.");
            options = args[i] switch
            {
                "--seconds" => options with { Seconds = Number(Value(), 1) },
                "--warmup" => options with { Warmup = Number(Value(), 0) },
                "--clients" => options with { Clients = [.. Value().Split(',').Select(c => Number(c, 1))] },
                "--mix" => options with
                {
                    Mixes = [.. Value().Split(',').Select(m => Enum.TryParse<LoadMix>(m, ignoreCase: true, out var mix)
                        ? mix
                        : throw new ArgumentException("--mix takes game, put or get, or a list of them."))],
                },
                "--preload" => options with { Preload = Number(Value(), 0) },
                "--store" => options with { Store = Value() },
                "--postgres" => options with { Postgres = Value() },
                "--pool" => options with { Pool = Number(Value(), 1) },
                "--data-dir" => options with { DataDirectory = Value() },
                "--instances" => options with { Instances = Number(Value(), 1) },
                "--cpus" => options with { Cpus = Value().Split(';') },
                "--balancer-cpus" => options with { BalancerCpus = Value() },
                "--kill-after" => options with { KillAfter = Number(Value(), 0) },
                "--watch-cpus" => options with { WatchCpus = CpuGroups.Parse(Value()) },
                "--batch-devices" => options with { BatchDevices = Math.Min(100, Number(Value(), 1)) },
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

        if (options.Instances > 1 && options.Store != "postgres")
        {
            throw new ArgumentException("--instances above 1 needs --store postgres: SQLite serves one instance.");
        }

        return options;
    }
}
