using Bridge.Logger;
using Framework.Inner;

/// <summary>
/// What an update does to the data folder: the packs whose content must be fetched (changed labels
/// first, in the local list's order, then the packs new on the server, in its order) and the packs
/// that only the local configuration names, which are deleted.
/// </summary>
internal sealed class UpdatePlan
{
    private const string LogHeader = "AppResHotUpdate";

    private UpdatePlan(List<AssetHotUpdateData> toFetch, List<AssetHotUpdateData> toDelete)
    {
        ToFetch = toFetch;
        ToDelete = toDelete;
    }

    /// <summary>The packs to fetch.</summary>
    public List<AssetHotUpdateData> ToFetch { get; }

    /// <summary>The packs to delete.</summary>
    public List<AssetHotUpdateData> ToDelete { get; }

    /// <summary>Compares the server's configuration with the local one, label by label (exact text; a null label equals only another).</summary>
    public static UpdatePlan Make(HotUpdateConfig server, HotUpdateConfig? local)
    {
        // The names are distinct: a configuration that names a pack twice is refused when read.
        var remaining = new Dictionary<string, AssetHotUpdateData>(StringComparer.Ordinal);
        foreach (var pack in server.AllNormalAssets)
        {
            remaining[pack.AssetName!] = pack;
        }

        var toFetch = new List<AssetHotUpdateData>();
        var toDelete = new List<AssetHotUpdateData>();
        foreach (var installed in local?.AllNormalAssets ?? [])
        {
            if (remaining.Remove(installed.AssetName!, out var onServer))
            {
                if (!string.Equals(onServer.AssetVer, installed.AssetVer, StringComparison.Ordinal))
                {
                    TamskLogger.Log(LogHeader, onServer.AssetName + " asset ver different, need update!");
                    toFetch.Add(onServer);
                }
            }
            else
            {
                toDelete.Add(installed);
            }
        }

        toFetch.AddRange(server.AllNormalAssets.Where(p => remaining.ContainsKey(p.AssetName!)));
        return new UpdatePlan(toFetch, toDelete);
    }

    /// <summary>
    /// How a pack's content is fetched: in pieces when <paramref name="installed"/> (the pack as
    /// installed, with another label) can give the unchanged files, else its whole archive. Null
    /// with the reason when the pack cannot be fetched.
    /// </summary>
    public static PackTransfer? TransferFor(AssetHotUpdateData pack, AssetHotUpdateData? installed, string dataFolder, string password, UnpackBudget budget, out string? refusal)
    {
        string? url = PackAddresses.Of(pack, out refusal);
        if (UntrustedPath.PackFolder(dataFolder, pack.AssetName) == null)
        {
            refusal = $"the pack name '{pack.AssetName}' is not a plain folder name";
            return null;
        }

        if (url == null)
        {
            return null;
        }

        if (DeltaArchiveTransfer.Applies(pack, installed, dataFolder))
        {
            return new DeltaArchiveTransfer(pack, installed!, url, dataFolder, password, budget);
        }

        return new WholeArchiveTransfer(pack, url, PackFolders.CacheFile(dataFolder, pack), PackFolders.UnpackFolder(dataFolder, pack), password, budget);
    }
}
