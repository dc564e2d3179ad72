using Microsoft.Win32.SafeHandles;

namespace Framework.Inner;

/// <summary>
/// Reads an open file with reads at explicit positions: several of these may read one file handle
/// at once, each from its own place, without sharing a file position. Closing it leaves the
/// handle open.
/// </summary>
internal sealed class FileRangeStream : Stream
{
    private readonly SafeFileHandle handle;
    private long position;

    /// <summary>Reads <paramref name="handle"/>, starting at <paramref name="start"/>.</summary>
    public FileRangeStream(SafeFileHandle handle, long start)
    {
        this.handle = handle;
        position = start;
    }

    /// <inheritdoc />
    public override bool CanRead => true;

    /// <inheritdoc />
    public override bool CanSeek => true;

    /// <inheritdoc />
    public override bool CanWrite => false;

    /// <inheritdoc />
    public override long Length => RandomAccess.GetLength(handle);

    /// <inheritdoc />
    public override long Position
    {
        get => position;
        set => position = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value));
    }

    /// <inheritdoc />
    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    /// <inheritdoc />
    public override int Read(Span<byte> buffer)
    {
        int read = RandomAccess.Read(handle, buffer, position);
        position += read;
        return read;
    }

    /// <inheritdoc />
    public override void Flush()
    {
    }

    /// <inheritdoc />
    public override long Seek(long offset, SeekOrigin origin)
    {
        Position = origin switch
        {
            SeekOrigin.Begin => offset,
            SeekOrigin.Current => position + offset,
            _ => Length + offset,
        };
        return position;
    }

    /// <inheritdoc />
    public override void SetLength(long value) => throw new NotSupportedException();

    /// <inheritdoc />
    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
}
