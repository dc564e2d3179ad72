namespace Launcher.Tools.PackTool;

/// <summary>A content folder: one sub-folder per pack, named after the pack.</summary>
public static class ContentFolder
{
    /// <summary>
    /// The packs of <paramref name="contentFolder"/> in ordinal order of their names, or those of
    /// <paramref name="selection"/> in its order. Loose files at the top are not packs and are left out.
    /// </summary>
    /// <exception cref="PackToolException">
    /// The folder is missing, holds no pack, or a pack name is not a plain folder name, is given twice
    /// or differs from another only in letter case (the two would share a folder on many systems);
    /// or a selected pack has no folder.
    /// </exception>
    public static IReadOnlyList<(string Name, string Folder)> ListPacks(string contentFolder, IReadOnlyList<string>? selection = null)
    {
        if (!Directory.Exists(contentFolder))
        {
            throw new PackToolException($"The content folder does not exist: {Path.GetFullPath(contentFolder)}");
        }

        List<string> names;
        if (selection == null)
        {
            names = Directory.GetDirectories(contentFolder).Select(d => Path.GetFileName(d)).ToList();
            names.Sort(StringComparer.Ordinal);
        }
        else
        {
            names = selection.ToList();
        }

        var seen = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        var packs = new List<(string, string)>();
        foreach (string name in names)
        {
            PlainName.Require(name, "pack name");
            if (DataFolderNames.IsReserved(name))
            {
                throw new PackToolException($"The pack name '{name}' is the name of one of the launcher's own files or folders in its data folder; the launcher refuses such a manifest.");
            }

            if (seen.TryGetValue(name, out string? other))
            {
                throw new PackToolException(other == name
                    ? $"The pack '{name}' is named twice."
                    : $"The packs '{other}' and '{name}' differ only in letter case; they would share one folder on the clients.");
            }

            seen.Add(name, name);
            string folder = Path.Combine(contentFolder, name);
            if (!Directory.Exists(folder))
            {
                throw new PackToolException($"The pack '{name}' has no folder in the content folder: {Path.GetFullPath(folder)}");
            }

            packs.Add((name, folder));
        }

        if (packs.Count == 0)
        {
            throw new PackToolException($"The content folder holds no pack folder: {Path.GetFullPath(contentFolder)}");
        }

        return packs;
    }
}
