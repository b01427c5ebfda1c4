using Brindlewick.Engine.Services;
using Brindlewick.Game;

namespace Brindlewick.Desktop.Tests;

/// <summary>Makes a saved game on disk with pets on the board, through the real game and the real file store.</summary>
internal static class BoardFixture
{
    public static void SaveGameWithPets(string dataDir, params (int Slot, int Level)[] pets)
    {
        var host = new GameHost(new GameHostOptions
        {
            Prefs = new FilePreferences(dataDir),
            Time = TimeProvider.System,
        });
        host.Step();
        foreach (var (slot, level) in pets)
            host.Board.SpawnCat(level, DataParam.Stage.IDLE, host.Board.slots[slot], host.Board.slots[slot].StandPoint, 3);
        host.Data.AddGold(12345);
        host.Data.AddCash(56789);
        host.Quit();
    }
}
