using ICSharpCode.SharpZipLib.Zip;

namespace Framework.Inner;

/// <summary>
/// One entry as an archive's central directory lists it: where its local header starts and where
/// its bytes end (the next entry's header, or the directory), enough to fetch it by a byte range.
/// </summary>
internal sealed record ZipDirectoryEntry(string Name, long Offset, long End, long Size, bool IsDirectory, bool IsLink)
{
    /// <summary>
    /// The entries of the archive in <paramref name="archive"/> (its whole length, though only its
    /// central directory need be filled in) in archive order, each ending where the next starts.
    /// Null when the directory cannot be read, when two entries share a name or an offset, or when
    /// an entry starts outside the archive's entries: such an archive is not fetched in pieces.
    /// </summary>
    public static IReadOnlyList<ZipDirectoryEntry>? ReadAll(Stream archive, ZipDirectoryLocation location)
    {
        var listed = new List<(string Name, long Offset, long Size, bool IsDirectory, bool IsLink)>();
        long start = archive.Position;
        try
        {
            using var directory = new ZipFile(archive, leaveOpen: true);
            foreach (ZipEntry entry in directory)
            {
                listed.Add((entry.Name, entry.Offset, entry.Size, entry.IsDirectory, ZipArchiveLayout.IsLink(entry)));
            }
        }
        catch (Exception e) when (e is ZipException or IOException or ArgumentException)
        {
            return null;
        }
        finally
        {
            archive.Position = start;
        }

        listed.Sort((a, b) => a.Offset.CompareTo(b.Offset));
        var names = new HashSet<string>(StringComparer.Ordinal);
        var entries = new List<ZipDirectoryEntry>(listed.Count);
        for (int i = 0; i < listed.Count; i++)
        {
            var e = listed[i];
            long end = i + 1 < listed.Count ? listed[i + 1].Offset : location.Start;
            if (!names.Add(e.Name) || e.Offset < 0 || end <= e.Offset)
            {
                return null;
            }

            entries.Add(new ZipDirectoryEntry(e.Name, e.Offset, end, e.Size, e.IsDirectory, e.IsLink));
        }

        return entries;
    }
}
