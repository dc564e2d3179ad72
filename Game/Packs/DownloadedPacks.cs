using Bridge.Logger;

namespace Lindora.Game.Packs;

/// <summary>
/// The resource packs the launcher downloaded into the data folder. Deleting them with the cached
/// configuration makes the next start compare the server with the packaged configuration again,
/// so every changed pack downloads anew.
/// </summary>
public static class DownloadedPacks
{
    /// <summary>The launcher's list of installed packs: every name followed by "|".</summary>
    public const string PackListFileName = ResourceHotUpdate.AllPackDataFileName;

    /// <summary>The launcher's cached copy of the server's configuration.</summary>
    public const string CachedConfigFileName = ResourceHotUpdate.HotUpdateCfgCacheFileName;

    /// <summary>The folder of the download caches, one "NAME.tmp" per pack.</summary>
    public const string TempFolderName = "Temp";

    private const string LogHeader = "DownloadedPacks";

    /// <summary>
    /// The pack names that the pack list and the cached configuration name, in that order, each once.
    /// Unreadable files give no names; a name that is no plain folder name is returned too, for
    /// the caller to refuse.
    /// </summary>
    public static IReadOnlyList<string> ListedNames(string dataFolder)
    {
        var names = new List<string>();
        void Add(string? name)
        {
            if (!string.IsNullOrEmpty(name) && !names.Contains(name))
            {
                names.Add(name);
            }
        }

        string list = Path.Combine(dataFolder, PackListFileName);
        if (File.Exists(list))
        {
            try
            {
                foreach (var name in File.ReadAllText(list).Split('|'))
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
        if (File.Exists(config))
        {
            try
            {
                foreach (var pack in HotUpdateConfigJson.Read(File.ReadAllText(config)).AllNormalAssets)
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
    /// Deletes every listed pack's folder and download cache, then the cached configuration and
    /// the pack list. Names that would reach outside the data folder are refused and logged.
    /// </summary>
    public static PackDeletion DeleteAll(string dataFolder)
    {
        var deleted = new List<string>();
        var refused = new List<string>();
        var problems = new List<string>();
        foreach (var name in ListedNames(dataFolder))
        {
            string? folder = UntrustedPath.PackFolder(dataFolder, name);
            string? cache = folder == null ? null : UntrustedPath.JoinInside(dataFolder, Path.Combine(TempFolderName, name + ".tmp"));
            if (folder == null || cache == null)
            {
                refused.Add(name);
                TamskLogger.Error(LogHeader, $"the listed pack name '{name}' is no plain folder name; nothing is deleted for it.");
                continue;
            }

            bool ok = Try(problems, folder, () =>
            {
                if (Directory.Exists(folder))
                {
                    Directory.Delete(folder, recursive: true);
                }
            });
            ok &= Try(problems, cache, () => File.Delete(cache));
            if (ok)
            {
                deleted.Add(name);
            }
        }

        // The configuration goes last: while it is there, a failed deletion can still be retried.
        if (problems.Count == 0)
        {
            Try(problems, CachedConfigFileName, () => File.Delete(Path.Combine(dataFolder, CachedConfigFileName)));
            Try(problems, PackListFileName, () => File.Delete(Path.Combine(dataFolder, PackListFileName)));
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
