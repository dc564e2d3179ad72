namespace Framework.Inner;

/// <summary>
/// What an archive's central directory says before any entry is read: the sizes of every entry,
/// which entries are symbolic links, how names are decoded, and how its entries split into runs
/// that may be unpacked side by side, each by a reader of its own that starts at the run's first
/// local header.
/// </summary>
internal sealed class ZipArchiveLayout
{
    private static readonly IReadOnlySet<string> NoLinks = new HashSet<string>(StringComparer.Ordinal);

    private ZipArchiveLayout(ZipCentralDirectory? directory, ZipNameDecoding names, IReadOnlySet<string> links, IReadOnlyList<ZipArchivePart> parts)
    {
        Directory = directory;
        Names = names;
        Links = links;
        Parts = parts;
    }

    /// <summary>The central directory; null when it cannot be read (the reader then reports the damage where it shows).</summary>
    public ZipCentralDirectory? Directory { get; }

    /// <summary>How entry names are decoded.</summary>
    public ZipNameDecoding Names { get; }

    /// <summary>The names of the entries that are symbolic links: only the central directory keeps an entry's file mode.</summary>
    public IReadOnlySet<string> Links { get; }

    /// <summary>The runs, in archive order; one or none when the archive is to be read whole, in order.</summary>
    public IReadOnlyList<ZipArchivePart> Parts { get; }

    /// <summary>
    /// A layout of runs chosen elsewhere, such as the ranges of an archive fetched in pieces: each
    /// run must start at a local header and list every entry from there to its end, in order.
    /// </summary>
    public static ZipArchiveLayout OfParts(IReadOnlySet<string> links, IReadOnlyList<ZipArchivePart> parts) =>
        new(null, ZipNameDecoding.Deciding(null), links, parts);

    /// <summary>
    /// Reads the central directory of <paramref name="archive"/> (which starts at position 0) and puts
    /// the position back. Runs hold at least <paramref name="minPartBytes"/> of stored data, and there
    /// are at most <paramref name="maxParts"/>. An archive is not split when its central directory
    /// cannot be read, when two entries share a name (the last one written must win, as in order),
    /// or when its first entry does not start the file.
    /// </summary>
    /// <param name="archive">The archive, seekable.</param>
    /// <param name="maxParts">How many runs at most.</param>
    /// <param name="minPartBytes">The least stored data of a run.</param>
    /// <param name="expectedNames">The names the caller expects, by which names without the UTF-8 flag are decoded; null for none.</param>
    public static ZipArchiveLayout Read(Stream archive, int maxParts, long minPartBytes, IReadOnlyCollection<string>? expectedNames = null)
    {
        ZipCentralDirectory directory;
        try
        {
            directory = ZipCentralDirectory.Read(archive, expectedNames);
        }
        catch (Exception e) when (e is ZipArchiveException or IOException)
        {
            return new ZipArchiveLayout(null, ZipNameDecoding.Deciding(expectedNames), NoLinks, Array.Empty<ZipArchivePart>());
        }

        var entries = directory.Entries.OrderBy(e => e.Offset).ToList();
        bool distinct = entries.Select(e => e.Name).Distinct(StringComparer.Ordinal).Count() == entries.Count
            && entries.Select(e => e.Offset).Distinct().Count() == entries.Count;
        bool splits = entries.Count > 0 && entries[0].Offset == 0 && distinct;
        return new ZipArchiveLayout(directory, directory.Names, LinksOf(directory), splits ? Split(entries, maxParts, minPartBytes) : new List<ZipArchivePart>());
    }

    /// <summary>
    /// The entries of <paramref name="directory"/> from the one at <paramref name="from"/> in archive
    /// order to the last, in runs as <see cref="Read"/> makes them: what a reader in order has not
    /// begun once the archive is whole. No runs when the archive cannot be cut into pieces that each
    /// hold one entry (<see cref="ZipCentralDirectory.InArchiveOrder"/>) or nothing is left.
    /// </summary>
    public static ZipArchiveLayout OfRest(ZipCentralDirectory directory, int from, int maxParts, long minPartBytes)
    {
        var entries = directory.InArchiveOrder();
        var parts = entries == null || from < 0 || from >= entries.Count ? new List<ZipArchivePart>() : Split(entries.Skip(from).ToList(), maxParts, minPartBytes);
        return new ZipArchiveLayout(directory, directory.Names, LinksOf(directory), parts);
    }

    private static HashSet<string> LinksOf(ZipCentralDirectory directory) =>
        directory.Entries.Where(e => e.IsLink).Select(e => e.Name).ToHashSet(StringComparer.Ordinal);

    // Entries in archive order, distinct in name and offset.
    private static List<ZipArchivePart> Split(List<ZipCentralEntry> entries, int maxParts, long minPartBytes)
    {
        var parts = new List<ZipArchivePart>();
        if (maxParts < 2 || entries.Count < 2)
        {
            return parts;
        }

        // Sizes are the archive's word: each is bounded so that a hostile directory's still add up.
        long most = long.MaxValue / entries.Count;
        long StoredOf(ZipCentralEntry e) => Math.Clamp(e.CompressedSize, 0, most);
        long total = entries.Sum(StoredOf);
        long target = Math.Max(minPartBytes, (total / maxParts) + (total % maxParts == 0 ? 0 : 1));
        var names = new List<string>();
        long partStart = entries[0].Offset;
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
            stored += StoredOf(entry);
        }

        parts.Add(new ZipArchivePart(partStart, names));
        return parts;
    }
}
