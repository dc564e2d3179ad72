using System.Buffers.Binary;

namespace Framework.Inner;

/// <summary>
/// Where an archive's central directory lies, read from the archive's last bytes alone (the end
/// record, and for a zip64 archive its locator and record), so that a client holding only the
/// archive's tail knows which bytes to ask for next.
/// </summary>
internal sealed record ZipDirectoryLocation(long Start, long Size, long Entries)
{
    /// <summary>The end record with the longest comment an archive may carry.</summary>
    public const int MaxTailBytes = EndRecordBytes + ushort.MaxValue + Zip64LocatorBytes + Zip64RecordBytes;

    private const int EndRecordBytes = 22;
    private const int Zip64LocatorBytes = 20;
    private const int Zip64RecordBytes = 56;
    private const uint EndSignature = 0x06054b50;
    private const uint Zip64LocatorSignature = 0x07064b50;
    private const uint Zip64RecordSignature = 0x06064b50;

    /// <summary>
    /// Reads the location from <paramref name="tail"/>, the last bytes of an archive of
    /// <paramref name="archiveLength"/> bytes. Null when the tail holds no end record that fits the
    /// archive, or names a zip64 record that the tail does not hold.
    /// </summary>
    public static ZipDirectoryLocation? Find(ReadOnlySpan<byte> tail, long archiveLength)
    {
        long tailStart = archiveLength - tail.Length;
        for (int at = tail.Length - EndRecordBytes; at >= 0; at--)
        {
            if (BinaryPrimitives.ReadUInt32LittleEndian(tail[at..]) != EndSignature)
            {
                continue;
            }

            // The comment must run exactly to the archive's end, or this is a signature inside data.
            int comment = BinaryPrimitives.ReadUInt16LittleEndian(tail[(at + 20)..]);
            if (at + EndRecordBytes + comment != tail.Length)
            {
                continue;
            }

            long entries = BinaryPrimitives.ReadUInt16LittleEndian(tail[(at + 10)..]);
            long size = BinaryPrimitives.ReadUInt32LittleEndian(tail[(at + 12)..]);
            long start = BinaryPrimitives.ReadUInt32LittleEndian(tail[(at + 16)..]);
            if (entries == ushort.MaxValue || size == uint.MaxValue || start == uint.MaxValue)
            {
                return Zip64(tail, at, tailStart, archiveLength);
            }

            return Fits(start, size, tailStart + at) ? new ZipDirectoryLocation(start, size, entries) : null;
        }

        return null;
    }

    private static ZipDirectoryLocation? Zip64(ReadOnlySpan<byte> tail, int end, long tailStart, long archiveLength)
    {
        int locator = end - Zip64LocatorBytes;
        if (locator < 0 || BinaryPrimitives.ReadUInt32LittleEndian(tail[locator..]) != Zip64LocatorSignature)
        {
            return null;
        }

        long record = (long)BinaryPrimitives.ReadUInt64LittleEndian(tail[(locator + 8)..]) - tailStart;
        if (record < 0 || record + Zip64RecordBytes > locator || BinaryPrimitives.ReadUInt32LittleEndian(tail[(int)record..]) != Zip64RecordSignature)
        {
            return null;
        }

        var r = tail[(int)record..];
        ulong entries = BinaryPrimitives.ReadUInt64LittleEndian(r[32..]);
        ulong size = BinaryPrimitives.ReadUInt64LittleEndian(r[40..]);
        ulong start = BinaryPrimitives.ReadUInt64LittleEndian(r[48..]);
        if (entries > int.MaxValue || size > (ulong)archiveLength || start > (ulong)archiveLength)
        {
            return null;
        }

        return Fits((long)start, (long)size, tailStart + record) ? new ZipDirectoryLocation((long)start, (long)size, (long)entries) : null;
    }

    private static bool Fits(long start, long size, long recordAt) => start >= 0 && size >= 0 && start + size <= recordAt;
}
