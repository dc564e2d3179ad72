using ICSharpCode.SharpZipLib.Zip;

namespace Framework.Inner;

/// <summary>
/// What an archive's central directory says before any entry is read: which entries are symbolic
/// links, and how its entries split into runs that may be unpacked side by side, each by a reader
/// of its own that starts at the run's first local header.
/// </summary>
internal sealed class ZipArchiveLayout
{
    private ZipArchiveLayout(IReadOnlySet<string> links, IReadOnlyList<ZipArchivePart> parts)
    {
        Links = links;
        Parts = parts;
    }

    /// <summary>
    /// The names of the entries that are symbolic links: only the central directory keeps an entry's
    /// file mode. A central directory that cannot be read gives those found before the damage.
    /// </summary>
    public IReadOnlySet<string> Links { get; }

    /// <summary>The runs, in archive order; one or none when the archive is to be read whole, in order.</summary>
    public IReadOnlyList<ZipArchivePart> Parts { get; }

    /// <summary>
    /// A layout of runs chosen elsewhere, such as the ranges of an archive fetched in pieces: each
    /// run must start at a local header and list every entry from there to its end, in order.
    /// </summary>
    public static ZipArchiveLayout OfParts(IReadOnlySet<string> links, IReadOnlyList<ZipArchivePart> parts) => new(links, parts);

    /// <summary>
    /// Reads the central directory of <paramref name="archive"/> (which starts at position 0) and puts
    /// the position back. Runs hold at least <paramref name="minPartBytes"/> of stored data, and there
    /// are at most <paramref name="maxParts"/>. An archive is not split when its central directory
    /// cannot be read, when two entries share a name (the last one written must win, as in order),
    /// or when its first entry does not start the file.
    /// </summary>
    public static ZipArchiveLayout Read(Stream archive, int maxParts, long minPartBytes)
    {
        var links = new HashSet<string>(StringComparer.Ordinal);
        var entries = new List<(long Offset, long Stored, string Name)>();
        long start = archive.Position;
        try
        {
            using var directory = new ZipFile(archive, leaveOpen: true);
            foreach (ZipEntry entry in directory)
            {
                if (IsLink(entry))
                {
                    links.Add(entry.Name);
                }

                entries.Add((entry.Offset, Math.Max(entry.CompressedSize, 0), entry.Name));
            }
        }
        catch (Exception e) when (e is ZipException or IOException)
        {
            // Damaged: the reader reports it at the entry where it shows.
            return new ZipArchiveLayout(links, Array.Empty<ZipArchivePart>());
        }
        finally
        {
            archive.Position = start;
        }

        return new ZipArchiveLayout(links, Split(entries, maxParts, minPartBytes));
    }

    // Unix hosts keep the file mode in the upper half of the external attributes.
    internal static bool IsLink(ZipEntry entry)
    {
        const int UnixHost = 3;
        const int FileTypeMask = 0xF000;
        const int SymbolicLink = 0xA000;
        return entry.HostSystem == UnixHost && ((entry.ExternalFileAttributes >> 16) & FileTypeMask) == SymbolicLink;
    }

    private static List<ZipArchivePart> Split(List<(long Offset, long Stored, string Name)> entries, int maxParts, long minPartBytes)
    {
        var parts = new List<ZipArchivePart>();
        entries.Sort((a, b) => a.Offset.CompareTo(b.Offset));
        bool distinct = entries.Select(e => e.Name).Distinct(StringComparer.Ordinal).Count() == entries.Count
            && entries.Select(e => e.Offset).Distinct().Count() == entries.Count;
        if (maxParts < 2 || entries.Count < 2 || entries[0].Offset != 0 || !distinct)
        {
            return parts;
        }

        long total = entries.Sum(e => e.Stored);
        long target = Math.Max(minPartBytes, (total + maxParts - 1) / maxParts);
        var names = new List<string>();
        long partStart = 0;
        long stored = 0;
        foreach (var entry in entries)
        {
            if (stored >= target && parts.Count < maxParts - 1)
            {
                parts.Add(new ZipArchivePart(partStart, names));
                names = new List<string>();
                partStart = entry.Offset;
                stored = 0;
            }

            names.Add(entry.Name);
            stored += entry.Stored;
        }

        parts.Add(new ZipArchivePart(partStart, names));
        return parts;
    }
}
