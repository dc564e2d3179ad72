using Framework.Inner;

/// <summary>
/// What a changed pack needs from its new archive: the entries to fetch, as few byte ranges as
/// make sense (neighbours closer than <see cref="CoalesceGapBytes"/> are fetched as one range, the
/// entries between them with it), and the entries that the installed pack already holds. Every
/// entry inside a fetched range is unpacked from it, never kept, so a file is either fetched or
/// kept, not both.
/// </summary>
internal sealed class PackDeltaPlan
{
    /// <summary>Bytes between two wanted entries below which one request beats two.</summary>
    internal const long CoalesceGapBytes = 8 * 1024;

    /// <summary>
    /// The share of the archive above which fetching it whole is simpler and hardly dearer: below
    /// it, the pieces' extra requests cost less on a slow link than the bytes they save.
    /// </summary>
    internal const double MaxShareOfArchive = 0.9;

    private PackDeltaPlan(IReadOnlyList<ZipArchivePart> parts, IReadOnlyList<ByteRange> ranges, IReadOnlyList<ZipCentralEntry> kept, long archiveLength, IReadOnlySet<string> linkNames)
    {
        Parts = parts;
        Ranges = ranges;
        Kept = kept;
        ArchiveLength = archiveLength;
        FetchBytes = ranges.Sum(r => r.Length);
        Links = parts.SelectMany(p => p.Names).Where(linkNames.Contains).ToArray();
    }

    /// <summary>The runs of entries to unpack from the fetched ranges, one a range, in archive order.</summary>
    public IReadOnlyList<ZipArchivePart> Parts { get; }

    /// <summary>The byte ranges to fetch, in archive order, none overlapping.</summary>
    public IReadOnlyList<ByteRange> Ranges { get; }

    /// <summary>The entries outside every fetched range: what the installed pack must give.</summary>
    public IReadOnlyList<ZipCentralEntry> Kept { get; }

    /// <summary>The entries of the fetched runs that the central directory marks as symbolic links (the unpacking refuses them).</summary>
    public IReadOnlyList<string> Links { get; }

    /// <summary>The whole archive's length.</summary>
    public long ArchiveLength { get; }

    /// <summary>The bytes the ranges add up to.</summary>
    public long FetchBytes { get; }

    /// <summary>
    /// Whether the plan saves enough to be worth its requests, given the bytes already spent on the
    /// archive's tail and directory.
    /// </summary>
    public bool SavesEnough(long directoryBytes) => FetchBytes + directoryBytes <= ArchiveLength * MaxShareOfArchive;

    /// <summary>
    /// Plans over <paramref name="entries"/> (in archive order, as the central directory gives
    /// them); <paramref name="mustFetch"/> says which the installed pack cannot give.
    /// </summary>
    public static PackDeltaPlan Make(IReadOnlyList<ZipCentralEntry> entries, long archiveLength, Func<ZipCentralEntry, bool> mustFetch)
    {
        var parts = new List<ZipArchivePart>();
        var ranges = new List<ByteRange>();
        var kept = new List<ZipCentralEntry>();
        int first = -1;
        int last = -1;
        for (int i = 0; i < entries.Count; i++)
        {
            if (!mustFetch(entries[i]))
            {
                continue;
            }

            if (first >= 0 && entries[i].Offset - entries[last].End >= CoalesceGapBytes)
            {
                Close(entries, first, last, parts, ranges);
                first = -1;
            }

            if (first < 0)
            {
                first = i;
            }

            last = i;
        }

        if (first >= 0)
        {
            Close(entries, first, last, parts, ranges);
        }

        int range = 0;
        foreach (var entry in entries)
        {
            while (range < ranges.Count && ranges[range].End <= entry.Offset)
            {
                range++;
            }

            bool fetched = range < ranges.Count && entry.Offset >= ranges[range].Start;
            if (!fetched)
            {
                kept.Add(entry);
            }
        }

        var links = entries.Where(e => e.IsLink).Select(e => e.Name).ToHashSet(StringComparer.Ordinal);
        return new PackDeltaPlan(parts, ranges, kept, archiveLength, links);
    }

    private static void Close(IReadOnlyList<ZipCentralEntry> entries, int first, int last, List<ZipArchivePart> parts, List<ByteRange> ranges)
    {
        var names = new List<string>(last - first + 1);
        for (int j = first; j <= last; j++)
        {
            names.Add(entries[j].Name);
        }

        parts.Add(new ZipArchivePart(entries[first].Offset, names));
        ranges.Add(new ByteRange(entries[first].Offset, entries[last].End - entries[first].Offset));
    }
}
