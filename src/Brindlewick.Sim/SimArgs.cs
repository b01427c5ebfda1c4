using System.CommandLine;
using Brindlewick.Simulation;

namespace Brindlewick.Sim;

/// <summary>The simulator's command line.</summary>
public sealed class SimArgs
{
    private static readonly Option<double> HoursOption = Bounded(
        new Option<double>("--hours") { Description = "hours of play to simulate", HelpName = "H", DefaultValueFactory = _ => 2 },
        v => v > 0 && v <= SimSettings.MaxHours, $"hours of play above 0 and at most {SimSettings.MaxHours}");

    private static readonly Option<int> SeedOption =
        new("--seed") { Description = "seed of the game's random draws", HelpName = "N", DefaultValueFactory = _ => 1 };

    private static readonly Option<double> StepOption = Bounded(
        new Option<double>("--step") { Description = "length of a frame", HelpName = "SECONDS", DefaultValueFactory = _ => 1.0 / 60 },
        v => v > 0 && v <= Brindlewick.Engine.Time.FrameClock.MaxFrameDelta,
        $"seconds above 0 and at most {Brindlewick.Engine.Time.FrameClock.MaxFrameDelta} (the frame clock caps longer frames)");

    private static readonly Option<string> WatchAdsOption = new("--watch-ads")
    {
        Description = "whether the bot watches videos",
        HelpName = "yes|no",
        DefaultValueFactory = _ => "no",
    };

    private static readonly Option<double> AwayOption = Bounded(
        new Option<double>("--away") { Description = "hours away between sessions (0: one session)", HelpName = "HOURS", DefaultValueFactory = _ => 0 },
        v => v >= 0 && v <= SimSettings.MaxAwayHours, $"0 to {SimSettings.MaxAwayHours} hours");

    private static readonly Option<string?> CsvOption = new("--csv") { Description = "write the rows as CSV", HelpName = "FILE" };

    private static readonly Option<string?> PlotOption = new("--plot") { Description = "draw the run as a PNG", HelpName = "FILE" };

    private static readonly Option<bool> JsonOption = new("--json") { Description = "print the result as JSON" };

    private static readonly Option<int> SeedsOption = new("--seeds")
    {
        Description = "games to play, from --seed on; more than one prints one summary of their spread",
        HelpName = "N",
        DefaultValueFactory = _ => 1,
    };

    private static readonly Option<bool> OneByOneOption =
        new("--one-by-one") { Description = "with --seeds: play the games one after another in this process instead of on all cores" };

    static SimArgs()
    {
        WatchAdsOption.AcceptOnlyFromAmong("yes", "no");
        SeedsOption.Validators.Add(r =>
        {
            try
            {
                if (r.GetValueOrDefault<int>() < 1) r.AddError("--seeds takes a whole number of games, 1 or more.");
            }
            catch (InvalidOperationException)
            {
                // No number: already an error of its own.
            }
        });
    }

    public double Hours { get; private init; } = 2;
    public int Seed { get; private init; } = 1;
    public float Step { get; private init; } = 1f / 60f;
    public bool WatchAds { get; private init; }
    public double AwayHours { get; private init; }
    public string? CsvPath { get; private init; }
    public string? PlotPath { get; private init; }
    public bool Json { get; private init; }

    /// <summary>Games to play, from <see cref="Seed"/> on; more than one prints one summary of their spread.</summary>
    public int Seeds { get; private init; } = 1;

    /// <summary>Plays the seeds one after another in this process instead of on all cores (the reference for timing).</summary>
    public bool OneByOne { get; private init; }

    /// <summary>The command line's options, help and errors.</summary>
    public static RootCommand Command() => new("The balance simulator: a bot plays the real game headlessly on a manual clock; same seed, same output.")
    {
        HoursOption, SeedOption, StepOption, WatchAdsOption, AwayOption, CsvOption, PlotOption, JsonOption, SeedsOption, OneByOneOption,
    };

    /// <summary>Parses the arguments; throws <see cref="ArgumentException"/> with a one-line message for the user.</summary>
    public static SimArgs Parse(string[] args)
    {
        var parsed = Command().Parse(args);
        if (parsed.Errors.Count > 0) throw new ArgumentException(OneLine(parsed.Errors[0].Message));
        return From(parsed);
    }

    /// <summary>The options of a command line that parsed without errors; throws <see cref="ArgumentException"/> for options that exclude each other.</summary>
    public static SimArgs From(ParseResult parsed)
    {
        var a = Read(parsed);
        if (a.Seeds > 1 && (a.CsvPath is not null || a.PlotPath is not null || a.Json))
            throw new ArgumentException("--csv, --plot and --json describe one game; leave them out with --seeds");
        return a;
    }

    private static SimArgs Read(ParseResult parsed) => new()
    {
        Seeds = parsed.GetValue(SeedsOption),
        OneByOne = parsed.GetValue(OneByOneOption),
        Hours = parsed.GetValue(HoursOption),
        Seed = parsed.GetValue(SeedOption),
        Step = (float)parsed.GetValue(StepOption),
        WatchAds = parsed.GetValue(WatchAdsOption) == "yes",
        AwayHours = parsed.GetValue(AwayOption),
        CsvPath = parsed.GetValue(CsvOption),
        PlotPath = parsed.GetValue(PlotOption),
        Json = parsed.GetValue(JsonOption),
    };

    /// <summary>A parser's message on one line (its list of allowed values comes on lines of their own).</summary>
    public static string OneLine(string message)
    {
        var line = string.Join(" ", message.Split(['\n', '\r', '\t'], StringSplitOptions.RemoveEmptyEntries));
        // The parser names the .NET type a value failed to become; the player reads what the option takes.
        var bad = System.Text.RegularExpressions.Regex.Match(line, @"^Cannot parse argument '(.*)' for option '(.*)' as expected type '(.*)'\.$");
        if (!bad.Success) return line;
        var what = bad.Groups[3].Value == "System.Int32" ? "a whole number" : "a number";
        return $"{bad.Groups[2].Value} takes {what}, not '{bad.Groups[1].Value}'";
    }

    /// <summary>The one line that says why an output file cannot be written, checked before the run; or null.</summary>
    public string? CheckOutputs(string currentDirectory)
    {
        foreach (var (option, path) in new[] { ("--csv", CsvPath), ("--plot", PlotPath) })
        {
            if (path is null) continue;
            if (path.Length == 0) return $"{option} needs a file name";
            var full = Path.GetFullPath(path, currentDirectory);
            if (Directory.Exists(full)) return $"{option} '{path}' is a folder; give a file name";
            // The nearest part of the path that exists says whether a folder is missing or a file is in the way.
            for (var folder = Path.GetDirectoryName(full); folder is not null; folder = Path.GetDirectoryName(folder))
            {
                if (File.Exists(folder)) return $"{option} '{path}': '{folder}' is a file, not a folder";
                if (Directory.Exists(folder))
                {
                    if (folder != Path.GetDirectoryName(full)) return $"{option} '{path}': the folder '{Path.GetDirectoryName(full)}' does not exist";
                    break;
                }
            }
        }
        return null;
    }

    private static Option<double> Bounded(Option<double> option, Func<double, bool> inside, string range)
    {
        option.Validators.Add(r =>
        {
            double value;
            try
            {
                value = r.GetValueOrDefault<double>();
            }
            catch (InvalidOperationException)
            {
                return; // no number: already an error of its own
            }

            if (!inside(value)) r.AddError($"{option.Name} takes {range}.");
        });
        return option;
    }
}
