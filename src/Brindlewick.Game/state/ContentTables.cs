using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Brindlewick.Engine.Services;

namespace Brindlewick.Game;

/// <summary>Reads the read-only content tables once at start and checks the index rules the game relies on.</summary>
public static class ContentTables
{
    public const string LevelsPath = "tables/levels.json";
    public const string QuestsPath = "tables/quests.json";

    /// <summary>Quests addressed by fixed index elsewhere in the game.</summary>
    public const int RequiredQuests = 15;

    /// <summary>The pet table; throws <see cref="ContentError"/> naming the file when it is unusable.</summary>
    public static LevelCatData LoadLevels(IContentSource content)
    {
        var data = Read(content, LevelsPath, ContentJson.Default.LevelCatData);
        if (data.info.Count == 0) throw new ContentError($"{content.Describe(LevelsPath)}: 'info' is empty");
        var t = data.info[0];
        var n = t.Level.Length;
        if (n < 2) throw new ContentError($"{content.Describe(LevelsPath)}: at least two levels are needed");
        void Need(string column, int length, int need)
        {
            if (length < need)
                throw new ContentError($"{content.Describe(LevelsPath)}: column '{column}' has {length} entries, needs {need}");
        }
        Need(nameof(t.Name), t.Name.Length, n);
        Need(nameof(t.Gold_buy), t.Gold_buy.Length, n);
        Need(nameof(t.Gold_earn), t.Gold_earn.Length, n);
        Need(nameof(t.Gold_sell), t.Gold_sell.Length, n);
        Need(nameof(t.Cash_earn), t.Cash_earn.Length, n);
        Need(nameof(t.Cash_random), t.Cash_random.Length, n);
        Need(nameof(t.Exp_cat), t.Exp_cat.Length, n);
        Need(nameof(t.Cash_buy), t.Cash_buy.Length, n);
        Need(nameof(t.Rate_gold_buy), t.Rate_gold_buy.Length, 1);
        Need(nameof(t.Total_cash), t.Total_cash.Length, 1);
        if (t.Time_drop_cash.Length != t.Total_cash.Length)
            throw new ContentError($"{content.Describe(LevelsPath)}: 'Time_drop_cash' must be as long as 'Total_cash'");
        return data;
    }

    /// <summary>The quest table; throws <see cref="ContentError"/> naming the file when it is unusable.</summary>
    public static DailyQuestData LoadQuests(IContentSource content)
    {
        var data = Read(content, QuestsPath, ContentJson.Default.DailyQuestData);
        if (data.info.Count == 0) throw new ContentError($"{content.Describe(QuestsPath)}: 'info' is empty");
        var q = data.info[0];
        var n = q.Name_task.Length;
        if (n < RequiredQuests)
            throw new ContentError($"{content.Describe(QuestsPath)}: {n} quests, the game needs {RequiredQuests}");
        if (q.Amount_task.Length < n || q.Class_reward.Length < n || q.Amount_reward.Length < n)
            throw new ContentError($"{content.Describe(QuestsPath)}: every column needs {n} entries");
        // A target below 1 would be done before any progress and divide its progress bar by zero.
        for (var i = 0; i < n; i++)
            if (q.Amount_task[i] < 1)
                throw new ContentError($"{content.Describe(QuestsPath)}: quest {i} has target {q.Amount_task[i]}, needs at least 1");
        return data;
    }

    /// <summary>One picture per pet level: "pet_00", "pet_01" …</summary>
    public static SpriteCatData PetSprites(int levels)
    {
        var s = new SpriteCatData();
        s.info.sp = new string[levels];
        for (var i = 0; i < levels; i++) s.info.sp[i] = PetSprite(i);
        return s;
    }

    /// <summary>The picture name of a pet level.</summary>
    public static string PetSprite(int level) => $"pet_{level:00}";

    private static T Read<T>(IContentSource content, string path, JsonTypeInfo<T> type)
    {
        if (!content.TryReadText(path, out var text))
            throw new ContentError($"{content.Describe(path)}: missing");
        try
        {
            return JsonSerializer.Deserialize(text, type)
                ?? throw new ContentError($"{content.Describe(path)}: empty");
        }
        catch (JsonException e)
        {
            throw new ContentError($"{content.Describe(path)}: {e.Message}");
        }
    }
}
