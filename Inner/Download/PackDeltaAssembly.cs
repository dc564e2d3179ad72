using Engine.Platform;
using Framework.Inner;

/// <summary>
/// The installed half of a delta: which entries of the new archive the installed pack can give
/// (a file whose digest the new configuration keeps, present in the installed folder), and the
/// new pack's folder started from those files, linked or copied, before the fetched entries are
/// unpacked into it. The folder is then verified whole, as any other.
/// </summary>
internal static class PackDeltaAssembly
{
    /// <summary>
    /// Whether an entry must come from the new archive: a listed file whose digest changed or that
    /// the installed folder lacks. Folders and unlisted entries never need fetching (folders are
    /// made, unlisted entries are left out of every install).
    /// </summary>
    public static Func<ZipCentralEntry, bool> MustFetch(IEnumerable<File2MD5Code> installedCodes, IEnumerable<File2MD5Code> newCodes, string installedFolder)
    {
        var installed = ByName(installedCodes);
        var wanted = ByName(newCodes);
        return entry =>
        {
            if (entry.IsDirectory || entry.IsLink || !wanted.TryGetValue(entry.Name, out string? digest))
            {
                return false;
            }

            if (!installed.TryGetValue(entry.Name, out string? had) || !string.Equals(had, digest, StringComparison.Ordinal))
            {
                return true;
            }

            string? path = UntrustedPath.Resolve(installedFolder, entry.Name);
            // A link in the installed folder could name any file: its entry is fetched, never linked.
            return path == null || !File.Exists(path) || new FileInfo(path) is var file && (file.LinkTarget != null || file.Length != entry.Size);
        };
    }

    /// <summary>
    /// Puts every kept listed file of <paramref name="plan"/> from <paramref name="installedFolder"/>
    /// into <paramref name="staging"/> (new and empty), and makes the kept folders; null when done,
    /// else why not.
    /// </summary>
    public static string? StartFolder(PackDeltaPlan plan, string installedFolder, string staging, IEnumerable<File2MD5Code> newCodes)
    {
        var wanted = ByName(newCodes);
        try
        {
            Directory.CreateDirectory(staging);
            foreach (var entry in plan.Kept)
            {
                if (entry.IsLink || (!entry.IsDirectory && !wanted.ContainsKey(entry.Name)))
                {
                    continue;
                }

                string? source = UntrustedPath.Resolve(installedFolder, entry.Name);
                string? target = UntrustedPath.Resolve(staging, entry.Name);
                if (source == null || target == null)
                {
                    return "the entry '" + entry.Name + "' would lie outside the pack's folder";
                }

                if (entry.IsDirectory)
                {
                    Directory.CreateDirectory(target);
                    continue;
                }

                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                FileLinks.LinkOrCopy(source, target);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "the installed files cannot be taken into the new folder: " + e.Message;
        }

        return null;
    }

    private static Dictionary<string, string> ByName(IEnumerable<File2MD5Code> codes)
    {
        var byName = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var code in codes)
        {
            byName[code.fileName] = code.md5Code;
        }

        return byName;
    }
}
