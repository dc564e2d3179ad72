using System.Text.Json;

/// <summary>
/// What a download cache file is a prefix of, kept beside it: the address and the server's
/// validators and length at the time the first byte was written. A cache file is resumed only when
/// the server still describes the same file.
/// </summary>
internal sealed class CachePrefixRecord
{
    public string Url { get; set; } = string.Empty;

    public string? ETag { get; set; }

    public string? LastModified { get; set; }

    public long Length { get; set; }

    /// <summary>The record's file beside a cache file.</summary>
    public static string PathFor(string cachePath) => cachePath + ".source";

    /// <summary>The record beside a cache file, or null when there is none or it cannot be read.</summary>
    public static CachePrefixRecord? Read(string cachePath)
    {
        try
        {
            return JsonSerializer.Deserialize<CachePrefixRecord>(File.ReadAllText(PathFor(cachePath)));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            return null;
        }
    }

    /// <summary>Writes the record beside a cache file, whole or not at all.</summary>
    public void Write(string cachePath)
    {
        string path = PathFor(cachePath);
        string fresh = path + ".new";
        File.WriteAllText(fresh, JsonSerializer.Serialize(this));
        File.Move(fresh, path, overwrite: true);
    }

    /// <summary>Removes the record beside a cache file, if any.</summary>
    public static void Delete(string cachePath)
    {
        try
        {
            File.Delete(PathFor(cachePath));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A stale record is harmless: it no longer describes the answer and is replaced.
        }
    }

    /// <summary>Why a cache file described by this record is not a prefix of what the server describes now, or null when it is.</summary>
    public string? Mismatch(CachePrefixRecord now)
    {
        if (Url != now.Url)
        {
            return "the address changed";
        }

        if (Length != now.Length)
        {
            return $"the length changed from {Length} to {now.Length} bytes";
        }

        if (ETag != now.ETag)
        {
            return "the ETag changed";
        }

        return LastModified != now.LastModified ? "the Last-Modified date changed" : null;
    }

    /// <summary>
    /// Why a cache file described by this record is not resumed from <paramref name="url"/> before
    /// any answer: another address, or another size than <paramref name="expectedLength"/> (0: unknown).
    /// </summary>
    public string? Mismatch(string url, long expectedLength)
    {
        if (Url != url)
        {
            return "the address changed";
        }

        return expectedLength > 0 && Length != expectedLength ? $"the length changed from {Length} to {expectedLength} bytes" : null;
    }

    /// <summary>
    /// Why the rest of a file that a partial answer describes does not belong after this record's
    /// prefix, or null when it does: another length, or a validator the answer gives that differs
    /// (one it leaves out is taken as unchanged: "If-Range" asked for the same file).
    /// </summary>
    public string? ContradictedBy(CachePrefixRecord answer)
    {
        if (Length != answer.Length)
        {
            return $"the length changed from {Length} to {answer.Length} bytes";
        }

        if (answer.ETag != null && ETag != answer.ETag)
        {
            return "the ETag changed";
        }

        return answer.LastModified != null && LastModified != answer.LastModified ? "the Last-Modified date changed" : null;
    }

    /// <summary>The If-Range value for a resume: a strong ETag, else the date, else none.</summary>
    public string? IfRange() => ETag != null && !ETag.StartsWith("W/", StringComparison.Ordinal) ? ETag : LastModified;
}
