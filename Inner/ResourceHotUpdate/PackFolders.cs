using Bridge.FileSystem;
using Bridge.Logger;

/// <summary>
/// The places of a pack under the data folder: its folder, and under "Temp" its download cache, its
/// unpacking folder and the place the old folder is moved aside to while the new one takes its place.
/// </summary>
internal static class PackFolders
{
    private const string LogHeader = "AppResHotUpdate";

    // What the old folder's name adds to the pack's while the new one takes its place.
    private const string AsideSuffix = ".old";

    /// <summary>The download cache file of a pack.</summary>
    public static string CacheFile(string dataFolder, AssetHotUpdateData pack) => Path.Combine(dataFolder, DataFolderNames.Temp, pack.AssetName + ".tmp");

    /// <summary>Where a pack is unpacked before it replaces its folder.</summary>
    public static string UnpackFolder(string dataFolder, AssetHotUpdateData pack) => Path.Combine(dataFolder, DataFolderNames.Temp, pack.AssetName + ".unpack");

    /// <summary>
    /// Replaces the pack's folder, or a file or link standing where it must go, with the unpacked
    /// folder: the old one is renamed aside first and deleted last, so the pack's folder is missing
    /// only between two renames. Null when done, else why not.
    /// </summary>
    public static string? TryReplace(string dataFolder, AssetHotUpdateData pack, string unpacked)
    {
        string folder = Path.Combine(dataFolder, pack.AssetName!);
        string aside = Path.Combine(dataFolder, DataFolderNames.Temp, pack.AssetName + AsideSuffix);
        try
        {
            if (!TryClear(aside, pack.AssetName!))
            {
                return "the place of the old folder cannot be cleared";
            }

            if (new FileInfo(folder).LinkTarget != null || File.Exists(folder))
            {
                File.Move(folder, aside);
            }
            else if (Directory.Exists(folder))
            {
                Directory.Move(folder, aside);
            }

            Directory.Move(unpacked, folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TamskLogger.Error(LogHeader, "the pack " + pack.AssetName + " cannot be put in place: " + e.Message);
            PutBack(aside, folder);
            return "cannot be put in place: " + e.Message;
        }

        TryClear(aside, pack.AssetName!);
        return null;
    }

    /// <summary>
    /// Puts back every pack folder that a start ended between the two renames of
    /// <see cref="TryReplace"/> left aside: a missing folder passes verification (the package
    /// serves its pack), so a configuration that lists the pack must find the old folder there,
    /// which verification then judges.
    /// </summary>
    public static void RestoreInterrupted(string dataFolder)
    {
        string temp = Path.Combine(dataFolder, DataFolderNames.Temp);
        if (!Directory.Exists(temp))
        {
            return;
        }

        foreach (string aside in Directory.EnumerateDirectories(temp, "*" + AsideSuffix))
        {
            string name = Path.GetFileName(aside)[..^AsideSuffix.Length];
            if (UntrustedPath.PackFolder(dataFolder, name) is { } folder && new DirectoryInfo(aside).LinkTarget == null)
            {
                TamskLogger.Log(LogHeader, "the pack " + name + " was left aside by a start that ended while putting it in place; it is put back to be verified.");
                PutBack(aside, folder);
            }
        }
    }

    // The old folder back in its place, when nothing took it meanwhile.
    private static void PutBack(string aside, string folder)
    {
        try
        {
            if (Directory.Exists(aside) && !Directory.Exists(folder) && !File.Exists(folder) && new FileInfo(folder).LinkTarget == null)
            {
                Directory.Move(aside, folder);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TamskLogger.Error(LogHeader, $"the folder set aside at {aside} cannot be put back: {e.Message}");
        }
    }

    /// <summary>Removes whatever stands at <paramref name="path"/> (a folder, a file or a link); false when it cannot be removed.</summary>
    public static bool TryClear(string path, string assetName)
    {
        try
        {
            if (new FileInfo(path).LinkTarget != null || FileSystem.Current.FileExist(path))
            {
                File.Delete(path);
            }
            else
            {
                FileSystem.Current.DeleteDirectory(path);
            }

            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TamskLogger.Error(LogHeader, $"the unpacking place of {assetName} ({path}) cannot be cleared: {e.Message}");
            return false;
        }
    }
}
