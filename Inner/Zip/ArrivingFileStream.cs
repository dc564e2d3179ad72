using Microsoft.Win32.SafeHandles;

namespace Framework.Inner;

/// <summary>
/// A file that is still being written (a download's cache file), read front to back as its bytes
/// arrive: a read returns what the writer has reported written, and waits while there is nothing
/// new, until the writer reports more, the end, or a failure. The writer reports from any thread;
/// nothing polls. Closing it leaves the file as it is.
/// </summary>
internal sealed class ArrivingFileStream : Stream
{
    private readonly SafeFileHandle handle;
    private readonly object gate = new();
    private readonly CancellationToken cancel;
    private readonly CancellationTokenRegistration wake;
    private long arrived;
    private bool complete;
    private Exception? failure;
    private long position;

    /// <summary>Reads <paramref name="path"/>, of which the first <paramref name="arrivedAlready"/> bytes are written (a resumed download's).</summary>
    /// <param name="path">The file; the writer keeps it open for writing.</param>
    /// <param name="arrivedAlready">Bytes on disk before this reader started.</param>
    /// <param name="cancel">Ends a read that waits, with <see cref="OperationCanceledException"/>.</param>
    public ArrivingFileStream(string path, long arrivedAlready, CancellationToken cancel = default)
    {
        handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, FileOptions.SequentialScan);
        arrived = arrivedAlready;
        this.cancel = cancel;
        wake = cancel.Register(Wake);
    }

    /// <inheritdoc />
    public override bool CanRead => true;

    /// <inheritdoc />
    public override bool CanSeek => false;

    /// <inheritdoc />
    public override bool CanWrite => false;

    /// <inheritdoc />
    public override long Length => throw new NotSupportedException();

    /// <inheritdoc />
    public override long Position
    {
        get => position;
        set => throw new NotSupportedException();
    }

    /// <summary>The writer has written the file's first <paramref name="length"/> bytes.</summary>
    public void Arrived(long length)
    {
        lock (gate)
        {
            arrived = Math.Max(arrived, length);
            Monitor.PulseAll(gate);
        }
    }

    /// <summary>The writer has written all: a read past the last byte reported is the end of the file.</summary>
    public void Complete()
    {
        lock (gate)
        {
            complete = true;
            Monitor.PulseAll(gate);
        }
    }

    /// <summary>The writer has stopped for <paramref name="cause"/>: a read that would wait fails with it.</summary>
    public void Fail(Exception cause)
    {
        lock (gate)
        {
            failure ??= cause;
            Monitor.PulseAll(gate);
        }
    }

    /// <inheritdoc />
    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    /// <inheritdoc />
    public override int Read(Span<byte> buffer)
    {
        if (buffer.IsEmpty)
        {
            return 0;
        }

        long available;
        lock (gate)
        {
            while (arrived <= position && !complete && failure == null && !cancel.IsCancellationRequested)
            {
                Monitor.Wait(gate);
            }

            cancel.ThrowIfCancellationRequested();
            if (arrived <= position && failure != null)
            {
                throw new IOException("the archive stopped arriving: " + failure.Message, failure);
            }

            available = arrived - position;
        }

        if (available <= 0)
        {
            return 0;
        }

        int read = RandomAccess.Read(handle, buffer[..(int)Math.Min(buffer.Length, available)], position);
        if (read <= 0)
        {
            throw new IOException($"the file ends at byte {position}, before the {arrived} reported written");
        }

        position += read;
        return read;
    }

    /// <inheritdoc />
    public override void Flush()
    {
    }

    /// <inheritdoc />
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    /// <inheritdoc />
    public override void SetLength(long value) => throw new NotSupportedException();

    /// <inheritdoc />
    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    /// <inheritdoc />
    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            wake.Dispose();
            handle.Dispose();
        }

        base.Dispose(disposing);
    }

    private void Wake()
    {
        lock (gate)
        {
            Monitor.PulseAll(gate);
        }
    }
}
