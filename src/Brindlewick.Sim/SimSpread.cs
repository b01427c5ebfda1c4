using System.Globalization;
using Brindlewick.Simulation;

namespace Brindlewick.Sim;

/// <summary>The one summary of a batch of seeds: for each figure its minimum, median and maximum over the games.</summary>
public static class SimSpread
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    private const string Format = "{0,-22} {1,10} {2,10} {3,10}";

    /// <summary>The figures summed up, each with how it is shown.</summary>
    private static readonly (string Name, Func<SimResult, double> Of, Func<double, string> Show)[] Figures =
    [
        ("gold", r => r.Final.Gold, SimReport.Short),
        ("cash", r => r.Final.Cash, SimReport.Short),
        ("best level", r => r.Final.BestLevel + 1, Whole),
        ("pets", r => r.Final.Pets, Whole),
        ("slots", r => r.Final.Slots, Whole),
        ("gold/s", r => r.Final.GoldPerSecond, SimReport.Short),
        ("purchases", r => r.Counters.Purchases, Whole),
        ("shop purchases", r => r.Counters.ShopPurchases, Whole),
        ("merges", r => r.Counters.Merges, Whole),
        ("sells", r => r.Counters.Sells, Whole),
        ("gift boxes", r => r.Counters.GiftBoxes, Whole),
        ("boost steps", r => r.Counters.BoostSteps, Whole),
        ("videos", r => r.Counters.Videos, Whole),
        ("quest rewards", r => r.Counters.QuestClaims, Whole),
        ("first merge", r => r.FirstMergeSeconds, SimReport.Clock),
        ("level 5 at", r => Reached(r, 4), SimReport.Clock),
        ("level 10 at", r => Reached(r, 9), SimReport.Clock),
        ("level 13 at", r => Reached(r, 12), SimReport.Clock),
    ];

    /// <summary>Writes the header line and one row per figure.</summary>
    public static void Write(SimSettings settings, IReadOnlyList<SimResult> games, TextWriter output)
    {
        var last = settings.Seed + games.Count - 1;
        output.WriteLine(
            $"Brindlewick balance runs: {games.Count} games (seeds {settings.Seed}..{last}), {settings.Hours.ToString(Inv)} h of play each, " +
            $"step {settings.Step.ToString("0.#####", Inv)} s, videos {(settings.WatchAds ? "yes" : "no")}, away {settings.AwayHours.ToString(Inv)} h");
        output.WriteLine(string.Format(Inv, Format, "at the end", "min", "median", "max"));
        foreach (var (name, of, show) in Figures)
        {
            var values = games.Select(of).ToArray();
            var reached = values.Where(v => !double.IsNaN(v)).OrderBy(v => v).ToArray();
            var row = string.Format(Inv, Format, name,
                reached.Length == 0 ? "-" : show(reached[0]), reached.Length == 0 ? "-" : show(Median(reached)), reached.Length == 0 ? "-" : show(reached[^1]));
            // A level some games never reached says how many did.
            if (reached.Length < values.Length) row += string.Create(Inv, $"  (reached in {reached.Length} of {values.Length})");
            output.WriteLine(row);
        }
    }

    /// <summary>The middle value of sorted values; the mean of the two middle ones for an even count.</summary>
    public static double Median(IReadOnlyList<double> sorted)
    {
        var n = sorted.Count;
        return n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2;
    }

    private static double Reached(SimResult r, int level) => level < r.LevelReachedSeconds.Count ? r.LevelReachedSeconds[level] : double.NaN;

    private static string Whole(double v) => Math.Round(v, 1).ToString("0.#", Inv);
}
