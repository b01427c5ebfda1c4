/*
 * Runs the campaign's phases one after another, or a single trial when the first argument is
 * "trial", which is handled before the options are parsed. CampaignOptions.Parse supplies the
 * counts, the seed and the scratch folder, and a phase with a count of 0 is left out. Each phase
 * returns a PhaseResult, which is printed as soon as the phase ends and whose failures are added
 * up. The exit code is 0 without failures, 1 with some and 2 for a bad option. Child is the shared
 * way to run a process under a time limit.
 */
using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using Brindlewick.Campaign.Game;

// The game's reliability campaign: damaged saves against the real game, and kills of the real window during play.
// Bounded in count and time so it can be run again; see --help.
if (args.Length >= 2 && args[0] == "trial") return Trial.Run(args[1]);

var o = CampaignOptions.Parse(args, out var exit);
if (o is null) return exit;

Directory.CreateDirectory(o.Work);
// One deadline covers the phases together, so time spent early is taken from the later ones: with
// 60 minutes and 50 used by the damaged saves, 10 are left for the rest.
var deadline = DateTime.UtcNow + TimeSpan.FromMinutes(o.Minutes);
var failures = 0;
if (o.Saves > 0)
{
    var r = DamagedSaves.Run(o, deadline);
    Console.WriteLine(r);
    failures += r.Failures;
}
if (o.Kills > 0)
{
    var r = Kills.Run(o, deadline);
    Console.WriteLine(r);
    failures += r.Failures;
}
// These cases rely on Unix file modes, mount and kill, so elsewhere the phase is passed over even
// when rounds were asked for.
if (o.Edges > 0 && OperatingSystem.IsLinux())
{
    var r = EdgeCases.Run(o, deadline);
    Console.WriteLine(r);
    failures += r.Failures;
}
if (o.Spins > 0)
{
    var r = SpinCloses.Run(o, deadline);
    Console.WriteLine(r);
    failures += r.Failures;
}
return failures == 0 ? 0 : 1;

namespace Brindlewick.Campaign.Game
{
    /// <summary>The campaign's command line.</summary>
    internal sealed class CampaignOptions
    {
        /// <summary>
        /// Parse sets every count, the minutes and the seed from the command line's own defaults,
        /// so a default changed only here has no effect on a parsed run; change it there as well.
        /// </summary>
        public int Saves { get; private init; } = 500;
        public int Kills { get; private init; } = 300;
        public int Spins { get; private init; } = 20;
        public int Edges { get; private init; } = 1;
        public int WindowEvery { get; private init; } = 10;
        public double Minutes { get; private init; } = 60;
        public int Seed { get; private init; } = 1;
        /// <summary>
        /// Settable after construction because Parse replaces it only when --work is given.
        /// Otherwise the eight random hex digits give each run its own folder.
        /// </summary>
        public string Work { get; private set; } = Path.Combine(Path.GetTempPath(), "bw-campaign-" + Guid.NewGuid().ToString("N")[..8]);

        /// <summary>The built game next to this program's build, found from the repository layout.</summary>
        public static string DesktopDll
        {
            get
            {
                var root = AppContext.BaseDirectory;
                // Climbs from this program's folder towards the root and takes the first match.
                // Debug is tried before Release at each level, so with both built the Debug game
                // is the one tested, even if it is older.
                for (var d = new DirectoryInfo(root); d is not null; d = d.Parent)
                {
                    var candidate = Path.Combine(d.FullName, "src", "Brindlewick.Desktop", "bin", "Debug", "net10.0", "Brindlewick.Desktop.dll");
                    if (File.Exists(candidate)) return candidate;
                    candidate = Path.Combine(d.FullName, "src", "Brindlewick.Desktop", "bin", "Release", "net10.0", "Brindlewick.Desktop.dll");
                    if (File.Exists(candidate)) return candidate;
                }
                throw new FileNotFoundException("build src/Brindlewick.Desktop first (dotnet build)");
            }
        }

        /// <summary>The options, or null with the exit code when the program ends here (help, or a bad option in one line).</summary>
        public static CampaignOptions? Parse(string[] args, out int exit)
        {
            var saves = Whole("--saves", 500, 0, 1_000_000, "damaged saves to run the game on");
            var kills = Whole("--kills", 300, 0, 1_000_000, "kills (-9) of the real window during play, under Xvfb");
            var spins = Whole("--spins", 20, 0, 100_000, "SIGTERMs of the real window while the lucky wheel turns, under Xvfb");
            var edges = Whole("--edges", 1, 0, 1000, "rounds of the data folder's and the backend's edge cases (keys, read-only and full folders, two games, a silent backend)");
            var windowEvery = Whole("--window-every", 10, 0, 1_000_000, "every Nth damaged save runs in the real window rather than headless (0: never)");
            var minutes = new Option<double>("--minutes") { Description = "stop starting trials after M minutes", HelpName = "M", DefaultValueFactory = _ => 60 };
            minutes.Validators.Add(r =>
            {
                try
                {
                    // Zero, negative numbers and NaN fail the pattern, while fractions such as 0.5
                    // pass and 10080, seven days, is still allowed.
                    if (r.GetValueOrDefault<double>() is not (> 0 and <= 10080)) r.AddError("--minutes takes minutes from above 0 to 10080.");
                }
                catch (InvalidOperationException)
                {
                    // No number: already an error of its own.
                }
            });
            var seed = Whole("--seed", 1, int.MinValue, int.MaxValue, "seed of the damage and the kill moments");
            var work = new Option<string?>("--work") { Description = "scratch folder (default: a new folder under the temp directory)", HelpName = "DIR" };
            var command = new RootCommand("The game's reliability campaign: damaged saves, kills of the window, closes mid-spin and the data folder's edge cases.")
            {
                saves, kills, spins, edges, windowEvery, minutes, seed, work,
            };
            var parsed = command.Parse(args);
            // Only the first error is shown. Splitting at line breaks and tabs and joining with
            // spaces keeps it on one line, whatever the library's message looks like.
            if (parsed.Errors.Count > 0)
            {
                Console.Error.WriteLine($"Brindlewick.Campaign.Game: {string.Join(" ", parsed.Errors[0].Message.Split(['\n', '\r', '\t'], StringSplitOptions.RemoveEmptyEntries))} (--help lists the options)");
                exit = 2;
                return null;
            }

            // The root has no action of its own: one is set only for --help and --version.
            if (parsed.Action is not null)
            {
                exit = parsed.Invoke();
                return null;
            }

            exit = 0;
            var o = new CampaignOptions
            {
                Saves = parsed.GetValue(saves),
                Kills = parsed.GetValue(kills),
                Spins = parsed.GetValue(spins),
                Edges = parsed.GetValue(edges),
                WindowEvery = parsed.GetValue(windowEvery),
                Minutes = parsed.GetValue(minutes),
                Seed = parsed.GetValue(seed),
            };
            // Made absolute here, so the path handed to child processes does not depend on their
            // working folder.
            if (parsed.GetValue(work) is { } dir) o.Work = Path.GetFullPath(dir);
            return o;
        }

        /// <summary>
        /// Builds a whole-number option whose default and inclusive range sit together; --edges
        /// 1001, for instance, is refused with "--edges takes a whole number from 0 to 1000." The
        /// check runs while parsing, so Parse finds the message among the errors before it reads a
        /// value.
        /// </summary>
        private static Option<int> Whole(string name, int fallback, int min, int max, string what)
        {
            var option = new Option<int>(name) { Description = what, HelpName = "N", DefaultValueFactory = _ => fallback };
            option.Validators.Add(r =>
            {
                int value;
                try
                {
                    value = r.GetValueOrDefault<int>();
                }
                catch (InvalidOperationException)
                {
                    return; // no number: already an error of its own
                }

                if (value < min || value > max) r.AddError($"{name} takes a whole number from {min} to {max}.");
            });
            return option;
        }
    }

    /// <summary>The outcome of one phase: trials, failures by kind, and the slowest trial.</summary>
    internal sealed class PhaseResult(string name)
    {
        /// <summary>
        /// Raised by the phase itself, once per trial; Fail and Time leave it alone.
        /// </summary>
        public int Trials { get; set; }
        /// <summary>
        /// Counts per kind of failure. One trial can fail in two kinds, as a killed window that
        /// exited early and also left a broken save does, so Failures can be higher than Trials.
        /// </summary>
        public Dictionary<string, int> Failed { get; } = [];
        public List<string> Examples { get; } = [];
        public double WorstSeconds { get; private set; }
        public string WorstCase { get; private set; } = "";
        public int Failures => Failed.Values.Sum();

        /// <summary>
        /// Keeps only the slowest time. On a tie the earlier case stays: 3 s for a, 2 s for b and 3
        /// s for c leave a.
        /// </summary>
        public void Time(double seconds, string what)
        {
            if (seconds <= WorstSeconds) return;
            WorstSeconds = seconds;
            WorstCase = what;
        }

        /// <summary>
        /// A kind seen for the first time starts from 0 and becomes 1. The limit of ten examples is
        /// for the phase as a whole, so one frequent kind can use them up while the counts go on
        /// rising.
        /// </summary>
        public void Fail(string kind, string example)
        {
            Failed[kind] = Failed.GetValueOrDefault(kind) + 1;
            if (Examples.Count < 10) Examples.Add($"{kind}: {example}");
        }

        /// <summary>
        /// Gives one summary line and then the examples, indented, such as "Data folder and backend
        /// edges: 5 trials, 1 two games; worst case 6.10 s (silent backend)".
        /// </summary>
        public override string ToString()
        {
            var kinds = Failed.Count == 0 ? "0 failures" : string.Join(", ", Failed.Select(f => $"{f.Value} {f.Key}"));
            var lines = new List<string> { $"{name}: {Trials} trials, {kinds}; worst case {WorstSeconds:0.00} s ({WorstCase})" };
            lines.AddRange(Examples.Select(e => "  " + e));
            return string.Join(Environment.NewLine, lines);
        }
    }

    /// <summary>Runs a child process with a time limit; the exit code, whether it hung, and what it printed.</summary>
    internal static class Child
    {
        /// <summary>
        /// The caller must check Hung as well as Exit if it has to tell a timeout from a child that
        /// failed. A program that cannot be started throws instead of returning a result.
        /// </summary>
        public static (int Exit, bool Hung, string Output, double Seconds) Run(string file, IEnumerable<string> args, TimeSpan limit, string? display = null)
        {
            var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in args) psi.ArgumentList.Add(a);
            if (display is not null) psi.Environment["DISPLAY"] = display;
            var watch = Stopwatch.StartNew();
            using var p = Process.Start(psi)!;
            // Both streams are read from the start and at the same time; waiting for the exit
            // first could hang, as a child stops when a pipe is full.
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(limit))
            {
                // The whole tree is killed, so processes the child started do not live on into the
                // next trial. The output so far is dropped and the exit code is -1.
                p.Kill(entireProcessTree: true);
                p.WaitForExit();
                return (-1, true, "", watch.Elapsed.TotalSeconds);
            }
            p.WaitForExit();
            // Result waits for each stream to end, so the text is complete. Standard error follows
            // all of standard output, so the last lines are not necessarily the last ones printed.
            return (p.ExitCode, false, stdout.Result + stderr.Result, watch.Elapsed.TotalSeconds);
        }
    }
}
