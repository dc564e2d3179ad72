using System.Globalization;
using Engine.Time;

namespace Engine.Platform;

/// <summary>
/// The claim of one process on a data folder: a lock on a file in it, held while the lock is open.
/// The system releases it when the process ends in any way, so a killed launcher never leaves a
/// stale lock behind. The file holds the holder's process id, for the message of the one refused.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    /// <summary>The lock file's name in the data folder.</summary>
    public const string FileName = "launcher.lock";

    // Past the id, so that reading the id is never blocked where locks are mandatory.
    private const long LockOffset = 4096;

    // Record locks belong to the process: a second claim from this same process needs its own check.
    private static readonly HashSet<string> HeldHere = new(StringComparer.Ordinal);

    private readonly FileStream stream;
    private readonly string folder;

    private DataFolderLock(FileStream stream, string folder)
    {
        this.stream = stream;
        this.folder = folder;
    }

    /// <summary>
    /// Claims <paramref name="dataFolder"/>, which must exist. Returns null when another launcher holds
    /// it; <paramref name="holder"/> is then its process id when it could be read. A folder that is
    /// not held is left as it was except for the lock file.
    /// </summary>
    public static DataFolderLock? TryTake(string dataFolder, out int? holder)
    {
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

            // Shared opens let the refused one read the holder's id; the record lock is what excludes.
            var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete);
            try
            {
                LockRecord(stream);
            }
            catch (IOException)
            {
                holder = ReadHolder(stream);
                stream.Dispose();
                return null;
            }

            try
            {
                stream.SetLength(0);
                byte[] id = System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n");
                stream.Write(id);
                stream.Flush(flushToDisk: true);
            }
            catch
            {
                stream.Dispose();
                throw;
            }

            HeldHere.Add(full);
            return new DataFolderLock(stream, full);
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
            }
        }
    }

    private static void LockRecord(FileStream stream)
    {
        if (OperatingSystem.IsMacOS())
        {
            throw new PlatformNotSupportedException("Data folder locks need record locks, which this system's runtime lacks.");
        }

        stream.Lock(LockOffset, 1);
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
