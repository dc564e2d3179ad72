using System.ComponentModel;
using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Engine.Platform;

/// <summary>
/// The few system calls that .NET's file API does not offer: opening without following a symbolic
/// link, opening a folder, flushing it, and whole-file locks (which belong to the open file, not the process).
/// </summary>
internal static class LinuxFiles
{
    public const int ErrorWouldBlock = 11;
    public const int ErrorExists = 17;
    public const int ErrorIsLink = 40;
    public const int ErrorNoEntry = 2;

    private const int ReadOnly = 0;
    private const int ReadWrite = 2;
    private const int Create = 0x40;
    private const int Exclusive = 0x80;
    private const int CloseOnExec = 0x80000;
    private const int LockExclusive = 2;
    private const int LockNoWait = 4;

    /// <summary>Whether these calls work here (Linux on x64 or Arm64, whose flag values differ).</summary>
    [System.Runtime.Versioning.SupportedOSPlatformGuard("linux")]
    public static bool Available => OperatingSystem.IsLinux()
        && RuntimeInformation.ProcessArchitecture is Architecture.X64 or Architecture.Arm64;

    private static bool Arm64 => RuntimeInformation.ProcessArchitecture == Architecture.Arm64;

    private static int NoFollow => Arm64 ? 0x8000 : 0x20000;

    private static int Directory => Arm64 ? 0x4000 : 0x10000;

    /// <summary>Opens a folder for locking; the error number on failure.</summary>
    public static SafeFileHandle? OpenFolder(string path, out int error) => Open(path, ReadOnly | Directory | CloseOnExec, 0, out error);

    /// <summary>
    /// Opens a file for reading and writing, creating it (or, with <paramref name="mustCreate"/>,
    /// only creating it); a symbolic link in its place fails with <see cref="ErrorIsLink"/>.
    /// </summary>
    public static SafeFileHandle? OpenFileNoLink(string path, bool mustCreate, out int error) =>
        Open(path, ReadWrite | Create | (mustCreate ? Exclusive : 0) | NoFollow | CloseOnExec, Convert.ToInt32("644", 8), out error);

    /// <summary>Opens an existing file for reading only, never through a symbolic link.</summary>
    public static SafeFileHandle? OpenExistingForReading(string path, out int error) => Open(path, ReadOnly | NoFollow | CloseOnExec, 0, out error);

    /// <summary>Takes the exclusive whole-file lock without waiting; false when another open file holds it.</summary>
    /// <exception cref="IOException">The lock cannot be taken for another reason.</exception>
    public static bool TryLockExclusive(SafeFileHandle handle)
    {
        if (flock((int)handle.DangerousGetHandle(), LockExclusive | LockNoWait) == 0)
        {
            return true;
        }

        int error = Marshal.GetLastPInvokeError();
        return error == ErrorWouldBlock ? false : throw new IOException("The lock cannot be taken: " + new Win32Exception(error).Message);
    }

    /// <summary>Waits until what the handle's file or folder holds is on the disk.</summary>
    /// <exception cref="IOException">The system refused.</exception>
    public static void FlushToDisk(SafeFileHandle handle)
    {
        if (fsync((int)handle.DangerousGetHandle()) != 0)
        {
            throw new IOException("The folder cannot be flushed to the disk: " + Describe(Marshal.GetLastPInvokeError()));
        }
    }

    /// <summary>The system's words for an error number.</summary>
    public static string Describe(int error) => new Win32Exception(error).Message;

    private static SafeFileHandle? Open(string path, int flags, int mode, out int error)
    {
        byte[] name = Encoding.UTF8.GetBytes(path + "\0");
        int fd = open(name, flags, mode);
        if (fd < 0)
        {
            error = Marshal.GetLastPInvokeError();
            return null;
        }

        error = 0;
        return new SafeFileHandle(fd, ownsHandle: true);
    }

    [DllImport("libc", SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int open(byte[] path, int flags, int mode);

    [DllImport("libc", SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int flock(int fd, int operation);

    [DllImport("libc", SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int fsync(int fd);
}
