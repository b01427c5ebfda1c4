using System.Globalization;
using System.Runtime.InteropServices;

namespace Brindlewick.Server.Hosting;

/// <summary>How the kernel schedules the threads of a server that runs as a process of its own.</summary>
internal enum CpuScheduling
{
    /// <summary>The kernel's default: a thread that wakes may preempt the one running.</summary>
    Normal,

    /// <summary>
    /// Linux's batch policy: a thread that wakes waits for the running one to block or use up its slice. On a busy
    /// CPU the socket thread then takes several ready sockets per wake-up instead of preempting a worker for each
    /// one, so a request costs fewer context switches. An idle CPU still runs a woken thread at once.
    /// </summary>
    Batch,
}

/// <summary>Puts every thread of this process under <see cref="CpuScheduling.Batch"/>.</summary>
internal static class ThreadScheduling
{
    private const int SchedBatch = 3;

    /// <summary>
    /// Moves each thread the process has now; threads started later inherit the policy of the one that starts them.
    /// Answers null when done or not a Linux system, else why not.
    /// </summary>
    public static string? UseBatch()
    {
        // The policy is Linux's; elsewhere the threads keep the system's default.
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }

        int refused, lastError;
        try
        {
            refused = MoveThreads(out lastError);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException)
        {
            // A /proc that hides the threads, or a C library without the call: the server runs as it would have.
            return $"batch scheduling is not available ({e.Message}); the threads keep the default";
        }

        return refused == 0
            ? null
            : $"the kernel refused batch scheduling for {refused} thread(s) ({Marshal.GetPInvokeErrorMessage(lastError)}); they keep the default";
    }

    private static int MoveThreads(out int lastError)
    {
        var refused = 0;
        lastError = 0;
        foreach (var task in Directory.EnumerateDirectories("/proc/self/task"))
        {
            if (!int.TryParse(Path.GetFileName(task), NumberStyles.None, CultureInfo.InvariantCulture, out var thread))
            {
                continue;
            }

            var parameter = new SchedParam();
            // A thread that ended since the listing answers ESRCH; that is not a refusal.
            if (SetScheduler(thread, SchedBatch, ref parameter) != 0 && Marshal.GetLastPInvokeError() is var error && error != Esrch)
            {
                refused++;
                lastError = error;
            }
        }

        return refused;
    }

    private const int Esrch = 3;

    [StructLayout(LayoutKind.Sequential)]
    private struct SchedParam
    {
        public int Priority;
    }

    // glibc's own file name, so the call does not depend on how a bare "libc" is probed (libc.so is a linker script
    // where a development package is installed). On another C library the server says so in one line.
    [DllImport("libc.so.6", EntryPoint = "sched_setscheduler", SetLastError = true)]
    private static extern int SetScheduler(int pid, int policy, ref SchedParam parameter);
}
