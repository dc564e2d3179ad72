using System.Security.Cryptography;
using ICSharpCode.SharpZipLib.Zip;
using ICSharpCode.SharpZipLib.Zip.Compression.Streams;

namespace Framework.Inner;

/// <summary>
/// The stored bytes of one entry, decrypted, and not one byte more: first what the reader has
/// already buffered, then straight from the archive stream in the caller's block size.
/// </summary>
internal sealed class EntryDataStream : Stream
{
    private readonly InflaterInputBuffer buffered;
    private readonly Stream archive;
    private readonly ICryptoTransform? decryptor;
    private long remaining;

    /// <summary>Reads <paramref name="length"/> bytes that start at the reader's current position.</summary>
    /// <param name="buffered">The reader's buffer; its decryptor, when set, must be <paramref name="decryptor"/>.</param>
    /// <param name="archive">The stream the reader's buffer fills from.</param>
    /// <param name="decryptor">The entry's decryptor, already past the encryption header; null when not encrypted.</param>
    /// <param name="length">The count of stored bytes left in the entry.</param>
    public EntryDataStream(InflaterInputBuffer buffered, Stream archive, ICryptoTransform? decryptor, long length)
    {
        this.buffered = buffered;
        this.archive = archive;
        this.decryptor = decryptor;
        remaining = length;
    }

    /// <summary>Stored bytes of the entry not read yet.</summary>
    public long Remaining => remaining;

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
        get => throw new NotSupportedException();
        set => throw new NotSupportedException();
    }

    /// <inheritdoc />
    public override int Read(byte[] buffer, int offset, int count)
    {
        int wanted = (int)Math.Min(count, remaining);
        if (wanted <= 0)
        {
            return 0;
        }

        int read;
        if (buffered.Available > 0)
        {
            // The buffer decrypted these bytes when the decryptor was set or when it filled.
            read = Math.Min(wanted, buffered.Available);
            buffered.ReadClearTextBuffer(buffer, offset, read);
        }
        else
        {
            read = archive.Read(buffer, offset, wanted);
            if (read <= 0)
            {
                throw new ZipException("Unexpected end of archive in the data of an entry");
            }

            decryptor?.TransformBlock(buffer, offset, read, buffer, offset);
        }

        remaining -= read;
        return read;
    }

    /// <summary>Passes over what is left of the entry's bytes.</summary>
    public void SkipRest()
    {
        if (remaining <= 0)
        {
            return;
        }

        var scratch = new byte[4096];
        while (Read(scratch, 0, scratch.Length) > 0)
        {
        }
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
}
