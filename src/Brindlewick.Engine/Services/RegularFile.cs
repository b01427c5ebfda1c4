using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Brindlewick.Engine.Services;

/// <summary>
/// Reads small files that something else may have replaced: only a regular file is read, and only up to a
/// size cap, so a FIFO cannot block the reader and a link to a device cannot fill memory.
/// </summary>
internal static class RegularFile
{
    /// <summary>What <see cref="TryRead"/> found.</summary>
    internal enum Outcome
    {
        Read,
        Missing,
        Refused,
    }

    private const int ORdOnly = 0;
    private const int ONonBlock = 0x800;
    private const int OCloExec = 0x80000;
    private const int AtEmptyPath = 0x1000;
    private const uint StatxType = 0x1;
    private const uint StatxSize = 0x200;
    private const int SIfMt = 0xF000;
    private const int SIfReg = 0x8000;
    private const int ENoEnt = 2;
    private const int ENotDir = 20;

    /// <summary>
    /// Reads the whole file when it is a regular file of at most <paramref name="maxBytes"/> bytes; otherwise
    /// says why not in <paramref name="reason"/>. Never throws for what is at the path.
    /// </summary>
    internal static Outcome TryRead(string path, int maxBytes, out byte[] bytes, out string reason)
    {
        bytes = [];
        reason = "";
        try
        {
            return OperatingSystem.IsLinux() ? ReadLinux(path, maxBytes, out bytes, out reason) : ReadPortable(path, maxBytes, out bytes, out reason);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            reason = ex.Message;
            return Outcome.Refused;
        }
    }

    // The type is checked on the open descriptor (opened without blocking), so nothing can be swapped in between.
    private static Outcome ReadLinux(string path, int maxBytes, out byte[] bytes, out string reason)
    {
        bytes = [];
        reason = "";
        var fd = open(path, ORdOnly | ONonBlock | OCloExec);
        if (fd < 0)
        {
            var errno = Marshal.GetLastPInvokeError();
            if (errno is ENoEnt or ENotDir)
            {
                return Outcome.Missing;
            }

            reason = $"cannot be opened (errno {errno})";
            return Outcome.Refused;
        }

        using var handle = new SafeFileHandle((IntPtr)fd, ownsHandle: true);
        Span<byte> stat = stackalloc byte[256];
        if (statx(fd, "", AtEmptyPath, StatxType | StatxSize, ref MemoryMarshal.GetReference(stat)) != 0)
        {
            reason = $"cannot be inspected (errno {Marshal.GetLastPInvokeError()})";
            return Outcome.Refused;
        }

        // struct statx: stx_mode is a u16 at offset 28, stx_size a u64 at offset 40, on every architecture.
        var mode = BinaryPrimitives.ReadUInt16LittleEndian(stat[28..]);
        var size = BinaryPrimitives.ReadUInt64LittleEndian(stat[40..]);
        if (!BitConverter.IsLittleEndian)
        {
            mode = BinaryPrimitives.ReverseEndianness(mode);
            size = BinaryPrimitives.ReverseEndianness(size);
        }

        if ((mode & SIfMt) != SIfReg)
        {
            reason = "is not a regular file";
            return Outcome.Refused;
        }

        if (size > (ulong)maxBytes)
        {
            reason = $"is larger than {maxBytes} bytes";
            return Outcome.Refused;
        }

        return ReadCapped(handle, maxBytes, out bytes, out reason);
    }

    private static Outcome ReadPortable(string path, int maxBytes, out byte[] bytes, out string reason)
    {
        bytes = [];
        reason = "";
        var info = new FileInfo(path);
        if (!info.Exists)
        {
            return Directory.Exists(path) ? Refuse("is a directory", out reason) : Outcome.Missing;
        }

        if (info.Length > maxBytes)
        {
            return Refuse($"is larger than {maxBytes} bytes", out reason);
        }

        using var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        return ReadCapped(handle, maxBytes, out bytes, out reason);
    }

    // The size may have grown since it was checked: read at most one byte past the cap to notice.
    private static Outcome ReadCapped(SafeFileHandle handle, int maxBytes, out byte[] bytes, out string reason)
    {
        reason = "";
        var buffer = new byte[Math.Min(maxBytes + 1, 64 * 1024)];
        var total = 0;
        while (true)
        {
            if (total == buffer.Length)
            {
                if (buffer.Length > maxBytes)
                {
                    bytes = [];
                    reason = $"is larger than {maxBytes} bytes";
                    return Outcome.Refused;
                }

                Array.Resize(ref buffer, Math.Min(buffer.Length * 2, maxBytes + 1));
            }

            var n = RandomAccess.Read(handle, buffer.AsSpan(total), total);
            if (n == 0)
            {
                break;
            }

            total += n;
        }

        bytes = buffer.AsSpan(0, total).ToArray();
        return Outcome.Read;
    }

    private static Outcome Refuse(string why, out string reason)
    {
        reason = why;
        return Outcome.Refused;
    }

#pragma warning disable SYSLIB1054 // LibraryImport would need unsafe code enabled for the whole project.
    [DllImport("libc", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", SetLastError = true)]
    private static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, ref byte buffer);
#pragma warning restore SYSLIB1054
}
