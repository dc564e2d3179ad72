using System.Globalization;

/// <summary>
/// The record beside a pack's delta cache file: which archive the cache holds pieces of (address,
/// length and validator) and which byte ranges of it have fully arrived, one line each, appended as
/// they complete. A kill keeps the record to its last whole line; a record of another archive, or
/// one that cannot be read, starts the cache over.
/// </summary>
internal sealed class DeltaRangeRecord
{
    private readonly string path;
    private readonly HashSet<ByteRange> done = new();

    private DeltaRangeRecord(string path, string identity)
    {
        this.path = path;
        Identity = identity;
    }

    /// <summary>The archive the pieces are of: "address length validator".</summary>
    public string Identity { get; }

    /// <summary>Whether <paramref name="range"/> has fully arrived.</summary>
    public bool Has(ByteRange range) => done.Contains(range);

    /// <summary>The identity line of an archive.</summary>
    public static string IdentityOf(string url, long length, string? validator) =>
        string.Join('\t', url, length.ToString(CultureInfo.InvariantCulture), validator ?? string.Empty);

    /// <summary>The record at <paramref name="path"/> when it is of the archive <paramref name="identity"/>; null otherwise.</summary>
    public static DeltaRangeRecord? Load(string path, string identity)
    {
        string[] lines;
        try
        {
            if (!File.Exists(path))
            {
                return null;
            }

            lines = File.ReadAllLines(path);
        }
        catch (IOException)
        {
            return null;
        }

        if (lines.Length == 0 || lines[0] != identity)
        {
            return null;
        }

        var record = new DeltaRangeRecord(path, identity);
        foreach (string line in lines.Skip(1))
        {
            string[] parts = line.Split(' ');
            if (parts.Length == 2
                && long.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out long start)
                && long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out long length))
            {
                record.done.Add(new ByteRange(start, length));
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

    /// <summary>Records that <paramref name="range"/> has fully arrived.</summary>
    public void Add(ByteRange range)
    {
        if (done.Add(range))
        {
            File.AppendAllText(path, string.Create(CultureInfo.InvariantCulture, $"{range.Start} {range.Length}\n"));
        }
    }
}
