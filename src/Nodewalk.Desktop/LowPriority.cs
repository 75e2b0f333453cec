using System.Runtime.InteropServices;

namespace Nodewalk.Desktop;

/// <summary>
/// Lowers the calling thread's scheduling priority, for work that may wait (sounds rendered ahead of use).
/// .NET's own thread priority does nothing on Linux, so there it is the thread's nice value.
/// </summary>
internal static partial class LowPriority
{
    private const int PrioProcess = 0;
    private const int Nice = 10;

    public static void ForThisThread()
    {
        if (OperatingSystem.IsLinux())
        {
            // On Linux a thread is its own task: "process" with the thread's id sets that thread alone.
            _ = setpriority(PrioProcess, gettid(), Nice);
            return;
        }
        Thread.CurrentThread.Priority = ThreadPriority.BelowNormal;
    }

    [LibraryImport("libc")]
    private static partial int gettid();

    [LibraryImport("libc")]
    private static partial int setpriority(int which, int who, int prio);
}
