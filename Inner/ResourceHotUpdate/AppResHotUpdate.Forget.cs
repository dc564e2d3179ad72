using Bridge.FileSystem;
using Bridge.Logger;

/// <summary>Forgetting an installed pack, so that the next start downloads it again.</summary>
public static partial class AppResHotUpdate
{
    /// <summary>
    /// Deletes the pack's folder and removes its entry from the cached configuration (replaced whole,
    /// as when it is written after a verification), so the next update counts the pack as missing.
    /// </summary>
    internal static void ForgetPack(string assetName)
    {
        // The record goes first (flushed): a record without its folder would pass verification with the package's copy.
        ForgetRecord(assetName);
        string? folder = UntrustedPath.PackFolder(DataFolder, assetName);
        if (folder != null)
        {
            FileSystem.Current.DeleteDirectory(folder);
        }
    }

    private static void ForgetRecord(string assetName)
    {
        string path = Path.Combine(DataFolder, ResourceHotUpdate.HotUpdateCfgCacheFileName);
        string? text = null;
        try
        {
            text = FileSystem.Current.FileExist(path) ? File.ReadAllText(path) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TamskLogger.Error(LogHeader, "the cached configuration cannot be read: " + e.Message);
        }

        if (!HotUpdateConfigJson.TryReadChecked(text, out var cached, out _))
        {
            TamskLogger.Log(LogHeader, $"the pack {assetName} is deleted; there is no cached configuration to take it out of.");
            return;
        }

        cached!.AllNormalAssets.RemoveAll(p => string.Equals(p.AssetName, assetName, StringComparison.Ordinal));
        if (TryWriteCachedConfig(cached) is Exception problem)
        {
            // The folder is gone all the same: the package's copy of the pack serves from now on.
            TamskLogger.Error(LogHeader, $"the pack {assetName} is deleted but its record stays: {problem.Message}");
            return;
        }

        TamskLogger.Log(LogHeader, $"the pack {assetName} and its record are deleted; the next start downloads it again.");
    }
}
