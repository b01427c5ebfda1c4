using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Brindlewick.Game;

/// <summary>The player's lifetime statistics, counted where each event happens and saved as one signed entry.</summary>
public sealed class GameStats
{
    /// <summary>Seconds the game has been open, on real time.</summary>
    public double secondsPlayed;
    public int petsBought;
    public int merges;
    /// <summary>Best pet level index reached and the local time it was first reached; default when never.</summary>
    public int bestLevel;
    public DateTime bestLevelAt;
    public double goldEarned;
    public double cashEarned;
    public int giftBoxesOpened;
    public int videosWatched;
    public int daysCheckedIn;
    public int spins;

    /// <summary>Counts a new best level and when it was reached.</summary>
    public void ReachedLevel(int level, DateTime at)
    {
        if (level <= bestLevel && bestLevelAt != default) return;
        bestLevel = level;
        bestLevelAt = at;
    }

    public string Write()
    {
        // Written at every save: sized at once, numbers formatted in place.
        var sb = new StringBuilder(256).Append('{');
        void N(string name, double v, bool last = false)
        {
            SaveFormat.AppendNumber(sb.Append('"').Append(name).Append("\":"), v);
            if (!last) sb.Append(',');
        }
        void I(string name, int v) => sb.Append('"').Append(name).Append("\":").Append(CultureInfo.InvariantCulture, $"{v}").Append(',');
        N(nameof(secondsPlayed), secondsPlayed);
        I(nameof(petsBought), petsBought);
        I(nameof(merges), merges);
        I(nameof(bestLevel), bestLevel);
        sb.Append("\"bestLevelAt\":\"").Append(bestLevelAt == default ? "" : SaveFormat.FormatDate(bestLevelAt)).Append("\",");
        N(nameof(goldEarned), goldEarned);
        N(nameof(cashEarned), cashEarned);
        I(nameof(giftBoxesOpened), giftBoxesOpened);
        I(nameof(videosWatched), videosWatched);
        I(nameof(daysCheckedIn), daysCheckedIn);
        sb.Append("\"spins\":").Append(CultureInfo.InvariantCulture, $"{spins}").Append('}');
        return sb.ToString();
    }

    /// <summary>Reads a stored entry; unreadable text or members read as zero, negative counts as zero.</summary>
    public static GameStats Read(string text)
    {
        var s = new GameStats();
        if (string.IsNullOrWhiteSpace(text)) return s;
        try
        {
            using var doc = JsonDocument.Parse(text);
            var e = doc.RootElement;
            if (e.ValueKind != JsonValueKind.Object) return s;
            s.secondsPlayed = Num(e, nameof(secondsPlayed));
            s.petsBought = Int(e, nameof(petsBought));
            s.merges = Int(e, nameof(merges));
            s.bestLevel = Int(e, nameof(bestLevel));
            if (e.TryGetProperty(nameof(bestLevelAt), out var at) && at.ValueKind == JsonValueKind.String
                && SaveFormat.TryParseDate(at.GetString() ?? "", out var t)) s.bestLevelAt = t;
            s.goldEarned = Num(e, nameof(goldEarned));
            s.cashEarned = Num(e, nameof(cashEarned));
            s.giftBoxesOpened = Int(e, nameof(giftBoxesOpened));
            s.videosWatched = Int(e, nameof(videosWatched));
            s.daysCheckedIn = Int(e, nameof(daysCheckedIn));
            s.spins = Int(e, nameof(spins));
        }
        catch (JsonException)
        {
            return new GameStats();
        }
        return s;
    }

    private static double Num(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.GetDouble() is var d && double.IsFinite(d) && d > 0 ? d : 0;

    private static int Int(JsonElement e, string name) => (int)Math.Min(Num(e, name), int.MaxValue);
}
