/// <summary>
/// The one guard for names from outside that become paths under the data folder: pack names, the
/// file names of a manifest's digest lists and the names of archive entries. A name that is rooted,
/// carries a drive, climbs out with "..", holds a control character or a backslash, or puts a
/// separator where one folder name belongs is refused, whoever wrote it: otherwise a manifest or an
/// archive could delete, write or read anywhere on the device. In the global namespace, where the
/// game's code has always found it.
/// </summary>
public static class UntrustedPath
{
    /// <summary>
    /// Why <paramref name="name"/> is no relative path that stays inside its folder, with "/" between
    /// folder names; <see cref="PathFault.None"/> when it is one. "." and empty folder names stay inside
    /// and are allowed.
    /// </summary>
    public static PathFault CheckRelativeName(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return PathFault.Empty;
        }

        if (HasControlCharacter(name))
        {
            return PathFault.ControlCharacter;
        }

        if (name.Contains('\\'))
        {
            return PathFault.Backslash;
        }

        if (name[0] == '/' || HasDrive(name))
        {
            return PathFault.LeavesFolder;
        }

        foreach (var part in name.Split('/'))
        {
            if (part == "..")
            {
                return PathFault.LeavesFolder;
            }
        }

        return PathFault.None;
    }

    /// <summary>Why <paramref name="name"/> is no single plain folder name; <see cref="PathFault.None"/> when it is one.</summary>
    public static PathFault CheckFolderName(string? name)
    {
        PathFault fault = CheckRelativeName(name);
        if (fault != PathFault.None)
        {
            return fault;
        }

        return name == "." || name!.Contains('/') ? PathFault.NotOneFolderName : PathFault.None;
    }

    /// <summary>True when <paramref name="name"/> is one plain folder name (a pack's folder directly under the data folder).</summary>
    public static bool IsFolderName(string? name) => CheckFolderName(name) == PathFault.None;

    /// <summary>True when <paramref name="name"/> is a path relative to a folder that stays inside it (sub-folders allowed).</summary>
    public static bool IsRelativeFileName(string? name) => CheckRelativeName(name) == PathFault.None;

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

    /// <summary>
    /// The path of the relative name <paramref name="name"/> strictly inside <paramref name="root"/>,
    /// or null when the name is refused (<see cref="CheckRelativeName"/>) or would not land inside.
    /// </summary>
    public static string? Resolve(string root, string? name) =>
        IsRelativeFileName(name) ? JoinInside(root, name!) : null;

    /// <summary>The folder of the pack <paramref name="packName"/> under <paramref name="root"/>, or null for a name that is no plain folder name.</summary>
    public static string? PackFolder(string root, string? packName) =>
        IsFolderName(packName) ? JoinInside(root, packName!) : null;

    /// <summary>The path of a listed file inside its pack's folder, or null when either name is unsafe.</summary>
    public static string? PackFile(string root, string? packName, string? fileName)
    {
        string? folder = PackFolder(root, packName);
        return folder == null ? null : Resolve(folder, fileName);
    }

    /// <summary>
    /// <paramref name="name"/> without "." and empty folder names, as tools write them when they pack
    /// "." ("./a/b" is "a/b", "./" is ""); a folder's trailing "/" stays. A rooted name is returned
    /// as it is, for the guard to refuse.
    /// </summary>
    public static string WithoutDotSegments(string name)
    {
        if (name.StartsWith('/') || !HasDotSegment(name))
        {
            return name;
        }

        bool folder = name.EndsWith('/') || name.EndsWith("/.", StringComparison.Ordinal) || name == ".";
        string joined = string.Join('/', name.Split('/').Where(part => part.Length > 0 && part != "."));
        return folder && joined.Length > 0 ? joined + "/" : joined;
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

    private static bool HasDotSegment(string name)
    {
        string[] parts = name.Split('/');
        for (int i = 0; i < parts.Length; i++)
        {
            // A folder's name ends in "/", which leaves one empty part at the end.
            if (parts[i] == "." || (parts[i].Length == 0 && i < parts.Length - 1))
            {
                return true;
            }
        }

        return false;
    }
}
