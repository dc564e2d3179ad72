using System.Buffers.Binary;
using ICSharpCode.SharpZipLib.Checksum;

namespace Framework.Inner;

/// <summary>The extra fields of a header that reading an archive needs: zip64 sizes, and the UTF-8 name that some tools add.</summary>
internal static class ZipExtraFields
{
    private const int Zip64Tag = 0x0001;
    private const int UnicodePathTag = 0x7075;
    private const long Wide = 0xFFFFFFFF;

    /// <summary>Replaces each of the three values that its header marks as wide (all ones) with its zip64 value; true when a zip64 field is present.</summary>
    public static bool ReadZip64(ReadOnlySpan<byte> extra, ref long size, ref long stored, ref long offset)
    {
        var field = Find(extra, Zip64Tag);
        if (field.IsEmpty && !Contains(extra, Zip64Tag))
        {
            return false;
        }

        int at = 0;
        size = Next(field, ref at, size);
        stored = Next(field, ref at, stored);
        offset = Next(field, ref at, offset);
        return true;
    }

    /// <summary>The UTF-8 name of the Unicode path field when it belongs to <paramref name="name"/> (its checksum matches); null otherwise.</summary>
    public static byte[]? UnicodeName(ReadOnlySpan<byte> extra, ReadOnlySpan<byte> name)
    {
        var field = Find(extra, UnicodePathTag);
        if (field.Length < 5 || field[0] != 1)
        {
            return null;
        }

        var crc = new Crc32();
        crc.Update(name.ToArray());
        return (uint)crc.Value == BinaryPrimitives.ReadUInt32LittleEndian(field[1..]) ? field[5..].ToArray() : null;
    }

    private static long Next(ReadOnlySpan<byte> field, ref int at, long value)
    {
        if (value != Wide || at + 8 > field.Length)
        {
            return value;
        }

        ulong wide = BinaryPrimitives.ReadUInt64LittleEndian(field[at..]);
        at += 8;
        return wide > long.MaxValue ? throw new ZipArchiveException(ZipFault.Damaged, "the archive is damaged: a zip64 size or offset lies beyond any file") : (long)wide;
    }

    private static bool Contains(ReadOnlySpan<byte> extra, int tag) => Locate(extra, tag) >= 0;

    private static ReadOnlySpan<byte> Find(ReadOnlySpan<byte> extra, int tag)
    {
        int at = Locate(extra, tag);
        return at < 0 ? ReadOnlySpan<byte>.Empty : extra.Slice(at + 4, BinaryPrimitives.ReadUInt16LittleEndian(extra[(at + 2)..]));
    }

    // Where the field of that tag starts; -1 when there is none, or the fields run past the end.
    private static int Locate(ReadOnlySpan<byte> extra, int tag)
    {
        int at = 0;
        while (at + 4 <= extra.Length)
        {
            int id = BinaryPrimitives.ReadUInt16LittleEndian(extra[at..]);
            int length = BinaryPrimitives.ReadUInt16LittleEndian(extra[(at + 2)..]);
            if (at + 4 + length > extra.Length)
            {
                return -1;
            }

            if (id == tag)
            {
                return at;
            }

            at += 4 + length;
        }

        return -1;
    }
}
