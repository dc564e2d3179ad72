using System.Globalization;

/// <summary>
/// The record beside a pack's delta cache file: which archive the cache holds pieces of (address,
/// length and validator) and which byte runs of it are on disk, one line each, appended as they
/// arrive (a range in full, or the part of it received so far). A line is written only after its
/// bytes are, and only whole lines count, so a kill at any moment leaves a record that claims no
/// byte the file lacks; a record of another archive, or one that cannot be read, starts over.
/// </summary>
internal sealed class DeltaRangeRecord
{
    private readonly string path;

    // Sorted by start, none touching another: runs that meet are merged.
    private readonly List<ByteRange> arrived = new();

    private DeltaRangeRecord(string path, string identity)
    {
        this.path = path;
        Identity = identity;
    }

    /// <summary>The archive the pieces are of: "address length validator".</summary>
    public string Identity { get; }

    /// <summary>Whether every byte of <paramref name="range"/> is on disk.</summary>
    public bool Has(ByteRange range) => ArrivedFrom(range) == range.Length;

    /// <summary>How many bytes of <paramref name="range"/>, from its start on without a gap, are on disk.</summary>
    public long ArrivedFrom(ByteRange range)
    {
        foreach (var run in arrived)
        {
            if (run.Start <= range.Start && range.Start < run.End)
            {
                return Math.Min(run.End - range.Start, range.Length);
            }
        }

        return 0;
    }

    /// <summary>The identity line of an archive.</summary>
    public static string IdentityOf(string url, long length, string? validator) =>
        string.Join('\t', url, length.ToString(CultureInfo.InvariantCulture), validator ?? string.Empty);

    /// <summary>The record at <paramref name="path"/> when it is of the archive <paramref name="identity"/>; null otherwise.</summary>
    public static DeltaRangeRecord? Load(string path, string identity)
    {
        string text;
        try
        {
            if (!File.Exists(path))
            {
                return null;
            }

            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }

        // A line cut by a kill has no end: "1000 4096" cut to "1000 40" would claim bytes, so it is dropped.
        string[] lines = text[..(text.LastIndexOf('\n') + 1)].Split('\n');
        if (lines.Length < 2 || lines[0] != identity)
        {
            return null;
        }

        var record = new DeltaRangeRecord(path, identity);
        foreach (string line in lines.Skip(1))
        {
            string[] parts = line.Split(' ');
            if (parts.Length == 2
                && long.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out long start)
                && long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out long length)
                && length > 0)
            {
                record.Merge(new ByteRange(start, length));
            }
        }

        return record;
    }

    /// <summary>A new, empty record of <paramref name="identity"/>, replacing any other.</summary>
    public static DeltaRangeRecord Create(string path, string identity)
    {
        File.WriteAllText(path, identity + "\n");
        return new DeltaRangeRecord(path, identity);
    }

    /// <summary>Records that the bytes of <paramref name="range"/> are on disk; call only once they are written.</summary>
    public void Add(ByteRange range)
    {
        if (range.Length <= 0 || Has(range))
        {
            return;
        }

        Merge(range);
        File.AppendAllText(path, string.Create(CultureInfo.InvariantCulture, $"{range.Start} {range.Length}\n"));
    }

    private void Merge(ByteRange range)
    {
        long start = range.Start;
        long end = range.End;
        int at = 0;
        while (at < arrived.Count && arrived[at].End < start)
        {
            at++;
        }

        while (at < arrived.Count && arrived[at].Start <= end)
        {
            start = Math.Min(start, arrived[at].Start);
            end = Math.Max(end, arrived[at].End);
            arrived.RemoveAt(at);
        }

        arrived.Insert(at, new ByteRange(start, end - start));
    }
}
