using System.Text.Json;
using Brindlewick.Engine.Services;

namespace Brindlewick.Game;

/// <summary>Everything read from content at start: the pet and quest tables and the few game-wide values.</summary>
public sealed class GameTables
{
    public required LevelCatData Levels { get; init; }
    public required DailyQuestData Quests { get; init; }

    /// <summary>The cash-out screen's amounts, rate and announcement names.</summary>
    public CashOutTable CashOut { get; init; } = new();

    /// <summary>Gold on a new game.</summary>
    public int GoldBegin { get; init; } = 300;

    public const string GamePath = "tables/game.json";

    /// <summary>Loads every table; a broken table throws <see cref="ContentError"/> naming its file.</summary>
    public static GameTables Load(IContentSource content)
    {
        var goldBegin = 300;
        if (content.TryReadText(GamePath, out var text))
        {
            try
            {
                using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip });
                if (doc.RootElement.TryGetProperty("goldBegin", out var g) && g.TryGetInt32(out var v) && v >= 0) goldBegin = v;
            }
            catch (JsonException e)
            {
                throw new ContentError($"{content.Describe(GamePath)}: {e.Message}");
            }
        }
        return new GameTables
        {
            Levels = ContentTables.LoadLevels(content),
            Quests = ContentTables.LoadQuests(content),
            GoldBegin = goldBegin,
            CashOut = CashOutTable.Load(content),
        };
    }
}
