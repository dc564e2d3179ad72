using Engine.Time;

namespace Engine.Web;

/// <summary>
/// Writes a response body into a file as it arrives, so that a killed process keeps every byte
/// that reached it. A partial answer (206) continues after the bytes the file already holds; a
/// whole answer (200) starts the file over; an error answer writes nothing. Before any byte is
/// written, <see cref="Answered"/> may look at the answer and refuse it. Every write goes
/// straight to the system (no buffer of ours), so a killed process keeps it; the file is also
/// synced to the disk once a second while data arrive (against a power cut), on the transfer's
/// thread and outside the lock, so the main thread never waits for a disk sync.
/// </summary>
public sealed class FileDownloadHandler : DownloadHandler
{
    private static readonly TimeSpan SyncInterval = TimeSpan.FromSeconds(1);

    private readonly object gate = new();
    private readonly FileStream file;
    private readonly Microsoft.Win32.SafeHandles.SafeFileHandle handle;
    private readonly long resumeAt;
    private readonly RealTimer sinceSync = RealTimer.StartNew();
    // Written under the lock, read without it: the frame loop polls them while the transfer's
    // thread may hold the lock through a slow write.
    private long written;
    private bool startedOver;
    private bool discard;
    private bool closed;
    private string? writeError;

    /// <summary>Writes into <paramref name="file"/>, a partial answer after its first <paramref name="resumeAt"/> bytes.</summary>
    public FileDownloadHandler(FileStream file, long resumeAt)
    {
        this.file = file;
        this.resumeAt = resumeAt;
        handle = file.SafeFileHandle;
    }

    /// <summary>
    /// Hears the file's length after each write, on the transfer's thread: a reader that follows
    /// the file as it grows (0 first when a whole answer started the file over).
    /// </summary>
    public Action<long>? FileWritten { get; init; }

    /// <summary>
    /// Hears a success answer before its first byte is written, on the transfer's thread, with the
    /// file already prepared for it (after its kept bytes for a 206, emptied for a whole answer):
    /// its status, the body's announced length and its "Content-Range" (each null when the answer
    /// has none). An error text refuses the body: nothing is written and the request fails as a
    /// data-processing error.
    /// </summary>
    public Func<long, long?, string?, string?>? Answered { get; init; }

    /// <summary>Body bytes written into the file by this request.</summary>
    public long Written
    {
        get
        {
            return Volatile.Read(ref written);
        }
    }

    /// <summary>True when the server sent the whole file instead of the rest: the file was started over.</summary>
    public bool StartedOver
    {
        get
        {
            return Volatile.Read(ref startedOver);
        }
    }

    /// <summary>Why the file could not be written, or null.</summary>
    public string? WriteError
    {
        get
        {
            return Volatile.Read(ref writeError);
        }
    }

    /// <summary>
    /// Stops writing; later bytes of the request are dropped. What was written is with the system
    /// already (a kill keeps it). The file stays open: it is the caller's.
    /// </summary>
    public void Close()
    {
        lock (gate)
        {
            closed = true;
        }
    }

    /// <inheritdoc />
    internal override string? Begin(long status, long? announcedBytes) => Begin(status, announcedBytes, null);

    /// <inheritdoc />
    internal override string? Begin(long status, long? announcedBytes, string? contentRange)
    {
        lock (gate)
        {
            if (closed)
            {
                return null;
            }

            try
            {
                if (status == 206)
                {
                    file.Seek(resumeAt, SeekOrigin.Begin);
                }
                else if (status is >= 200 and < 300)
                {
                    Volatile.Write(ref startedOver, resumeAt > 0);
                    file.SetLength(0);
                    file.Seek(0, SeekOrigin.Begin);
                    if (startedOver)
                    {
                        FileWritten?.Invoke(0);
                    }
                }
                else
                {
                    discard = true;
                    return null;
                }

                if (Answered?.Invoke(status, announcedBytes, contentRange) is string refused)
                {
                    discard = true;
                    return refused;
                }
            }
            catch (IOException e)
            {
                Volatile.Write(ref writeError, e.Message);
                return "Cannot write the download's file: " + e.Message;
            }

            return null;
        }
    }

    /// <inheritdoc />
    internal override void Append(ReadOnlySpan<byte> data)
    {
        bool sync;
        lock (gate)
        {
            if (closed || discard || writeError != null)
            {
                return;
            }

            try
            {
                file.Write(data);
            }
            catch (IOException e)
            {
                Volatile.Write(ref writeError, e.Message);
                throw new IOException("Cannot write the download's file: " + e.Message, e);
            }

            Volatile.Write(ref written, written + data.Length);
            FileWritten?.Invoke((startedOver ? 0 : resumeAt) + written);
            sync = sinceSync.Elapsed >= SyncInterval;
            if (sync)
            {
                sinceSync.Restart();
            }
        }

        if (sync)
        {
            SyncToDisk();
        }
    }

    // Against a power cut. A sync needs no lock: the handle stays valid while it runs, even when
    // the owner closes the file meanwhile.
    private void SyncToDisk()
    {
        try
        {
            RandomAccess.FlushToDisk(handle);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            // The bytes are with the system all the same; a kill still keeps them.
        }
    }
}
