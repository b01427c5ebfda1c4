using System.Runtime.InteropServices;

namespace Brindlewick.Engine.Services;

/// <summary>Crash-safe file replacement: a reader sees the old or the new bytes, never a mix.</summary>
internal static class AtomicFile
{
    private const int ORdOnly = 0;

    /// <summary>Writes path + ".tmp", fsyncs it, renames it over path, then fsyncs the directory.</summary>
    /// <param name="afterTempWritten">Test hook run once the temporary file is durable, before the rename.</param>
    internal static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes, UnixFileMode? unixMode = null, Action? afterTempWritten = null)
    {
        var tmp = path + ".tmp";
        var options = new FileStreamOptions
        {
            Mode = FileMode.Create,
            Access = FileAccess.Write,
            Share = FileShare.None,
        };
        if (unixMode is { } mode && !OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = mode;
        }

        using (var stream = new FileStream(tmp, options))
        {
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }

        // FileMode.Create keeps the mode of a stale temp file left by an older build.
        if (unixMode is { } m && !OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(tmp, m);
        }

        afterTempWritten?.Invoke();
        File.Move(tmp, path, overwrite: true);
        FsyncDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
    }

    /// <summary>Makes a rename inside the directory durable; a no-op where the OS offers no way to.</summary>
    internal static void FsyncDirectory(string directory)
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        var fd = open(directory, ORdOnly | ODirectory());
        if (fd < 0)
        {
            Log.Debug($"Could not open '{directory}' to sync it (errno {Marshal.GetLastPInvokeError()}).");
            return;
        }

        try
        {
            if (fsync(fd) != 0)
            {
                Log.Debug($"fsync of '{directory}' failed (errno {Marshal.GetLastPInvokeError()}).");
            }
        }
        finally
        {
            _ = close(fd);
        }
    }

    // O_DIRECTORY differs between Linux architectures.
    private static int ODirectory() => RuntimeInformation.ProcessArchitecture switch
    {
        Architecture.Arm or Architecture.Arm64 => 0x4000,
        _ => 0x10000,
    };

#pragma warning disable SYSLIB1054 // LibraryImport would need unsafe code enabled for the whole project.
    [DllImport("libc", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", SetLastError = true)]
    private static extern int fsync(int fd);

    [DllImport("libc", SetLastError = true)]
    private static extern int close(int fd);
#pragma warning restore SYSLIB1054
}
