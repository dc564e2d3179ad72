/*
 * Forwards writes and flushes to another stream and adds up the bytes written, so the size of a
 * response is known without buffering it. Reading, seeking and length queries throw, in line with
 * the capability flags. Dispose is not overridden, so the inner stream stays open for its owner to
 * close.
 */
namespace Launcher.Tools.DevCdn;

/// <summary>A write-only pass-through that counts the bytes of a response body for the request log.</summary>
internal sealed class CountingStream : Stream
{
    private readonly Stream inner;

    public CountingStream(Stream inner) => this.inner = inner;

    /// <summary>
    /// Grows only after the inner write returns, so a write that throws adds nothing.
    /// </summary>
    public long BytesWritten { get; private set; }

    public override bool CanRead => false;

    public override bool CanSeek => false;

    public override bool CanWrite => true;

    public override long Length => throw new NotSupportedException();

    public override long Position
    {
        get => throw new NotSupportedException();
        set => throw new NotSupportedException();
    }

    public override void Write(byte[] buffer, int offset, int count)
    {
        inner.Write(buffer, offset, count);
        BytesWritten += count;
    }

    public override async Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken)
    {
        // Calls the inner stream directly instead of the overload below, which would count the
        // same bytes a second time.
        await inner.WriteAsync(buffer.AsMemory(offset, count), cancellationToken).ConfigureAwait(false);
        BytesWritten += count;
    }

    public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
    {
        await inner.WriteAsync(buffer, cancellationToken).ConfigureAwait(false);
        BytesWritten += buffer.Length;
    }

    public override void Flush() => inner.Flush();

    public override Task FlushAsync(CancellationToken cancellationToken) => inner.FlushAsync(cancellationToken);

    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();
}
