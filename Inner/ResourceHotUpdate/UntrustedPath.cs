/// <summary>
/// Names from outside (pack names, file names of a digest list) that become paths under the data
/// folder. A name that is rooted, climbs out with "..", or puts a separator where one folder name
/// belongs would let a manifest delete, write or read anywhere on the device.
/// </summary>
public static class UntrustedPath
{
    /// <summary>True when <paramref name="name"/> is one plain folder name (a pack's folder directly under the data folder).</summary>
    public static bool IsFolderName(string? name) =>
        !string.IsNullOrEmpty(name)
        && name != "."
        && name != ".."
        && name.IndexOfAny(['/', '\\', '\0']) < 0
        && !HasControlCharacter(name)
        && !HasDrive(name);

    /// <summary>True when <paramref name="name"/> is a path relative to a folder that stays inside it (sub-folders allowed).</summary>
    public static bool IsRelativeFileName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Contains('\0') || name[0] == '/' || name[0] == '\\' || HasDrive(name))
        {
            return false;
        }

        // Either separator counts: the list may have been written on another system.
        foreach (var part in name.Split('/', '\\'))
        {
            if (part == "..")
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// <paramref name="root"/> joined with <paramref name="relative"/> when the result lies strictly
    /// inside <paramref name="root"/>; null otherwise.
    /// </summary>
    public static string? JoinInside(string root, string relative)
    {
        string joined = Path.Combine(root, relative);
        string fullRoot = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        string full = Path.GetFullPath(joined);
        var comparison = OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        return full.StartsWith(fullRoot + Path.DirectorySeparatorChar, comparison) ? joined : null;
    }

    /// <summary>The folder of the pack <paramref name="packName"/> under <paramref name="root"/>, or null for a name that is no plain folder name.</summary>
    public static string? PackFolder(string root, string? packName) =>
        IsFolderName(packName) ? JoinInside(root, packName!) : null;

    /// <summary>The path of a listed file inside its pack's folder, or null when either name is unsafe.</summary>
    public static string? PackFile(string root, string? packName, string? fileName)
    {
        string? folder = PackFolder(root, packName);
        return folder != null && IsRelativeFileName(fileName) ? JoinInside(folder, fileName!) : null;
    }

    /// <summary>True when <paramref name="name"/> holds a character below U+0020, DEL or a C1 control: never part of a name we write.</summary>
    public static bool HasControlCharacter(string name)
    {
        foreach (char c in name)
        {
            if (c < ' ' || (c >= '\u007F' && c <= '\u009F'))
            {
                return true;
            }
        }

        return false;
    }

    private static bool HasDrive(string name) => name.Length >= 2 && name[1] == ':' && char.IsAsciiLetter(name[0]);
}
