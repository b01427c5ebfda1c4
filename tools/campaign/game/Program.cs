using System.Diagnostics;
using System.Globalization;
using Brindlewick.Campaign.Game;

// The game's reliability campaign: damaged saves against the real game, and kills of the real window during play.
// Bounded in count and time so it can be run again; see --help.
if (args.Length >= 2 && args[0] == "trial") return Trial.Run(args[1]);

var o = CampaignOptions.Parse(args);
if (o is null)
{
    Console.WriteLine(CampaignOptions.Usage);
    return args.Contains("--help") ? 0 : 2;
}

Directory.CreateDirectory(o.Work);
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
        public const string Usage = """
            usage: Brindlewick.Campaign.Game [--saves N] [--kills N] [--spins N] [--window-every N] [--minutes M] [--seed S] [--work DIR]
              --saves N         damaged saves to run the game on (default 500)
              --kills N         kills (-9) of the real window during play, under Xvfb (default 300)
              --spins N         SIGTERMs of the real window while the lucky wheel turns, under Xvfb (default 20)
              --window-every N  every Nth damaged save runs in the real window rather than headless (default 10; 0: never)
              --minutes M       stop starting trials after M minutes (default 60)
              --seed S          seed of the damage and the kill moments (default 1)
              --work DIR        scratch folder (default: a new folder under the temp directory)
            """;

        public int Saves { get; private set; } = 500;
        public int Kills { get; private set; } = 300;
        public int Spins { get; private set; } = 20;
        public int WindowEvery { get; private set; } = 10;
        public double Minutes { get; private set; } = 60;
        public int Seed { get; private set; } = 1;
        public string Work { get; private set; } = Path.Combine(Path.GetTempPath(), "bw-campaign-" + Guid.NewGuid().ToString("N")[..8]);

        /// <summary>The built game next to this program's build, found from the repository layout.</summary>
        public static string DesktopDll
        {
            get
            {
                var root = AppContext.BaseDirectory;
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

        public static CampaignOptions? Parse(string[] args)
        {
            var o = new CampaignOptions();
            for (var i = 0; i < args.Length; i++)
            {
                if (i + 1 >= args.Length) return null;
                var v = args[++i];
                switch (args[i - 1])
                {
                    case "--saves": o.Saves = int.Parse(v, CultureInfo.InvariantCulture); break;
                    case "--kills": o.Kills = int.Parse(v, CultureInfo.InvariantCulture); break;
                    case "--spins": o.Spins = int.Parse(v, CultureInfo.InvariantCulture); break;
                    case "--window-every": o.WindowEvery = int.Parse(v, CultureInfo.InvariantCulture); break;
                    case "--minutes": o.Minutes = double.Parse(v, CultureInfo.InvariantCulture); break;
                    case "--seed": o.Seed = int.Parse(v, CultureInfo.InvariantCulture); break;
                    case "--work": o.Work = Path.GetFullPath(v); break;
                    default: return null;
                }
            }
            return o;
        }
    }

    /// <summary>The outcome of one phase: trials, failures by kind, and the slowest trial.</summary>
    internal sealed class PhaseResult(string name)
    {
        public int Trials { get; set; }
        public Dictionary<string, int> Failed { get; } = [];
        public List<string> Examples { get; } = [];
        public double WorstSeconds { get; private set; }
        public string WorstCase { get; private set; } = "";
        public int Failures => Failed.Values.Sum();

        public void Time(double seconds, string what)
        {
            if (seconds <= WorstSeconds) return;
            WorstSeconds = seconds;
            WorstCase = what;
        }

        public void Fail(string kind, string example)
        {
            Failed[kind] = Failed.GetValueOrDefault(kind) + 1;
            if (Examples.Count < 10) Examples.Add($"{kind}: {example}");
        }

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
        public static (int Exit, bool Hung, string Output, double Seconds) Run(string file, IEnumerable<string> args, TimeSpan limit, string? display = null)
        {
            var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in args) psi.ArgumentList.Add(a);
            if (display is not null) psi.Environment["DISPLAY"] = display;
            var watch = Stopwatch.StartNew();
            using var p = Process.Start(psi)!;
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(limit))
            {
                p.Kill(entireProcessTree: true);
                p.WaitForExit();
                return (-1, true, "", watch.Elapsed.TotalSeconds);
            }
            p.WaitForExit();
            return (p.ExitCode, false, stdout.Result + stderr.Result, watch.Elapsed.TotalSeconds);
        }
    }
}
