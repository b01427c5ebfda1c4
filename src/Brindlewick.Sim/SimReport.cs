/*
 * Formats one run for people and for other programs. An instance prints the table as the run goes:
 * Header first, Row for each sample, then Footer with the final result, while _nextRow remembers
 * when the next row is due. The CSV and JSON writers are static and need only the finished result.
 * Numbers are formatted in the invariant culture, so the output does not change with the machine's
 * settings.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Brindlewick.Game;
using Brindlewick.Simulation;

namespace Brindlewick.Sim;

/// <summary>The simulator's printed table, its CSV file and its closing JSON object.</summary>
public sealed class SimReport(SimSettings settings, TextWriter output)
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;
    /// <summary>
    /// Must stay in ascending order, because TableInterval takes the first one that is long enough.
    /// </summary>
    private static readonly double[] Intervals = [60, 120, 300, 600, 900, 1800, 3600, 7200, 14400, 28800, 86400];
    private readonly double _interval = TableInterval(settings.Hours);
    /// <summary>
    /// Play time in seconds at which the next row is due; it starts at 0 so that the first sample
    /// is printed.
    /// </summary>
    private double _nextRow;

    /// <summary>Seconds of play between two samples (CSV and plot): one a minute, fewer for very long runs.</summary>
    public static double SampleSeconds(double hours) => hours <= 48 ? 60 : 600;

    /// <summary>Seconds of play between two table rows: the shortest round interval giving at most 24 rows.</summary>
    public static double TableInterval(double hours)
    {
        // A run of 2 h wants 300 s and gets 300; 10 h wants 1500 s and gets 1800, so 20 intervals.
        // The small tolerance keeps a rounding error from pushing an exact fit to the next
        // interval.
        var want = hours * 3600 / 24;
        foreach (var i in Intervals)
            if (i >= want - 1e-9) return i;
        // Past 576 h no listed interval is long enough, so whole days are used: 1000 h wants
        // 150000 s and gets 172800, two days.
        return Math.Ceiling(want / 86400) * 86400;
    }

    /// <summary>
    /// Shared by the header and the rows so that their columns line up; the positive widths align
    /// to the right.
    /// </summary>
    private const string Format = "{0,9} {1,10} {2,9} {3,4} {4,4} {5,10} {6,9} {7,7}";

    public void Header()
    {
        output.WriteLine(
            $"Brindlewick balance run: {settings.Hours.ToString(Inv)} h of play, seed {settings.Seed}, step {settings.Step.ToString("0.#####", Inv)} s, " +
            $"videos {(settings.WatchAds ? "yes" : "no")}, away {settings.AwayHours.ToString(Inv)} h every {settings.AwayEveryHours.ToString(Inv)} h of play");
        output.WriteLine(string.Format(Inv, Format, "time", "gold", "cash", "best", "pets", "gold/s", "purchases", "merges"));
    }

    /// <summary>Prints the sample when it starts a new table interval.</summary>
    public void Row(SimSample s)
    {
        // The tolerance lets a sample that rounding left just short of the due time, such as
        // 299.9999999 for 300, still count.
        if (s.PlaySeconds + 1e-6 < _nextRow) return;
        // Moves the due time on by whole intervals until it lies past the sample, so a jump gives
        // one row, not several. With 60 s rows, a sample at 190 when 60 was due prints once and
        // sets 240.
        _nextRow += _interval;
        while (_nextRow <= s.PlaySeconds + 1e-6) _nextRow += _interval;
        Print(s);
    }

    private void Print(SimSample s) =>
        output.WriteLine(string.Format(Inv, Format, Clock(s.PlaySeconds), Short(s.Gold), Short(s.Cash), s.BestLevel, s.Pets,
            Short(s.GoldPerSecond), s.Purchases, s.Merges));

    /// <summary>The closing lines: the last state if it fell between rows, and what the bot did.</summary>
    public void Footer(SimResult r)
    {
        var last = r.Final;
        // A remainder near 0 or near the full interval means the end fell on a row time and Row
        // has dealt with it. With 300 s rows, 7200 and 7199.9999 print nothing more, while 7250
        // does.
        if (Math.Abs(last.PlaySeconds % _interval) > 1e-3 && Math.Abs(last.PlaySeconds % _interval - _interval) > 1e-3) Print(last);
        var c = r.Counters;
        output.WriteLine(
            $"best level index {last.BestLevel} (level {last.BestLevel + 1}); first merge at {Clock(r.FirstMergeSeconds)}; " +
            $"{c.Purchases} purchases ({c.ShopPurchases} in the shop), {c.Merges} merges, {c.Sells} sells, {c.GiftBoxes} gift boxes, " +
            $"{c.OfflineRewards} offline and {c.IdleRewards} idle rewards, {c.BoostSteps} boost steps, {c.SlotsUnlocked} slots opened, " +
            $"{c.Videos} videos, {c.Relaunches} relaunches, {c.CheckIns} check-ins, {c.QuestClaims} quest rewards, {c.Spins} free spins");
        // At least 1, so the per-day division below cannot be by zero.
        var days = Days(r);
        var cash = new StringBuilder(string.Create(Inv, $"cash by source over {days} calendar day(s), total and per day:"));
        foreach (var (source, amount) in c.CashBySource)
            cash.Append(string.Create(Inv, $" {source} {Short(amount)} ({Short(amount / days)}/day);"));
        output.WriteLine(cash.ToString().TrimEnd(';'));
        var sb = new StringBuilder("level reached at:");
        // Lists level indexes, one below the level number shown above, leaves out index 0 and
        // stops at the first level not reached (NaN).
        for (var l = 1; l < r.LevelReachedSeconds.Count; l++)
        {
            var t = r.LevelReachedSeconds[l];
            if (double.IsNaN(t)) break;
            sb.Append(' ').Append(l.ToString(Inv)).Append('@').Append(Clock(t));
        }
        output.WriteLine(sb.ToString());
    }

    /// <summary>Calendar days the session touched, on the game's clock.</summary>
    public static int Days(SimResult r)
    {
        // Counts dates, not spans of 24 hours, and uses clock seconds rather than play seconds: a
        // start at 22:00 that ends at 01:00 touches 2 days.
        var start = r.Settings.Start;
        var end = start.AddSeconds(r.Final.ClockSeconds);
        return Math.Max(1, (end.Date - start.Date).Days + 1);
    }

    /// <summary>Play time as h:mm:ss.</summary>
    public static string Clock(double seconds)
    {
        if (double.IsNaN(seconds)) return "-";
        // Rounded before it is split, so 59.7 gives 0:01:00 and not 0:00:60.
        var t = (long)Math.Round(seconds);
        return string.Create(Inv, $"{t / 3600}:{t / 60 % 60:00}:{t % 60:00}");
    }

    /// <summary>A money amount in three significant figures with K, M, B, T or an exponent.</summary>
    public static string Short(double v)
    {
        if (double.IsNaN(v)) return "-";
        var a = Math.Abs(v);
        // Small amounts have no unit: 12.34 gives "12.3" and 4567.8 gives "4568".
        if (a < 10000) return Math.Round(v, a < 100 ? 1 : 0).ToString("0.#", Inv);
        string[] units = ["K", "M", "B", "T"];
        var k = 0;
        var x = v / 1000;
        // Each division by 1000 moves to the next unit: 1,234,567 becomes 1.234567 with k at 1,
        // "1.23M". The loop stops at T, so 1e15 is still 1000 there and takes the exponent form
        // below, "1.00e15".
        while (Math.Abs(x) >= 1000 && k < units.Length - 1) { x /= 1000; k++; }
        if (Math.Abs(x) >= 1000) return v.ToString("0.00e0", Inv);
        return x.ToString(Math.Abs(x) >= 100 ? "0" : Math.Abs(x) >= 10 ? "0.#" : "0.##", Inv) + units[k];
    }

    /// <summary>Writes every sample as a CSV row.</summary>
    public static void WriteCsv(SimResult r, string path)
    {
        // Replaces an existing file and writes no byte order mark, which could otherwise be read
        // as part of the first column name.
        using var w = new StreamWriter(path, false, new UTF8Encoding(false));
        // The names must keep the order of the values below. "R" writes doubles so that they read
        // back unchanged, and the invariant culture keeps decimal commas from splitting a column.
        w.WriteLine("play_seconds,clock_seconds,gold,cash,best_level,pets,slots,gold_per_second,purchases,merges");
        foreach (var s in r.Samples)
            w.WriteLine(string.Join(',',
                s.PlaySeconds.ToString("R", Inv), s.ClockSeconds.ToString("R", Inv), s.Gold.ToString("R", Inv), s.Cash.ToString("R", Inv),
                s.BestLevel.ToString(Inv), s.Pets.ToString(Inv), s.Slots.ToString(Inv), s.GoldPerSecond.ToString("R", Inv),
                s.Purchases.ToString(Inv), s.Merges.ToString(Inv)));
    }

    /// <summary>The run summed up as one JSON object on one line.</summary>
    public static string Json(SimResult r)
    {
        var buffer = new MemoryStream();
        // The writer holds text back until it is disposed, so this block must end before the
        // buffer is read.
        using (var j = new Utf8JsonWriter(buffer))
        {
            var s = r.Final;
            var c = r.Counters;
            j.WriteStartObject();
            j.WriteNumber("hours", r.Settings.Hours);
            j.WriteNumber("seed", r.Settings.Seed);
            j.WriteNumber("step", r.Settings.Step);
            j.WriteBoolean("watchAds", r.Settings.WatchAds);
            j.WriteNumber("awayHours", r.Settings.AwayHours);
            j.WriteNumber("gold", s.Gold);
            j.WriteNumber("cash", s.Cash);
            // The index, as in the CSV, so one below the level number in the footer.
            j.WriteNumber("bestLevel", s.BestLevel);
            j.WriteNumber("purchases", c.Purchases);
            j.WriteNumber("merges", c.Merges);
            j.WriteNumber("shopPurchases", c.ShopPurchases);
            j.WriteNumber("sells", c.Sells);
            j.WriteNumber("giftBoxes", c.GiftBoxes);
            j.WriteNumber("offlineRewards", c.OfflineRewards);
            j.WriteNumber("idleRewards", c.IdleRewards);
            j.WriteNumber("boostSteps", c.BoostSteps);
            j.WriteNumber("slotsUnlocked", c.SlotsUnlocked);
            j.WriteNumber("videos", c.Videos);
            j.WriteNumber("relaunches", c.Relaunches);
            j.WriteNumber("checkIns", c.CheckIns);
            j.WriteNumber("questClaims", c.QuestClaims);
            j.WriteNumber("spins", c.Spins);
            j.WriteNumber("days", Days(r));
            j.WriteStartObject("cashBySource");
            foreach (var (source, amount) in c.CashBySource) j.WriteNumber(source, Math.Round(amount, 2));
            j.WriteEndObject();
            j.WriteNumber("pets", s.Pets);
            j.WriteNumber("slots", s.Slots);
            j.WriteNumber("goldPerSecond", s.GoldPerSecond);
            j.WriteNumber("frames", r.Frames);
            // JSON has no NaN and the writer throws on it, so a merge that never happened is
            // written as null.
            if (double.IsNaN(r.FirstMergeSeconds)) j.WriteNull("firstMergeSeconds");
            else j.WriteNumber("firstMergeSeconds", Math.Round(r.FirstMergeSeconds, 3));
            j.WriteStartArray("levelReachedSeconds");
            // Levels not reached stay in the array as null, so a position is still the level
            // index.
            foreach (var t in r.LevelReachedSeconds)
                if (double.IsNaN(t)) j.WriteNullValue(); else j.WriteNumberValue(Math.Round(t, 3));
            j.WriteEndArray();
            j.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }
}
