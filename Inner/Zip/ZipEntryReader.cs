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
/// Entries followed by a data descriptor take the same path when their local header gives the
/// sizes and checksum anyway (as the common command-line zip writes them); entries whose local
/// header leaves them out, and stored entries, are read by the library as they come.
/// </summary>
internal sealed class ZipEntryReader : ZipInputStream
{
    private const int CryptoHeaderSize = 12;
    private const int ReaderBufferSize = 8192;
    private const long DescriptorSignature = 0x08074B50;

    private readonly Stream archive;
    private readonly ZipDecryption decryption;
    private ZipEntry? current;
    private EntryDataStream? storedBytes;
    private DeflateStream? inflater;
    private Crc32? checksum;
    private long inflatedLength;
    private bool currentDone;
    private bool currentNative;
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
        if (current != null && !currentDone && currentNative)
        {
            // Left unread or half-read: pass over the rest here, the library would skip from the wrong place.
            (storedBytes ?? new EntryDataStream(inputBuffer, archive, null, current.CompressedSize)).SkipRest();
            EndEntryData(current);
        }

        // The library's close of the old entry reads it to its end when a descriptor follows: it
        // must still see that entry as done.
        EndNativeRead();
        current = GetNextEntry();
        currentDone = false;

        // Decided once from the local header: the library fills sizes and checksum in from a data
        // descriptor once it has read an entry itself, which must not turn it native afterwards.
        currentNative = current != null && IsInflatedNatively(current);
        return current;
    }

    /// <inheritdoc />
    public override int Read(byte[] buffer, int offset, int count)
    {
        if (current == null || !currentNative)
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
    // be handed exactly the entry's bytes. The library leaves sizes and checksum unset when a
    // header followed by a descriptor holds zeros there.
    private static bool IsInflatedNatively(ZipEntry entry) =>
        entry.CompressionMethod == CompressionMethod.Deflated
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

        // The header's last byte repeats the checksum's high byte, or the file time's high byte
        // when a data descriptor follows (its writer did not know the checksum yet).
        byte check = HasDescriptor(entry) ? (byte)(entry.DosTime >> 8) : (byte)(entry.Crc >> 24);
        if (header[CryptoHeaderSize - 1] != check)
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
        EndEntryData(entry);
    }

    private static bool HasDescriptor(ZipEntry entry) => (entry.Flags & (int)GeneralBitFlags.Descriptor) != 0;

    // Every stored byte has been consumed: reads the descriptor, if one follows, so that the
    // library's own close of the entry skips nothing.
    private void EndEntryData(ZipEntry entry)
    {
        // The bytes after the entry are not encrypted; the buffer gives them back as they were.
        inputBuffer.CryptoTransform = null;
        if (HasDescriptor(entry))
        {
            ReadDescriptor(entry);
        }

        csize = 0;
        currentDone = true;
    }

    private void ReadDescriptor(ZipEntry entry)
    {
        // The descriptor's signature is optional.
        long crc = inputBuffer.ReadLeInt() & 0xFFFFFFFFL;
        if (crc == DescriptorSignature)
        {
            crc = inputBuffer.ReadLeInt() & 0xFFFFFFFFL;
        }

        bool wide = entry.LocalHeaderRequiresZip64;
        long compressed = wide ? inputBuffer.ReadLeLong() : inputBuffer.ReadLeInt() & 0xFFFFFFFFL;
        long size = wide ? inputBuffer.ReadLeLong() : inputBuffer.ReadLeInt() & 0xFFFFFFFFL;
        if (crc != entry.Crc || compressed != entry.CompressedSize || size != entry.Size)
        {
            throw new ZipException("The data descriptor of " + entry.Name + " does not match its local header");
        }
    }

    private void EndNativeRead()
    {
        inflater?.Dispose();
        inflater = null;
        storedBytes = null;
        checksum = null;
    }
}
