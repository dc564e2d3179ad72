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

    // Either separator counts: the archive may have been written on another system.
    private static bool IsRooted(string name) =>
        Path.IsPathRooted(name)
        || name.StartsWith('/')
        || name.StartsWith('\\')
        || (name.Length >= 2 && name[1] == ':' && char.IsAsciiLetter(name[0]));
}
