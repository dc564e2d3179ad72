/// <summary>
/// The files and folders the launcher keeps directly in the data folder, beside the pack folders.
/// A pack takes the folder of its own name there, so a pack named like one of these would delete
/// or block it: such a manifest is refused.
/// </summary>
public static class DataFolderNames
{
    /// <summary>The download cache folder.</summary>
    public const string Temp = "Temp";

    /// <summary>The shop version of the package the installed packs were last verified against.</summary>
    public const string InstalledShopVerFileName = "InstalledShopVer.txt";

    // Compared without regard to letter case: on a case-insensitive disk "temp" is the same folder.
    private static readonly HashSet<string> Reserved = new(StringComparer.OrdinalIgnoreCase)
    {
        Temp,
        ResourceHotUpdate.HotUpdateCfgCacheFileName,
        ResourceHotUpdate.HotUpdateCfgCacheFileName + ".new",
        ResourceHotUpdate.AllPackDataFileName,
        ResourceHotUpdate.AllPackDataFileName + ".new",
        InstalledShopVerFileName,

        // The engine's preferences store and its replacement file, the log folder, the window's screenshots.
        "prefs.json",
        "prefs.json.new",
        "Logs",
        "Screenshots",

        // The lock that keeps a second launcher off the folder.
        Engine.Platform.DataFolderLock.FileName,

        // The analytics SDK's batches of undelivered events.
        "Analytics",
    };

    /// <summary>True when <paramref name="name"/> is one of the launcher's own names in the data folder.</summary>
    public static bool IsReserved(string name) => Reserved.Contains(name);
}
