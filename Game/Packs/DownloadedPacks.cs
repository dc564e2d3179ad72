using Bridge.FileSystem;
using Bridge.Logger;

namespace Lindora.Game.Packs;

/// <summary>
/// The resource packs the launcher downloaded into the data folder. Deleting them with the cached
/// configuration makes the next start compare the server with the packaged configuration again,
/// so every changed pack downloads anew. Every file is reached through the launcher's file
/// system, as the launcher reaches them.
/// </summary>
public static class DownloadedPacks
{
    /// <summary>The launcher's list of installed packs: every name followed by "|".</summary>
    public const string PackListFileName = ResourceHotUpdate.AllPackDataFileName;

    /// <summary>The launcher's cached copy of the server's configuration.</summary>
    public const string CachedConfigFileName = ResourceHotUpdate.HotUpdateCfgCacheFileName;

    /// <summary>The folder of the download caches, one "NAME.tmp" per pack.</summary>
    public const string TempFolderName = "Temp";

    /// <summary>
    /// What the launcher keeps beside a download cache: the record of the file it is the start of.
    /// Left alone, it would describe a cache that is gone.
    /// </summary>
    public const string CacheRecordSuffix = ".source";

    private const string LogHeader = "DownloadedPacks";

    /// <summary>
    /// The pack names that the pack list and the cached configuration name, in that order, each once.
    /// Unreadable files give no names; a name that is no plain folder name is returned too, for
    /// the caller to refuse.
    /// </summary>
    public static IReadOnlyList<string> ListedNames(IFileSystem files)
    {
        ArgumentNullException.ThrowIfNull(files);
        string dataFolder = files.PersistantPath();
        var names = new List<string>();
        void Add(string? name)
        {
            if (!string.IsNullOrEmpty(name) && !names.Contains(name))
            {
                names.Add(name);
            }
        }

        string list = Path.Combine(dataFolder, PackListFileName);
        if (files.FileExist(list))
        {
            try
            {
                foreach (var name in files.ReadAllText(list).Split('|'))
                {
                    Add(name);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                TamskLogger.Warning(LogHeader, $"{PackListFileName} cannot be read: {e.Message}");
            }
        }

        string config = Path.Combine(dataFolder, CachedConfigFileName);
        if (files.FileExist(config))
        {
            try
            {
                foreach (var pack in HotUpdateConfigJson.Read(files.ReadAllText(config)).AllNormalAssets)
                {
                    Add(pack.AssetName);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
            {
                TamskLogger.Warning(LogHeader, $"{CachedConfigFileName} cannot be read: {e.Message}");
            }
        }

        return names;
    }

    /// <summary>
    /// Deletes every listed pack's folder, download cache and its record, then the cached
    /// configuration and the pack list. Names that would reach outside the data folder are refused
    /// and logged.
    /// </summary>
    public static PackDeletion DeleteAll(IFileSystem files)
    {
        ArgumentNullException.ThrowIfNull(files);
        string dataFolder = files.PersistantPath();
        var deleted = new List<string>();
        var refused = new List<string>();
        var problems = new List<string>();
        foreach (var name in ListedNames(files))
        {
            string? folder = UntrustedPath.PackFolder(dataFolder, name);
            string? cache = folder == null ? null : UntrustedPath.JoinInside(dataFolder, Path.Combine(TempFolderName, name + ".tmp"));
            if (folder == null || cache == null)
            {
                refused.Add(name);
                TamskLogger.Error(LogHeader, $"the listed pack name '{name}' is no plain folder name; nothing is deleted for it.");
                continue;
            }

            bool ok = Try(problems, folder, () => files.DeleteDirectory(folder));
            ok &= Try(problems, cache, () => files.DeleteFile(cache));
            ok &= Try(problems, cache + CacheRecordSuffix, () => files.DeleteFile(cache + CacheRecordSuffix));
            if (ok)
            {
                deleted.Add(name);
            }
        }

        // The configuration goes last: while it is there, a failed deletion can still be retried.
        if (problems.Count == 0)
        {
            Try(problems, CachedConfigFileName, () => files.DeleteFile(Path.Combine(dataFolder, CachedConfigFileName)));
            Try(problems, PackListFileName, () => files.DeleteFile(Path.Combine(dataFolder, PackListFileName)));
        }

        TamskLogger.Log(LogHeader, $"deleted packs: {string.Join(", ", deleted)}; refused: {refused.Count}; problems: {problems.Count}.");
        return new PackDeletion(deleted, refused, problems);
    }

    private static bool Try(List<string> problems, string what, Action delete)
    {
        try
        {
            delete();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problems.Add($"{what}: {e.Message}");
            TamskLogger.Error(LogHeader, $"{what} cannot be deleted: {e.Message}");
            return false;
        }
    }
}
