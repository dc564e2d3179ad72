using System.Buffers.Binary;
using System.Security.Cryptography;
using ICSharpCode.SharpZipLib.Checksum;
using ICSharpCode.SharpZipLib.Encryption;
using ICSharpCode.SharpZipLib.Zip;

namespace Framework.Inner;

/// <summary>
/// Reads an archive's entries in archive order from a stream read once, front to back: each local
/// header, then the entry's data decrypted (the zip format's traditional encryption), inflated by
/// one native inflater reused from entry to entry, and checked against its size and checksum.
/// Sizes that a local header leaves to a data descriptor come from the central directory when one
/// was read, and for deflated data from the end of its deflate stream. A failure says its cause
/// (<see cref="ZipArchiveException"/>): damage is told from a wrong password by the entries around it.
/// </summary>
internal sealed class ZipEntryReader : IDisposable
{
    private const uint LocalSignature = 0x04034B50;
    private const uint CentralSignature = 0x02014B50;
    private const uint EndSignature = 0x06054B50;
    private const uint Zip64EndSignature = 0x06064B50;
    private const uint DescriptorSignature = 0x08074B50;
    private const int LocalHeaderSize = 30;
    private const int CryptoHeaderSize = 12;
    private const int EncryptedFlag = 0x0001;
    private const int DescriptorFlag = 0x0008;
    private const int StrongEncryptionFlag = 0x0040;
    private const int Utf8Flag = 0x0800;
    private const int Stored = 0;
    private const int Deflated = 8;
    private const int WinZipAes = 99;

    // Reads this large or larger go straight from the archive into the caller's buffer.
    private const int DirectReadSize = 16 * 1024;

    private readonly Stream archive;
    private readonly string? password;
    private readonly ZipDecryption decryption;
    private readonly ZipCentralDirectory? directory;
    private readonly ZipNameDecoding names;
    private readonly Crc32 checksum = new();
    private byte[] buffer;
    private byte[]? clear;
    private int start;
    private int end;
    private int clearEnd;
    private long position;
    private byte[]? keys;
    private NativeInflater? inflater;
    private bool passwordProven;

    // Set while the next entry is tried for the password: a failure met there is plain damage, and
    // must not try the entry after it in turn (a run of broken descriptors recursed without end).
    private bool probing;

    private ZipEntry? current;
    private LocalHeader header;
    private bool started;
    private bool done;
    private long storedLeft;
    private long produced;
    private ICryptoTransform? decryptor;

    /// <summary>Reads <paramref name="archive"/> from its current position, which is byte <paramref name="origin"/> of the archive; closes it when released.</summary>
    /// <param name="archive">The archive's bytes in order; read, never sought.</param>
    /// <param name="password">The password of encrypted entries; null or empty for none.</param>
    /// <param name="decryption">Which decryptor reads encrypted entries.</param>
    /// <param name="directory">The archive's central directory when it was read: sizes that local headers leave out, and the decoding of names.</param>
    /// <param name="origin">The archive offset of the stream's first byte.</param>
    /// <param name="names">The decoding of names when no directory is given.</param>
    public ZipEntryReader(Stream archive, string? password, ZipDecryption decryption = ZipDecryption.Fast, ZipCentralDirectory? directory = null, long origin = 0, ZipNameDecoding? names = null)
    {
        this.archive = archive;
        this.password = string.IsNullOrEmpty(password) ? null : password;
        this.decryption = decryption;
        this.directory = directory;
        this.names = directory?.Names ?? names ?? ZipNameDecoding.Deciding(null);
        buffer = new byte[Zip.ArchiveReadBufferSize];
        position = origin;
    }

    /// <summary>Moves to the next entry, passing over what is left of the current one; null after the last.</summary>
    /// <exception cref="ZipArchiveException">No entry header stands where the next entry must start.</exception>
    public ZipEntry? NextEntry()
    {
        if (current != null && !done)
        {
            PassOver();
        }

        current = null;
        if (ReadHeader() is not { } next)
        {
            return null;
        }

        header = next;
        started = false;
        done = false;
        storedLeft = header.Stored;
        produced = 0;
        checksum.Reset();
        decryptor = null;
        current = new ZipEntry(header.Name) { Flags = header.Flags, DosTime = header.DosTime };
        if (header.Method is Stored or Deflated)
        {
            current.CompressionMethod = (CompressionMethod)header.Method;
        }

        if (header.Size >= 0)
        {
            current.Size = header.Size;
        }

        if (header.Stored >= 0)
        {
            current.CompressedSize = header.Stored;
        }

        if (header.CrcKnown)
        {
            current.Crc = header.Crc;
        }

        return current;
    }

    /// <summary>Reads the current entry's data; 0 once it has all been read and checked.</summary>
    /// <exception cref="ZipArchiveException">The data cannot be read (damage, the password, a format not read here).</exception>
    public int Read(byte[] target, int offset, int count)
    {
        if (current == null || done || count == 0)
        {
            return 0;
        }

        if (!started)
        {
            Start();
        }

        int read = header.Method == Stored ? ReadStored(target, offset, count) : ReadDeflated(target, offset, count);
        if (read == 0)
        {
            Finish();
            return 0;
        }

        produced += read;
        if (header.Size >= 0 && produced > header.Size)
        {
            // Never more than the header declares, whatever the data inflates to.
            throw Failure($"Size mismatch: {header.Size} expected, more inflated");
        }

        checksum.Update(new ArraySegment<byte>(target, offset, read));
        return read;
    }

    /// <inheritdoc />
    public void Dispose()
    {
        inflater?.Dispose();
        inflater = null;
        archive.Dispose();
    }

    private void Start()
    {
        started = true;
        if (header.Method == WinZipAes || (header.Flags & StrongEncryptionFlag) != 0)
        {
            throw new ZipArchiveException(
                ZipFault.UnsupportedEncryption,
                $"the entry '{header.Name}' is encrypted with {(header.Method == WinZipAes ? "AES" : "the format's strong encryption")}, an encryption this launcher does not read (only the zip format's traditional password encryption)");
        }

        if (header.Method is not (Stored or Deflated))
        {
            throw new ZipArchiveException(
                ZipFault.UnsupportedCompression,
                $"the entry '{header.Name}' is compressed with method {header.Method}, which this launcher does not read (only stored and deflated entries)");
        }

        if ((header.Flags & EncryptedFlag) != 0)
        {
            StartDecrypting();
        }

        if (header.Method == Deflated)
        {
            inflater ??= new NativeInflater();
            inflater.Reset();
            clearEnd = start;
        }
    }

    private void StartDecrypting()
    {
        if (password == null)
        {
            throw new ZipArchiveException(ZipFault.NoPassword, "No password set.");
        }

        if (storedLeft >= 0 && storedLeft < CryptoHeaderSize)
        {
            throw Damaged($"the entry '{header.Name}' is too short for its encryption header");
        }

        var encryptionHeader = new byte[CryptoHeaderSize];
        ReadRaw(encryptionHeader);
        if (storedLeft >= 0)
        {
            storedLeft -= CryptoHeaderSize;
        }

        decryptor = NewDecryptor();
        decryptor.TransformBlock(encryptionHeader, 0, CryptoHeaderSize, encryptionHeader, 0);
        if (encryptionHeader[CryptoHeaderSize - 1] != CheckByte(header))
        {
            if (passwordProven || NextEntryOpens() == true)
            {
                throw Damaged($"the encryption header of '{header.Name}' is damaged (the password opens the other entries)");
            }

            throw new ZipArchiveException(ZipFault.WrongPassword, $"Invalid password (the archive password does not open '{header.Name}')");
        }

        if (header.Method == Deflated)
        {
            clear = clear?.Length == buffer.Length ? clear : new byte[buffer.Length];
        }
    }

    private ICryptoTransform NewDecryptor()
    {
        keys ??= PkzipClassic.GenerateKeys(ZipStrings.GetStringCodec().ZipCryptoEncoding.GetBytes(password!));
        return decryption == ZipDecryption.Fast ? new ZipCryptoDecryptor(keys) : new PkzipClassicManaged().CreateDecryptor(keys, null);
    }

    // The header's last byte repeats the checksum's high byte, or the file time's high byte when a
    // data descriptor follows (its writer did not know the checksum yet).
    private static byte CheckByte(LocalHeader entry) =>
        (entry.Flags & DescriptorFlag) != 0 ? (byte)(entry.DosTime >> 8) : (byte)(entry.Crc >> 24);

    private int ReadStored(byte[] target, int offset, int count)
    {
        if (storedLeft < 0)
        {
            throw new ZipArchiveException(
                ZipFault.UnsupportedCompression,
                $"the stored entry '{header.Name}' gives its size only after its data, which is read here only with the archive's central directory");
        }

        int wanted = (int)Math.Min(count, storedLeft);
        if (wanted == 0)
        {
            return 0;
        }

        int read;
        if (start == end && wanted >= DirectReadSize)
        {
            read = archive.Read(target, offset, wanted);
            if (read <= 0)
            {
                throw Failure($"it ends inside the data of '{header.Name}'");
            }

            position += read;
        }
        else
        {
            if (start == end && !Fill())
            {
                throw Failure($"it ends inside the data of '{header.Name}'");
            }

            read = Math.Min(wanted, end - start);
            Buffer.BlockCopy(buffer, start, target, offset, read);
            Advance(read);
        }

        decryptor?.TransformBlock(target, offset, read, target, offset);
        storedLeft -= read;
        return read;
    }

    private int ReadDeflated(byte[] target, int offset, int count)
    {
        while (!inflater!.Finished)
        {
            if (storedLeft == 0)
            {
                throw Failure($"the data of '{header.Name}' ends before its deflate stream does");
            }

            if (start == end && !Fill())
            {
                throw Failure($"it ends inside the data of '{header.Name}'");
            }

            int available = storedLeft >= 0 ? (int)Math.Min(end - start, storedLeft) : end - start;
            ReadOnlySpan<byte> input = buffer.AsSpan(start, available);
            if (decryptor != null)
            {
                // Decrypted beside the buffer, so that bytes past the entry's end (a descriptor, the
                // next header) stay as they are when the deflate stream turns out to end before them.
                if (clearEnd < start + available)
                {
                    decryptor.TransformBlock(buffer, clearEnd, start + available - clearEnd, clear!, clearEnd);
                    clearEnd = start + available;
                }

                input = clear.AsSpan(start, available);
            }

            int read;
            int consumed;
            try
            {
                read = inflater.Inflate(input, target.AsSpan(offset, count), out consumed);
            }
            catch (InvalidDataException e)
            {
                throw Failure($"the deflate data of '{header.Name}' is damaged ({e.Message})");
            }

            Advance(consumed);
            if (storedLeft >= 0)
            {
                storedLeft -= consumed;
            }

            if (read > 0)
            {
                return read;
            }

            if (consumed == 0 && !inflater.Finished)
            {
                throw Failure($"the deflate data of '{header.Name}' does not advance");
            }
        }

        return 0;
    }

    private void Finish()
    {
        if (storedLeft > 0)
        {
            // Deflate data that ends before the size its header gives: the rest is passed over.
            Skip(storedLeft);
            storedLeft = 0;
        }

        long expectedSize = header.Size;
        uint expectedCrc = header.Crc;
        if ((header.Flags & DescriptorFlag) != 0)
        {
            var (crc, stored, size) = ReadDescriptor();
            if ((header.CrcKnown && crc != header.Crc) || (header.Size >= 0 && size != header.Size) || (header.Stored >= 0 && stored != header.Stored))
            {
                throw Failure($"the data descriptor of '{header.Name}' does not match its header");
            }

            expectedCrc = crc;
            expectedSize = size;
        }

        if ((uint)checksum.Value != expectedCrc)
        {
            throw Failure($"CRC mismatch in '{header.Name}'");
        }

        if (produced != expectedSize)
        {
            throw Failure($"Size mismatch: {expectedSize} expected, {produced} inflated");
        }

        if (decryptor != null)
        {
            passwordProven = true;
        }

        done = true;
        decryptor = null;
    }

    private (uint Crc, long Stored, long Size) ReadDescriptor()
    {
        int width = header.Wide ? 8 : 4;
        if (!Ensure(4))
        {
            throw Failure($"it ends before the data descriptor of '{header.Name}'");
        }

        // The descriptor's signature is optional.
        if (U32(0) == DescriptorSignature)
        {
            Advance(4);
        }

        if (!Ensure(4 + (2 * width)))
        {
            throw Failure($"it ends inside the data descriptor of '{header.Name}'");
        }

        uint crc = U32(0);
        long stored = width == 8 ? (long)BinaryPrimitives.ReadUInt64LittleEndian(buffer.AsSpan(start + 4)) : U32(4);
        long size = width == 8 ? (long)BinaryPrimitives.ReadUInt64LittleEndian(buffer.AsSpan(start + 12)) : U32(8);
        Advance(4 + (2 * width));
        return (crc, stored, size);
    }

    private void PassOver()
    {
        if (!started && storedLeft >= 0)
        {
            // Not read at all: its stored bytes and descriptor are skipped undecrypted.
            Skip(storedLeft);
            storedLeft = 0;
            if ((header.Flags & DescriptorFlag) != 0)
            {
                ReadDescriptor();
            }

            done = true;
            return;
        }

        var scratch = new byte[Zip.ArchiveReadBufferSize];
        while (Read(scratch, 0, scratch.Length) > 0)
        {
        }
    }

    // A failure of an encrypted entry's data is a wrong password that passed the one-byte check when
    // the next encrypted entry does not open either; anything else is damage.
    private ZipArchiveException Failure(string why)
    {
        if (decryptor != null && !passwordProven && !probing && NextEntryOpens() == false)
        {
            return new ZipArchiveException(ZipFault.WrongPassword, $"Invalid password (the archive password does not open '{header.Name}')");
        }

        return Damaged(why);
    }

    /// <summary>
    /// Whether the password opens the next encrypted entry: passes over the rest of the current one
    /// and the unencrypted ones between. Null when that cannot be told (sizes left to descriptors,
    /// the end of the archive). The reader is spent afterwards: it is asked only on the way to a failure.
    /// </summary>
    private bool? NextEntryOpens()
    {
        probing = true;
        try
        {
            if (storedLeft < 0)
            {
                return null;
            }

            Skip(storedLeft);
            storedLeft = 0;
            var passing = header;
            for (int i = 0; i < 16; i++)
            {
                if ((passing.Flags & DescriptorFlag) != 0)
                {
                    header = passing;
                    ReadDescriptor();
                }

                if (ReadHeader() is not { } next || next.Stored < 0)
                {
                    return null;
                }

                if ((next.Flags & EncryptedFlag) == 0 || next.Stored < CryptoHeaderSize)
                {
                    Skip(next.Stored);
                    passing = next;
                    continue;
                }

                var encryptionHeader = new byte[CryptoHeaderSize];
                ReadRaw(encryptionHeader);
                NewDecryptor().TransformBlock(encryptionHeader, 0, CryptoHeaderSize, encryptionHeader, 0);
                return encryptionHeader[CryptoHeaderSize - 1] == CheckByte(next);
            }

            return null;
        }
        catch (Exception e) when (e is ZipArchiveException or IOException)
        {
            return null;
        }
        finally
        {
            done = true;
            current = null;
        }
    }

    private LocalHeader? ReadHeader()
    {
        long offset = position;
        if (!Ensure(4))
        {
            if (start == end)
            {
                return null;
            }

            throw Damaged($"it ends inside a header at byte {offset}");
        }

        uint signature = U32(0);
        if (signature is CentralSignature or EndSignature or Zip64EndSignature)
        {
            return null;
        }

        if (signature != LocalSignature && directory != null && directory.LastOffset < offset)
        {
            // Past the last entry the directory lists: whatever stands between it and the directory is no entry.
            return null;
        }

        if (signature != LocalSignature)
        {
            throw Damaged($"no entry header stands where one must start (byte {offset})");
        }

        if (!Ensure(LocalHeaderSize))
        {
            throw Damaged($"it ends inside the header at byte {offset}");
        }

        int flags = U16(6);
        int method = U16(8);
        long dosTime = U32(10);
        uint crc = U32(14);
        long stored = U32(18);
        long size = U32(22);
        int nameLength = U16(26);
        int extraLength = U16(28);
        if (!Ensure(LocalHeaderSize + nameLength + extraLength))
        {
            throw Damaged($"it ends inside the header at byte {offset}");
        }

        var rawName = buffer.AsSpan(start + LocalHeaderSize, nameLength);
        var extra = buffer.AsSpan(start + LocalHeaderSize + nameLength, extraLength);
        long ignoredOffset = 0;
        bool wide = ZipExtraFields.ReadZip64(extra, ref size, ref stored, ref ignoredOffset);
        byte[]? unicode = ZipExtraFields.UnicodeName(extra, rawName);
        string name = unicode != null ? names.Decode(unicode, utf8: true) : names.Decode(rawName, (flags & Utf8Flag) != 0);
        Advance(LocalHeaderSize + nameLength + extraLength);

        if ((flags & DescriptorFlag) == 0)
        {
            return new LocalHeader(name, flags, method, dosTime, crc, true, stored, size, wide);
        }

        // With a data descriptor the header may hold zeros where its writer did not know a value
        // yet: the central directory, written last, gives them; without it, a zero is unknown.
        if (directory?.At(offset) is { } listed)
        {
            return new LocalHeader(name, flags, method, dosTime, listed.Crc, true, listed.CompressedSize, listed.Size, wide);
        }

        return new LocalHeader(name, flags, method, dosTime, crc, crc != 0, stored != 0 ? stored : -1, size != 0 ? size : -1, wide);
    }

    private void ReadRaw(byte[] target)
    {
        if (!Ensure(target.Length))
        {
            throw Damaged($"it ends inside the data of '{header.Name}'");
        }

        buffer.AsSpan(start, target.Length).CopyTo(target);
        Advance(target.Length);
    }

    private void Skip(long count)
    {
        while (count > 0)
        {
            if (start == end && !Fill())
            {
                throw Damaged($"it ends inside the data of '{header.Name}'");
            }

            int step = (int)Math.Min(count, end - start);
            Advance(step);
            count -= step;
        }
    }

    private void Advance(int count)
    {
        start += count;
        position += count;
        clearEnd = Math.Max(clearEnd, start);
    }

    // At least count unread bytes in the buffer, unless the archive ends first.
    private bool Ensure(int count)
    {
        if (count > buffer.Length)
        {
            // Only a header with a long name and extra field needs more than the usual buffer.
            var larger = new byte[count];
            Buffer.BlockCopy(buffer, start, larger, 0, end - start);
            (buffer, end, start, clearEnd) = (larger, end - start, 0, 0);
        }

        while (end - start < count)
        {
            if (buffer.Length - start < count)
            {
                Compact();
            }

            if (!Fill())
            {
                return false;
            }
        }

        return true;
    }

    private bool Fill()
    {
        if (start == end)
        {
            start = end = clearEnd = 0;
        }
        else if (end == buffer.Length)
        {
            Compact();
        }

        int read = archive.Read(buffer, end, buffer.Length - end);
        if (read <= 0)
        {
            return false;
        }

        end += read;
        return true;
    }

    private void Compact()
    {
        int length = end - start;
        Buffer.BlockCopy(buffer, start, buffer, 0, length);
        if (clear != null && clearEnd > start)
        {
            Buffer.BlockCopy(clear, start, clear, 0, clearEnd - start);
        }

        clearEnd = Math.Max(clearEnd - start, 0);
        end = length;
        start = 0;
    }

    private int U16(int at) => BinaryPrimitives.ReadUInt16LittleEndian(buffer.AsSpan(start + at));

    private uint U32(int at) => BinaryPrimitives.ReadUInt32LittleEndian(buffer.AsSpan(start + at));

    private static ZipArchiveException Damaged(string why) => new(ZipFault.Damaged, "the archive is damaged: " + why);

    private readonly record struct LocalHeader(string Name, int Flags, int Method, long DosTime, uint Crc, bool CrcKnown, long Stored, long Size, bool Wide);
}
