/*
 * Turns the argument array into typed options, starting from the defaults below and overwriting
 * them as options are met. Parse reports a bad argument by throwing ArgumentException with a line
 * for the user, and uses the same exception with an empty message for help. CheckOutputs is a
 * separate, later call because it looks at the disk, and it returns its message instead of
 * throwing.
 */
using System.Globalization;

namespace Brindlewick.Sim;

/// <summary>The simulator's command line.</summary>
public sealed class SimArgs
{
    public double Hours { get; private set; } = 2;
    public int Seed { get; private set; } = 1;
    public float Step { get; private set; } = 1f / 60f;
    public bool WatchAds { get; private set; }
    public double AwayHours { get; private set; }
    public string? CsvPath { get; private set; }
    public string? PlotPath { get; private set; }
    public bool Json { get; private set; }

    /// <summary>Games to play, from <see cref="Seed"/> on; more than one prints one summary of their spread.</summary>
    public int Seeds { get; private set; } = 1;

    /// <summary>Plays the seeds one after another in this process instead of on all cores (the reference for timing).</summary>
    public bool OneByOne { get; private set; }

    /// <summary>
    /// The two forms mirror the rule at the end of Parse: file and JSON outputs belong to a single
    /// game.
    /// </summary>
    public const string Usage =
        "usage: Brindlewick.Sim [--hours H] [--seed N] [--step SECONDS] [--watch-ads yes|no] [--away HOURS] [--csv FILE] [--plot FILE] [--json]\n" +
        "       Brindlewick.Sim --seeds N [--one-by-one] [--hours H] [--seed FIRST] [--step SECONDS] [--watch-ads yes|no] [--away HOURS]";

    /// <summary>Parses the arguments; throws <see cref="ArgumentException"/> with a message for the user.</summary>
    public static SimArgs Parse(string[] args)
    {
        var a = new SimArgs();
        for (var i = 0; i < args.Length; i++)
        {
            var name = args[i];
            // Takes the next argument and moves the loop's own index past it. For "--hours 3
            // --json", i goes from 0 to 1 here and the loop goes on at 2, so "3" is not read as an
            // option. The value is taken as it stands, even when it starts with dashes.
            string Value()
            {
                if (i + 1 >= args.Length) throw new ArgumentException($"{name} needs a value");
                return args[++i];
            }
            switch (name)
            {
                case "--hours": a.Hours = Number(name, Value()); break;
                case "--seed":
                    // A leading sign is accepted, so a seed may be negative; a number outside the
                    // int range gets the same message as text.
                    if (!int.TryParse(Value(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var seed))
                        throw new ArgumentException("--seed needs a whole number");
                    a.Seed = seed;
                    break;
                case "--step": a.Step = (float)Number(name, Value()); break;
                case "--watch-ads":
                    a.WatchAds = Value() switch
                    {
                        "yes" => true,
                        "no" => false,
                        var v => throw new ArgumentException($"--watch-ads takes yes or no, not '{v}'"),
                    };
                    break;
                case "--away": a.AwayHours = Number(name, Value()); break;
                case "--csv": a.CsvPath = Value(); break;
                case "--plot": a.PlotPath = Value(); break;
                case "--json": a.Json = true; break;
                case "--seeds":
                    if (!int.TryParse(Value(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var seeds) || seeds < 1)
                        throw new ArgumentException("--seeds needs a whole number of games, 1 or more");
                    a.Seeds = seeds;
                    break;
                case "--one-by-one": a.OneByOne = true; break;
                // The caller tells help from an error by this empty message, so real errors need a
                // text.
                case "-h" or "--help": throw new ArgumentException("");
                default: throw new ArgumentException($"unknown option '{name}'");
            }
        }
        // Tested after the loop so that the order of the options does not matter. "--seeds 1" is
        // still one game and may be combined with the outputs.
        if (a.Seeds > 1 && (a.CsvPath is not null || a.PlotPath is not null || a.Json))
            throw new ArgumentException("--csv, --plot and --json describe one game; leave them out with --seeds");
        return a;
    }

    /// <summary>The one line that says why an output file cannot be written, checked before the run; or null.</summary>
    public string? CheckOutputs(string currentDirectory)
    {
        // The first problem found is returned, the CSV path before the plot path; an option that
        // was not given is skipped.
        foreach (var (option, path) in new[] { ("--csv", CsvPath), ("--plot", PlotPath) })
        {
            if (path is null) continue;
            if (path.Length == 0) return $"{option} needs a file name";
            // Resolved against the given folder so that the folder test below also works for a
            // bare file name such as "run.csv".
            var full = Path.GetFullPath(path, currentDirectory);
            if (Directory.Exists(full)) return $"{option} '{path}' is a folder; give a file name";
            var folder = Path.GetDirectoryName(full);
            if (folder is not null && !Directory.Exists(folder)) return $"{option} '{path}': the folder '{folder}' does not exist";
        }
        return null;
    }

    /// <summary>
    /// Reads with a decimal point whatever the machine's culture. "NaN" and "Infinity" parse as
    /// doubles, so the finite test is what refuses them. The range is not tested here: "-1" passes.
    /// </summary>
    private static double Number(string name, string text)
    {
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !double.IsFinite(v))
            throw new ArgumentException($"{name} needs a number, not '{text}'");
        return v;
    }
}
