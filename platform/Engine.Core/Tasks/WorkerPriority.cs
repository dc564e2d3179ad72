using System.Runtime.InteropServices;

namespace Engine.Tasks;

/// <summary>
/// Lowers the calling thread's scheduling priority below the frame loop's. .NET leaves thread
/// priorities alone on Linux, where the nice value belongs to each thread: a worker that raises its
/// own needs no privilege, and when workers fill every core the frame loop still runs first.
/// </summary>
internal static class WorkerPriority
{
    // Each step of nice is about a quarter less processor time when threads compete: five steps
    // leave a worker a third of the frame loop's share, and all of it when a core is free.
    private const int NiceSteps = 5;
    private const int MaxNice = 19;
    private const int PrioProcess = 0;

    /// <summary>Lowers the calling thread's priority; nothing happens where the system cannot.</summary>
    public static void LowerCurrentThread()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        try
        {
            // who 0 is the calling thread on Linux; getpriority's -1 is a real value, and a failed
            // setpriority leaves the thread as it was.
            int current = getpriority(PrioProcess, 0);
            _ = setpriority(PrioProcess, 0, Math.Min(MaxNice, current + NiceSteps));
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _ = e;
        }
    }

    [DllImport("libc", SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int getpriority(int which, int who);

    [DllImport("libc", SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int setpriority(int which, int who, int prio);
}
