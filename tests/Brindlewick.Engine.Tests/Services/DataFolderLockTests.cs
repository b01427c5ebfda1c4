/*
 * Checks that DataFolderLock gives a folder to one holder at a time, returning null to a second
 * taker, and that the lock goes when its holder releases it or is killed.
 */
using System.Diagnostics;
using Brindlewick.Engine.Services;

namespace Brindlewick.Engine.Tests.Services;

public sealed class DataFolderLockTests : IDisposable
{
    private readonly TempDirectory _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void OneHolderAtATimeAndTheLockIsFreeAgainOnceReleased()
    {
        using (var first = DataFolderLock.TryTake(_dir.Path))
        {
            Assert.True(first!.Held);
            Assert.Null(DataFolderLock.TryTake(_dir.Path));
        }

        using var again = DataFolderLock.TryTake(_dir.Path);
        Assert.True(again!.Held);
    }

    [SkippableFact]
    public void ALockLeftByAKilledProcessIsTakenOver()
    {
        Skip.IfNot(File.Exists("/usr/bin/flock"), "no flock command");
        var path = Path.Combine(_dir.Path, DataFolderLock.FileName);
        File.WriteAllText(path, "");
        using var holder = Process.Start(new ProcessStartInfo("/usr/bin/flock", ["--exclusive", "--close", path, "sleep", "60"]))!;
        try
        {
            // flock holds the lock itself (not its child) while sleep runs; wait until it is held.
            var waited = Stopwatch.StartNew();
            DataFolderLock? taken;
            while ((taken = DataFolderLock.TryTake(_dir.Path)) is not null && waited.Elapsed < TimeSpan.FromSeconds(10))
            {
                // Each lock won is given back at once, otherwise flock could not get it and the
                // loop would find no holder.
                taken.Dispose();
                Thread.Sleep(20);
            }

            Assert.Null(taken);
        }
        finally
        {
            // Killing the tree also ends sleep, which could otherwise run on for up to a minute.
            holder.Kill(entireProcessTree: true);
            holder.WaitForExit();
        }

        // The file outlives the kill; only the lock on it went with the process.
        using var after = DataFolderLock.TryTake(_dir.Path);
        Assert.True(after!.Held);
    }
}
