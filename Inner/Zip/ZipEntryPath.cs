using Engine.Logging;
using ICSharpCode.SharpZipLib.Zip;

namespace Framework.Inner;

/// <summary>
/// Where an archive entry may be written. An archive comes from outside: an entry whose name is
/// rooted, carries a drive, or climbs out with ".." would write anywhere on the device.
/// </summary>
internal static class ZipEntryPath
{
    /// <summary>
    /// The path of <paramref name="entryName"/> inside <paramref name="outputPath"/>, joined by the
    /// platform's path join; null when the entry would land outside that folder.
    /// </summary>
    public static string? Resolve(string outputPath, string entryName)
    {
        if (IsRooted(entryName))
        {
            return null;
        }

        string target = Path.Combine(outputPath, entryName);
        string root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(outputPath));
        string full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(target));
        StringComparison comparison = OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        string prefix = Path.EndsInDirectorySeparator(root) ? root : root + Path.DirectorySeparatorChar;
        bool inside = string.Equals(full, root, comparison) || full.StartsWith(prefix, comparison);
        return inside ? target : null;
    }

    /// <summary>
    /// Why an entry must not be unpacked at all, or null: a name with a control character (which
    /// no folder of ours may carry), or a symbolic link (which could point anywhere).
    /// </summary>
    /// <param name="entry">The entry as its local header gives it.</param>
    /// <param name="links">The names that the archive's central directory marks as links.</param>
    public static string? Refusal(ZipEntry entry, IReadOnlySet<string> links)
    {
        if (UntrustedPath.HasControlCharacter(entry.Name))
        {
            return $"the entry name '{LogText.OneLine(entry.Name)}' holds a control character";
        }

        return links.Contains(entry.Name) ? $"the entry '{entry.Name}' is a symbolic link" : null;
    }

    /// <summary>Whether the central directory marks the entry as a symbolic link (Unix hosts keep the file mode in the upper half of the external attributes).</summary>
    public static bool IsLink(ZipEntry entry)
    {
        const int UnixHost = 3;
        const int FileTypeMask = 0xF000;
        const int SymbolicLink = 0xA000;
        return entry.HostSystem == UnixHost && ((entry.ExternalFileAttributes >> 16) & FileTypeMask) == SymbolicLink;
    }

    // Either separator counts: the archive may have been written on another system.
    private static bool IsRooted(string name) =>
        Path.IsPathRooted(name)
        || name.StartsWith('/')
        || name.StartsWith('\\')
        || (name.Length >= 2 && name[1] == ':' && char.IsAsciiLetter(name[0]));
}
