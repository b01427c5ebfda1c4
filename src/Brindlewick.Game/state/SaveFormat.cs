using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Brindlewick.Game;

/// <summary>
/// The stored forms of dates and lists. Dates use one fixed invariant form so a save moves between machines
/// and cultures unchanged; lists are compact JSON arrays of objects with members in field order.
/// </summary>
public static class SaveFormat
{
    /// <summary>The one stored date form; reads back to the same second everywhere.</summary>
    public const string DateFormat = "yyyy'-'MM'-'dd' 'HH':'mm':'ss";

    public static string FormatDate(DateTime t) => t.ToString(DateFormat, CultureInfo.InvariantCulture);

    /// <summary>Parses a stored date; false for text that is not in the stored form.</summary>
    public static bool TryParseDate(string text, out DateTime t) =>
        DateTime.TryParseExact(text, DateFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out t);

    /// <summary>A number with a fraction: shortest round-trip form, ".0" added to whole values.</summary>
    public static string FormatNumber(double v) => AppendNumber(new StringBuilder(32), v).ToString();

    // Formats in place: the lists are written at every save, a few seconds apart during play.
    internal static StringBuilder AppendNumber(StringBuilder sb, double v)
    {
        if (!double.IsFinite(v)) v = 0; // JSON has no NaN or infinity; a broken price is better as 0 than an unreadable save
        Span<char> text = stackalloc char[32];
        if (!v.TryFormat(text, out var length, "R", CultureInfo.InvariantCulture)) return sb.Append(v.ToString("R", CultureInfo.InvariantCulture));
        text = text[..length];
        sb.Append(text);
        return text.Contains('.') || text.Contains('E') ? sb : sb.Append(".0");
    }

    public static string WriteSaveCats(IEnumerable<SaveCat> list) => Text(list, 48, AppendSaveCats);

    public static string WriteCountTimeBuyCats(IEnumerable<CountTimeBuyCat> list) => Text(list, 48, AppendCountTimeBuyCats);

    public static string WriteDailyQuests(IEnumerable<SaveDailyQuest> list) => Text(list, 44, AppendDailyQuests);

    public static string WriteRewards(IEnumerable<REWARDLIST> list) => Text(list, 14, AppendRewards);

    /// <summary>Appends the stored form of a pet list (<see cref="WriteSaveCats"/>) to <paramref name="sb"/>.</summary>
    public static StringBuilder AppendSaveCats(StringBuilder sb, IEnumerable<SaveCat> list) =>
        Append(sb, list, static (sb, c) => AppendNumber(sb.Append("{\"indexSlot\":").Append(CultureInfo.InvariantCulture, $"{c.indexSlot}")
            .Append(",\"levelCat\":").Append(CultureInfo.InvariantCulture, $"{c.levelCat}")
            .Append(",\"timeUpGold\":"), c.timeUpGold).Append('}'));

    /// <summary>Appends the stored form of the purchase counters (<see cref="WriteCountTimeBuyCats"/>) to <paramref name="sb"/>.</summary>
    public static StringBuilder AppendCountTimeBuyCats(StringBuilder sb, IEnumerable<CountTimeBuyCat> list) =>
        Append(sb, list, static (sb, c) => AppendNumber(sb.Append("{\"goldBuy\":"), c.goldBuy)
            .Append(",\"count\":").Append(CultureInfo.InvariantCulture, $"{c.count}").Append('}'));

    /// <summary>Appends the stored form of the daily quests (<see cref="WriteDailyQuests"/>) to <paramref name="sb"/>.</summary>
    public static StringBuilder AppendDailyQuests(StringBuilder sb, IEnumerable<SaveDailyQuest> list) =>
        Append(sb, list, static (sb, q) => sb.Append("{\"current\":").Append(CultureInfo.InvariantCulture, $"{q.current}")
            .Append(",\"claim\":").Append(q.claim ? "true" : "false")
            .Append(",\"done\":").Append(q.done ? "true" : "false").Append('}'));

    /// <summary>Appends the stored form of a reward list (<see cref="WriteRewards"/>) to <paramref name="sb"/>.</summary>
    public static StringBuilder AppendRewards(StringBuilder sb, IEnumerable<REWARDLIST> list) =>
        Append(sb, list, static (sb, r) => sb.Append("{\"reward\":").Append(CultureInfo.InvariantCulture, $"{r.reward}").Append('}'));

    // Sized for the whole list at once rather than grown block by block.
    private static string Text<T>(IEnumerable<T> list, int perElement, Func<StringBuilder, IEnumerable<T>, StringBuilder> append)
    {
        var count = list is IReadOnlyCollection<T> c ? c.Count : 8;
        return append(new StringBuilder(2 + count * (perElement + 1)), list).ToString();
    }

    private static StringBuilder Append<T>(StringBuilder sb, IEnumerable<T> list, Action<StringBuilder, T> element)
    {
        sb.Append('[');
        if (list is IReadOnlyList<T> indexed)
            for (var i = 0; i < indexed.Count; i++)
            {
                if (i > 0) sb.Append(',');
                element(sb, indexed[i]);
            }
        else
        {
            var first = true;
            foreach (var item in list)
            {
                if (!first) sb.Append(',');
                first = false;
                element(sb, item);
            }
        }
        return sb.Append(']');
    }

    /// <summary>
    /// Reads a stored list: one entry per element, null for null elements or elements that are not objects.
    /// Returns null when the text is not a JSON array at all.
    /// </summary>
    public static List<T?>? ReadList<T>(string text, Func<JsonElement, T> read) where T : class
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Array) return null;
            var result = new List<T?>();
            foreach (var e in doc.RootElement.EnumerateArray())
                result.Add(e.ValueKind == JsonValueKind.Object ? read(e) : null);
            return result;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException or FormatException)
        {
            return null;
        }
    }

    public static SaveCat ReadSaveCat(JsonElement e) => new()
    {
        indexSlot = Int(e, "indexSlot"),
        levelCat = Int(e, "levelCat"),
        timeUpGold = Num(e, "timeUpGold"),
    };

    public static CountTimeBuyCat ReadCountTimeBuyCat(JsonElement e) => new()
    {
        goldBuy = Num(e, "goldBuy"),
        count = Int(e, "count"),
    };

    public static SaveDailyQuest ReadDailyQuest(JsonElement e) => new()
    {
        current = Int(e, "current"),
        claim = Bool(e, "claim"),
        done = Bool(e, "done"),
    };

    public static REWARDLIST ReadReward(JsonElement e) => new() { reward = Int(e, "reward") };

    // A member of the wrong kind reads as its zero value, as a freshly created record would hold.
    private static int Int(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number
            ? v.TryGetInt32(out var i) ? i : (int)Math.Clamp(v.GetDouble(), int.MinValue, int.MaxValue)
            : 0;

    private static double Num(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetDouble() : 0;

    private static bool Bool(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.True;
}
