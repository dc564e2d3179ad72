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
    /// Names are read as the unpacking reads them.
    /// </summary>
    public static IReadOnlyList<ZipDirectoryEntry>? ReadAll(Stream archive, ZipDirectoryLocation location)
    {
        List<ZipCentralEntry> listed;
        try
        {
            listed = ZipCentralDirectory.Read(archive, null).Entries.OrderBy(e => e.Offset).ToList();
        }
        catch (Exception e) when (e is ZipArchiveException or IOException or ArgumentException)
        {
            return null;
        }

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

            entries.Add(new ZipDirectoryEntry(e.Name, e.Offset, end, e.Size, e.Name.EndsWith('/'), e.IsLink));
        }

        return entries;
    }
}
