using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using ICSharpCode.SharpZipLib.Checksum;
using ICSharpCode.SharpZipLib.Encryption;
using ICSharpCode.SharpZipLib.Zip;
using ICSharpCode.SharpZipLib.Zip.Compression;
using ICSharpCode.SharpZipLib.Zip.Compression.Streams;

namespace Launcher.Tools.PackTool;

/// <summary>
/// Writes a zip archive under the traditional password encryption whose bytes depend on nothing but
/// the files and the password: entries in ordinal order, one fixed time stamp, fixed attributes, and
/// an encryption header derived from a keyed hash of each entry instead of random bytes. A rebuild of
/// unchanged content therefore gives the same archive, which clients already hold.
/// The layout is what the launcher's archiver writes: a folder entry before the folder's files, its
/// files before its sub-folders, sizes and checksum in the local header and no data descriptor.
/// </summary>
public static class ReproducibleZipWriter
{
    /// <summary>The time stamp of every entry: the first the format can hold, 1980-01-01 00:00.</summary>
    public static readonly DateTime EntryTime = new(1980, 1, 1, 0, 0, 0, DateTimeKind.Unspecified);

    private const int CryptoHeaderSize = 12;
    private const ushort DosDate = (0 << 9) | (1 << 5) | 1;
    private const ushort DosTime = 0;
    private const ushort VersionNeeded = 20;
    private const ushort FlagEncrypted = 1;
    private const ushort FlagUtf8Name = 1 << 11;
    private const ushort MethodStored = 0;
    private const ushort MethodDeflated = 8;
    private const uint DirectoryAttribute = 0x10;

    /// <summary>
    /// Writes the files and folders of <paramref name="items"/> (each at the top of the archive, a
    /// folder with everything below it) to <paramref name="archivePath"/>, replacing it.
    /// </summary>
    /// <param name="items">Files and folders; they are written in ordinal order of their names.</param>
    /// <param name="archivePath">The archive file; its folder must exist.</param>
    /// <param name="password">The archive password; every file entry is encrypted with it.</param>
    /// <param name="level">The deflate level.</param>
    /// <param name="fileWritten">Called with each file entry's name once it is written.</param>
    /// <exception cref="IOException">A file cannot be read or the archive cannot be written.</exception>
    public static void Write(IEnumerable<string> items, string archivePath, string password, int level, Action<string>? fileWritten = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(password);
        byte[] keys = PkzipClassic.GenerateKeys(ZipStrings.GetStringCodec().ZipCryptoEncoding.GetBytes(password));
        byte[] headerKey = HeaderKey(password);
        var central = new MemoryStream();
        int count = 0;
        using (var archive = new FileStream(archivePath, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            void Add(string name, byte[]? data)
            {
                long offset = archive.Position;
                byte[] nameBytes = Encoding.UTF8.GetBytes(name);
                var entry = data == null ? EntryData.Folder() : EntryData.File(data, level, keys, HeaderRandom(headerKey, nameBytes, data));
                if (offset + entry.Stored.Length > uint.MaxValue || count == ushort.MaxValue)
                {
                    throw new IOException($"The archive {archivePath} would need the zip64 format, which the launcher does not read.");
                }

                ushort flags = (ushort)((data == null ? 0 : FlagEncrypted) | (Ascii(name) ? 0 : FlagUtf8Name));
                WriteLocalHeader(archive, nameBytes, flags, entry);
                archive.Write(entry.Stored.Span);
                WriteCentralHeader(central, nameBytes, flags, entry, (uint)offset, data == null ? DirectoryAttribute : 0);
                count++;
                if (data != null)
                {
                    fileWritten?.Invoke(name);
                }
            }

            void AddFolder(string folder, string prefix)
            {
                string name = prefix + Path.GetFileName(Path.TrimEndingDirectorySeparator(folder)) + "/";
                Add(name, null);
                foreach (string file in Directory.GetFiles(folder).Order(StringComparer.Ordinal))
                {
                    Add(name + Path.GetFileName(file), File.ReadAllBytes(file));
                }

                foreach (string sub in Directory.GetDirectories(folder).Order(StringComparer.Ordinal))
                {
                    AddFolder(sub, name);
                }
            }

            foreach (string item in items.Order(StringComparer.Ordinal))
            {
                if (Directory.Exists(item))
                {
                    AddFolder(item, string.Empty);
                }
                else
                {
                    Add(Path.GetFileName(item), File.ReadAllBytes(item));
                }
            }

            long centralOffset = archive.Position;
            central.Position = 0;
            central.CopyTo(archive);
            WriteEnd(archive, count, central.Length, centralOffset);
        }
    }

    // The header's random part must differ between entries (a repeated header repeats the key
    // stream) but must not change between builds: a hash of the entry keyed by the password, so
    // that it tells nothing about the content to whoever lacks the password.
    private static byte[] HeaderKey(string password) =>
        SHA256.HashData(Encoding.UTF8.GetBytes("pack archive encryption header\0" + password));

    private static byte[] HeaderRandom(byte[] key, byte[] name, byte[] data)
    {
        using var hmac = IncrementalHash.CreateHMAC(HashAlgorithmName.SHA256, key);
        hmac.AppendData(name);
        hmac.AppendData([0]);
        hmac.AppendData(data);
        return hmac.GetHashAndReset()[..(CryptoHeaderSize - 1)];
    }

    private static bool Ascii(string name) => name.All(c => c < 128);

    private static void WriteLocalHeader(Stream s, byte[] name, ushort flags, EntryData e)
    {
        var h = new byte[30];
        BinaryPrimitives.WriteUInt32LittleEndian(h, 0x04034b50);
        WriteEntryFields(h.AsSpan(4), name, flags, e);
        s.Write(h);
        s.Write(name);
    }

    private static void WriteCentralHeader(Stream s, byte[] name, ushort flags, EntryData e, uint offset, uint attributes)
    {
        var h = new byte[46];
        BinaryPrimitives.WriteUInt32LittleEndian(h, 0x02014b50);
        BinaryPrimitives.WriteUInt16LittleEndian(h.AsSpan(4), VersionNeeded);
        WriteEntryFields(h.AsSpan(6), name, flags, e);
        BinaryPrimitives.WriteUInt32LittleEndian(h.AsSpan(38), attributes);
        BinaryPrimitives.WriteUInt32LittleEndian(h.AsSpan(42), offset);
        s.Write(h);
        s.Write(name);
    }

    // The run from "version needed" to the name's length, which the local and the central header share.
    private static void WriteEntryFields(Span<byte> at, byte[] name, ushort flags, EntryData e)
    {
        BinaryPrimitives.WriteUInt16LittleEndian(at, VersionNeeded);
        BinaryPrimitives.WriteUInt16LittleEndian(at[2..], flags);
        BinaryPrimitives.WriteUInt16LittleEndian(at[4..], e.Method);
        BinaryPrimitives.WriteUInt16LittleEndian(at[6..], DosTime);
        BinaryPrimitives.WriteUInt16LittleEndian(at[8..], DosDate);
        BinaryPrimitives.WriteUInt32LittleEndian(at[10..], e.Crc);
        BinaryPrimitives.WriteUInt32LittleEndian(at[14..], (uint)e.Stored.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(at[18..], (uint)e.Size);
        BinaryPrimitives.WriteUInt16LittleEndian(at[22..], (ushort)name.Length);
    }

    private static void WriteEnd(Stream s, int count, long centralSize, long centralOffset)
    {
        if (centralOffset + centralSize > uint.MaxValue)
        {
            throw new IOException("The archive would need the zip64 format, which the launcher does not read.");
        }

        var h = new byte[22];
        BinaryPrimitives.WriteUInt32LittleEndian(h, 0x06054b50);
        BinaryPrimitives.WriteUInt16LittleEndian(h.AsSpan(8), (ushort)count);
        BinaryPrimitives.WriteUInt16LittleEndian(h.AsSpan(10), (ushort)count);
        BinaryPrimitives.WriteUInt32LittleEndian(h.AsSpan(12), (uint)centralSize);
        BinaryPrimitives.WriteUInt32LittleEndian(h.AsSpan(16), (uint)centralOffset);
        s.Write(h);
    }

    private sealed record EntryData(ushort Method, uint Crc, long Size, ReadOnlyMemory<byte> Stored)
    {
        public static EntryData Folder() => new(MethodStored, 0, 0, ReadOnlyMemory<byte>.Empty);

        public static EntryData File(byte[] data, int level, byte[] keys, byte[] headerRandom)
        {
            var crc = new Crc32();
            crc.Update(data);
            uint value = (uint)crc.Value;

            // Deflated behind room for the header, then encrypted where it lies: one copy of the entry.
            var stored = new MemoryStream();
            stored.Write(headerRandom);
            stored.WriteByte((byte)(value >> 24));
            using (var deflater = new DeflaterOutputStream(stored, new Deflater(level, noZlibHeaderOrFooter: true)) { IsStreamOwner = false })
            {
                deflater.Write(data);
            }

            byte[] buffer = stored.GetBuffer();
            int length = (int)stored.Length;
            using ICryptoTransform encryptor = new PkzipClassicManaged().CreateEncryptor(keys, null);
            encryptor.TransformBlock(buffer, 0, length, buffer, 0);
            return new EntryData(MethodDeflated, value, data.Length, new ReadOnlyMemory<byte>(buffer, 0, length));
        }
    }
}
