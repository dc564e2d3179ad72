using System.Globalization;
using Engine.Logging;
using Engine.Time;
using Microsoft.Win32.SafeHandles;

namespace Engine.Platform;

/// <summary>
/// The claim of one process on a data folder, held while the lock is open. The claim is a lock on
/// the folder itself: renaming, deleting or re-creating any name inside it leaves the claim where
/// it was, and the system releases it when the process ends in any way, so a killed launcher never
/// leaves a stale lock behind. The file <see cref="FileName"/> in the folder holds the holder's
/// process id, for the message of the one refused, and a record lock that launchers of earlier
/// builds look for. The file is never opened through a symbolic link.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    /// <summary>The lock file's name in the data folder.</summary>
    public const string FileName = "launcher.lock";

    // Past the id, so that reading the id is never blocked where locks are mandatory.
    private const long LockOffset = 4096;

    // Record locks belong to the process, and closing any descriptor of the file drops them: a
    // second claim from this same process is answered here, without opening the file again.
    private static readonly HashSet<string> HeldHere = new(StringComparer.Ordinal);

    private readonly SafeFileHandle folderHandle;
    private readonly FileStream stream;
    private readonly string folder;

    private DataFolderLock(SafeFileHandle folderHandle, FileStream stream, string folder)
    {
        this.folderHandle = folderHandle;
        this.stream = stream;
        this.folder = folder;
    }

    /// <summary>
    /// Claims <paramref name="dataFolder"/>, which must exist. Returns null when another launcher holds
    /// it; <paramref name="holder"/> is then its process id when it could be read, and nothing in the
    /// folder was touched. A folder that is not held is left as it was except for the lock file.
    /// </summary>
    /// <exception cref="IOException">The folder or the lock file cannot be opened or written.</exception>
    /// <exception cref="PlatformNotSupportedException">The system offers no folder locks to the runtime.</exception>
    public static DataFolderLock? TryTake(string dataFolder, out int? holder)
    {
        if (!LinuxFiles.Available)
        {
            throw new PlatformNotSupportedException("Data folder locks need Linux's folder and record locks.");
        }

        string full = Path.GetFullPath(dataFolder);
        string path = Path.Combine(full, FileName);
        holder = null;
        lock (HeldHere)
        {
            if (HeldHere.Contains(full))
            {
                holder = Environment.ProcessId;
                return null;
            }

            SafeFileHandle folderHandle = LinuxFiles.OpenFolder(full, out int error)
                ?? throw new IOException($"The data folder '{full}' cannot be opened: {LinuxFiles.Describe(error)}", error);
            FileStream? stream = null;
            try
            {
                if (!LinuxFiles.TryLockExclusive(folderHandle))
                {
                    holder = ReadHolder(path);
                    folderHandle.Dispose();
                    return null;
                }

                stream = OpenLockFile(path);
                try
                {
                    stream.Lock(LockOffset, 1);
                }
                catch (IOException)
                {
                    // A launcher of an earlier build, which locks only the file, holds the folder.
                    holder = ReadHolder(stream);
                    stream.Dispose();
                    folderHandle.Dispose();
                    return null;
                }

                WriteId(stream, path);
            }
            catch
            {
                stream?.Dispose();
                folderHandle.Dispose();
                throw;
            }

            HeldHere.Add(full);
            return new DataFolderLock(folderHandle, stream, full);
        }
    }

    /// <inheritdoc />
    public void Dispose()
    {
        lock (HeldHere)
        {
            if (HeldHere.Remove(folder))
            {
                stream.Dispose();
                folderHandle.Dispose();
            }
        }
    }

    // Only reached with the folder held, so a link in the file's place is no other launcher's: it
    // is removed (the file it points to is left alone) and a plain file made in its place.
    private static FileStream OpenLockFile(string path)
    {
        SafeFileHandle? file = LinuxFiles.OpenFileNoLink(path, mustCreate: false, out int error);
        if (file == null && error == LinuxFiles.ErrorIsLink)
        {
            LogConsole.Warning($"App: {path} is a symbolic link; it is replaced by a file of the launcher's own, and what it points to is left alone.");
            File.Delete(path);
            file = LinuxFiles.OpenFileNoLink(path, mustCreate: true, out error);
        }

        if (file == null)
        {
            // The error number stays the HResult, as the runtime's own file errors keep it.
            throw new IOException($"The lock file '{path}' cannot be opened: {LinuxFiles.Describe(error)}", error);
        }

        try
        {
            return new FileStream(file, FileAccess.ReadWrite, bufferSize: 0);
        }
        catch
        {
            file.Dispose();
            throw;
        }
    }

    private static void WriteId(FileStream stream, string path)
    {
        try
        {
            stream.SetLength(0);
            stream.Write(System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n"));
            stream.Flush(flushToDisk: true);
        }
        catch (IOException e)
        {
            throw new IOException($"The lock file '{path}' cannot be written: {e.Message}", e);
        }
    }

    private static int? ReadHolder(string path)
    {
        // In a new folder the holder creates the file right after it takes the folder: give it the
        // same moment as for writing its id.
        var waited = RealTimer.StartNew();
        SafeFileHandle? file;
        while (true)
        {
            file = LinuxFiles.OpenExistingForReading(path, out int error);
            if (file != null || error != LinuxFiles.ErrorNoEntry || waited.Elapsed > TimeSpan.FromSeconds(1))
            {
                break;
            }

#pragma warning disable RS0030 // Another process is on the other side: no frame to yield to.
            Thread.Sleep(20);
#pragma warning restore RS0030
        }

        if (file == null)
        {
            // Deleted, or a link: the folder is held all the same, by a process that cannot be named.
            return null;
        }

        try
        {
            using var stream = new FileStream(file, FileAccess.Read, bufferSize: 0);
            return ReadHolder(stream);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Not a file (a folder in its place, say): the holder cannot be named.
            file.Dispose();
            return null;
        }
    }

    private static int? ReadHolder(FileStream stream)
    {
        // The holder writes its id right after it takes the lock: give it a moment to get there.
        var waited = RealTimer.StartNew();
        while (true)
        {
            stream.Position = 0;
            var buffer = new byte[32];
            int read = stream.Read(buffer);
            string text = System.Text.Encoding.ASCII.GetString(buffer, 0, read).Trim();
            if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int id))
            {
                return id;
            }

            if (waited.Elapsed > TimeSpan.FromSeconds(1))
            {
                return null;
            }

#pragma warning disable RS0030 // Another process is on the other side: no frame to yield to.
            Thread.Sleep(20);
#pragma warning restore RS0030
        }
    }
}
