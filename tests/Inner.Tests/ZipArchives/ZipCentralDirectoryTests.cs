/*
 * Checks that InArchiveOrder gives entries as adjoining byte ranges, and null when two share an
 * offset. The second case needs an archive no writer here produces, so WithFirstEntryListedTwice
 * edits the raw central directory.
 */
using System.Buffers.Binary;
using Framework.Inner;

namespace Inner.Tests.ZipArchives;

/// <summary>The central directory as the delta download cuts an archive by it: each entry's bytes end where the next begins.</summary>
public sealed class ZipCentralDirectoryTests
{
    [Fact]
    public void Entries_in_archive_order_end_where_the_next_starts_and_an_archive_listing_an_offset_twice_is_not_cut()
    {
        byte[] archive = ZipFixtures.RawArchive(null, ("a.bin", ZipFixtures.Random(1_000, 1)), ("b/", Array.Empty<byte>()), ("b/c.txt", ZipFixtures.Text(3_000, 2)));
        var directory = ZipCentralDirectory.Read(new MemoryStream(archive), null);

        var entries = directory.InArchiveOrder()!;
        Assert.Equal(["a.bin", "b/", "b/c.txt"], entries.Select(e => e.Name));
        Assert.Equal(0, entries[0].Offset);
        Assert.Equal(entries[1].Offset, entries[0].End);
        Assert.Equal(entries[2].Offset, entries[1].End);
        // The last entry has no successor and ends where the central directory starts.
        Assert.Equal(directory.Start, entries[2].End);
        Assert.Equal([false, true, false], entries.Select(e => e.IsDirectory));

        // The first entry listed a second time under another name: one offset, two entries.
        Assert.Null(ZipCentralDirectory.Read(new MemoryStream(WithFirstEntryListedTwice(archive)), null).InArchiveOrder());
    }

    private static byte[] WithFirstEntryListedTwice(byte[] archive)
    {
        // The end record takes 22 bytes when, as here, the archive has no comment.
        int end = archive.Length - 22;
        int count = BinaryPrimitives.ReadUInt16LittleEndian(archive.AsSpan(end + 10));
        int size = (int)BinaryPrimitives.ReadUInt32LittleEndian(archive.AsSpan(end + 12));
        int start = (int)BinaryPrimitives.ReadUInt32LittleEndian(archive.AsSpan(end + 16));
        var first = archive.AsSpan(start);
        // A central record is 46 fixed bytes plus name, extra field and comment, whose lengths
        // stand at 28, 30 and 32.
        int length = 46 + BinaryPrimitives.ReadUInt16LittleEndian(first[28..]) + BinaryPrimitives.ReadUInt16LittleEndian(first[30..]) + BinaryPrimitives.ReadUInt16LittleEndian(first[32..]);
        byte[] copy = first[..length].ToArray();
        // Turns "a.bin" into "z.bin"; the copied local header offset stays the same.
        copy[46] = (byte)'z';
        byte[] record = archive[end..];
        // The count stands twice, for this disk and for the whole archive; both go from 3 to 4.
        BinaryPrimitives.WriteUInt16LittleEndian(record.AsSpan(8), (ushort)(count + 1));
        BinaryPrimitives.WriteUInt16LittleEndian(record.AsSpan(10), (ushort)(count + 1));
        BinaryPrimitives.WriteUInt32LittleEndian(record.AsSpan(12), (uint)(size + length));
        return [.. archive[..end], .. copy, .. record];
    }
}
