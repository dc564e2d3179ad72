/*
 * Wraps a byte array so that a test can check code against input it cannot rewind or measure.
 * Reads go to an in-memory stream, while asking for the length or position, seeking or writing
 * throws, so code that depends on them fails at once.
 */
namespace Inner.Tests.ZipArchives;

/// <summary>A stream that can only be read forward, in small pieces, like a network stream.</summary>
internal sealed class ForwardOnlyStream : Stream
{
    private readonly Stream inner;

    public ForwardOnlyStream(byte[] bytes)
    {
        inner = new MemoryStream(bytes);
    }

    public override bool CanRead => true;

    public override bool CanSeek => false;

    public override bool CanWrite => false;

    public override long Length => throw new NotSupportedException();

    public override long Position
    {
        get => throw new NotSupportedException();
        set => throw new NotSupportedException();
    }

    /// <summary>
    /// Gives at most 1000 bytes a call, whatever was asked: 4096 wanted from 2500 left comes as
    /// 1000, 1000 and 500.
    /// </summary>
    public override int Read(byte[] buffer, int offset, int count) => inner.Read(buffer, offset, Math.Min(count, 1000));

    public override void Flush()
    {
    }

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();

    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            inner.Dispose();
        }

        base.Dispose(disposing);
    }
}
