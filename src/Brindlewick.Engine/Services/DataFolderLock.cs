namespace Brindlewick.Engine.Services;

/// <summary>
/// Keeps a second game off a data folder that one game already plays from: an exclusive lock held on
/// <see cref="FileName"/> for the life of the process. The lock belongs to the open file, so the system drops
/// it when its holder dies, and a file left by a killed game is simply taken over.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    /// <summary>The lock file's name inside the data folder.</summary>
    public const string FileName = "game.lock";

    private readonly FileStream? _stream;

    private DataFolderLock(FileStream? stream) => _stream = stream;

    /// <summary>False when the folder cannot hold a lock file (read-only, full): the game plays unguarded.</summary>
    public bool Held => _stream is not null;

    /// <summary>
    /// Takes the folder's lock; null when another process holds it. A folder where no lock file can be made
    /// or opened gives a lock that is not <see cref="Held"/>.
    /// </summary>
    public static DataFolderLock? TryTake(string directory)
    {
        var path = Path.Combine(directory, FileName);
        foreach (var access in new[] { FileAccess.ReadWrite, FileAccess.Read })
        {
            try
            {
                return new DataFolderLock(new FileStream(path, FileMode.OpenOrCreate, access, FileShare.None));
            }
            catch (UnauthorizedAccessException)
            {
                // A read-only folder or file: try reading, which can still hold the lock of a file that exists.
            }
            catch (IOException e) when (File.Exists(path) && IsHeldElsewhere(e))
            {
                return null;
            }
            catch (IOException e)
            {
                Log.Warn($"Could not lock the data folder '{directory}': {e.Message}");
                return new DataFolderLock(null);
            }
        }

        Log.Warn($"Could not lock the data folder '{directory}': it cannot be written.");
        return new DataFolderLock(null);
    }

    /// <summary>Releases the lock; the file stays for the next game.</summary>
    public void Dispose() => _stream?.Dispose();

    // The runtime reports a lock held by another open file as a sharing violation (EWOULDBLOCK from flock).
    private static bool IsHeldElsewhere(IOException e) =>
        e.HResult == 11 || e.HResult == unchecked((int)0x80070020) || e.Message.Contains("being used by another process", StringComparison.Ordinal);
}
