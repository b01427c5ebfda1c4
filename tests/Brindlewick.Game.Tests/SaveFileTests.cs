/*
 * Runs the game on FilePreferences in a temporary folder and checks what a restart finds there
 * after a clean quit, an interrupted flush or a damaged file. Start opens a new store over the
 * same folder, so a second call stands for a second process that shares only the files. Tests that
 * compare two runs pass the same clock to both. Damage is done to the files between the two
 * starts, after Quit or Focus(false) has written them.
 */
using Brindlewick.Engine.Services;

namespace Brindlewick.Game.Tests;

/// <summary>The game on the real file store, as the desktop runs it.</summary>
public sealed class SaveFileTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each test gets its own folder
    /// and parallel runs do not meet.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "bw-save-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The folder may be missing if a test fails before anything was written; Delete would then
        // throw and hide the real failure.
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
        var gold = host.State.gold;
        host.Quit();

        var next = Start(clock);
        Assert.Equal(gold, next.State.gold);
        Assert.Equal(4321, next.State.cash);
        // Pairs of slot index and level, in list order: the level 3 pet in slot 1, then the level
        // 0 pet in slot 5.
        Assert.Equal(new[] { (1, 3), (5, 0) }, next.Board.catTempList.Select(c => (next.Board.slots.IndexOf(c.targetSlot!), c.levelCat)));
    }

    [Fact]
    public void AnUnreadableSaveFileIsMovedAsideAndTheGameStartsFresh()
    {
        Directory.CreateDirectory(_dir);
        var file = Path.Combine(_dir, FilePreferences.FileName);
        File.WriteAllText(file, "{ this is not json");

        var host = Start(new ManualTimeProvider(TestGames.Start, TimeZoneInfo.Utc));
        Assert.Equal(host.Tables.GoldBegin, host.State.gold);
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
        var saved = host.State.gold;
        // This gold comes after the flush and is not saved, so the restart must show the smaller
        // amount in saved.
        host.Data.AddGold(99999);
        // A crash after the temporary file was written but before it replaced the store.
        File.WriteAllText(Path.Combine(_dir, FilePreferences.FileName + ".tmp"), "{\"half\":");

        var next = Start(clock);
        Assert.Equal(saved, next.State.gold);
    }

    /// <summary>
    /// Each row spoils the store file in another way. 0xC3 opens a two-byte UTF-8 sequence that
    /// 0x28 cannot finish; a lone surrogate is valid as a JSON escape but is no valid text;
    /// /dev/zero never ends when read, so a load that reads to the end would hang.
    /// </summary>
    public static TheoryData<string, Action<string>> Damage => new()
    {
        { "invalid UTF-8", f => Flip(f, "\"value\": \"", [0xC3, 0x28]) },
        { "an escaped lone surrogate", f => File.WriteAllText(f, File.ReadAllText(f).Replace("\"type\": \"int\"", "\"type\": \"\\ud800\"", StringComparison.Ordinal)) },
        { "cut in half", f => File.WriteAllBytes(f, File.ReadAllBytes(f)[..(int)(new FileInfo(f).Length / 2)]) },
        { "emptied", f => File.WriteAllBytes(f, []) },
        { "a link to /dev/zero", f => { File.Delete(f); File.CreateSymbolicLink(f, "/dev/zero"); } },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void ADamagedSaveGivesWayToThePreviousOneAndTheGamePlaysOn(string why, Action<string> damage)
    {
        var clock = new ManualTimeProvider(TestGames.Start, TimeZoneInfo.Utc);
        var host = Start(clock);
        host.Data.AddCash(1000);
        host.Focus(false);
        // The second save differs from the first by a pet and another 1000 cash. Finding 1000 and
        // an empty board after the damage therefore proves that the first save was loaded.
        host.Board.SpawnCat(2, DataParam.Stage.IDLE, host.Board.slots[3], host.Board.slots[3].StandPoint, 2);
        host.Data.AddCash(1000);
        host.Quit();
        damage(Path.Combine(_dir, FilePreferences.FileName));

        var next = Start(clock);
        next.Run(5);
        next.Quit();

        Assert.True(next.State.cash == 1000, why);
        Assert.Empty(next.Board.catTempList);
        Assert.NotEmpty(Directory.GetFiles(_dir, FilePreferences.FileName + ".broken-*"));
    }

    [Fact]
    public void ASaveCopiedWithoutItsKeyIsKeptAsideAndNeverOverwritten()
    {
        var clock = new ManualTimeProvider(TestGames.Start, TimeZoneInfo.Utc);
        var host = Start(clock);
        host.Data.AddCash(2500);
        host.Quit();
        var file = Path.Combine(_dir, FilePreferences.FileName);
        var bytes = File.ReadAllBytes(file);
        // Clears the whole folder, the key and any earlier save included, so the restart finds the
        // store file alone.
        foreach (var f in Directory.GetFiles(_dir)) File.Delete(f);
        File.WriteAllBytes(file, bytes);

        var next = Start(clock);
        Assert.Equal(0, next.State.cash);
        // Makes the new game write a save of its own, which is the moment the copied file could be
        // lost.
        next.Data.AddCash(1);
        next.Quit();

        var aside = Assert.Single(Directory.GetFiles(_dir, FilePreferences.FileName + ".broken-*"));
        Assert.Equal(bytes, File.ReadAllBytes(aside));
    }

    private static void Flip(string file, string after, byte[] with)
    {
        var bytes = File.ReadAllBytes(file);
        // The index counts characters but is used as a byte offset, which agrees as long as the
        // text before the match is ASCII. The bytes are overwritten in place, so the file keeps
        // its length.
        var at = System.Text.Encoding.UTF8.GetString(bytes).IndexOf(after, StringComparison.Ordinal) + after.Length;
        Array.Copy(with, 0, bytes, at, with.Length);
        File.WriteAllBytes(file, bytes);
    }
}
