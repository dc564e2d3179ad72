using System.IO.Compression;
using System.Security.Cryptography;
using ICSharpCode.SharpZipLib.Checksum;
using ICSharpCode.SharpZipLib.Encryption;
using ICSharpCode.SharpZipLib.Zip;

namespace Framework.Inner;

/// <summary>
/// A zip reader whose deflated entries are inflated by the runtime's native deflate instead of the
/// library's slower managed inflater, and decrypted by our faster decryptor. The library still
/// reads the headers, owns the position in the archive and derives the keys from the password.
/// Entries whose stored size the local header does not give (a data descriptor follows the data),
/// and stored entries, are read by the library as they come.
/// </summary>
internal sealed class ZipEntryReader : ZipInputStream
{
    private const int CryptoHeaderSize = 12;
    private const int ReaderBufferSize = 8192;

    private readonly Stream archive;
    private readonly ZipDecryption decryption;
    private ZipEntry? current;
    private EntryDataStream? storedBytes;
    private DeflateStream? inflater;
    private Crc32? checksum;
    private long inflatedLength;
    private bool currentDone;
    private byte[]? keys;

    /// <summary>Reads the archive <paramref name="archive"/>, which it closes when released.</summary>
    /// <param name="archive">The archive's bytes, read from the current position.</param>
    /// <param name="password">The password of encrypted entries; null or empty for none.</param>
    /// <param name="decryption">Which decryptor the native path uses.</param>
    public ZipEntryReader(Stream archive, string? password, ZipDecryption decryption = ZipDecryption.Fast)
        : base(archive, ReaderBufferSize)
    {
        this.archive = archive;
        this.decryption = decryption;
        if (!string.IsNullOrEmpty(password))
        {
            Password = password;
        }
    }

    /// <summary>Moves to the next entry, passing over what is left of the current one; null at the end.</summary>
    public ZipEntry? NextEntry()
    {
        if (storedBytes != null)
        {
            // Left half-read: pass over the rest here, the library would skip from the wrong place.
            storedBytes.SkipRest();
            csize = 0;
        }

        EndNativeRead();
        currentDone = false;
        current = GetNextEntry();
        return current;
    }

    /// <inheritdoc />
    public override int Read(byte[] buffer, int offset, int count)
    {
        if (current == null || !IsInflatedNatively(current))
        {
            return base.Read(buffer, offset, count);
        }

        if (currentDone)
        {
            return 0;
        }

        inflater ??= StartNativeRead(current);
        int read = inflater.Read(buffer, offset, count);
        if (read > 0)
        {
            inflatedLength += read;
            if (inflatedLength > current.Size)
            {
                // Never write more than the header declares, whatever the data inflates to.
                throw new ZipException($"Size mismatch: {current.Size} expected, more inflated");
            }

            checksum!.Update(new ArraySegment<byte>(buffer, offset, read));
            return read;
        }

        FinishNativeRead(current);
        return 0;
    }

    /// <inheritdoc />
    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            EndNativeRead();
        }

        base.Dispose(disposing);
    }

    // The local header must give the stored size: the native inflater reads ahead, so it must
    // be handed exactly the entry's bytes.
    private static bool IsInflatedNatively(ZipEntry entry) =>
        entry.CompressionMethod == CompressionMethod.Deflated
        && (entry.Flags & (int)GeneralBitFlags.Descriptor) == 0
        && entry.AESKeySize == 0
        && entry.Size >= 0
        && entry.HasCrc
        && entry.CompressedSize >= (entry.IsCrypted ? CryptoHeaderSize : 0);

    private DeflateStream StartNativeRead(ZipEntry entry)
    {
        long length = entry.CompressedSize;
        ICryptoTransform? decryptor = null;
        if (entry.IsCrypted)
        {
            decryptor = StartDecrypting(entry);
            length -= CryptoHeaderSize;
        }

        storedBytes = new EntryDataStream(inputBuffer, archive, decryptor, length);
        checksum = new Crc32();
        inflatedLength = 0;
        return new DeflateStream(storedBytes, CompressionMode.Decompress, leaveOpen: true);
    }

    // Same checks and texts as the library's own reader.
    private ICryptoTransform StartDecrypting(ZipEntry entry)
    {
        if (Password == null)
        {
            throw new ZipException("No password set.");
        }

        keys ??= PkzipClassic.GenerateKeys(ZipStrings.GetStringCodec().ZipCryptoEncoding.GetBytes(Password));
        ICryptoTransform decryptor = decryption == ZipDecryption.Fast
            ? new ZipCryptoDecryptor(keys)
            : new PkzipClassicManaged().CreateDecryptor(keys, null);
        inputBuffer.CryptoTransform = decryptor;

        var header = new byte[CryptoHeaderSize];
        if (inputBuffer.ReadClearTextBuffer(header, 0, CryptoHeaderSize) != CryptoHeaderSize)
        {
            throw new ZipException("Unexpected end of archive in the encryption header of an entry");
        }

        // Without a data descriptor the header's last byte repeats the checksum's high byte.
        if (header[CryptoHeaderSize - 1] != (byte)(entry.Crc >> 24))
        {
            throw new ZipException("Invalid password");
        }

        return decryptor;
    }

    private void FinishNativeRead(ZipEntry entry)
    {
        storedBytes!.SkipRest();
        if (inflatedLength != entry.Size)
        {
            throw new ZipException($"Size mismatch: {entry.Size} expected, {inflatedLength} inflated");
        }

        if (checksum!.Value != entry.Crc)
        {
            throw new ZipException("CRC mismatch");
        }

        EndNativeRead();
        currentDone = true;

        // Every stored byte has been consumed: the library's own close of the entry skips nothing.
        csize = 0;
    }

    private void EndNativeRead()
    {
        inflater?.Dispose();
        inflater = null;
        storedBytes = null;
        checksum = null;
    }
}
