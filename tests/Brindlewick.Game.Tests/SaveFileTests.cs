using Brindlewick.Engine.Services;

namespace Brindlewick.Game.Tests;

/// <summary>The game on the real file store, as the desktop runs it.</summary>
[Collection(GameCollection.Name)]
public sealed class SaveFileTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "bw-save-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    private GameHost Start(ManualTimeProvider clock)
    {
        var host = new GameHost(new GameHostOptions { Prefs = new FilePreferences(_dir), Time = clock });
        host.Step();
        return host;
    }

    [Fact]
    public void AGameWithPetsQuitsAndComesBackWithTheSamePetsGoldAndCash()
    {
        var clock = new ManualTimeProvider(TestGames.Start, TimeZoneInfo.Utc);
        var host = Start(clock);
        host.Board.SpawnCat(3, DataParam.Stage.IDLE, host.Board.slots[1], host.Board.slots[1].StandPoint, 2);
        host.Board.SpawnCat(0, DataParam.Stage.IDLE, host.Board.slots[5], host.Board.slots[5].StandPoint, 4);
        host.Data.AddGold(1000);
        host.Data.AddCash(4321);
        var gold = DataParam.gold;
        host.Quit();

        var next = Start(clock);
        Assert.Equal(gold, DataParam.gold);
        Assert.Equal(4321, DataParam.cash);
        Assert.Equal(new[] { (1, 3), (5, 0) }, next.Board.catTempList.Select(c => (next.Board.slots.IndexOf(c.targetSlot!), c.levelCat)));
    }

    [Fact]
    public void AnUnreadableSaveFileIsMovedAsideAndTheGameStartsFresh()
    {
        Directory.CreateDirectory(_dir);
        var file = Path.Combine(_dir, FilePreferences.FileName);
        File.WriteAllText(file, "{ this is not json");

        var host = Start(new ManualTimeProvider(TestGames.Start, TimeZoneInfo.Utc));
        Assert.Equal(host.Tables.GoldBegin, DataParam.gold);
        Assert.Empty(host.Board.catTempList);
        var aside = Assert.Single(Directory.GetFiles(_dir, FilePreferences.FileName + ".broken-*"));
        Assert.Equal("{ this is not json", File.ReadAllText(aside));
    }

    [Fact]
    public void ACrashDuringTheFlushLeavesTheLastSavedGame()
    {
        var clock = new ManualTimeProvider(TestGames.Start, TimeZoneInfo.Utc);
        var host = Start(clock);
        host.Data.AddGold(500);
        host.Focus(false);
        var saved = DataParam.gold;
        host.Data.AddGold(99999);
        // A crash after the temporary file was written but before it replaced the store.
        File.WriteAllText(Path.Combine(_dir, FilePreferences.FileName + ".tmp"), "{\"half\":");

        Start(clock);
        Assert.Equal(saved, DataParam.gold);
    }
}
