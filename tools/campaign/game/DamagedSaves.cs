/*
 * Tests how the game copes with save directories that have been damaged on purpose. Run first
 * makes two base saves, then for each trial copies the newer one, lets the next entry of Kinds
 * damage the copy and starts a child process on it. The child's exit code, its time and, for
 * window runs, a check of the save left behind decide what is recorded in the PhaseResult. All
 * damage draws on one Random seeded from the options, so what happens to trial 30 also depends on
 * the draws of the trials before it.
 */
using System.Text;
using System.Text.Json.Nodes;
using Brindlewick.Engine.Services;
using Brindlewick.Game;

namespace Brindlewick.Campaign.Game;

/// <summary>
/// Damaged saves against the real game: each trial copies a real save, damages it one way, and runs the game
/// on it in a child process (headless, or every Nth in the real window). A non-zero exit is a crash, a run
/// past the time limit a hang, and a save the game then leaves behind that does not load cleanly a failure.
/// </summary>
internal static class DamagedSaves
{
    /// <summary>
    /// Applies to each child process, not to the whole phase.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    /// <summary>
    /// Texts to put where a number is stored. The first two lie one past either end of int, 1e39 is
    /// beyond float and 1e400 beyond double; the last is 400 nines.
    /// </summary>
    private static readonly string[] Numbers = ["2147483648", "-2147483649", "1e39", "-1e39", "1e400", "NaN", "Infinity", "-Infinity", "-0", "0x10", "", " 5", "9".PadLeft(400, '9')];

    /// <summary>
    /// Apply gets the trial's directory, the older save's directory and the shared random source,
    /// and changes the first in place. Trials go through the entries in turn, so a new entry is
    /// picked up without further wiring. The FIFO and the device links have no end to read to,
    /// which is where the time limit matters. The huge file is made by setting its length, up to 16
    /// GiB, without writing data.
    /// </summary>
    private static readonly (string Name, Action<string, string, Random> Apply)[] Kinds =
    [
        ("truncated", (d, _, r) => Truncate(SaveOf(d), r)),
        ("byte flips", (d, _, r) => Flip(SaveOf(d), r, r.Next(1, 9))),
        ("invalid UTF-8", (d, _, r) => Insert(SaveOf(d), r, r.Next(3) switch { 0 => [0xC3, 0x28], 1 => [0xFF], _ => [0xED, 0xA0, 0x80] })),
        ("escaped lone surrogate", (d, _, r) => EditValue(SaveOf(d), r, _ => r.Next(2) == 0 ? "\ud800" : "x\udc00")),
        ("unsigned huge number", (d, _, r) => EditValue(SaveOf(d), r, _ => Numbers[r.Next(Numbers.Length)])),
        ("signed out-of-range value", (d, _, r) => SignedExtreme(d, r)),
        ("signed broken list", (d, _, r) => SignedList(d, r)),
        ("FIFO", (d, _, _) => { File.Delete(SaveOf(d)); Mkfifo(SaveOf(d)); }),
        ("link to /dev/zero", (d, _, _) => { File.Delete(SaveOf(d)); File.CreateSymbolicLink(SaveOf(d), "/dev/zero"); }),
        ("link to /dev/urandom", (d, _, _) => { File.Delete(SaveOf(d)); File.CreateSymbolicLink(SaveOf(d), "/dev/urandom"); }),
        ("directory", (d, _, _) => { File.Delete(SaveOf(d)); Directory.CreateDirectory(SaveOf(d)); }),
        ("missing key", (d, _, r) => { File.Delete(Path.Combine(d, FilePreferences.KeyFileName)); if (r.Next(2) == 0) File.Delete(Path.Combine(d, FilePreferences.KeyBackupFileName)); }),
        ("damaged key", (d, _, r) => { Truncate(Path.Combine(d, FilePreferences.KeyFileName), r); if (r.Next(2) == 0) Flip(Path.Combine(d, FilePreferences.KeyBackupFileName), r, 1); }),
        ("entries swapped from an older save", (d, old, r) => Swap(SaveOf(d), SaveOf(old), r)),
        ("older backup pasted in", (d, old, _) => File.Copy(SaveOf(old), Path.Combine(d, FilePreferences.BackupFileName), overwrite: true)),
        ("main and backup damaged", (d, _, r) => { Truncate(SaveOf(d), r); Flip(Path.Combine(d, FilePreferences.BackupFileName), r, 3); }),
        ("main missing, backup damaged", (d, _, r) => { File.Delete(SaveOf(d)); Truncate(Path.Combine(d, FilePreferences.BackupFileName), r); }),
        ("huge file", (d, _, r) => { using var f = File.OpenWrite(SaveOf(d)); f.SetLength(r.Next(2) == 0 ? FilePreferences.MaxFileBytes + 1 : 1L << 34); }),
        ("deep nesting", (d, _, r) => File.WriteAllText(SaveOf(d), new string('[', r.Next(60, 100000)))),
        ("random bytes", (d, _, r) => { var b = new byte[r.Next(0, 4096)]; r.NextBytes(b); File.WriteAllBytes(SaveOf(d), b); }),
        ("duplicate keys", (d, _, _) => Duplicate(SaveOf(d))),
    ];

    /// <summary>
    /// Stops after o.Saves trials or at the deadline, whichever comes first. The deadline is looked
    /// at between trials, so the last one may run past it by up to the child's limit.
    /// </summary>
    public static PhaseResult Run(CampaignOptions o, DateTime deadline)
    {
        var result = new PhaseResult($"Damaged saves ({Kinds.Length} kinds)");
        var rng = new Random(o.Seed);
        var older = Path.Combine(o.Work, "base-older");
        var newer = Path.Combine(o.Work, "base-newer");
        MakeBaseSaves(older, newer);
        var self = typeof(DamagedSaves).Assembly.Location;
        // Null means that all trials run headless. It also covers a WindowEvery of zero, because
        // the test for window below then stops before its division.
        var desktop = o.WindowEvery > 0 && !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ? CampaignOptions.DesktopDll : null;
        for (var i = 0; i < o.Saves && DateTime.UtcNow < deadline; i++)
        {
            // With 21 kinds, trials 0 and 21 are both the first kind.
            var (name, apply) = Kinds[i % Kinds.Length];
            var dir = Path.Combine(o.Work, "save-" + i);
            CopyDir(newer, dir);
            apply(dir, older, rng);
            // With a WindowEvery of 10 these are trials 9, 19, 29 and so on. A number that shares
            // no factor with the count of kinds brings each kind to the window in time.
            var window = desktop is not null && i % o.WindowEvery == o.WindowEvery - 1;
            var run = window
                ? Child.Run("dotnet", [desktop!, "--data-dir", dir, "--frames", "30", "--screenshot", Path.Combine(o.Work, "shot.png"), "--seed", i.ToString(System.Globalization.CultureInfo.InvariantCulture)], Limit)
                : Child.Run("dotnet", [self, "trial", dir], Limit);
            var what = $"{name}{(window ? ", window" : "")}, trial {i}";
            result.Trials++;
            result.Time(run.Seconds, what);
            // The order matters: a hang is recorded before the exit code is considered, and the
            // code for a broken save is told apart before other non-zero codes count as crashes.
            // The headless child reports a broken save by its exit code, while a window run that
            // exits with 0 has its save checked here.
            if (run.Hung) result.Fail("hangs", what);
            else if (run.Exit == Trial.WroteABrokenSave) result.Fail("broken saves written", $"{what}: {run.Output.Trim()}");
            else if (run.Exit != 0) result.Fail("crashes", $"{what}: exit {run.Exit}: {FirstLines(run.Output)}");
            else if (window && !SaveCheck.LoadsClean(dir, out var why)) result.Fail("broken saves written", $"{what}: {why}");
            // The directory of a trial that hung or exited with an error stays in the work
            // directory under its number.
            if (run.Exit == 0 && !run.Hung) TryDelete(dir);
        }
        return result;
    }

    // Two real saves of one game a few moves apart: a purchase, pets, money, a merge, the day's counters.
    private static void MakeBaseSaves(string older, string newer)
    {
        var prefs = new FilePreferences(newer);
        var host = new GameHost(new GameHostOptions { Prefs = prefs, Time = TimeProvider.System });
        host.Step();
        host.Board.SpawnCat(2, DataParam.Stage.IDLE, host.Board.slots[0], host.Board.slots[0].StandPoint, 2);
        host.Board.SpawnCat(2, DataParam.Stage.IDLE, host.Board.slots[4], host.Board.slots[4].StandPoint, 4);
        host.Data.AddGold(12345);
        host.Data.AddCash(600);
        host.Focus(false);
        host.Data.AddCash(400);
        host.Focus(false);
        // Copied after the second loss of focus, by which time the save must be on disk, as Swap
        // and the pasted backup read it from older. The key is copied too, so both saves are
        // signed with the same one.
        CopyDir(newer, older);
        host.Board.SpawnCat(5, DataParam.Stage.IDLE, host.Board.slots[2], host.Board.slots[2].StandPoint, 1);
        // Makes the older save the richer one, by 900 cash, so an entry brought back from it would
        // return money already spent.
        host.Data.AddCash(-900);
        host.State.Tut = 103;
        host.Quit();
    }

    private static string SaveOf(string dir) => Path.Combine(dir, FilePreferences.FileName);

    /// <summary>
    /// Keeps from none to all but one of the bytes: a file of 100 keeps 0 to 99. An empty file
    /// stays empty and a missing one is left alone.
    /// </summary>
    private static void Truncate(string file, Random r)
    {
        if (!File.Exists(file)) return;
        var b = File.ReadAllBytes(file);
        File.WriteAllBytes(file, b[..r.Next(0, Math.Max(1, b.Length))]);
    }

    private static void Flip(string file, Random r, int count)
    {
        if (!File.Exists(file)) return;
        var b = File.ReadAllBytes(file);
        if (b.Length == 0) return;
        // Each round flips one bit. Two rounds may hit the same bit and cancel out, so count is
        // the most that can change.
        for (var k = 0; k < count; k++) b[r.Next(b.Length)] ^= (byte)(1 << r.Next(8));
        File.WriteAllBytes(file, b);
    }

    private static void Insert(string file, Random r, byte[] bytes)
    {
        var b = File.ReadAllBytes(file).ToList();
        // The place may be before the first byte or after the last, hence the added one.
        b.InsertRange(r.Next(b.Count + 1), bytes);
        File.WriteAllBytes(file, [.. b]);
    }

    // Replaces one entry's value text, keeping its now-wrong signature.
    private static void EditValue(string file, Random r, Func<string, string> value)
    {
        // The save must still be readable JSON with at least one entry, so this is applied to an
        // undamaged copy.
        var root = JsonNode.Parse(File.ReadAllText(file))!.AsObject();
        var entries = root["entries"]!.AsObject().ToList();
        var e = entries[r.Next(entries.Count)].Value!;
        e["value"] = value(e["value"]!.GetValue<string>());
        File.WriteAllText(file, root.ToJsonString(), new UTF8Encoding(false));
    }

    // A validly signed value outside its range, written through the store itself.
    private static void SignedExtreme(string dir, Random r)
    {
        var prefs = new FilePreferences(dir);
        // Lists are left out, as SignedList handles them. A kind added to this filter needs a case
        // in the switch, whose default writes date texts.
        var values = SaveTable.Values.Where(v => v.Kind is SavedKind.Int or SavedKind.Float or SavedKind.Date or SavedKind.Plain).ToList();
        // One to three values; the same key may come up twice, and the later write then stands.
        for (var k = r.Next(1, 4); k > 0; k--)
        {
            var v = values[r.Next(values.Count)];
            switch (v.Kind)
            {
                case SavedKind.Int: prefs.SetInt(v.Key, r.Next(3) switch { 0 => int.MinValue, 1 => int.MaxValue, _ => -r.Next(1, 1000) }); break;
                case SavedKind.Plain: prefs.SetPlainInt(v.Key, r.Next(2) == 0 ? int.MinValue : int.MaxValue); break;
                case SavedKind.Float: prefs.SetFloat(v.Key, r.Next(5) switch { 0 => float.NaN, 1 => float.PositiveInfinity, 2 => float.NegativeInfinity, 3 => float.MaxValue, _ => -1e30f }); break;
                default: prefs.SetString(v.Key, r.Next(2) == 0 ? "0001-01-01 00:00:00" : "9999-12-31 23:59:59"); break;
            }
        }
        // The store signs what it writes, so these values get past the signature check and reach
        // the game's own range checks.
        prefs.Save();
    }

    /// <summary>
    /// Some of these are not JSON at all, some are JSON of the wrong shape, and some are lists
    /// whose fields are out of range or of the wrong type. The last repeats one slot 20,000 times.
    /// Any of them may land under any list key, so a well-formed list can also meet a key meant for
    /// another kind.
    /// </summary>
    private static readonly string[] BrokenLists =
    [
        "[[[[", "{", "null", "[null,null]", "\"text\"", "[{\"indexSlot\":2147483647,\"levelCat\":-2147483648,\"timeUpGold\":1e308}]",
        "[{\"indexSlot\":0,\"levelCat\":0,\"timeUpGold\":1e400}]", "[{\"goldBuy\":-1e400,\"count\":-5}]", "[{\"current\":1e20,\"claim\":1,\"done\":\"yes\"}]",
        "[{\"reward\":-2147483649}]", "[" + string.Join(",", Enumerable.Repeat("{\"indexSlot\":1,\"levelCat\":1,\"timeUpGold\":1.0}", 20000)) + "]",
    ];

    private static void SignedList(string dir, Random r)
    {
        var prefs = new FilePreferences(dir);
        var lists = SaveTable.Values.Where(v => v.Kind == SavedKind.List).ToList();
        prefs.SetString(lists[r.Next(lists.Count)].Key, BrokenLists[r.Next(BrokenLists.Length)]);
        prefs.Save();
    }

    private static void Swap(string file, string olderFile, Random r)
    {
        var root = JsonNode.Parse(File.ReadAllText(file))!.AsObject();
        var old = JsonNode.Parse(File.ReadAllText(olderFile))!.AsObject()["entries"]!.AsObject();
        var keys = old.Select(e => e.Key).ToList();
        for (var k = r.Next(1, 4); k > 0; k--)
        {
            var key = keys[r.Next(keys.Count)];
            // The whole entry moves, signature included, so it is old but not forged. The clone is
            // needed because a JsonNode can have one parent, and assigning a node that still
            // belongs to the older tree throws.
            root["entries"]![key] = old[key]!.DeepClone();
        }
        File.WriteAllText(file, root.ToJsonString());
    }

    private static void Duplicate(string file)
    {
        var text = File.ReadAllText(file);
        // Finds the place by the store's exact spacing, so the file must be as the store wrote it;
        // text from ToJsonString has no space after the colon. The added entry ends in a comma and
        // so needs a real entry after it.
        var at = text.IndexOf("\"entries\": {", StringComparison.Ordinal) + "\"entries\": {".Length;
        File.WriteAllText(file, text.Insert(at, "\"cash\": {\"type\": \"float\", \"value\": \"1e30\", \"sig\": \"AAAA\"},"));
    }

    /// <summary>
    /// Uses the system's mkfifo command and waits for it, so the pipe exists before the game
    /// starts. The path must be free, hence the delete before the call.
    /// </summary>
    private static void Mkfifo(string path) => System.Diagnostics.Process.Start("mkfifo", [path])!.WaitForExit();

    /// <summary>
    /// Copies the files directly in the directory, not its subdirectories.
    /// </summary>
    private static void CopyDir(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)), overwrite: true);
    }

    private static void TryDelete(string dir)
    {
        try
        {
            Directory.Delete(dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Puts up to three non-empty lines on one, so that a failure stays a single line: four lines
    /// a, b, c, d become a | b | c.
    /// </summary>
    private static string FirstLines(string output) => string.Join(" | ", output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Take(3));
}
