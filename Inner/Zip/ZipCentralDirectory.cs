using System.Buffers.Binary;

namespace Framework.Inner;

/// <summary>
/// An archive's central directory, read from its tail: every entry with its offset, sizes and
/// checksum, and the decoding of its names. It can be read from the archive's last bytes alone
/// (fetched first by a byte range), before any entry has arrived.
/// </summary>
internal sealed class ZipCentralDirectory
{
    private const uint EndSignature = 0x06054B50;
    private const uint Zip64EndSignature = 0x06064B50;
    private const uint Zip64LocatorSignature = 0x07064B50;
    private const uint EntrySignature = 0x02014B50;
    private const int EndSize = 22;
    private const int Zip64LocatorSize = 20;
    private const int Zip64EndSize = 56;
    private const int EntrySize = 46;
    private const int MaxCommentSize = 0xFFFF;
    private const int Utf8Flag = 0x0800;

    private readonly Dictionary<long, ZipCentralEntry> byOffset;

    private ZipCentralDirectory(IReadOnlyList<ZipCentralEntry> entries, ZipNameDecoding names, long start)
    {
        Entries = entries;
        Names = names;
        Start = start;
        byOffset = new Dictionary<long, ZipCentralEntry>();
        LastOffset = -1;
        foreach (var entry in entries)
        {
            byOffset.TryAdd(entry.Offset, entry);
            LastOffset = Math.Max(LastOffset, entry.Offset);
        }
    }

    /// <summary>How many bytes from the end an archive's end record can lie in: where to start a tail fetch.</summary>
    public static int LongestEndRecord => EndSize + MaxCommentSize;

    /// <summary>The entries in the directory's order.</summary>
    public IReadOnlyList<ZipCentralEntry> Entries { get; }

    /// <summary>Where the central directory starts, from the archive's first byte: the entries' bytes lie before it.</summary>
    public long Start { get; }

    /// <summary>Where the last entry's local header starts; -1 when there is none.</summary>
    public long LastOffset { get; }

    /// <summary>How the names were decoded; the local headers' names are decoded the same way.</summary>
    public ZipNameDecoding Names { get; }

    /// <summary>The entry whose local header starts at <paramref name="offset"/>, or null.</summary>
    public ZipCentralEntry? At(long offset) => byOffset.GetValueOrDefault(offset);

    /// <summary>
    /// The entries in archive order, each ending where the next starts. Null when two entries share
    /// a name or an offset, or when one starts outside the entries' part of the archive: such an
    /// archive cannot be cut into pieces that each hold one entry.
    /// </summary>
    public IReadOnlyList<ZipCentralEntry>? InArchiveOrder()
    {
        var ordered = Entries.OrderBy(e => e.Offset).ToList();
        var names = new HashSet<string>(StringComparer.Ordinal);
        long previous = -1;
        foreach (var entry in ordered)
        {
            if (!names.Add(entry.Name) || entry.Offset <= previous || entry.End <= entry.Offset)
            {
                return null;
            }

            previous = entry.Offset;
        }

        return ordered;
    }

    /// <summary>Reads the directory of a seekable archive and puts its position back.</summary>
    /// <exception cref="ZipArchiveException">The archive has no readable central directory.</exception>
    /// <exception cref="IOException">The archive cannot be read.</exception>
    public static ZipCentralDirectory Read(Stream archive, IReadOnlyCollection<string>? expectedNames)
    {
        long start = archive.Position;
        try
        {
            long length = archive.Length;
            int tailLength = (int)Math.Min(length, LongestEndRecord);
            while (true)
            {
                byte[] tail = new byte[tailLength];
                archive.Position = length - tailLength;
                archive.ReadExactly(tail);
                if (TryRead(tail, length, expectedNames, out var directory, out int needed))
                {
                    return directory!;
                }

                tailLength = needed;
            }
        }
        finally
        {
            archive.Position = start;
        }
    }

    /// <summary>
    /// Reads the directory from the last bytes of an archive of <paramref name="archiveLength"/>
    /// bytes. False, with the tail length that holds it in <paramref name="tailNeeded"/>, when
    /// <paramref name="tail"/> is too short (start with <see cref="LongestEndRecord"/> bytes).
    /// </summary>
    /// <exception cref="ZipArchiveException">The tail holds no readable central directory.</exception>
    public static bool TryRead(ReadOnlySpan<byte> tail, long archiveLength, IReadOnlyCollection<string>? expectedNames, out ZipCentralDirectory? directory, out int tailNeeded)
    {
        directory = null;
        tailNeeded = 0;
        long tailStart = archiveLength - tail.Length;
        int end = FindEnd(tail);
        if (end < 0)
        {
            if (tail.Length < Math.Min(archiveLength, LongestEndRecord))
            {
                tailNeeded = (int)Math.Min(archiveLength, LongestEndRecord);
                return false;
            }

            throw Damaged("it has no end of central directory record");
        }

        long count = U16(tail, end + 10);
        long size = U32(tail, end + 12);
        long offset = U32(tail, end + 16);
        if (count == 0xFFFF || size == 0xFFFFFFFF || offset == 0xFFFFFFFF)
        {
            int locator = end - Zip64LocatorSize;
            if (locator < 0)
            {
                return NeedMore(archiveLength - (tailStart + end) + Zip64LocatorSize, archiveLength, tail.Length, out tailNeeded);
            }

            if (U32(tail, locator) != Zip64LocatorSignature)
            {
                throw Damaged("its zip64 end record cannot be found");
            }

            long zip64End = U64(tail, locator + 8);
            if (zip64End < tailStart)
            {
                return NeedMore(archiveLength - zip64End, archiveLength, tail.Length, out tailNeeded);
            }

            // Compared before any cast: a record named past the tail lies past the archive's end.
            if (zip64End - tailStart > tail.Length - Zip64EndSize || U32(tail, (int)(zip64End - tailStart)) != Zip64EndSignature)
            {
                throw Damaged("its zip64 end record is damaged");
            }

            int at = (int)(zip64End - tailStart);

            count = U64(tail, at + 32);
            size = U64(tail, at + 40);
            offset = U64(tail, at + 48);
        }

        if (offset < 0 || size < 0 || offset > tailStart + end || size > tailStart + end - offset)
        {
            throw Damaged("its central directory does not lie before its end record");
        }

        if (offset < tailStart)
        {
            return NeedMore(archiveLength - offset, archiveLength, tail.Length, out tailNeeded);
        }

        directory = Parse(tail.Slice((int)(offset - tailStart), (int)size), count, expectedNames, offset);
        return true;
    }

    private static ZipCentralDirectory Parse(ReadOnlySpan<byte> bytes, long count, IReadOnlyCollection<string>? expectedNames, long start)
    {
        var raw = new List<(byte[] Name, int Flags, long Offset, long Stored, long Size, uint Crc, bool IsLink)>();
        int at = 0;
        for (long i = 0; i < count; i++)
        {
            if (at + EntrySize > bytes.Length || U32(bytes, at) != EntrySignature)
            {
                throw Damaged($"its central directory is damaged at entry {i + 1} of {count}");
            }

            int madeBy = U16(bytes, at + 4);
            int flags = U16(bytes, at + 8);
            uint crc = (uint)U32(bytes, at + 16);
            long stored = U32(bytes, at + 20);
            long size = U32(bytes, at + 24);
            int nameLength = U16(bytes, at + 28);
            int extraLength = U16(bytes, at + 30);
            int commentLength = U16(bytes, at + 32);
            long external = U32(bytes, at + 38);
            long offset = U32(bytes, at + 42);
            int next = at + EntrySize + nameLength + extraLength + commentLength;
            if (next > bytes.Length)
            {
                throw Damaged($"its central directory is damaged at entry {i + 1} of {count}");
            }

            var extra = bytes.Slice(at + EntrySize + nameLength, extraLength);
            ZipExtraFields.ReadZip64(extra, ref size, ref stored, ref offset);
            const int UnixHost = 3;
            const long FileTypeMask = 0xF000;
            const long SymbolicLink = 0xA000;
            bool link = madeBy >> 8 == UnixHost && ((external >> 16) & FileTypeMask) == SymbolicLink;
            var rawName = bytes.Slice(at + EntrySize, nameLength);
            byte[]? unicode = ZipExtraFields.UnicodeName(extra, rawName);
            if (unicode != null)
            {
                flags |= Utf8Flag;
            }

            byte[] name = unicode ?? rawName.ToArray();
            raw.Add((name, flags, offset, stored, size, crc, link));
            at = next;
        }

        var names = ZipNameDecoding.Choose(raw.Where(e => (e.Flags & Utf8Flag) == 0).Select(e => e.Name).ToList(), expectedNames);
        // Two entries at one offset both end at the next one: only the offsets after an entry's own bound it.
        long[] offsets = raw.Select(e => e.Offset).Distinct().Order().ToArray();
        long EndOf(long at)
        {
            int next = Array.BinarySearch(offsets, at) + 1;
            return next < offsets.Length ? offsets[next] : start;
        }

        var entries = raw.Select(e => new ZipCentralEntry(names.Decode(e.Name, (e.Flags & Utf8Flag) != 0), e.Offset, e.Stored, e.Size, e.Crc, e.IsLink, EndOf(e.Offset))).ToList();
        return new ZipCentralDirectory(entries, names, start);
    }

    private static int FindEnd(ReadOnlySpan<byte> tail)
    {
        for (int at = tail.Length - EndSize; at >= 0 && at >= tail.Length - EndSize - MaxCommentSize; at--)
        {
            if (U32(tail, at) == EndSignature && at + EndSize + U16(tail, at + 20) <= tail.Length)
            {
                return at;
            }
        }

        return -1;
    }

    // A tail that must start before the archive does, or that is no longer than the one at hand,
    // names bytes that are not there: asking again would never end.
    private static bool NeedMore(long tailLength, long archiveLength, int have, out int tailNeeded)
    {
        if (tailLength > archiveLength || tailLength <= have)
        {
            throw Damaged("its central directory or zip64 end record would lie outside the archive");
        }

        if (tailLength > Array.MaxLength)
        {
            throw Damaged("its central directory is larger than any this launcher reads");
        }

        tailNeeded = (int)tailLength;
        return false;
    }

    private static ZipArchiveException Damaged(string why) => new(ZipFault.Damaged, "the archive is damaged: " + why);

    private static int U16(ReadOnlySpan<byte> bytes, int at) => BinaryPrimitives.ReadUInt16LittleEndian(bytes[at..]);

    private static long U32(ReadOnlySpan<byte> bytes, int at) => BinaryPrimitives.ReadUInt32LittleEndian(bytes[at..]);

    private static long U64(ReadOnlySpan<byte> bytes, int at)
    {
        ulong value = BinaryPrimitives.ReadUInt64LittleEndian(bytes[at..]);
        return value > long.MaxValue ? throw Damaged("it gives a size or an offset beyond any file") : (long)value;
    }
}
