namespace Launcher.Tools.PackTool;

/// <summary>
/// The release sequence every manifest of a release tree carries in <c>HotUpdateVersion</c>: it only
/// grows across the whole tree (every platform and version), so a client that installed one release
/// refuses any older one, also after its package moved to a new version code.
/// </summary>
public static class ReleaseSequence
{
    /// <summary>The highest sequence of the manifests in the tree, their history included; 0 for none.</summary>
    public static int HighestIn(string releaseRoot)
    {
        string game = Path.Combine(releaseRoot, ReleaseLayout.GameFolder);
        if (!Directory.Exists(game))
        {
            return 0;
        }

        int highest = 0;
        foreach (string file in Directory.EnumerateFiles(game, "*.json", SearchOption.AllDirectories))
        {
            if (Read(file) is HotUpdateConfig config)
            {
                highest = Math.Max(highest, config.HotUpdateVersion);
            }
        }

        return highest;
    }

    /// <summary>The manifest in a file; null when there is none or it is not one.</summary>
    public static HotUpdateConfig? Read(string file)
    {
        try
        {
            return File.Exists(file) && HotUpdateConfigJson.TryReadChecked(File.ReadAllText(file), out HotUpdateConfig? config, out _) ? config : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Whether two manifests say the same but for their sequence.</summary>
    public static bool SameRelease(HotUpdateConfig a, HotUpdateConfig b)
    {
        var copy = HotUpdateConfigJson.Read(HotUpdateConfigJson.Write(b));
        copy.HotUpdateVersion = a.HotUpdateVersion;
        return HotUpdateConfigJson.Write(a) == HotUpdateConfigJson.Write(copy);
    }
}
